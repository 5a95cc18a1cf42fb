using System.Diagnostics;
using Pawnstorm.Session.Tests.Fixtures;
using Xunit.Abstractions;
using static Pawnstorm.Desktop.Tests.Window.OnlinePairWindows;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// The one session server process is killed, with no other process to carry the session on: in the middle of an
/// online game, or while a window waits for its opponent. Each window tries to take its seat back for as long as a
/// player's device tries (20 s, on its own clock: the server that would count the seat's grace is gone), then ends
/// the game on the lost-game screen, or goes home from the versus screen saying so.
/// </summary>
[Collection(WindowCollection.Name)]
public class LostServerWindowTests
{
    private readonly DisplayFixture fixture;
    private readonly ITestOutputHelper output;

    public LostServerWindowTests(DisplayFixture fixture, ITestOutputHelper output)
    {
        this.fixture = fixture;
        this.output = output;
    }

    [Fact]
    public void ServerKilledMidGame_BothWindowsEndOnTheLostGameScreen_GetTheirEntryBack_AndItsOnlyButtonLeadsToAMenuThatWorks()
    {
        var server = ServerChild.Start();
        try
        {
            using var pair = Meet(fixture.Display, server.WebSocketUri, "blackout");
            foreach (var game in pair.Both) WaitForStoredCoins(game, 750, "the entry paid");

            var clock = Stopwatch.StartNew();
            server.Kill();

            foreach (var game in pair.Both)
                WaitForLogLine(game, l => l.Contains("taking the seat back", StringComparison.Ordinal), "the window taking its seat back", 15);
            var lost = pair.Both.Select(game => game.WaitForLayout(l => l.Scene == "Game" && l.Widgets.ContainsKey("LostGameMenuBtn"),
                "the lost-game screen", 60)).ToArray();
            output.WriteLine($"both lost-game screens showed {clock.Elapsed.TotalSeconds:0.0} s after the kill");

            foreach (var (game, layout) in pair.Both.Zip(lost))
            {
                // Nothing else can be pressed: no pause button, no result screen, no "Continue" onto a frozen board.
                Assert.Equal(new[] { "LostGameMenuBtn" }, Buttons(layout));
                WaitForStoredCoins(game, 1000, "the entry given back");
                Assert.Contains(game.ErrorLines, l => l.Contains("nobody wins, and the entry price of 250 goes back", StringComparison.Ordinal));
            }
            foreach (var game in pair.Both)
            {
                game.ClickWidgetUntil("LostGameMenuBtn", 720, l => l.Scene == "Menu", "the menu from the lost-game screen");
                OnlineWindowTests.CloseInterstitialAndWaitForHome(game);
                // The menu answers as ever: the room screen opens and closes again.
                game.ClickWidgetUntil("HomePlayWithFriendBtn", 720, l => l.Widgets.ContainsKey("CreateOrJoinInput"), "the room screen");
                game.ClickWidgetUntil("CreateOrJoinCloseBtn", 112,
                    l => !l.Widgets.ContainsKey("CreateOrJoinInput") && l.Widgets.ContainsKey("HomePlayWithFriendBtn"), "the home screen again");
            }
            foreach (var game in pair.Both)
            {
                game.PressCloseButton();
                Assert.Equal(0, game.WaitForExit());
                // Paid back once: the balance stays where it was when the game ended.
                WaitForStoredCoins(game, 1000, "the balance after the game", 1);
                Assert.DoesNotContain(game.ErrorLines, l => l.Contains("ERROR") || l.Contains("Unhandled"));
            }
        }
        finally
        {
            server.Dispose();
        }
    }

    [Fact]
    public void ServerKilledWhileAWindowWaitsForItsOpponent_TheWindowTakesItsSeatBackThenGoesHomeSayingSo_AndItsMenuWorks()
    {
        var server = ServerChild.Start();
        try
        {
            var environment = new Dictionary<string, string> { ["PAWNSTORM_SERVER"] = server.WebSocketUri.ToString() };
            using var game = new GameWindow(fixture.Display, environment, "--profile", "a", "--window", "540x960");
            game.EnterName("Alice");
            game.EnterRoom("nobody-comes", create: true);
            game.WaitForLayout(l => l.Widgets.ContainsKey("VersusCancelBtn"), "the versus screen waiting for the opponent", 30);

            var clock = Stopwatch.StartNew();
            server.Kill();

            WaitForLogLine(game, l => l.Contains("taking the seat back", StringComparison.Ordinal), "the window taking its seat back", 15);
            game.WaitForLayout(l => l.Scene == "Menu" && l.Widgets.ContainsKey("HomePlayOnlineBtn") && !l.Widgets.ContainsKey("VersusCancelBtn"),
                "the home screen instead of the versus screen", 60);
            output.WriteLine($"the home screen showed {clock.Elapsed.TotalSeconds:0.0} s after the kill");
            WaitForLogLine(game, l => l.Contains("The session ended before the match began", StringComparison.Ordinal), "the line that says why", 5);
            // Nothing was charged: the opponent never came.
            WaitForStoredCoins(game, 1000, "the balance untouched", 1);

            // The menu answers as ever: the room screen opens and closes again.
            game.ClickWidgetUntil("HomePlayWithFriendBtn", 720, l => l.Widgets.ContainsKey("CreateOrJoinInput"), "the room screen");
            game.ClickWidgetUntil("CreateOrJoinCloseBtn", 112,
                l => !l.Widgets.ContainsKey("CreateOrJoinInput") && l.Widgets.ContainsKey("HomePlayWithFriendBtn"), "the home screen again");
            game.PressCloseButton();
            Assert.Equal(0, game.WaitForExit());
            Assert.DoesNotContain(game.ErrorLines, l => l.Contains("ERROR") || l.Contains("Unhandled"));
        }
        finally
        {
            server.Dispose();
        }
    }
}
