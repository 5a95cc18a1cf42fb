/*
 * Checks that making a move changes exactly what the rules say and that taking it back restores
 * every cell, marks included. Make plays a real move, with its marks, en passant and promotion,
 * and returns a MoveUndo for Unmake. MakeTrial only shifts the piece and returns what stood on the
 * target, which the caller must give back to UnmakeTrial. Undos have to be applied in the reverse
 * order of the moves, as the random games do with a stack.
 */
using Pawnstorm.Rules;

namespace Pawnstorm.Rules.Tests;

public class MakeUnmakeTests
{
    private static Move M(int x, int y, int toX, int toY) => new(Cells.At(x, y), Cells.At(toX, toY));

    [Fact]
    public void Make_Capture_TakesThePiece_AndUnmakePutsItBack()
    {
        var position = Diagram.Parse("""
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . . r . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . R . . K
            """);
        var before = position.Clone();

        var undo = position.Make(M(4, 7, 4, 3));

        Assert.True(undo.IsCapture);
        // The parsed rook starts without the moved flag, so the flag seen here was set by Make,
        // and Unmake has to clear it again for the comparison below to hold.
        Assert.Equal(new Occupant(Side.White, PieceKind.Rook, hasMoved: true), position[4, 3]);
        Assert.True(position[4, 7].IsEmpty);
        position.Unmake(undo);
        Assert.True(position.HasSameCells(before));
    }

    [Fact]
    public void Make_EnPassant_RemovesThePassedPawn_AndCapturesNothingOnTheTarget()
    {
        var position = Cells.Parse("""
            . . . . k . . .
            . . . . . . . .
            . . . . . . . .
            . . . p P . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """, (3, 3));
        var before = position.Clone();

        // The white pawn goes from 4,3 to the empty cell 3,2. The captured pawn is on 3,3, the
        // target's column and the mover's row, so the undo must remember that cell apart from the
        // target.
        var undo = position.Make(M(4, 3, 3, 2));

        Assert.True(undo.IsCapture);
        Assert.Equal(Cells.At(3, 3), undo.PassedCell);
        Assert.True(position[3, 3].IsEmpty);
        Assert.True(position[3, 2].Is(Side.White, PieceKind.Pawn));
        position.Unmake(undo);
        Assert.True(position.HasSameCells(before));
    }

    [Fact]
    public void EnPassant_StaysOpenUntilThatPawnMovesAgain()
    {
        var position = Diagram.Parse("""
            . . . . k . . n
            . . . p . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . P . . .
            . . P . . . . .
            . . . . . . . .
            . . . . K . . .
            """);

        position.Make(M(3, 1, 3, 3)); // Black's two-row step
        position.Make(M(4, 4, 4, 3)); // White's pawn arrives beside it
        position.Make(M(7, 0, 6, 2)); // Black moves something else
        // Black has moved a knight in between and the capture on 3,2 is still offered: the right
        // does not lapse after one turn, because it rests on the pawn's mark, which other moves
        // leave alone.
        Assert.Equal("4,2 3,2", Cells.TargetsOf(position, 4, 3));

        position.Make(M(3, 3, 3, 4)); // the pawn moves again, one row
        Assert.False(position[3, 4].JustDoubleMoved);
        position.Make(M(2, 5, 2, 4)); // another White pawn arrives beside it
        // The black pawn on 3,4 is beside the white one on 2,4 but lost its mark with the one-row
        // step, so only the step ahead remains.
        Assert.Equal("2,3", Cells.TargetsOf(position, 2, 4));
    }

    [Theory]
    [InlineData(Side.White, PieceKind.Queen)]
    [InlineData(Side.White, PieceKind.Bishop)]
    [InlineData(Side.White, PieceKind.Knight)]
    [InlineData(Side.White, PieceKind.Rook)]
    [InlineData(Side.Black, PieceKind.Queen)]
    [InlineData(Side.Black, PieceKind.Knight)]
    public void Make_PawnOnItsLastRow_BecomesTheChosenPiece_AndUnmakeMakesItAPawnAgain(Side side, PieceKind kind)
    {
        var position = Diagram.Parse("""
            . . . . . . . k
            . P . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . p . . . . . .
            . . . . . . . K
            """);
        var before = position.Clone();
        // White's last row is 0 and Black's is 7, so each side has its own pawn one step away from
        // promotion.
        var move = side == Side.White ? M(1, 1, 1, 0) : M(1, 6, 1, 7);

        var undo = position.Make(move, kind);

        // The new piece counts as moved, like any other piece that Make has put down.
        Assert.Equal(new Occupant(side, kind, hasMoved: true), position[move.To]);
        position.Unmake(undo);
        Assert.True(position.HasSameCells(before));
    }

    [Fact]
    public void Make_Promotion_ToAPawnOrAKing_IsRefused()
    {
        var position = Diagram.Parse("""
            . . . . . . . k
            . P . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . K
            """);

        Assert.Throws<ArgumentOutOfRangeException>(() => position.Make(M(1, 1, 1, 0), PieceKind.Pawn));
        Assert.Throws<ArgumentOutOfRangeException>(() => position.Make(M(1, 1, 1, 0), PieceKind.King));
        // The refusal has to come before the pawn leaves its cell, or the caller would be left
        // with a half-made move and no undo.
        Assert.True(position[1, 1].Is(Side.White, PieceKind.Pawn));
    }

    [Fact]
    public void Make_PawnMarks_TwoRowStepSetsTheMark_NextStepClearsIt_OtherPiecesKeepTheirs()
    {
        var position = Diagram.Parse("""
            . . . . k . . .
            . . . p . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """);

        position.Make(M(3, 1, 3, 3));
        Assert.Equal(new Occupant(Side.Black, PieceKind.Pawn, hasMoved: true, justDoubleMoved: true), position[3, 3]);
        // The king's move must leave the black pawn's two-row mark in place; only that pawn's own
        // next move clears it.
        position.Make(M(4, 7, 4, 6));
        Assert.True(position[3, 3].JustDoubleMoved);
        position.Make(M(3, 3, 3, 4));
        Assert.Equal(new Occupant(Side.Black, PieceKind.Pawn, hasMoved: true), position[3, 4]);
    }

    [Fact]
    public void MakeTrial_ChangesTheCellsAlone_AndUnmakeTrialPutsThemBack()
    {
        var position = Cells.Parse("""
            . . . . k . . .
            . P . . . . . .
            . . . . . . . .
            . . . p P . . .
            . . . . . . . .
            . . . . . . . .
            . . . . . . . .
            . . . . K . . .
            """, (3, 3));
        var before = position.Clone();

        var passing = M(4, 3, 3, 2);
        var nothing = position.MakeTrial(passing);
        // The target of an en passant is empty, so a trial has nothing to return for it, and the
        // passed pawn still occupies its cell while the trial stands.
        Assert.True(nothing.IsEmpty);
        Assert.True(position[3, 3].Is(Side.Black, PieceKind.Pawn)); // the passed pawn stays for a trial
        Assert.Equal(new Occupant(Side.White, PieceKind.Pawn), position[3, 2]); // and no mark changes
        position.UnmakeTrial(passing, nothing);

        var promoting = M(1, 1, 1, 0);
        var captured = position.MakeTrial(promoting);
        // A trial leaves a pawn on the last row a pawn. Code that looks at the position during a
        // trial must not expect the promoted piece there.
        Assert.True(position[1, 0].Is(Side.White, PieceKind.Pawn));
        position.UnmakeTrial(promoting, captured);

        Assert.True(position.HasSameCells(before));
    }

    /// <summary>
    /// There is no piece to move and nothing an undo could restore, so Make throws instead of
    /// returning an empty result.
    /// </summary>
    [Fact]
    public void Make_FromAnEmptyCell_IsRefused()
    {
        var position = new Position();
        Assert.Throws<InvalidOperationException>(() => position.Make(M(0, 0, 0, 1)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void RandomGames_UnmadeMoveByMove_EndWhereTheyStarted(int seed)
    {
        // The seed fixes the choices, so a failing game can be replayed under the same runtime.
        var random = new Random(seed);
        var position = Diagram.Parse(StartDiagram);
        var start = position.Clone();
        var moves = new Move[Position.MaxMovesPerSide];
        var undos = new Stack<(MoveUndo Undo, Position Before)>();
        var side = Side.White;
        for (int ply = 0; ply < 200; ply++)
        {
            int n = position.PermittedMoves(side, moves);
            if (n == 0) break;
            var before = position.Clone();
            // Next(1, 5) gives 1 to 4, as its upper bound is exclusive. A kind is passed with
            // every move, promotion or not, and the range must stay within the kinds Make accepts
            // for a promotion.
            undos.Push((position.Make(moves[random.Next(n)], (PieceKind)random.Next(1, 5)), before));
            side = side.Opponent();
        }
        // This guards against an empty test: a game that stopped at once would leave almost
        // nothing to take back and still pass the loop below.
        Assert.True(undos.Count > 10, $"the game ended after {undos.Count} plies");

        while (undos.Count > 0)
        {
            // The newest move comes off first, and each step is compared with its own clone, so a
            // failure names the very move whose undo went wrong instead of only showing a wrong
            // start position.
            var (undo, before) = undos.Pop();
            position.Unmake(undo);
            Assert.True(position.HasSameCells(before), $"after taking back {undo.Move}:\n{position}\nexpected\n{before}");
        }
        Assert.True(position.HasSameCells(start));
    }

    /// <summary>
    /// White stands on rows 6 and 7 and moves toward row 0. AllocationTests walks from the same
    /// diagram and expects an exact leaf count, so changing a cell here breaks that test too.
    /// </summary>
    internal const string StartDiagram = """
        r n b q k b n r
        p p p p p p p p
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        P P P P P P P P
        R N B Q K B N R
        """;
}
