namespace Pawnstorm.Rules;

public sealed partial class Position
{
    /// <summary>
    /// Carries the move out as a finished move leaves the board: a piece on the target is captured; a pawn moving
    /// one column sideways onto an empty cell takes the pawn beside its starting cell (en passant); a pawn's
    /// two-row mark is set to whether this move was a two-row step; the mover is marked as moved; a pawn reaching
    /// its last row becomes <paramref name="promoteTo"/>. The turn does not pass: <see cref="ChangeTurn"/> does that.
    /// The move is not tested: ask <see cref="IsPermitted(int, int)"/> first.
    /// </summary>
    public MoveUndo Make(Move move, PieceKind promoteTo = PieceKind.Queen)
    {
        int from = move.From, to = move.To;
        var mover = cells[from];
        if (mover.IsEmpty) throw new InvalidOperationException($"There is no piece to move on cell {from}.");
        if (from == to) throw new ArgumentException("A move must leave its cell.", nameof(move));

        int passedCell = -1;
        var passedPawn = Occupant.Empty;
        bool doubled = mover.JustDoubleMoved;
        if (mover.Kind == PieceKind.Pawn)
        {
            doubled = IsTwoRowStep(from, to);
            if (IsEnPassant(from, to, mover))
            {
                passedCell = PassedCell(from, to);
                passedPawn = cells[passedCell];
                cells[passedCell] = Occupant.Empty;
            }
        }
        var moved = mover.WithMarks(hasMoved: true, justDoubleMoved: doubled);
        if (Promotes(mover, to))
        {
            if (promoteTo is < PieceKind.Queen or > PieceKind.Rook)
                throw new ArgumentOutOfRangeException(nameof(promoteTo), promoteTo, "A pawn becomes a queen, bishop, knight or rook.");
            moved = moved.WithKind(promoteTo);
        }

        var undo = new MoveUndo(move, mover, cells[to], passedCell, passedPawn);
        cells[from] = Occupant.Empty;
        cells[to] = moved;
        return undo;
    }

    /// <summary>Takes back a move made by <see cref="Make"/>; moves are taken back in the reverse order.</summary>
    public void Unmake(in MoveUndo undo)
    {
        cells[undo.Move.To] = undo.Captured;
        cells[undo.Move.From] = undo.Mover;
        if (undo.PassedCell >= 0) cells[undo.PassedCell] = undo.PassedPawn;
    }

    /// <summary>
    /// Moves the piece on the cells alone, as a trial of the move: what stood on the target is returned and comes
    /// back with <see cref="UnmakeTrial"/>. Nothing else changes: an en passant neighbour stays, a pawn on its last
    /// row stays a pawn, the marks are untouched.
    /// </summary>
    public Occupant MakeTrial(Move move)
    {
        int from = move.From, to = move.To;
        if (from == to) throw new ArgumentException("A move must leave its cell.", nameof(move));
        var captured = cells[to];
        cells[to] = cells[from];
        cells[from] = Occupant.Empty;
        return captured;
    }

    /// <summary>Takes back a <see cref="MakeTrial"/>, putting back what it returned.</summary>
    public void UnmakeTrial(Move move, Occupant captured)
    {
        cells[move.From] = cells[move.To];
        cells[move.To] = captured;
    }

    /// <summary>The turn passes: the other side is to move, and both sides are tested for mate and check.</summary>
    public TurnOutcome ChangeTurn()
    {
        SideToMove = SideToMove.Opponent();
        return TestTurn();
    }

    /// <summary>Both sides tested for mate and check, as the turn change does.</summary>
    public TurnOutcome TestTurn()
        => new(IsCheckMate(Side.White), IsCheckMate(Side.Black), IsCheck(Side.White), IsCheck(Side.Black));

    /// <summary>Whether the move of <paramref name="mover"/> is en passant: a pawn one column sideways, to another row, onto an empty cell.</summary>
    public bool IsEnPassant(int from, int to, Occupant mover)
        => mover.Kind == PieceKind.Pawn && !mover.IsEmpty
           && Math.Abs(CellIndex.X(to) - CellIndex.X(from)) == 1 && CellIndex.Y(to) != CellIndex.Y(from)
           && cells[to].IsEmpty;

    /// <summary>The cell of the pawn an en passant move takes: beside the starting cell, in the target's column.</summary>
    public static int PassedCell(int from, int to) => CellIndex.Of(CellIndex.X(to), CellIndex.Y(from));

    /// <summary>Whether the move changes the row by exactly two.</summary>
    public static bool IsTwoRowStep(int from, int to) => Math.Abs(CellIndex.Y(to) - CellIndex.Y(from)) == 2;

    /// <summary>Whether the move brings a pawn to its side's last row.</summary>
    public static bool Promotes(Occupant mover, int to)
        => !mover.IsEmpty && mover.Kind == PieceKind.Pawn && CellIndex.Y(to) == mover.Side.PromotionRow();
}
