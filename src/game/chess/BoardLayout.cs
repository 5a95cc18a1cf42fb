using Pawnstorm.Rules;

namespace Pawnstorm.Game.Chess;

/// <summary>
/// Which piece stands on each of the 64 cells when the "Game" scene is built, in cell-index order. Written as a
/// diagram of 8 rows (row 0 first, Black's back row at the top), 8 cells each, separated by spaces or "/":
/// upper case for White, lower case for Black (P pawn, N knight, B bishop, R rook, Q queen, K king), "." empty.
/// The diagram is the rules library's (<see cref="Diagram"/>).
/// </summary>
public sealed class BoardLayout
{
    private readonly Position position;

    private BoardLayout(Position position) => this.position = position;

    /// <summary>The starting position: White on rows 6 and 7, Black on rows 0 and 1.</summary>
    public static BoardLayout Standard { get; } = Parse("""
        r n b q k b n r
        p p p p p p p p
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        P P P P P P P P
        R N B Q K B N R
        """);

    /// <summary>The piece on the cell with this index, or null.</summary>
    public (Piece.PieceColor Color, Piece.PieceType Type)? this[int index]
    {
        get
        {
            var occupant = position[index];
            return occupant.IsEmpty ? null : (occupant.Side.ToColor(), occupant.Kind.ToType());
        }
    }

    /// <summary>The layout as a position of the rules, every piece unmoved, White to move; a copy of its own.</summary>
    public Position ToPosition() => position.Clone();

    /// <summary>Reads a diagram; a wrong count or an unknown letter is an error that says where.</summary>
    public static BoardLayout Parse(string diagram) => new(Diagram.Parse(diagram));

    /// <summary>Writes the layout as a diagram in the form <see cref="Parse"/> reads.</summary>
    public override string ToString() => Diagram.Write(position);

    /// <summary>The diagram letter of a piece, "." for none.</summary>
    public static char Letter((Piece.PieceColor Color, Piece.PieceType Type)? square)
        => square is { } s ? Diagram.Letter(new Occupant(s.Color.ToSide(), s.Type.ToKind())) : '.';
}
