namespace Pawnstorm.Rules;

/// <summary>
/// Positions written as diagrams: 8 rows (row 0 first, Black's back row at the top), 8 cells each, separated by
/// spaces or "/": upper case for White, lower case for Black (P pawn, N knight, B bishop, R rook, Q queen,
/// K king), "." empty. Marks are not written; every piece starts unmoved.
/// </summary>
public static class Diagram
{
    /// <summary>Reads a diagram, White to move; a wrong count or an unknown letter is an error that says where.</summary>
    public static Position Parse(string diagram)
    {
        int count = 0;
        foreach (char c in diagram)
            if (!IsSeparator(c)) count++;
        if (count != CellIndex.Count)
            throw new FormatException($"A board diagram needs 64 cells, this one has {count}.");

        var position = new Position();
        int index = 0;
        foreach (char c in diagram)
        {
            if (IsSeparator(c)) continue;
            if (c != '.')
            {
                var kind = char.ToUpperInvariant(c) switch
                {
                    'P' => PieceKind.Pawn,
                    'N' => PieceKind.Knight,
                    'B' => PieceKind.Bishop,
                    'R' => PieceKind.Rook,
                    'Q' => PieceKind.Queen,
                    'K' => PieceKind.King,
                    _ => throw new FormatException($"Unknown piece letter '{c}' at row {CellIndex.Y(index)}, column {CellIndex.X(index)}."),
                };
                position[index] = new Occupant(char.IsUpper(c) ? Side.White : Side.Black, kind);
            }
            index++;
        }
        return position;
    }

    private static bool IsSeparator(char c) => char.IsWhiteSpace(c) || c == '/';

    /// <summary>Writes the position's cells as a diagram, one row per line.</summary>
    public static string Write(Position position)
    {
        var text = new System.Text.StringBuilder(128);
        for (int i = 0; i < CellIndex.Count; i++)
        {
            text.Append(Letter(position[i]));
            text.Append(CellIndex.X(i) == 7 ? '\n' : ' ');
        }
        return text.ToString();
    }

    /// <summary>The diagram letter of what stands on a cell, "." for nothing.</summary>
    public static char Letter(Occupant occupant)
    {
        if (occupant.IsEmpty) return '.';
        char c = occupant.Kind switch
        {
            PieceKind.Pawn => 'p',
            PieceKind.Knight => 'n',
            PieceKind.Bishop => 'b',
            PieceKind.Rook => 'r',
            PieceKind.Queen => 'q',
            _ => 'k',
        };
        return occupant.Side == Side.White ? char.ToUpperInvariant(c) : c;
    }
}
