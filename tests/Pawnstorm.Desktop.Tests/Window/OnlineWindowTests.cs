using System.Diagnostics;
using System.Text.Json;
using Pawnstorm.Testing;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// Two players on one machine, as two people would play: two windows of the real executable with two fresh profiles,
/// both told the same session server address on this machine where nothing runs yet, so that the windows start the
/// server themselves. They meet by a room's name, play a move each and compare what their boards show.
/// </summary>
[Collection(WindowCollection.Name)]
public class OnlineWindowTests
{
    internal const double Changed = 0.02;   // share of a cell's pixels that must differ to count as a change
    private const double Agreeing = 0.02;  // share of a cell's sample points that may differ between the two windows

    private readonly DisplayFixture fixture;

    public OnlineWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    [Fact]
    public void TwoProfiles_StartOneServer_MeetByRoomName_BoardsAgreeAfterAMoveEach_AndWhoStaysWinsWhenTheOtherLeaves()
    {
        int port = ChildProcess.FreePort();
        var environment = new Dictionary<string, string> { ["PAWNSTORM_SERVER"] = $"ws://127.0.0.1:{port}/session" };
        try
        {
            using var first = new GameWindow(fixture.Display, environment, "--profile", "a", "--window", "540x960");
            using var second = new GameWindow(fixture.Display, environment, "--profile", "b", "--window", "540x960");
            // Side by side: a game opens its window in the middle of the display, where the two would overlap.
            first.MoveTo(0, 0);
            second.MoveTo(560, 0);

            // Both windows found nothing on the port; whichever servers they started, one is left serving it.
            Assert.True(ChildProcess.WaitUntil(() => SessionServerProcesses.Serving(port).Count == 1),
                $"one session server on port {port}, found {SessionServerProcesses.Serving(port).Count}");

            first.EnterName("Alice");
            second.EnterName("Bruno");
            first.EnterRoom("tessera", create: true);
            second.EnterRoom("tessera", create: false);
            var firstBoard = first.WaitForLayout(l => l.Scene == "Game" && l.HasBoard, "the first window's board", 30);
            var secondBoard = second.WaitForLayout(l => l.Scene == "Game" && l.HasBoard, "the second window's board", 30);
            Assert.Single(SessionServerProcesses.Serving(port));
            Assert.Contains(first.ErrorLines.Concat(second.ErrorLines), l => l.Contains($"Session server on this machine answers on 127.0.0.1:{port}"));

            var (white, whiteBoard, whiteStart, black, blackBoard, blackStart) = BySide(first, firstBoard, second, secondBoard);

            // White's e-pawn two cells forward; Black's window shows it arrive, and the boards agree.
            white.Click(whiteBoard[6, 4].Centre);
            white.WaitForPicture(p => p.DifferenceIn(whiteStart, Middle(whiteBoard, 4, 4)) > Changed, "a marker on the pawn's far target");
            white.Click(whiteBoard[4, 4].Centre);
            white.WaitForPicture(p => Moved(p, whiteStart, whiteBoard, (6, 4), (4, 4)), "White's pawn moved on White's board");
            var whiteMoved = white.WaitForStill(whiteBoard.BoardBox, "White's board at rest after White's move");
            black.WaitForPicture(p => Moved(p, blackStart, blackBoard, (6, 4), (4, 4)), "White's pawn moved on Black's board");
            var blackSees = black.WaitForPicture(p => Disagreeing(whiteMoved, whiteBoard, p, blackBoard).Count == 0,
                "both boards the same after White's move");

            // Black's d-pawn two cells forward, pressed on Black's turned board; White's window shows it arrive.
            black.Click(blackBoard[1, 3].Centre);
            black.WaitForPicture(p => p.DifferenceIn(blackSees, Middle(blackBoard, 3, 3)) > Changed, "a marker on Black's pawn's far target");
            black.Click(blackBoard[3, 3].Centre);
            black.WaitForPicture(p => Moved(p, blackSees, blackBoard, (1, 3), (3, 3)), "Black's pawn moved on Black's board");
            var blackMoved = black.WaitForStill(blackBoard.BoardBox, "Black's board at rest after Black's move");

            // Held against White's picture from before Black's move, the comparison finds exactly the cells that changed:
            // those of Black's move, and those of White's move, whose tint as the last move has passed to Black's.
            Assert.Equal(new[] { (1, 3), (3, 3), (4, 4), (6, 4) }, Disagreeing(whiteMoved, whiteBoard, blackMoved, blackBoard));
            white.WaitForPicture(p => Moved(p, whiteMoved, whiteBoard, (1, 3), (3, 3)), "Black's pawn moved on White's board");
            white.WaitForPicture(p => Disagreeing(p, whiteBoard, blackMoved, blackBoard).Count == 0, "both boards the same after Black's move");

            // White leaves through the pause screen and is back in the menu; Black is told and sees the result.
            var blackBeforeLeave = black.Screenshot();
            white.ClickWidgetUntil("PauseBtn", 140, l => l.Widgets.ContainsKey("PauseLeaveBtn"), "the pause screen");
            white.ClickWidgetUntil("PauseLeaveBtn", 720, l => l.Scene == "Menu", "the menu after leaving");
            CloseInterstitialAndWaitForHome(white);
            var result = black.WaitForWidget("FinishMenuBtn", 720, 20);
            Assert.Equal("Game", result.Scene);
            Assert.False(result.HasBoard, "the board gives way to the result screen");
            var finish = black.WaitForPicture(p => p.DistinctColours() >= 8 && p.DifferenceIn(blackBeforeLeave, blackBoard.BoardBox) > 0.3,
                "the result screen over the board");
            Assert.True(finish.DifferenceIn(blackMoved, blackBoard.BoardBox) > 0.3);

            // Black goes home through the result screen's menu button.
            black.ClickWidgetUntil("FinishMenuBtn", 720, l => l.Scene == "Menu", "Black's menu after the result");
            CloseInterstitialAndWaitForHome(black);

            // Closed as players close them.
            white.PressCloseButton();
            black.PressCloseButton();
            Assert.Equal(0, white.WaitForExit());
            Assert.Equal(0, black.WaitForExit());

            // Both paid the entry price of 250 out of 1000; the one who stayed won twice the price.
            var (whiteName, blackName) = white == first ? ("Alice", "Bruno") : ("Bruno", "Alice");
            Assert.Equal((whiteName, 750), Stored(white));
            Assert.Equal((blackName, 1250), Stored(black));
            foreach (var game in new[] { white, black })
                Assert.DoesNotContain(game.ErrorLines, l => l.Contains("ERROR") || l.Contains("refused"));
        }
        finally
        {
            // The server a window started stops by itself once idle; nothing of this test outlives it.
            SessionServerProcesses.StopAll(port);
        }
    }

    // The interstitial shows over the menu on a return from a game and closes by itself after a few seconds: it is
    // closed at once, as a player would, and the home screen shows again.
    internal static void CloseInterstitialAndWaitForHome(GameWindow game)
    {
        var ad = game.WaitForLayout(l => l.Scene == "Menu" && l.Widgets.ContainsKey("AdCloseBtn"), "the interstitial over the menu", 20);
        game.Click(ad.Widgets["AdCloseBtn"].Box.Centre);
        game.WaitForLayout(l => l.Scene == "Menu" && !l.Widgets.ContainsKey("AdCloseBtn") && l.Widgets.ContainsKey("HomePlayWithFriendBtn"),
            "the home screen again");
        game.WaitForPicture(p => p.DistinctColours() >= 8, "the home screen drawn");
    }

    /// <summary>
    /// The two windows of a match by the side each plays: White with row 7 at the bottom, Black on the board turned
    /// round. Each board is drawn and at rest, and the two agree cell by cell.
    /// </summary>
    internal static (GameWindow White, Layout WhiteBoard, Picture WhiteStart, GameWindow Black, Layout BlackBoard, Picture BlackStart)
        BySide(GameWindow first, Layout firstBoard, GameWindow second, Layout secondBoard)
    {
        bool firstIsWhite = IsWhitesView(firstBoard);
        Assert.NotEqual(firstIsWhite, IsWhitesView(secondBoard));
        var (white, whiteBoard, black, blackBoard) = firstIsWhite
            ? (first, firstBoard, second, secondBoard)
            : (second, secondBoard, first, firstBoard);
        var whiteStart = white.WaitForStill(whiteBoard.BoardBox, "White's board drawn and at rest");
        var blackStart = black.WaitForStill(blackBoard.BoardBox, "Black's board drawn and at rest");
        Assert.Empty(Disagreeing(whiteStart, whiteBoard, blackStart, blackBoard));
        return (white, whiteBoard, whiteStart, black, blackBoard, blackStart);
    }

    private static bool IsWhitesView(Layout board) => board[7, 0].Top > board[0, 0].Bottom;

    internal static Box Middle(Layout layout, int row, int column) => layout[row, column].Shrink(0.7);

    internal static bool Moved(Picture now, Picture before, Layout board, (int Row, int Column) from, (int Row, int Column) to)
        => now.DifferenceIn(before, Middle(board, from.Row, from.Column)) > Changed
           && now.DifferenceIn(before, Middle(board, to.Row, to.Column)) > Changed;

    // The cells whose pictures differ between White's window and Black's, each cell looked up by its own name.
    internal static List<(int, int)> Disagreeing(Picture white, Layout whiteBoard, Picture black, Layout blackBoard)
    {
        var cells = new List<(int, int)>();
        for (int r = 0; r < 8; r++)
            for (int c = 0; c < 8; c++)
                if (white.DifferenceFrom(whiteBoard[r, c].Shrink(0.8), black, blackBoard[r, c].Shrink(0.8)) > Agreeing)
                    cells.Add((r, c));
        return cells;
    }

    private static (string? Name, int Money) Stored(GameWindow game)
    {
        var file = Directory.GetFiles(game.ConfigFolder, "preferences.json", SearchOption.AllDirectories).Single();
        using var stored = JsonDocument.Parse(File.ReadAllText(file));
        var root = stored.RootElement;
        return (root.TryGetProperty("username", out var name) ? name.GetString() : null, root.GetProperty("money").GetInt32());
    }
}
