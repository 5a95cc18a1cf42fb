/*
 * Checks the visual aids of the board: the tile under a selected piece, the two tiles of the last
 * move, the glow on an attacked king, and the markers that tell captures from quiet moves. Each
 * test loads a diagram through ChessGame, acts by presses, by moves or by calling the aids
 * directly, and then compares two views of the result: the cells that BoardAids reports and the
 * named tile entities in the scene. The helpers at the top look the aids and tiles up afresh on
 * each use, so they follow the scene that is loaded at that moment. Where a computer reply would
 * disturb the position, the game is loaded with WithoutBot.
 */
using System.Numerics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art;
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Match.Aids;
using Pawnstorm.Game.Tests.Fixtures;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Match;

public class BoardAidsTests
{
    /// <summary>
    /// Looked up again on each access, so a test that reloads the scene gets the aids of the new
    /// one; without any, the test stops here with a clear message.
    /// </summary>
    private static BoardAids Aids => BoardAids.Find() ?? throw new InvalidOperationException("The scene has no board aids.");

    // Whether the tile is shown, and where.
    private static void AssertTileOn(string tile, Cell cell)
    {
        // Only the active entity of that name counts, so a tile that exists but is hidden fails at
        // the null check. Positions are compared in world space, which lets the same check serve
        // the turned board.
        var entity = Entity.FindActive(tile);
        Assert.NotNull(entity);
        Assert.True(Vector3.Distance(cell.cellObject.WorldPosition, entity!.Transform.WorldPosition) < 1e-4f,
            $"{tile} is not on cell {cell}");
    }

    private static void AssertTileHidden(string tile) => Assert.Null(Entity.FindActive(tile));

    /// <summary>
    /// Finds a piece's markers of one look and turns them back into cell coordinates: each marker
    /// hangs under its cell's object, whose sibling index names the cell. Markers whose view is
    /// disabled are left out. The result is sorted by x, then y, so the order in which markers were
    /// created does not matter.
    /// </summary>
    private static List<(int x, int y)> MarkedCells(Piece piece, Sprite look)
        => piece.indicators.Where(m => m.GetComponent<SpriteView>() is { IsEnabled: true } view && view.Sprite == look)
            .Select(m => (Board.Instance.GetCellFromName(m.Transform.Parent!.GetSiblingIndex()).x,
                Board.Instance.GetCellFromName(m.Transform.Parent!.GetSiblingIndex()).y))
            .Order().ToList();

    /// <summary>
    /// Each row holds the reason, the diagram, the piece to press, the expected captures and the
    /// expected quiet cells. In the first, the pawn on (4, 6) could step to (4, 5) and (4, 4), but
    /// the knight on (4, 5) turns the first step into a capture and blocks the second, so no quiet
    /// cell is left.
    /// </summary>
    public static TheoryData<string, string, (int x, int y), (int x, int y)[], (int x, int y)[]> Targets => new()
    {
        {
            "a pawn takes straight ahead; the pieces on its diagonals are no targets",
            """
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . b n b . .
            . . . . P . . .
            . . . . K . . .
            """, (4, 6), [(4, 5)], []
        },
        {
            "a rook's line: quiet cells, then the first piece it takes",
            """
            . . . . . . . k
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            R . . p . . . .
            N . . . K . . .
            """, (0, 6), [(3, 6)], [(0, 0), (0, 1), (0, 2), (0, 3), (0, 4), (0, 5), (1, 6), (2, 6)]
        },
        {
            "a king is never a target, so its cell shows no marker at all",
            """
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            R . . k . . . .
            N . . . K . . .
            """, (0, 6), [], [(0, 0), (0, 1), (0, 2), (0, 3), (0, 4), (0, 5), (1, 6), (2, 6)]
        },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void Selection_MarksThePiecesCell_AndDrawsCapturesApartFromQuietMoves(
        string why, string diagram, (int x, int y) piece, (int x, int y)[] captures, (int x, int y)[] quiet)
    {
        using var game = ChessGame.Load(diagram);

        game.Press(piece.x, piece.y);

        var selected = game.PieceAt(piece.x, piece.y);
        Assert.Same(selected, game.Match.currentPiece);
        Assert.Same(game.Cell(piece.x, piece.y), Aids.SelectedCell);
        AssertTileOn("Selected", game.Cell(piece.x, piece.y));
        // Both looks are compared as whole sorted lists, so an extra marker fails as surely as a
        // missing one; the row's reason becomes the failure message.
        Assert.True(captures.Order().SequenceEqual(MarkedCells(selected, ArtSet.Shared.CaptureMarker)), why);
        Assert.True(quiet.Order().SequenceEqual(MarkedCells(selected, ArtSet.Shared.TargetMarker)), why);
    }

    [Fact]
    public void Selection_EnPassantTarget_IsDrawnAsACapture()
    {
        using var game = ChessGame.Load("""
            . . . . k . . .
            . . . p . . . .
            . . . . . . . .
            . . . . P . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """).WithoutBot();
        game.Move(3, 1, 3, 3); // Black's two-row step lands beside White's pawn

        var pawn = game.PieceAt(4, 3);
        pawn.Highlight();

        // The landing cell (3, 2) is empty, so a marker chosen by whether a piece stands on the
        // target would be the quiet one. The piece taken stands on (3, 3), beside the pawn.
        Assert.Equal(new[] { (3, 2) }, MarkedCells(pawn, ArtSet.Shared.CaptureMarker));
        Assert.Equal(new[] { (4, 2) }, MarkedCells(pawn, ArtSet.Shared.TargetMarker));
    }

    /// <summary>
    /// The pawn on (4, 6) reaches (4, 5) and (4, 4), so (4, 3) is one row too far. Pressing another
    /// own piece also only ends the selection: it does not pass to the new piece with the same
    /// press.
    /// </summary>
    [Theory]
    [InlineData(3, 6)] // another own piece
    [InlineData(4, 3)] // a cell the pawn cannot reach
    public void Selection_EndedByAPressElsewhere_TakesTheMarkAway(int x, int y)
    {
        using var game = ChessGame.Load();
        game.Press(4, 6);

        game.Press(x, y);

        Assert.Null(Aids.SelectedCell);
        AssertTileHidden("Selected");
    }

    [Fact]
    public void Selection_OfAPieceWithoutTargets_MarksNothing()
    {
        using var game = ChessGame.Load();

        game.Press(0, 7); // the rook is boxed in

        Assert.Null(Aids.SelectedCell);
        AssertTileHidden("Selected");
    }

    [Fact]
    public void LastMove_TintsBothCellsFromTheStart_ThenTheBotsReplyTakesOver()
    {
        using var game = ChessGame.Load();
        AssertTileHidden("LastMoveFrom");
        AssertTileHidden("LastMoveTo");

        game.Press(4, 6);
        game.Press(4, 4);

        // Shown as the piece sets off; the selection ends with the move.
        Assert.Equal((game.Cell(4, 6), game.Cell(4, 4)), Aids.LastMove);
        AssertTileOn("LastMoveFrom", game.Cell(4, 6));
        AssertTileOn("LastMoveTo", game.Cell(4, 4));
        AssertTileHidden("Selected");

        game.Settle();
        // The bot is free in its choice, so the cells are read from LastMove and checked by their
        // content: the start is empty and the target holds a Black piece that has moved.
        var (from, to) = Aids.LastMove!.Value;
        Assert.Null(from.piece);
        Assert.Equal(PieceColor.BLACK, to.piece!.pieceColor);
        Assert.True(to.piece.hasMoved);
        AssertTileOn("LastMoveFrom", from);
        AssertTileOn("LastMoveTo", to);
    }

    [Fact]
    public void Check_MarksTheAttackedKingUntilTheCheckEnds()
    {
        using var game = ChessGame.Load("""
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            R . . . K . . .
            """).WithoutBot();

        // The rook lands on row 0 with (1, 0), (2, 0) and (3, 0) empty between it and the king on
        // (4, 0).
        game.Move(0, 7, 0, 0);
        Assert.Same(game.Cell(4, 0), Aids.BlackCheckCell);
        Assert.Null(Aids.WhiteCheckCell);
        AssertTileOn("BlackCheck", game.Cell(4, 0));

        // The king steps off the row: the glow leaves with it at once, and does not come back on its new cell.
        game.PieceAt(4, 0).MoveToTarget(game.Cell(4, 1));
        // Checked with no frame stepped since the move began, so the glow must go when the king
        // sets off, not when it arrives. The later checks come after the full move duration, when
        // the king stands on (4, 1), off the rook's row.
        AssertTileHidden("BlackCheck");
        game.Driver.StepSeconds(MoveDuration);
        Assert.Null(Aids.BlackCheckCell);
        AssertTileHidden("BlackCheck");
    }

    [Fact]
    public void Check_OfAKingLeftOpenByItsOwnSide_IsMarkedToo()
    {
        // Out of check, a move that opens the own king is allowed: that king is then attacked and shown so.
        using var game = ChessGame.Load("""
            . . . . r . . k
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . B . . .
            . . . . K . . .
            """).WithoutBot();

        // The bishop leaves column 4, which opens the line from the rook on (4, 0) to the king on
        // (4, 7). From (5, 5) it does not attack the Black king on (7, 0), so only White's glow
        // may appear.
        game.Move(4, 6, 5, 5);

        Assert.Same(game.Cell(4, 7), Aids.WhiteCheckCell);
        AssertTileOn("WhiteCheck", game.Cell(4, 7));
        Assert.Null(Aids.BlackCheckCell);
    }

    /// <summary>
    /// From (3, 0) the queen has (4, 0) to (6, 0) free up to the king on (7, 0), while a knight
    /// there reaches only rows 1 and 2. The check therefore has to be judged by the new piece type.
    /// </summary>
    [Theory]
    [InlineData(PieceType.QUEEN, true)]  // the new queen sees the king along row 0
    [InlineData(PieceType.KNIGHT, false)]
    public void Check_GivenByAPromotion_IsMarkedOnceThePawnHasChanged(PieceType promoteTo, bool check)
    {
        using var game = ChessGame.Load("""
            . . . . . . . k
            . . . P . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """).WithoutBot();
        var pawn = game.PieceAt(3, 1);

        pawn.MoveToTarget(game.Cell(3, 0));
        game.Driver.StepSeconds(MoveDuration);
        Assert.Null(Aids.BlackCheckCell); // still a pawn, which attacks no king
        // The pawn was moved by a direct call and not by presses, so the test names it as the
        // current piece before it makes the picker's choice.
        game.Match.currentPiece = pawn;
        game.Match.SelectPieceSelected((int)promoteTo);

        Assert.Equal(check ? game.Cell(7, 0) : null, Aids.BlackCheckCell);
    }

    [Fact]
    public void Tiles_OnTheTurnedBoardOfTheBlackPlayer_LieOnTheirCells()
    {
        using var game = ChessGame.Load();
        game.PlayAs(PieceColor.BLACK);
        game.Reload();
        Assert.Equal(180f, game.Board.Transform.WorldRotationDegrees, 3);

        // The aids are called directly and no piece moves; only the placing of the tiles on a
        // board turned by 180 degrees is under test.
        Aids.ShowMove(game.PieceAt(4, 1), game.Cell(4, 1), game.Cell(4, 3));
        Aids.ShowSelection(game.Cell(6, 0));

        AssertTileOn("LastMoveFrom", game.Cell(4, 1));
        AssertTileOn("LastMoveTo", game.Cell(4, 3));
        AssertTileOn("Selected", game.Cell(6, 0));
        // Black's side faces the player: row 1 is drawn below row 3.
        Assert.True(Entity.FindActive("LastMoveFrom")!.Transform.WorldPosition.Y < Entity.FindActive("LastMoveTo")!.Transform.WorldPosition.Y);
    }

    [Fact]
    public void Tiles_HideWithTheBoard_AndComeBackWithIt()
    {
        using var game = ChessGame.Load().WithoutBot();
        game.Move(4, 6, 4, 4);
        AssertTileOn("LastMoveTo", game.Cell(4, 4));

        game.Board.Entity.SetActive(false); // as when the result screen opens
        AssertTileHidden("LastMoveFrom");
        AssertTileHidden("LastMoveTo");

        // No move is shown again in between, so the tile must have kept its cell while the board
        // was inactive.
        game.Board.Entity.SetActive(true);
        AssertTileOn("LastMoveTo", game.Cell(4, 4));
    }
}
