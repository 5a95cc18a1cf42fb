/*
 * Follows the choice of the computer's level from the home screen into the game. LevelScreen
 * starts the menu, with a stored level if one is given, and opens the level screen; Marked then
 * tells which buttons look chosen. The tests press levels, play or close, and compare the marks
 * with the stored preference and the coins. A press alone changes only the mark, while Play stores
 * the level and starts the match.
 */
using Pawnstorm.Engine.Input;
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Tests.Fixtures;

namespace Pawnstorm.Game.Tests.Menu;

/// <summary>The computer's level: asked on its own screen after the computer button, remembered, and named in the game.</summary>
public class ComputerLevelTests
{
    private static MenuApp LevelScreen(string? stored = null)
    {
        // The level is stored before the app starts, as if left by an earlier visit. With null the
        // key stays absent, as for a new player.
        var m = MenuApp.Start(name: "Ann", before: d => { if (stored is not null) d.Preferences.SetString(PreferenceKeys.BotLevel, stored); });
        m.Settle();
        m.Click("HomePlayWithComputerBtn");
        m.Until(() => m.IsShown("ComputerLevelScreen"), "the computer's level screen");
        m.Settle();
        Assert.False(m.IsShown("HomeScreen"));
        Assert.False(m.IsShown("ConnectingScreen"));
        return m;
    }

    // The levels whose buttons wear the marked face.
    private static List<BotLevel> Marked(MenuApp m) => m.Driver.Get(() =>
        BotLevels.All.Where((_, i) => m.Menu.computerLevelButtons[i].Sprite == m.Menu.computerLevelMarkedFace).ToList());

    [Fact]
    public void APressMarksALevel_PlayRemembersIt_AndTheGameIsAgainstThatLevel()
    {
        var m = LevelScreen();
        Assert.Equal([BotLevel.Normal], Marked(m));
        Assert.Equal(4, BotLevels.All.Count(l => m.IsShown($"ComputerLevel{l.Name()}Btn")));

        m.Click("ComputerLevelHardBtn");
        Assert.Equal([BotLevel.Hard], Marked(m));
        Assert.False(m.Preferences.HasKey(PreferenceKeys.BotLevel), "a press only marks; Play chooses");

        m.Click("ComputerLevelPlayBtn");
        Assert.True(m.IsShown("ConnectingScreen"));
        Assert.False(m.IsShown("ComputerLevelScreen"));
        Assert.Equal("Hard", m.Preferences.Saved[PreferenceKeys.BotLevel]);
        m.Until(() => m.IsShown("VersusOpponentNameText") && m.LabelText("VersusOpponentNameText") == "Bot · Hard", "the computer's card");
        // The entry price of 250 has been taken from the 1000 coins by now.
        Assert.Equal(750, m.Coins);

        m.Until(() => m.Scene == "Game", "the game");
        // The scene is active before the match is set up, so the names and level are read only
        // once it is ready.
        m.Until(() => m.Driver.Get(() => GameController.Instance.isGameReady), "the match");
        Assert.Equal("Bot · Hard", m.Driver.Get(() => GameController.Instance.blackPlayerNicknameText!.Text));
        Assert.Equal(BotLevel.Hard, m.Driver.Get(() => BotController.Instance.level));
        Assert.Empty(m.Driver.Errors);
    }

    [Theory]
    [InlineData(null, BotLevel.Normal)]
    [InlineData("Easy", BotLevel.Easy)]
    [InlineData("Master", BotLevel.Master)]
    [InlineData("master", BotLevel.Normal)] // the game writes the names as they are shown; anything else is unknown
    [InlineData("Grandmaster", BotLevel.Normal)]
    public void TheScreenOpens_WithTheLevelChosenLastMarked(string? stored, BotLevel marked)
    {
        var m = LevelScreen(stored);

        Assert.Equal([marked], Marked(m));
        m.Driver.PressKey(Key.Enter);
        Assert.True(m.IsShown("ConnectingScreen"));
        // Playing without a press stores the marked level, so an unknown name such as
        // "Grandmaster" is replaced by "Normal".
        Assert.Equal(marked.Name(), m.Preferences.Saved[PreferenceKeys.BotLevel]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_ByItsButtonOrEscape_GoesBackHome_ChargingAndStoringNothing(bool escape)
    {
        var m = LevelScreen("Easy");
        // Marks a level other than the stored one, so that a close which wrongly saved the mark
        // would show up below.
        m.Click("ComputerLevelMasterBtn");

        if (escape) m.Driver.PressKey(Key.Escape);
        else m.Click("ComputerLevelCloseBtn");
        m.Settle();

        Assert.False(m.IsShown("ComputerLevelScreen"));
        Assert.True(m.IsShown("HomeScreen"));
        Assert.False(m.IsShown("ConnectingScreen"));
        Assert.Equal(1000, m.Coins);
        Assert.Equal("Easy", m.Preferences.GetString(PreferenceKeys.BotLevel));

        // The next visit marks the level chosen last, not the one only pressed.
        m.Click("HomePlayWithComputerBtn");
        m.Until(() => m.IsShown("ComputerLevelScreen"), "the computer's level screen");
        m.Settle();
        Assert.Equal([BotLevel.Easy], Marked(m));
    }
}
