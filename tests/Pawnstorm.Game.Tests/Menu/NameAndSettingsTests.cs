using Pawnstorm.Engine.Input;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Menu;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Tests.Fixtures;

namespace Pawnstorm.Game.Tests.Menu;

/// <summary>The name screen of a fresh install, and the settings' sound switch and privacy link.</summary>
public class NameAndSettingsTests
{
    /// <summary>
    /// Leaves the name screen fully open, so a pointer press lands on a button that has stopped
    /// growing.
    /// </summary>
    private static MenuApp Fresh()
    {
        var m = MenuApp.Start();
        m.Settle();
        Assert.True(m.IsShown("SetUsernameScreen"));
        Assert.False(m.IsShown("HomeScreen"));
        return m;
    }

    private const string TooShort = MenuController.NameTooShortMessage;
    private const string TooLong = MenuController.NameTooLongMessage;

    [Theory]
    // how the name goes in, what is typed or pasted, what the field then holds, the line that shows then (null: none),
    // what the save press stores (null: nothing) and the line it shows
    [InlineData("type", "", "", null, null, TooShort)]
    [InlineData("type", "Al", "Al", null, null, TooShort)]
    [InlineData("paste", "Al", "Al", null, null, TooShort)]
    [InlineData("type", "Ann", "Ann", null, "Ann", null)]
    [InlineData("type", "   ", "   ", null, "   ", null)]
    [InlineData("type", " Jo ", " Jo ", null, " Jo ", null)]
    [InlineData("type", "Ωμέγα", "Ωμέγα", null, "Ωμέγα", null)]
    [InlineData("type", "日本語", "日本語", null, "日本語", null)]
    [InlineData("type", "a😀", "a😀", null, "a😀", null)]
    [InlineData("type", "abcdefghijkl", "abcdefghijkl", null, "abcdefghijkl", null)]
    [InlineData("paste", "Zoë the 12th", "Zoë the 12th", null, "Zoë the 12th", null)]
    // Typed past the limit: the field stops, says so, and keeps what it showed.
    [InlineData("type", "abcdefghijklm", "abcdefghijkl", TooLong, "abcdefghijkl", null)]
    [InlineData("type", "Zoë the 13th!", "Zoë the 13th", TooLong, "Zoë the 13th", null)]
    [InlineData("type", "😀😀😀😀😀😀😀", "😀😀😀😀😀😀", TooLong, "😀😀😀😀😀😀", null)]
    // Pasted past the limit: nothing of it goes in, so nothing cut short is saved.
    [InlineData("paste", "abcdefghijklm", "", TooLong, null, TooShort)]
    [InlineData("paste", "Bishop's Gambit 7", "", TooLong, null, TooShort)]
    public void NameField_TakesNamesOf3To12Units_AndEachRefusalSaysWhy(string how, string entered, string holds, string? entryLine,
        string? stored, string? saveLine)
    {
        var m = Fresh();
        m.Click("SetUsernameInput");
        if (how == "paste") m.Driver.Paste(entered); else m.Driver.Type(entered);
        Assert.Equal(holds, m.FieldText("SetUsernameInput"));
        Assert.Equal(entryLine, m.Line);
        // The counter shows what the limit counts, and turns gold when the field is full.
        Assert.Equal($"{holds.Length}/12", m.LabelText("SetUsernameInputCounter"));
        Assert.Equal(holds.Length == 12 ? Palette.Gold : Palette.TextMuted, m.Driver.Get(() => m.Label("SetUsernameInputCounter").Color));

        m.Driver.StepSeconds(MenuController.MessageSeconds);
        Assert.Null(m.Line);
        int clicks = m.Clicks;
        m.Click("SetUsernameSaveBtn");
        Assert.Equal(clicks + 1, m.Clicks);
        Assert.Equal(saveLine, m.Line);
        m.Settle();
        if (stored is null)
        {
            Assert.False(m.Preferences.HasKey("username"));
            Assert.True(m.IsShown("SetUsernameScreen"));
            Assert.False(m.IsShown("HomeScreen"));
        }
        else
        {
            Assert.Equal(stored, m.Preferences.Saved["username"]);
            Assert.False(m.IsShown("SetUsernameScreen"));
            Assert.True(m.IsShown("HomeScreen"));
        }
    }

    [Theory]
    // What the field holds before, what is added, what it holds after typing it and after pasting it: a character
    // is added whole or not at all, and a paste all of it or nothing.
    [InlineData("abcdefghijk", "😀", "abcdefghijk", "abcdefghijk")]
    [InlineData("abcdefghij", "x😀", "abcdefghijx", "abcdefghij")]
    [InlineData("abcdefghij", "😀x", "abcdefghij😀", "abcdefghij")]
    [InlineData("abcdefghij", "😀", "abcdefghij😀", "abcdefghij😀")]
    [InlineData("", "😀😀😀😀😀😀😀", "😀😀😀😀😀😀", "")]
    public void Field_NeverKeepsHalfACharacter(string before, string added, string afterTyping, string afterPasting)
    {
        foreach (bool paste in new[] { false, true })
        {
            var after = paste ? afterPasting : afterTyping;
            var m = Fresh();
            m.TypeInto("SetUsernameInput", before);
            if (paste) m.Driver.Paste(added); else m.Driver.Type(added);
            var text = m.FieldText("SetUsernameInput");
            Assert.Equal(after, text);
            Assert.False(text.Length > 0 && char.IsHighSurrogate(text[^1]), "no lone half of a character at the end");
            Assert.Equal(before.Length + added.Length > 12 ? TooLong : null, m.Line);

            m.Click("SetUsernameSaveBtn");
            m.Settle();
            if (after.Length >= 3) Assert.Equal(after, m.Preferences.Saved["username"]);
            else Assert.False(m.Preferences.HasKey("username"));
        }
    }

    [Fact]
    public void Save_DuringTheOpening_StoresTheName_ButLeavesTheScreenOpen_UntilTheNextPress()
    {
        var m = MenuApp.Start();
        m.Driver.Do(() => m.Menu.setUsernameInput.Text = "Ann");
        // Guards the premise: if the opening had already finished, the press below would be an
        // ordinary save.
        Assert.True(m.RunningAnimations > 0, "the name screen is still opening");

        // The button grows with the panel, so a pointer press could slip off it: press it as its click does.
        m.Driver.Do(() => m.Menu.SetUsernameSaveBtn());
        Assert.Equal("Ann", m.Preferences.Saved["username"]);
        // Taken after the first save, so the later press must save exactly once more, as well as
        // close the screen.
        int saves = m.Preferences.SaveCount;
        m.Settle();
        Assert.True(m.IsShown("SetUsernameScreen"));

        m.Click("SetUsernameSaveBtn");
        m.Settle();
        Assert.Equal(saves + 1, m.Preferences.SaveCount);
        Assert.False(m.IsShown("SetUsernameScreen"));
        Assert.True(m.IsShown("HomeScreen"));
    }

    [Fact]
    public void Enter_ConfirmsTheName()
    {
        var m = Fresh();
        m.TypeInto("SetUsernameInput", "Bea");
        m.Driver.PressKey(Key.Enter);
        m.Settle();
        Assert.Equal("Bea", m.Preferences.Saved["username"]);
        Assert.True(m.IsShown("HomeScreen"));
    }

    [Fact]
    public void Escape_OnTheNameScreen_DoesNotLeaveIt()
    {
        var m = Fresh();
        m.Driver.PressKey(Key.Escape);
        m.Settle();
        Assert.True(m.IsShown("SetUsernameScreen"));
    }

    /// <summary>
    /// A missing value and 0 both mean on, and any other value tried here means off. Pressing from
    /// 2 therefore stores 0, not 1.
    /// </summary>
    [Theory]
    // stored switch, label shown, click heard on the press, label after, stored after
    [InlineData(null, "Sound On", true, "Sound Off", 1)]
    [InlineData(0, "Sound On", true, "Sound Off", 1)]
    [InlineData(1, "Sound Off", false, "Sound On", 0)]
    [InlineData(2, "Sound Off", false, "Sound On", 0)]
    public void SoundSwitch_NamesTheState_AndTheClickIsHeardOnlyWhileSoundWasOn(int? stored, string label, bool heard, string labelAfter, int storedAfter)
    {
        var m = MenuApp.Start(name: "Ann", sound: stored);
        m.Settle();
        m.Click("BottomBarSettingsBtn");
        m.Settle();
        Assert.Equal(label, m.LabelText("SettingsSoundBtnText"));

        int clicks = m.Clicks;
        m.Click("SettingsSoundBtn");
        // The state before the press decides: switching off is still heard, switching on is
        // silent.
        Assert.Equal(heard ? clicks + 1 : clicks, m.Clicks);
        Assert.Equal(labelAfter, m.LabelText("SettingsSoundBtnText"));
        Assert.Equal(storedAfter, m.Preferences.Saved["sound"]);

        // The next press of any button follows the new state at once.
        clicks = m.Clicks;
        m.Click("BottomBarHomeBtn");
        Assert.Equal(storedAfter == 0 ? clicks + 1 : clicks, m.Clicks);
    }

    [Fact]
    public void TwoQuickPresses_RestartTheClickOnItsOneSource()
    {
        var m = MenuApp.Start(name: "Ann");
        m.Settle();
        // Clears the sounds recorded so far, leaving just the two presses below in the list.
        m.Driver.Audio.Clear();
        m.Click("BottomBarHomeBtn");
        m.Click("BottomBarHomeBtn");
        var played = m.Driver.Audio.Played.Where(p => p.ClipName == "button").ToList();
        Assert.Equal(2, played.Count);
        Assert.Same(played[0].Source, played[1].Source);
        Assert.True(played[1].Time - played[0].Time < 0.1);
    }

    /// <summary>
    /// Builds new game settings around the address instead of changing the shipped ones. Only the
    /// avatars and clips are carried over, so other values, such as the move time, keep their class
    /// defaults.
    /// </summary>
    private static Tessaro WithPrivacyAddress(Tessaro shipped, string address) => new()
    {
        adSettings = shipped.adSettings,
        gameSettings = new Tessaro.GameSettings
        {
            avatars = shipped.gameSettings.avatars,
            buttonClip = shipped.gameSettings.buttonClip,
            pieceClip = shipped.gameSettings.pieceClip,
            finishClip = shipped.gameSettings.finishClip,
            privacyPolicyUrl = address,
        },
    };

    /// <summary>
    /// An address without a scheme is refused too, even if a browser would accept it.
    /// </summary>
    [Theory]
    [InlineData("https://pawnstorm.example.org/privacy", true)]
    [InlineData("http://pawnstorm.example.org/privacy?lang=en", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("pawnstorm.example.org/privacy", false)]
    [InlineData("", false)]
    public void PrivacyLink_OpensOnlyHttpAndHttpsAddresses_Unchanged(string address, bool opened)
    {
        // This first app is started just to obtain the shipped settings; the second one registers
        // the altered copy under the same resource name.
        var shipped = MenuApp.Start(name: "Ann").Tessaro;
        var m = MenuApp.Start(name: "Ann", before: d => d.App.Content.Register(Tessaro.ResourceName, WithPrivacyAddress(shipped, address)));
        m.Settle();
        m.Click("BottomBarSettingsBtn");
        m.Settle();
        int clicks = m.Clicks;
        m.Click("SettingsPrivacyPolicyBtn");

        Assert.Equal(clicks + 1, m.Clicks);
        // The opened address must match to the letter, query included, and a refused one must
        // leave the list empty and a line in the log.
        Assert.Equal(opened ? [address] : Array.Empty<string>(), m.Platform.OpenedUrls);
        if (!opened) Assert.True(m.Driver.Logged("Did not open the privacy policy"));
    }
}
