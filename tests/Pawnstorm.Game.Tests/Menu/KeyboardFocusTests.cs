/*
 * Sends simulated keys to a running menu and compares, press by press, the name of the entity that
 * shows the focus. Every test starts a MenuApp of its own and lets it settle before the first key,
 * so no focus carries over between tests. Visit records the names that a run of presses reaches,
 * FocusOn tabs to a named button, and both read the focus through Focused. Many steps start where
 * the previous keys left the focus, so adding, dropping or reordering a press shifts the
 * expectations after it.
 */
using Pawnstorm.Engine;
using Pawnstorm.Engine.Input;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Testing;

namespace Pawnstorm.Game.Tests.Menu;

/// <summary>The menu's screens played by keys only: the focus's order, what Enter presses, and the ring that shows it.</summary>
public class KeyboardFocusTests
{
    /// <summary>
    /// Null while no focus is shown, so a comparison with a name then fails instead of throwing.
    /// </summary>
    private static string? Focused(AppDriver d) => d.Get(() => d.App.Ui.ShownFocus?.Entity.Name);

    /// <summary>The names the focus visits from where it is, one press each.</summary>
    private static List<string?> Visit(AppDriver d, Key key, int presses)
    {
        var seen = new List<string?>();
        for (int i = 0; i < presses; i++)
        {
            // The name is read after the press, so the list leaves out the starting focus. Seeing
            // a round of n buttons close therefore takes n + 1 presses.
            d.PressKey(key);
            seen.Add(Focused(d));
        }
        return seen;
    }

    /// <summary>
    /// Presses nothing if the name already has the focus. The cap of 20 presses ends the loop when
    /// Tab never reaches the name, and the assert then reports where the focus stopped.
    /// </summary>
    private static void FocusOn(AppDriver d, string name)
    {
        for (int i = 0; i < 20 && Focused(d) != name; i++) d.PressKey(Key.Tab);
        Assert.Equal(name, Focused(d));
    }

    /// <summary>
    /// One full Tab round of the home screen, compared element by element, so the sequence matters
    /// as much as the names.
    /// </summary>
    private static readonly string[] HomeOrder =
    {
        "HomeHowToPlayBtn", "HomePlayWithComputerBtn", "HomePlayOnlineBtn", "HomePlayWithFriendBtn",
        "BottomBarSettingsBtn", "BottomBarHomeBtn", "BottomBarStoreBtn",
    };

    [Fact]
    public void HomeScreen_TabVisitsItsButtonsInReadingOrder_ShiftTabGoesBack()
    {
        var m = MenuApp.Start(name: "Ada");
        m.Settle();
        // No focus is shown at first, so the first Tab lands on entry 0. Eight presses for seven
        // buttons end on entry 0 again.
        Assert.Equal(HomeOrder.Append(HomeOrder[0]), Visit(m.Driver, Key.Tab, HomeOrder.Length + 1));
        // Starts on HomeHowToPlayBtn, the first entry, so the first step back wraps to the last
        // one.
        Assert.Equal(new[] { "BottomBarStoreBtn", "BottomBarHomeBtn" }, Visit(m.Driver, Key.ShiftTab, 2));
        // Starts on BottomBarHomeBtn, where the two back steps ended. Right moves forward as Tab
        // does, and wraps from the store button to the first entry.
        Assert.Equal(new[] { "BottomBarStoreBtn", "HomeHowToPlayBtn" }, Visit(m.Driver, Key.Right, 2));
        // Up steps back as Shift+Tab does: from the first entry it wraps to the last.
        Assert.Equal(new[] { "BottomBarStoreBtn" }, Visit(m.Driver, Key.Up, 1));
    }

    [Fact]
    public void FirstStart_FromTheNameScreenToTheHomeScreen_ByKeysOnly()
    {
        var m = MenuApp.Start();
        m.Settle();
        Assert.True(m.IsShown("SetUsernameScreen"));
        // The home screen's buttons lie under the dimmed name screen, out of reach.
        Assert.Equal(new[] { "SetUsernameInput", "SetUsernameSaveBtn", "SetUsernameInput" }, Visit(m.Driver, Key.Tab, 3));
        // The third Tab came round to the input, so the text goes there without a click.
        m.Driver.Type("Bea");
        m.Driver.PressKey(Key.Down);
        Assert.Equal("SetUsernameSaveBtn", Focused(m.Driver));
        // Read just before Enter, so that the difference below counts this one press.
        int clicks = m.Clicks;
        m.Driver.PressKey(Key.Enter);
        m.Settle();

        Assert.Equal("Bea", m.Preferences.Saved["username"]);
        Assert.False(m.IsShown("SetUsernameScreen"));
        Assert.True(m.IsShown("HomeScreen"));
        Assert.Equal(clicks + 1, m.Clicks); // one press, one sound: the menu's own Enter did not save a second time
    }

    [Fact]
    public void Settings_ReachedAndSoundToggled_ByKeysOnly()
    {
        var m = MenuApp.Start(name: "Ada", sound: 0); // 0 is sound on
        m.Settle();
        FocusOn(m.Driver, "BottomBarSettingsBtn");
        m.Driver.PressKey(Key.Enter);
        m.Settle();
        Assert.True(m.IsShown("SettingsScreen"));
        // The focus stays on the bar's button that was pressed, and comes round to the settings from there.
        Assert.Equal(new[] { "BottomBarHomeBtn", "BottomBarStoreBtn", "SettingsSoundBtn", "SettingsPrivacyPolicyBtn", "SettingsHowToPlayBtn" },
            Visit(m.Driver, Key.Down, 5));

        // The five presses ended on SettingsHowToPlayBtn, so this tabs through the three bar
        // buttons and reaches the sound button on the fourth press.
        FocusOn(m.Driver, "SettingsSoundBtn");
        // Space and Enter both have to press the focused button: Space takes the stored value from
        // 0 to 1, Enter takes it back to 0.
        m.Driver.PressKey(Key.Space);
        Assert.Equal(1, m.App.Preferences.GetInt("sound"));
        Assert.Equal("Sound Off", m.LabelText("SettingsSoundBtnText"));
        m.Driver.PressKey(Key.Enter);
        Assert.Equal(0, m.App.Preferences.GetInt("sound"));
        Assert.Equal("Sound On", m.LabelText("SettingsSoundBtnText"));
    }

    [Fact]
    public void RoomDialog_HoldsTheFocus_AndItsFieldTakesTyping()
    {
        var m = MenuApp.Start(name: "Ada");
        m.Settle();
        FocusOn(m.Driver, "HomePlayWithFriendBtn");
        m.Driver.PressKey(Key.Enter);
        m.Settle();
        Assert.True(m.IsShown("CreateOrJoinScreen"));

        var order = new[] { "CreateOrJoinCloseBtn", "CreateOrJoinInput", "CreateOrJoinCreateBtn", "CreateOrJoinJoinBtn" };
        Assert.Equal(order.Append(order[0]), Visit(m.Driver, Key.Tab, order.Length + 1));
        // The round above ended on the close button. One more Tab reaches the input, which must
        // have the focus before the typing.
        m.Driver.PressKey(Key.Tab);
        m.Driver.Type("chess1");
        Assert.Equal("chess1", m.FieldText("CreateOrJoinInput"));

        FocusOn(m.Driver, "CreateOrJoinCloseBtn");
        m.Driver.PressKey(Key.Enter);
        m.Settle();
        Assert.False(m.IsShown("CreateOrJoinScreen"));
        Assert.True(m.IsShown("HomeScreen"));
    }

    [Fact]
    public void Ring_OutlinesTheFocusedButton_AndAClickHidesIt()
    {
        var m = MenuApp.Start(name: "Ada");
        m.Settle();
        // The ring's entity is active even before anything has the focus, so it is found once here
        // and its Around is read again later.
        var ring = m.Driver.Get(() => Entity.FindActive("FocusRing")!.GetComponent<FocusRing>()!);
        Assert.Null(m.Driver.Get(() => ring.Around));

        m.Driver.PressKey(Key.Tab);
        m.Driver.PressKey(Key.Tab);
        // Two Tabs reach the second entry of HomeOrder. The values are gathered in one Get and
        // asserted outside it, so a failure names the condition that broke.
        var (around, outlined, larger) = m.Driver.Get(() =>
        {
            var outline = Entity.FindActive("FocusRingOutline")!;
            var button = (UiRect)ring.Around!.Transform;
            var image = outline.GetComponent<Image>()!;
            // The outline must be a child of the button itself, have a sprite, and not be a hit
            // target, or it could take the presses meant for the button.
            return (ring.Around.Entity.Name, outline.Transform.Parent == button && image.Sprite is not null && !image.IsHitTarget,
                outline.UiRect.Size.X > button.Size.X && outline.UiRect.Size.Y > button.Size.Y);
        });
        Assert.Equal("HomePlayWithComputerBtn", around);
        Assert.True(outlined, "a picture that takes no presses hangs below the focused button");
        Assert.True(larger, "the ring stands off the button's edge");

        // Clicks a different button from the focused one: the ring has to vanish, not move to the
        // clicked button.
        m.Click("HomePlayOnlineBtn");
        Assert.Null(m.Driver.Get(() => ring.Around));
        Assert.False(m.IsShown("FocusRingOutline"));
    }

    [Fact]
    public void AGameAgainstTheComputer_FromHomeToTheResultAndBack_ByKeysOnly()
    {
        // The layout is one move from mate, so a single typed move brings up the result screen.
        var m = MenuApp.Start(name: "Ada", gameLayout: WholeLoopTests.MateInOne);
        m.Settle();
        FocusOn(m.Driver, "HomePlayWithComputerBtn");
        m.Driver.PressKey(Key.Enter);
        // The level screen comes first; Enter plays at the level it marks.
        m.Until(() => m.IsShown("ComputerLevelPlayBtn") && m.RunningAnimations == 0, "the level screen");
        m.Driver.PressKey(Key.Enter);
        m.Until(() => m.Scene == "Game", "the match");
        // The move is typed only once the game is ready and it is White's turn, because g3g8 is
        // White's move.
        m.Until(() => m.Driver.Get(() => Pawnstorm.Game.Match.GameController.Instance.isGameReady
            && Pawnstorm.Game.Match.GameController.Instance.currentPlayerColor == Pawnstorm.Game.Chess.Piece.PieceColor.WHITE), "White to move");
        m.Driver.Type("g3g8");
        m.Until(() => m.IsShown("FinishMenuBtn") && m.RunningAnimations == 0, "the result screen's button", 10);

        // Only the result screen's buttons: the pause button lies under it.
        Assert.Equal(new[] { "FinishCopyMovesBtn", "FinishMenuBtn", "FinishCopyMovesBtn" }, Visit(m.Driver, Key.Down, 3));
        // The three presses ended on FinishCopyMovesBtn, so one more Down puts the focus on
        // FinishMenuBtn for Enter.
        m.Driver.PressKey(Key.Down);
        m.Driver.PressKey(Key.Enter);
        m.Until(() => m.Scene == "Menu", "the menu");
    }

    /// <summary>
    /// The first value picks the case in the test's switch, the second is one full Tab round of
    /// that screen. A round may be entered at any point, so the lists need not begin where the
    /// first Tab lands.
    /// </summary>
    public static TheoryData<string, string[]> ScreenOrders => new()
    {
        { "settings", new[] { "SettingsSoundBtn", "SettingsPrivacyPolicyBtn", "SettingsHowToPlayBtn", "BottomBarSettingsBtn", "BottomBarHomeBtn", "BottomBarStoreBtn" } },
        { "store", new[] { "StoreCloseBtn", "StoreItemBtn", "BottomBarSettingsBtn", "BottomBarHomeBtn", "BottomBarStoreBtn" } },
        { "how-to-play", new[] { "HowToPlayCloseBtn", "HowToPlayNextBtn" } },
        { "no-internet", new[] { "NoInternetRetryBtn", "NoInternetPlayComputerBtn" } },
    };

    [Theory]
    [MemberData(nameof(ScreenOrders))]
    public void EveryMenuScreen_TabVisitsOnlyWhatCanBePressedThere_InReadingOrder(string screen, string[] order)
    {
        var m = MenuApp.Start(name: "Ada");
        m.Settle();
        // Three screens open by a click on their button. The no-internet screen has none here, so
        // the platform is made unreachable and the test waits for the menu to notice.
        switch (screen)
        {
            case "settings": m.Click("BottomBarSettingsBtn"); break;
            case "store": m.Click("BottomBarStoreBtn"); break;
            case "how-to-play": m.Click("HomeHowToPlayBtn"); break;
            case "no-internet": m.Platform.IsInternetReachable = false; m.Until(() => m.IsShown("NoInternetScreen"), "the no-internet screen"); break;
        }
        m.Settle();
        // The first Tab shows the focus where a click left it (the bar's button); from there it goes round in order.
        var seen = Visit(m.Driver, Key.Tab, order.Length + 1);
        // IndexOf gives -1 for a name outside the list. Max turns that into 0, so the comparison
        // below fails with both sequences printed instead of indexing with -1.
        int start = Math.Max(Array.IndexOf(order, seen[0]), 0);
        // For the settings the first Tab shows BottomBarSettingsBtn, index 3 of 6, so the expected
        // indexes are 3, 4, 5, 0, 1, 2, 3. The remainder wraps the round, and the extra element
        // proves that it closes.
        Assert.Equal(Enumerable.Range(0, order.Length + 1).Select(k => order[(start + k) % order.Length]), seen);
    }
}
