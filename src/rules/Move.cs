namespace Pawnstorm.Rules;

/// <summary>A move of the piece on one cell to another, by cell index. Two bytes.</summary>
public readonly struct Move : IEquatable<Move>
{
    private readonly byte from;
    private readonly byte to;

    public Move(int from, int to)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)from, (uint)CellIndex.Count, nameof(from));
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual((uint)to, (uint)CellIndex.Count, nameof(to));
        this.from = (byte)from;
        this.to = (byte)to;
    }

    // For cells the generator has already found on the board.
    private Move(byte from, byte to)
    {
        this.from = from;
        this.to = to;
    }

    internal static Move Between(int from, int to) => new((byte)from, (byte)to);

    /// <summary>The cell the piece leaves.</summary>
    public int From => from;

    /// <summary>The cell the piece goes to.</summary>
    public int To => to;

    public bool Equals(Move other) => from == other.from && to == other.to;

    public override bool Equals(object? obj) => obj is Move other && Equals(other);

    public override int GetHashCode() => from << 8 | to;

    public static bool operator ==(Move left, Move right) => left.Equals(right);

    public static bool operator !=(Move left, Move right) => !left.Equals(right);

    /// <summary>Column and row of each end: "34-45" moves the piece on column 3, row 4 to column 4, row 5.</summary>
    public override string ToString() => $"{CellIndex.X(from)}{CellIndex.Y(from)}-{CellIndex.X(to)}{CellIndex.Y(to)}";
}
