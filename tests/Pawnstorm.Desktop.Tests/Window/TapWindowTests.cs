namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// Clicks with no hold at all, as a touchpad tap gives them: press and release arrive together, between two reads of
/// the window. Each must count, on the board and on buttons, and none may count twice.
/// </summary>
[Collection(WindowCollection.Name)]
public class TapWindowTests
{
    private const double Changed = 0.02;
    private const double Unchanged = 0.005;

    private readonly DisplayFixture fixture;

    public TapWindowTests(DisplayFixture fixture) => this.fixture = fixture;

    private static Box Middle(Layout layout, int row, int column) => layout[row, column].Shrink(0.7);

    // White's knights out and back: (from row, from column, to row, to column). The bot's replies leave these cells alone.
    private static readonly (int R, int C, int ToR, int ToC)[] KnightMoves =
    [
        (7, 6, 5, 5), // g1-f3
        (7, 1, 5, 2), // b1-c3
        (5, 5, 7, 6), // f3-g1
        (5, 2, 7, 1), // c3-b1
        (7, 6, 5, 5), // g1-f3
    ];

    [Fact]
    public void TwentyTapsOnBoardCells_EveryOneRegisters()
    {
        using var game = new GameWindow(fixture.Display, "--window", "540x960", "--seed", "7");
        var layout = game.PlayAgainstComputer();
        int mark = game.Mark();
        int taps = 0;

        // A plain patch of White's panel under the board: it lights up while White is to move.
        var w = layout.View.Right - layout.View.Left;
        var panel = new Box(layout.View.Left + 0.85 * w, layout.BoardBox.Bottom + 0.1 * w, layout.View.Left + 0.92 * w, layout.BoardBox.Bottom + 0.17 * w);
        var whiteToMove = game.WaitForStill(layout.BoardBox, "the board at rest on White's first turn");

        foreach (var (r, c, toR, toC) in KnightMoves)
        {
            var before = game.WaitForStill(layout.BoardBox, "the board at rest on White's turn", 20);
            // Selected: markers on the knight's target. A tap on an own pawn ends the selection.
            game.Tap(layout[r, c].Centre); taps++;
            game.WaitForPicture(p => p.DifferenceIn(before, Middle(layout, toR, toC)) > Changed, $"tap {taps}: markers of the knight on {r},{c}");
            game.Tap(layout[6, 0].Centre); taps++;
            game.WaitForPicture(p => p.DifferenceIn(before, Middle(layout, toR, toC)) < Unchanged, $"tap {taps}: the markers gone");
            // Selected again and moved.
            game.Tap(layout[r, c].Centre); taps++;
            game.WaitForPicture(p => p.DifferenceIn(before, Middle(layout, toR, toC)) > Changed, $"tap {taps}: markers again");
            game.Tap(layout[toR, toC].Centre); taps++;
            game.WaitForPicture(p => p.DifferenceIn(before, Middle(layout, r, c)) > Changed, $"tap {taps}: the knight gone from {r},{c}");
            // The bot's turn, then White's again.
            game.WaitForPicture(p => p.DifferenceIn(whiteToMove, panel) > 0.5, "White's panel dark for the bot's turn");
            game.WaitForPicture(p => p.DifferenceIn(whiteToMove, panel) < 0.05, "White's panel lit again", 20);
        }

        Assert.Equal(20, taps);
        Assert.Equal(taps, game.PressesSince(mark));
        game.PressCloseButton();
        Assert.Equal(0, game.WaitForExit());
    }

    [Fact]
    public void TwentyTapsOnButtons_EveryOneRegisters()
    {
        using var game = new GameWindow(fixture.Display, "--window", "540x960");
        game.PlayAgainstComputer();
        int mark = game.Mark();
        int taps = 0;

        for (int i = 0; i < 10; i++)
        {
            var board = game.WaitForWidget("PauseBtn", 140);
            game.Tap(board.Widgets["PauseBtn"].Box.Centre); taps++;
            var pause = game.WaitForWidget("PauseContinueBtn", 720);
            game.Tap(pause.Widgets["PauseContinueBtn"].Box.Centre); taps++;
            game.WaitForLayout(l => !l.Widgets.ContainsKey("PauseContinueBtn"), $"round {i + 1}: the pause screen closed");
        }

        Assert.Equal(20, taps);
        Assert.Equal(taps, game.PressesSince(mark));
        game.PressCloseButton();
        Assert.Equal(0, game.WaitForExit());
    }
}
