namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// The board as a player sees it: the real executable on a virtual display, a fresh profile, pointer presses with a
/// real hold, screenshots compared where the board changed.
/// </summary>
[Collection(WindowCollection.Name)]
public class BoardWindowTests
{
    private const double Changed = 0.02;   // share of a cell's pixels that must differ to count as a change
    private const double Unchanged = 0.005;

    private readonly DisplayFixture fixture;

    public BoardWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    private static Box Middle(Layout layout, int row, int column) => layout[row, column].Shrink(0.7);

    [Fact]
    public void Board_SelectMoveAndClear_ShowInTheRealWindow()
    {
        using var game = new GameWindow(fixture.Display, "--window", "540x960");
        var layout = game.PlayAgainstComputer();

        // White's side faces the White player: row 7 at the bottom of the window, row 0 at the top.
        Assert.True(layout[7, 0].Top > layout[0, 0].Bottom, "White's rows are at the bottom");
        var start = game.WaitForStill(layout.BoardBox, "the board drawn and at rest");

        // The d-pawn (row 6, column 3) shows its two targets; a press on an empty cell that is no target clears them.
        game.Click(layout[6, 3].Centre);
        game.WaitForPicture(p => p.DifferenceIn(start, Middle(layout, 5, 3)) > Changed && p.DifferenceIn(start, Middle(layout, 4, 3)) > Changed,
            "markers on both targets of the selected pawn");
        game.Click(layout[4, 0].Centre);
        game.WaitForPicture(p => p.DifferenceIn(start, Middle(layout, 5, 3)) < Unchanged && p.DifferenceIn(start, Middle(layout, 4, 3)) < Unchanged,
            "the markers gone after a press elsewhere");

        // The e-pawn moves two cells: its start empties, its target fills, the markers go.
        game.Click(layout[6, 4].Centre);
        game.WaitForPicture(p => p.DifferenceIn(start, Middle(layout, 4, 4)) > Changed, "a marker on the pawn's far target");
        game.Click(layout[4, 4].Centre);
        var moved = game.WaitForPicture(p =>
                p.DifferenceIn(start, Middle(layout, 6, 4)) > Changed
                && p.DifferenceIn(start, Middle(layout, 4, 4)) > Changed
                && p.DifferenceIn(start, Middle(layout, 5, 4)) < Unchanged,
            "the pawn on its new cell and its old cell empty");

        // Cells the move did not touch look as they did.
        Assert.True(moved.DifferenceIn(start, Middle(layout, 7, 4)) < Unchanged, "White's king is where it was");
        Assert.True(moved.DifferenceIn(start, Middle(layout, 6, 0)) < Unchanged, "the a-pawn is where it was");

        // Closed as a player closes it: a window destroyed from outside while a match redraws every frame can take
        // the software renderer down with it (see the menu window test for a destroy on a still screen).
        game.PressCloseButton();
        Assert.Equal(0, game.WaitForExit());
    }

    [Fact]
    public void Board_Resized_StaysWholeInsideTheWindow()
    {
        using var game = new GameWindow(fixture.Display, "--window", "540x960");
        game.PlayAgainstComputer();

        foreach (var (w, h) in new[] { (800, 600), (400, 900), (540, 960) })
        {
            int mark = game.Mark();
            game.Resize(w, h);
            var layout = game.WaitForLayout(l => l.WindowWidth == w && l.WindowHeight == h && l.HasBoard, $"the layout at {w}x{h}");
            game.WaitForDrawn(w, h, mark);

            var window = new Box(0, 0, w, h);
            Assert.True(layout.View.Inside(window), $"the view fits the window at {w}x{h}");
            foreach (var (name, cell) in layout.Targets.Where(t => t.Key.Contains('-')))
                Assert.True(cell.Inside(layout.View), $"cell {name} at {cell} lies inside the view {layout.View} at {w}x{h}");
            double side = layout[0, 0].Width;
            Assert.True(side > 8, "the cells stay big enough to press");
            // Eight cells across, each reported to a tenth of a pixel: a wide window's cells need not be whole pixels.
            Assert.InRange(layout[0, 7].Right - layout[0, 0].Left - side * 8, -1, 1);

            // What is drawn follows: the corner cells show the board, not the window's background.
            var picture = game.Screenshot();
            Assert.Equal((w, h), (picture.Width, picture.Height));
            var letterbox = picture[0, 0];
            foreach (var (r, c) in new[] { (0, 0), (0, 7), (7, 0), (7, 7) })
            {
                var (x, y) = layout[r, c].Centre;
                Assert.NotEqual(letterbox, picture[(int)x, (int)y]);
            }
        }

        // Closed as a player closes it: a window destroyed from outside while a match redraws every frame can take
        // the software renderer down with it (see the menu window test for a destroy on a still screen).
        game.PressCloseButton();
        Assert.Equal(0, game.WaitForExit());
    }
}
