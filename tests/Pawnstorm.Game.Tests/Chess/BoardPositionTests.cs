/*
 * Checks that the board's rules position follows the scene while pieces move, capture, promote or
 * have their marks changed. Each test loads a diagram without the bot, changes pieces or cells,
 * and reads the same position object again without refreshing it. The moving piece leaves the
 * position at once and returns on landing, so the checks around StepSeconds depend on their order.
 */
using Pawnstorm.Game.Chess;
using Pawnstorm.Game.Tests.Fixtures;
using Pawnstorm.Rules;
using static Pawnstorm.Game.Chess.Piece;

namespace Pawnstorm.Game.Tests.Chess;

/// <summary>The board's model is a position of the rules library, and the cells and pieces keep it current.</summary>
public class BoardPositionTests
{
    private const string Diagram = """
        . . . . k . . .
        . . . . . . . p
        . . . . . . . .
        . . . p P . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . K . . .
        """;

    [Fact]
    public void Position_IsThePiecesOfTheScene()
    {
        using var game = ChessGame.Load(Diagram).WithoutBot();

        // Normal brings the indented literal into the form that ToString gives, so the comparison
        // is of cells and not of layout.
        Assert.Equal(ChessGame.Normal(Diagram), game.Board.Position.ToString());
        Assert.Equal(new Occupant(Side.White, PieceKind.Pawn), game.Board.Position[4, 3]);
    }

    [Fact]
    public void Position_DuringAMove_LacksTheMovingPiece_AndHasItOnTheTargetWhenItLands()
    {
        using var game = ChessGame.Load(Diagram).WithoutBot();
        var position = game.Board.Position;

        game.PieceAt(7, 1).MoveToTarget(game.Cell(7, 3));
        Assert.True(position[7, 1].IsEmpty);
        Assert.True(position[7, 3].IsEmpty);

        game.Driver.StepSeconds(Piece.MoveDuration);
        // Row 1 to row 3 is a double step, so the landed pawn carries that mark as well as the
        // moved mark.
        Assert.Equal(new Occupant(Side.Black, PieceKind.Pawn, hasMoved: true, justDoubleMoved: true), position[7, 3]);
    }

    [Fact]
    public void Position_EnPassant_LosesThePassedPawnWhenTheMoveLands()
    {
        using var game = ChessGame.Load(Diagram).WithoutBot();
        var position = game.Board.Position;
        // No double step was played here, so the mark that allows en passant is set by hand.
        // White's pawn on (4, 3) can then take the pawn on (3, 3) by moving to (3, 2).
        game.PieceAt(3, 3).justDoubleMoved = true;
        Assert.True(position[3, 3].JustDoubleMoved);

        game.PieceAt(4, 3).MoveToTarget(game.Cell(3, 2));
        Assert.True(position[3, 3].Is(Side.Black, PieceKind.Pawn)); // taken on arrival, as on screen
        game.Driver.StepSeconds(Piece.MoveDuration);

        Assert.True(position[3, 3].IsEmpty);
        Assert.Equal(new Occupant(Side.White, PieceKind.Pawn, hasMoved: true), position[3, 2]);
    }

    [Fact]
    public void Position_FollowsAPromotionAndMarksSetOnThePieces()
    {
        using var game = ChessGame.Load("""
            . . . . k . . .
            . P . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """).WithoutBot();
        var position = game.Board.Position;
        var pawn = game.PieceAt(1, 1);

        game.Play(pawn, game.Cell(1, 0), PieceType.KNIGHT);
        Assert.Equal(new Occupant(Side.White, PieceKind.Knight, hasMoved: true), position[1, 0]);

        // Writing the mark on the piece must reach the position directly, with no move in between.
        pawn.hasMoved = false;
        Assert.Equal(new Occupant(Side.White, PieceKind.Knight), position[1, 0]);
        game.Cell(1, 0).piece = null;
        Assert.True(position[1, 0].IsEmpty);
    }
}
