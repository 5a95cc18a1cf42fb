/*
 * Drives the game's window with clicks, typed text and resizes, and judges the outcome from screen
 * pictures and the layouts the game reports. Both tests start a game against the computer and play
 * knight moves; ClickMove or typed text makes the move, and the settled picture after it is the
 * baseline from which WaitForTheBot spots the reply. Cell positions come from a Layout, so after a
 * resize a new one has to be fetched before the next click.
 */
namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// A game in a wide window (1280x720): the board at the window's height, played with clicks and with typed moves,
/// and the window turned tall and wide again during the game with clicks landing after each change.
/// </summary>
[Collection(WindowCollection.Name)]
public class WideWindowTests
{
    /// <summary>
    /// Limit for the middle of one cell: a difference above it counts as a marker or a piece having
    /// appeared or gone.
    /// </summary>
    private const double Changed = 0.02;

    private readonly DisplayFixture fixture;

    public WideWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    /// <summary>
    /// Row 0 is Black's back rank and row 7 White's, so g1 is (7, 6) and f3 is (5, 5).
    /// </summary>
    private static Box Middle(Layout layout, int row, int column) => layout[row, column].Shrink(0.7);

    // Black's half of the board, where the bot's answer shows.
    private static Box BlackHalf(Layout layout) => new(layout.BoardBox.Left, layout.BoardBox.Top, layout.BoardBox.Right,
        (layout.BoardBox.Top + layout.BoardBox.Bottom) / 2);

    /// <summary>
    /// The picture passed in must already show the player's own move at rest, because the reply is
    /// recognised only by how far Black's half departs from it.
    /// </summary>
    private static void WaitForTheBot(GameWindow game, Layout layout, Picture afterOwnMove)
    {
        // The limit is lower than Changed because the box spans 32 cells and a reply alters only a
        // few of them.
        game.WaitForPicture(p => p.DifferenceIn(afterOwnMove, BlackHalf(layout)) > 0.005, "the bot's answer", 20);
        // The reply can be noticed while its piece is still moving; the next click and the next
        // baseline need a still board.
        game.WaitForStill(layout.BoardBox, "the board at rest after the bot's answer");
    }

    // A knight's move by two clicks: markers on the target after the first, the knight there after the second.
    private static Picture ClickMove(GameWindow game, Layout layout, (int R, int C) from, (int R, int C) to)
    {
        // Taken with nothing selected, so that both waits below measure against the same clean
        // board.
        var before = game.WaitForStill(layout.BoardBox, "the board at rest");
        game.Tap(layout[from.R, from.C].Centre);
        game.WaitForPicture(p => p.DifferenceIn(before, Middle(layout, to.R, to.C)) > Changed, $"markers on {to}");
        game.Tap(layout[to.R, to.C].Centre);
        // Watches the cell the piece leaves, since the target already differs from the baseline
        // through its marker and would pass at once.
        game.WaitForPicture(p => p.DifferenceIn(before, Middle(layout, from.R, from.C)) > Changed, $"the piece gone from {from}");
        return game.WaitForStill(layout.BoardBox, "the move landed");
    }

    [Fact]
    public void WideWindow_GamePlayedWithClicks_TurnedTallAndWideAgain_ClicksLandAfterEachTurn()
    {
        using var game = new GameWindow(fixture.Display, "--window", "1280x720");
        var wide = game.PlayAgainstComputer();
        Assert.Equal((1280.0, 720.0), (wide.View.Width, wide.View.Height));
        Assert.True(wide.BoardBox.Height >= 0.85 * 720, $"the board {wide.BoardBox} takes the window's height");
        Assert.True(wide.Widgets["PauseBtn"].Box.Left > wide.BoardBox.Right, "the pause button beside the board");

        WaitForTheBot(game, wide, ClickMove(game, wide, (7, 6), (5, 5)));

        // Marked before the resize, so that the wait concerns drawing at the new size after this
        // point.
        int mark = game.Mark();
        game.Resize(540, 960);
        game.WaitForDrawn(540, 960, mark);
        // The view's width is checked as well as the window's, so a layout still arranged for the
        // old size is not taken for the new one.
        var tall = game.WaitForLayout(l => l.WindowWidth == 540 && l.HasBoard && l.View.Width == 540, "the tall layout");
        Assert.True(tall.Widgets["PauseBtn"].Box.Bottom < tall.BoardBox.Top, "the pause button above the board");
        WaitForTheBot(game, tall, ClickMove(game, tall, (7, 1), (5, 2)));

        mark = game.Mark();
        game.Resize(1280, 720);
        game.WaitForDrawn(1280, 720, mark);
        wide = game.WaitForLayout(l => l.WindowWidth == 1280 && l.HasBoard && l.View.Width == 1280, "the wide layout again");
        // Takes the first knight back from f3 to g1, which needs fresh cell positions; the bot's
        // answer is not awaited because the game is closed next.
        ClickMove(game, wide, (5, 5), (7, 6));

        game.PressCloseButton();
        Assert.Equal(0, game.WaitForExit());
    }

    [Fact]
    public void WideWindow_GamePlayedWithTypedMoves()
    {
        using var game = new GameWindow(fixture.Display, "--window", "1280x720");
        var layout = game.PlayAgainstComputer();
        foreach (var (typed, from, to) in new[] { ("g1f3", (7, 6), (5, 5)), ("b1c3", (7, 1), (5, 2)) })
        {
            var before = game.WaitForStill(layout.BoardBox, "the board at rest on White's turn");
            game.Type(typed);
            // Typing shows no markers to wait for, so the move counts once the cell left and the
            // cell reached have both changed in the same picture.
            var moved = game.WaitForPicture(p => p.DifferenceIn(before, Middle(layout, from.Item1, from.Item2)) > Changed
                && p.DifferenceIn(before, Middle(layout, to.Item1, to.Item2)) > Changed, $"{typed} played");
            WaitForTheBot(game, layout, game.WaitForStill(layout.BoardBox, "the move landed"));
        }
        game.PressCloseButton();
        Assert.Equal(0, game.WaitForExit());
    }
}
