using Pawnstorm.Testing;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// The session server the windows start on this machine, over real minutes as players live with it: it stops once
/// idle, and an online game asked for after that starts it again and waits for it on the connecting screen; two
/// windows that start it at the same moment end with one server, both connected. The idle limit is made short
/// (--server-idle) and the port is the test's own.
/// </summary>
[Collection(WindowCollection.Name)]
public class LocalServerWindowTests
{
    private const int IdleSeconds = 2;

    private readonly DisplayFixture fixture;

    public LocalServerWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    private (GameWindow First, GameWindow Second) TwoPlayers(int port)
    {
        var environment = new Dictionary<string, string> { ["PAWNSTORM_SERVER"] = $"ws://127.0.0.1:{port}/session" };
        string[] args = ["--window", "540x960", "--server-idle", $"{IdleSeconds}"];
        var first = new GameWindow(fixture.Display, environment, ["--profile", "a", .. args]);
        var second = new GameWindow(fixture.Display, environment, ["--profile", "b", .. args]);
        // Side by side: a game opens its window in the middle of the display, where the two would overlap.
        first.MoveTo(0, 0);
        second.MoveTo(560, 0);
        return (first, second);
    }

    // The servers the windows started at their start (the port goes to one) have all stopped, idle.
    private static void WaitUntilTheServerIsGoneIdle(int port)
    {
        Assert.True(ChildProcess.WaitUntil(() => SessionServerProcesses.Serving(port).Count >= 1, 60), "the windows start a server as they open");
        Assert.True(ChildProcess.WaitUntil(() => SessionServerProcesses.Serving(port).Count == 0, 60),
            $"the server stops {IdleSeconds} s after its start, with no player connected; still running: {SessionServerProcesses.Serving(port).Count}");
    }

    // The home screen once its opening has ended (a press while anything animates is refused), and its picture.
    private static (Layout Layout, Picture Picture) HomeAtRest(GameWindow game)
    {
        var layout = game.WaitForWidget("HomePlayWithFriendBtn", 720);
        return (layout, game.WaitForStill(layout.View, "the home screen at rest"));
    }

    // The connecting screen dims the whole home screen at once: a press refused after all is made again.
    private static void PressPlayOnline(GameWindow game, (Layout Layout, Picture Picture) home)
    {
        for (int attempt = 1; ; attempt++)
        {
            game.Click(home.Layout.Widgets["HomePlayOnlineBtn"].Box.Centre);
            try
            {
                game.WaitForPicture(p => p.DifferenceIn(home.Picture, home.Layout.View) > 0.3, "the connecting screen", 3);
                return;
            }
            catch (TimeoutException) when (attempt < 4) { }
        }
    }

    private static void BothOnTheBoard(GameWindow first, GameWindow second)
    {
        first.WaitForLayout(l => l.Scene == "Game" && l.HasBoard, "the first window's board", 45);
        second.WaitForLayout(l => l.Scene == "Game" && l.HasBoard, "the second window's board", 45);
    }

    [Fact]
    public void MenuIdlePastTheServersIdleLimit_ThenAGameByRoomName_StartsTheServerAgain_AndBothWindowsPlay()
    {
        int port = ChildProcess.FreePort();
        try
        {
            var (first, second) = TwoPlayers(port);
            using (first)
            using (second)
            {
                WaitUntilTheServerIsGoneIdle(port);

                // Long after the server went, each player meets the other by a room's name.
                first.EnterName("Alice");
                second.EnterName("Bruno");
                first.EnterRoom("late-night", create: true);
                second.EnterRoom("late-night", create: false);
                BothOnTheBoard(first, second);

                Assert.True(ChildProcess.WaitUntil(() => SessionServerProcesses.Serving(port).Count == 1, 60), "one server serves the game");
                Assert.Contains(first.ErrorLines.Concat(second.ErrorLines), l => l.Contains("waiting for one to start there"));
                foreach (var game in new[] { first, second })
                    Assert.DoesNotContain(game.ErrorLines, l => l.Contains("ERROR") || l.Contains("Session start failed"));
            }
        }
        finally
        {
            SessionServerProcesses.StopAll(port);
        }
    }

    [Fact]
    public void TwoWindowsStartingTheServerAtTheSameMoment_EndWithOneServer_BothConnected()
    {
        int port = ChildProcess.FreePort();
        try
        {
            var (first, second) = TwoPlayers(port);
            using (first)
            using (second)
            {
                WaitUntilTheServerIsGoneIdle(port);
                first.EnterName("Carla");
                second.EnterName("Dmitri");

                // Both press "Play Online", one right after the other: each waits a second before it connects, finds no
                // server and starts one.
                var firstHome = HomeAtRest(first);
                var secondHome = HomeAtRest(second);
                PressPlayOnline(first, firstHome);
                PressPlayOnline(second, secondHome);
                // The first press always finds no server. On a loaded machine the second press may come only once the
                // first window's server answers; then it simply connects to it.
                first.WaitForError(l => l.Contains("waiting for one to start there"), "the start waiting for a server to come up", 30);
                BothOnTheBoard(first, second);

                // The port went to one of the servers started; the other ended, and both windows play on the one left.
                Assert.True(ChildProcess.WaitUntil(() => SessionServerProcesses.Serving(port).Count == 1, 60),
                    $"one server left, found {SessionServerProcesses.Serving(port).Count}");
                foreach (var game in new[] { first, second })
                    Assert.DoesNotContain(game.ErrorLines, l => l.Contains("ERROR") || l.Contains("Session start failed"));
            }
        }
        finally
        {
            SessionServerProcesses.StopAll(port);
        }
    }
}
