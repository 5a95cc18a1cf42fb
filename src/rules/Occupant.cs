namespace Pawnstorm.Rules;

/// <summary>
/// What stands on one cell: nothing, or a piece with its side, kind and two marks: whether it has moved, and for a
/// pawn whether its last move was a two-row step (which keeps it open to en passant until it moves again). One
/// byte; the default value is an empty cell.
/// </summary>
public readonly struct Occupant : IEquatable<Occupant>
{
    private const int KindMask = 0b111;
    private const int SideShift = 3;
    private const int SideMask = 0b11;
    private const int MovedBit = 1 << 5;
    private const int DoubleBit = 1 << 6;
    private const int PieceBit = 1 << 7;

    private readonly byte bits;

    private Occupant(int bits) => this.bits = (byte)bits;

    /// <summary>A piece. Sides up to 3 and kinds up to 7 fit; anything larger is refused.</summary>
    public Occupant(Side side, PieceKind kind, bool hasMoved = false, bool justDoubleMoved = false)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan((int)side, SideMask, nameof(side));
        ArgumentOutOfRangeException.ThrowIfGreaterThan((int)kind, KindMask, nameof(kind));
        bits = (byte)(PieceBit | (int)kind | ((int)side << SideShift) | (hasMoved ? MovedBit : 0) | (justDoubleMoved ? DoubleBit : 0));
    }

    /// <summary>An empty cell.</summary>
    public static Occupant Empty => default;

    public bool IsEmpty => (bits & PieceBit) == 0;

    public Side Side => (Side)((bits >> SideShift) & SideMask);

    public PieceKind Kind => (PieceKind)(bits & KindMask);

    public bool HasMoved => (bits & MovedBit) != 0;

    /// <summary>For a pawn: its last move was a two-row step. En passant reads it.</summary>
    public bool JustDoubleMoved => (bits & DoubleBit) != 0;

    /// <summary>Whether this is a piece of the side and kind.</summary>
    public bool Is(Side side, PieceKind kind) => !IsEmpty && Side == side && Kind == kind;

    /// <summary>The same piece turned into another kind (promotion); the marks stay.</summary>
    public Occupant WithKind(PieceKind kind) => IsEmpty ? this : new Occupant(Side, kind, HasMoved, JustDoubleMoved);

    /// <summary>The same piece with other marks.</summary>
    public Occupant WithMarks(bool hasMoved, bool justDoubleMoved)
        => IsEmpty ? this : new Occupant((bits & ~(MovedBit | DoubleBit)) | (hasMoved ? MovedBit : 0) | (justDoubleMoved ? DoubleBit : 0));

    /// <summary>
    /// Whether this piece may take the cell holding <paramref name="target"/>: the cell is empty, or holds a piece of
    /// another side that is not a king. A king is never captured.
    /// </summary>
    public bool CanMoveOnto(Occupant target) => target.IsEmpty || (target.Side != Side && target.Kind != PieceKind.King);

    public bool Equals(Occupant other) => bits == other.bits;

    public override bool Equals(object? obj) => obj is Occupant other && Equals(other);

    public override int GetHashCode() => bits;

    public static bool operator ==(Occupant left, Occupant right) => left.bits == right.bits;

    public static bool operator !=(Occupant left, Occupant right) => left.bits != right.bits;

    /// <summary>The diagram letter, with the marks that are set: "P", "p+moved", "P+moved+double".</summary>
    public override string ToString()
    {
        char letter = Diagram.Letter(this);
        if (IsEmpty || (!HasMoved && !JustDoubleMoved)) return letter.ToString();
        return letter + (HasMoved ? "+moved" : "") + (JustDoubleMoved ? "+double" : "");
    }
}
