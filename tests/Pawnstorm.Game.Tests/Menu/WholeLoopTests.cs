using Pawnstorm.Engine.Storage;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match;
using Pawnstorm.Game.Tests.Fixtures;

namespace Pawnstorm.Game.Tests.Menu;

/// <summary>From the first start to the next game, on a headless App with the preferences in a file.</summary>
public sealed class WholeLoopTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pawnstorm-loop-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    // White mates at once: the rook on column 6 goes up to row 0 while the other rook holds row 1 (a king never
    // captures here, so it gives no cover of its own).
    internal static readonly BoardLayout MateInOne = BoardLayout.Parse("""
        k . . . . . . .
        . . . . . . . R
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . R .
        . . . . . . . .
        . . . . K . . .
        """);

    [Fact]
    public void FirstStart_Name_Home_GameAgainstTheBot_Result_BackWithTheInterstitial_CoinsRightThroughout()
    {
        var path = Path.Combine(folder, "preferences.json");
        var m = MenuApp.Start(gameLayout: MateInOne, before: d => d.App.Preferences = new FilePreferences(path, d.Log));

        // First start: the starting coins, no name yet.
        m.Settle();
        Assert.True(m.IsShown("SetUsernameScreen"));
        Assert.Equal(1000, m.Coins);
        m.TypeInto("SetUsernameInput", "Ann");
        m.Click("SetUsernameSaveBtn");
        m.Settle();
        Assert.True(m.IsShown("HomeScreen"));
        Assert.Equal("1,000", m.LabelText("CoinText"));

        // A game against the computer: the price is taken once the versus screen has shown the bot.
        m.PlayComputer();
        m.Until(() => m.Scene == "Game", "the match");
        Assert.Equal(750, m.Coins);
        m.Until(() => m.Driver.Get(() => GameController.Instance.isGameReady
            && GameController.Instance.currentPlayerColor == Piece.PieceColor.WHITE), "White to move");
        m.PressCell(6, 5);
        m.PressCell(6, 0);

        // Mate: the result screen opens and pays the winner twice the price.
        m.Until(() => m.IsShown("FinishScreen"), "the result screen", 10);
        Assert.Equal(1250, m.Coins);
        m.Until(() => m.IsShown("FinishMenuBtn") && m.RunningAnimations == 0, "the result screen's button", 10);
        m.Click("FinishMenuBtn");

        // Back in the menu: the interstitial shows over the home screen, and closes.
        m.Until(() => m.Scene == "Menu", "the menu");
        Assert.True(m.IsShown("AdOverlay"), "the interstitial on the return to the menu");
        m.Click("AdCloseBtn");
        m.Settle();
        Assert.True(m.IsShown("HomeScreen"));
        Assert.False(m.IsShown("SetUsernameScreen"));
        Assert.Equal("1,250", m.LabelText("CoinText"));
        Assert.Empty(m.Driver.Errors);
        int avatar = m.App.Preferences.GetInt("avatar");
        // The game ends: its store finishes writing, as the desktop's does when the window closes.
        ((FilePreferences)m.App.Preferences).Dispose();

        // A new App on the same file: the name and coins are there, so it opens on the home screen.
        var again = MenuApp.Start(before: d => d.App.Preferences = new FilePreferences(path, d.Log));
        again.Settle();
        Assert.True(again.IsShown("HomeScreen"));
        Assert.False(again.IsShown("SetUsernameScreen"));
        Assert.Equal(1250, again.Coins);
        Assert.Equal("Ann", again.App.Preferences.GetString("username"));
        Assert.Equal(avatar, again.App.Preferences.GetInt("avatar"));
        Assert.False(again.IsShown("AdOverlay"), "no interstitial on the first entry after launch");
        ((FilePreferences)again.App.Preferences).Dispose();
    }
}
