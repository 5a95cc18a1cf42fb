namespace Pawnstorm.Rules;

/// <summary>
/// A position of the game: what stands on each of the 64 cells (by cell index x + 8·y) and the side to move. The
/// rules are asked of it directly: the cells a piece reaches (<see cref="Targets(int, Span{Move})"/>), check and
/// mate, the moves a side is permitted, and making and unmaking moves. Nothing here allocates after construction:
/// moves are written into buffers the caller owns.
/// </summary>
/// <remarks>
/// The rules are the game's own: a pawn captures only straight ahead (diagonally only en passant), a king steps
/// only onto empty cells and is never captured, there is no castling, a pawn that made a two-row step stays open to
/// en passant until it moves again, and a move that exposes the own king is refused only while that side is in
/// check. No draw is detected.
/// </remarks>
public sealed partial class Position
{
    private readonly Occupant[] cells = new Occupant[CellIndex.Count];

    /// <summary>The side whose turn it is. Only <see cref="ChangeTurn"/> changes it.</summary>
    public Side SideToMove { get; set; } = Side.White;

    /// <summary>What stands on the cell with this index.</summary>
    public Occupant this[int index]
    {
        get => cells[index];
        set => cells[index] = value;
    }

    /// <summary>What stands on column x, row y.</summary>
    public Occupant this[int x, int y]
    {
        get => cells[CellIndex.Of(x, y)];
        set => cells[CellIndex.Of(x, y)] = value;
    }

    /// <summary>The 64 cells in cell-index order.</summary>
    public ReadOnlySpan<Occupant> Cells => cells;

    /// <summary>Makes this position a copy of the other one.</summary>
    public void CopyFrom(Position other)
    {
        other.cells.AsSpan().CopyTo(cells);
        SideToMove = other.SideToMove;
    }

    public Position Clone()
    {
        var copy = new Position();
        copy.CopyFrom(this);
        return copy;
    }

    /// <summary>Empties every cell; White to move.</summary>
    public void Clear()
    {
        Array.Clear(cells);
        SideToMove = Side.White;
    }

    /// <summary>Whether both positions hold the same pieces with the same marks on every cell.</summary>
    public bool HasSameCells(Position other) => cells.AsSpan().SequenceEqual(other.cells);

    /// <summary>The cell of the side's king, the first in cell-index order; −1 when the side has none.</summary>
    public int FindKing(Side side)
    {
        for (int i = 0; i < cells.Length; i++)
            if (cells[i].Is(side, PieceKind.King)) return i;
        return -1;
    }

    /// <summary>The position as a diagram, in the form <see cref="Diagram.Parse"/> reads.</summary>
    public override string ToString() => Diagram.Write(this);
}
