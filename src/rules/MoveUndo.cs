namespace Pawnstorm.Rules;

/// <summary>What <see cref="Position.Unmake"/> needs to take back one <see cref="Position.Make"/>.</summary>
public readonly struct MoveUndo
{
    internal MoveUndo(Move move, Occupant mover, Occupant captured, int passedCell, Occupant passedPawn)
    {
        Move = move;
        Mover = mover;
        Captured = captured;
        PassedCell = passedCell;
        PassedPawn = passedPawn;
    }

    public Move Move { get; }

    /// <summary>The moving piece as it stood before the move, marks and kind included.</summary>
    public Occupant Mover { get; }

    /// <summary>What stood on the target cell: the captured piece, or nothing.</summary>
    public Occupant Captured { get; }

    /// <summary>The cell of the pawn taken en passant, or −1.</summary>
    public int PassedCell { get; }

    /// <summary>The pawn taken en passant, or nothing.</summary>
    public Occupant PassedPawn { get; }

    /// <summary>Whether the move captured a piece, on its target or en passant.</summary>
    public bool IsCapture => !Captured.IsEmpty || !PassedPawn.IsEmpty;
}
