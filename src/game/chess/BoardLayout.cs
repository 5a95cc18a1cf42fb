namespace Pawnstorm.Game.Chess;

/// <summary>
/// Which piece stands on each of the 64 cells when the "Game" scene is built, in cell-index order. Written as a
/// diagram of 8 rows (row 0 first, Black's back row at the top), 8 cells each, separated by spaces or "/":
/// upper case for White, lower case for Black (P pawn, N knight, B bishop, R rook, Q queen, K king), "." empty.
/// </summary>
public sealed class BoardLayout
{
    private readonly (Piece.PieceColor Color, Piece.PieceType Type)?[] squares;

    private BoardLayout((Piece.PieceColor, Piece.PieceType)?[] squares) => this.squares = squares;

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
    public (Piece.PieceColor Color, Piece.PieceType Type)? this[int index] => squares[index];

    /// <summary>Reads a diagram; a wrong count or an unknown letter is an error that says where.</summary>
    public static BoardLayout Parse(string diagram)
    {
        var tokens = new List<char>(64);
        foreach (char c in diagram)
            if (!char.IsWhiteSpace(c) && c != '/') tokens.Add(c);
        if (tokens.Count != 64)
            throw new FormatException($"A board diagram needs 64 cells, this one has {tokens.Count}.");
        var squares = new (Piece.PieceColor, Piece.PieceType)?[64];
        for (int i = 0; i < 64; i++)
        {
            char c = tokens[i];
            if (c == '.') continue;
            var color = char.IsUpper(c) ? Piece.PieceColor.WHITE : Piece.PieceColor.BLACK;
            Piece.PieceType type = char.ToUpperInvariant(c) switch
            {
                'P' => Piece.PieceType.PAWN,
                'N' => Piece.PieceType.KNIGHT,
                'B' => Piece.PieceType.BISHOP,
                'R' => Piece.PieceType.ROOK,
                'Q' => Piece.PieceType.QUEEN,
                'K' => Piece.PieceType.KING,
                _ => throw new FormatException($"Unknown piece letter '{c}' at row {i / 8}, column {i % 8}."),
            };
            squares[i] = (color, type);
        }
        return new BoardLayout(squares);
    }

    /// <summary>Writes the layout as a diagram in the form <see cref="Parse"/> reads.</summary>
    public override string ToString()
    {
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < 64; i++)
        {
            sb.Append(Letter(squares[i]));
            sb.Append(i % 8 == 7 ? '\n' : ' ');
        }
        return sb.ToString();
    }

    /// <summary>The diagram letter of a piece, "." for none.</summary>
    public static char Letter((Piece.PieceColor Color, Piece.PieceType Type)? square)
    {
        if (square is not { } s) return '.';
        char c = s.Type switch
        {
            Piece.PieceType.PAWN => 'p',
            Piece.PieceType.KNIGHT => 'n',
            Piece.PieceType.BISHOP => 'b',
            Piece.PieceType.ROOK => 'r',
            Piece.PieceType.QUEEN => 'q',
            _ => 'k',
        };
        return s.Color == Piece.PieceColor.WHITE ? char.ToUpperInvariant(c) : c;
    }
}
