using Pawnstorm.Session.Tests.Fixtures;
using static Pawnstorm.Desktop.Tests.Window.OnlineWindowTests;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// Two windows of the real executable playing on a cluster of two session server processes that keep their sessions
/// in Redis. The process holding the game is killed outright mid-game; both windows go on with the same game on the
/// other process, and their boards agree after every move.
/// </summary>
[Collection(WindowCollection.Name)]
public class FailoverWindowTests
{
    private readonly DisplayFixture fixture;

    public FailoverWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    // The first window creates the room on the process to be killed, so the session lives there. The second reaches
    // it through the same process, whose death drops both connections, or through the survivor, whose connection
    // does not go down with it.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TwoWindowsOnATwoProcessCluster_HolderKilledMidGame_BothPlayOnWithBoardsAgreeing_AndNobodyWins(bool secondOnTheSurvivor)
    {
        var cluster = $"window-{Guid.NewGuid().ToString("N")[..8]}";
        GameWindow[] windows = [];
        ServerChild? other = null;
        try
        {
            using var redis = RedisServer.Start();
            using var doomed = ServerChild.StartInCluster(redis.ConnectionString, cluster);
            using var survivor = ServerChild.StartInCluster(redis.ConnectionString, cluster);
            other = survivor;
            // Each window is given both addresses; the first of its list is where it connects.
            string doomedFirst = $"{doomed.WebSocketUri},{survivor.WebSocketUri}", survivorFirst = $"{survivor.WebSocketUri},{doomed.WebSocketUri}";
            using var first = new GameWindow(fixture.Display, new Dictionary<string, string> { ["PAWNSTORM_SERVER"] = doomedFirst },
                "--profile", "a", "--window", "540x960");
            using var second = new GameWindow(fixture.Display, new Dictionary<string, string> { ["PAWNSTORM_SERVER"] = secondOnTheSurvivor ? survivorFirst : doomedFirst },
                "--profile", "b", "--window", "540x960");
            windows = [first, second];
            first.MoveTo(0, 0);
            second.MoveTo(560, 0);

            first.EnterName("Alice");
            second.EnterName("Bruno");
            first.EnterRoom("kestrel", create: true);
            second.EnterRoom("kestrel", create: false);
            var firstBoard = first.WaitForLayout(l => l.Scene == "Game" && l.HasBoard, "the first window's board", 30);
            var secondBoard = second.WaitForLayout(l => l.Scene == "Game" && l.HasBoard, "the second window's board", 30);
            // A list of addresses is a cluster someone runs: no window starts a server of its own.
            Assert.Equal(2, SessionServerProcesses.WithArgument(cluster).Count);

            var (white, whiteBoard, whitePicture, black, blackBoard, blackPicture) = BySide(first, firstBoard, second, secondBoard);

            // e2-e4 and d7-d5 on the process that holds the session.
            (whitePicture, blackPicture) = Play(white, whiteBoard, whitePicture, black, blackBoard, blackPicture, (6, 4), (4, 4), 20);
            (blackPicture, whitePicture) = Play(black, blackBoard, blackPicture, white, whiteBoard, whitePicture, (1, 3), (3, 3), 20);

            doomed.Kill();

            // Ng1-f3 and Nb8-c6 once the session has moved to the other process: each window's move reaches the other.
            (whitePicture, blackPicture) = Play(white, whiteBoard, whitePicture, black, blackBoard, blackPicture, (7, 6), (5, 5), 60);
            (blackPicture, whitePicture) = Play(black, blackBoard, blackPicture, white, whiteBoard, whitePicture, (0, 1), (2, 2), 60);

            // Nobody left and nobody won: both still show the board, and no result screen came up.
            foreach (var (game, name) in new[] { (white, "White"), (black, "Black") })
            {
                var layout = game.WaitForLayout(_ => true, $"{name}'s layout");
                Assert.Equal("Game", layout.Scene);
                Assert.True(layout.HasBoard, $"{name}'s board still shows");
                Assert.False(layout.Widgets.ContainsKey("FinishMenuBtn"), $"no result screen on {name}'s window");
            }
            Assert.Single(SessionServerProcesses.WithArgument(cluster));
            // Both took their seats back, also one whose connection did not go down with the killed process: the
            // session it was in is gone, and the one started again from storage trusts none of the old connections.
            foreach (var game in windows)
                Assert.Contains(game.ErrorLines, l => l.Contains("Seat taken back", StringComparison.Ordinal));

            white.PressCloseButton();
            black.PressCloseButton();
            Assert.Equal(0, white.WaitForExit(20));
            Assert.Equal(0, black.WaitForExit(20));
        }
        catch (Exception e) when (windows.Length > 0)
        {
            // Both sides of the story: a failed wait names only its own window's log.
            var logs = windows.Select((game, i) => $"Window {i + 1}'s log: " + string.Join(" | ", game.ErrorLines));
            var server = "The surviving server's log: " + string.Join(" | ", other?.Lines.TakeLast(60) ?? []);
            throw new Xunit.Sdk.XunitException(string.Join(Environment.NewLine, [e.Message, .. logs, server]), e);
        }
        finally
        {
            // Redis and the servers end with their fixtures, by id; anything of this cluster still running is ended too.
            foreach (var pid in SessionServerProcesses.WithArgument(cluster))
                try { System.Diagnostics.Process.GetProcessById(pid).Kill(); } catch (ArgumentException) { }
        }
        Assert.True(Pawnstorm.Testing.ChildProcess.WaitUntil(() => SessionServerProcesses.WithArgument(cluster).Count == 0),
            "no server process of the test's cluster outlives it");
    }

    // One move pressed on the mover's window: it shows there, then on the other window, and the two boards agree.
    // Returns the mover's and the other's pictures at rest after the move.
    private static (Picture Mover, Picture Other) Play(
        GameWindow mover, Layout moverBoard, Picture moverBefore,
        GameWindow other, Layout otherBoard, Picture otherBefore,
        (int Row, int Column) from, (int Row, int Column) to, double seconds)
    {
        mover.Click(moverBoard[from.Row, from.Column].Centre);
        mover.WaitForPicture(p => p.DifferenceIn(moverBefore, Middle(moverBoard, to.Row, to.Column)) > Changed, "a marker on the move's target", seconds);
        mover.Click(moverBoard[to.Row, to.Column].Centre);
        mover.WaitForPicture(p => Moved(p, moverBefore, moverBoard, from, to), "the move on the mover's board", seconds);
        var moverAfter = mover.WaitForStill(moverBoard.BoardBox, "the mover's board at rest after the move");
        other.WaitForPicture(p => Moved(p, otherBefore, otherBoard, from, to), "the move on the other board", seconds);
        // Each side is looked at as it is now: a move made while a window takes its seat back is pictured under the
        // band that says so, which closes once the seat is back.
        try
        {
            var otherAfter = other.WaitForPicture(p => Disagreeing(moverAfter = mover.Screenshot(), moverBoard, p, otherBoard).Count == 0,
                "both boards the same after the move", seconds);
            return (moverAfter, otherAfter);
        }
        catch (TimeoutException e)
        {
            var saved = Path.Combine(Path.GetTempPath(), "pawnstorm-window-failures", $"{DateTime.UtcNow:HHmmss-fff}-mover.ppm");
            moverAfter.SavePpm(saved);
            var cells = Disagreeing(moverAfter, moverBoard, other.Screenshot(), otherBoard);
            throw new TimeoutException($"{e.Message} The mover's picture: {saved}; the cells that differ: {string.Join(" ", cells)}.", e);
        }
    }
}
