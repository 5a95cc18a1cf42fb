namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>
/// A second, deliberately plain statement of the game's movement rules on arrays, written apart from the game's
/// board: squares 0 to 63 (x + 8·y), each 0 for empty or colour·8 + type + 1, where colour is 1 for White and 2 for
/// Black and type follows the game's order (pawn 0, queen 1, bishop 2, knight 3, rook 4, king 5).
/// </summary>
public sealed class PlainRules
{
    public const int White = 1, Black = 2;
    public const int Pawn = 0, Queen = 1, Bishop = 2, Knight = 3, Rook = 4, King = 5;

    public int[] Squares = new int[64];

    /// <summary>Per square: the pawn standing there made a two-row step with its last move.</summary>
    public bool[] DoubleStepped = new bool[64];

    public static int Encode(int colour, int type) => colour * 8 + type + 1;
    public int ColourAt(int s) => Squares[s] == 0 ? 0 : (Squares[s] - 1) / 8;
    public int TypeAt(int s) => Squares[s] == 0 ? -1 : (Squares[s] - 1) % 8;

    private static bool Inside(int x, int y) => x >= 0 && x < 8 && y >= 0 && y < 8;

    /// <summary>The squares the piece on s reaches, in the order the game's rules name them.</summary>
    public List<int> Targets(int s)
    {
        var list = new List<int>();
        int x = s % 8, y = s / 8, colour = ColourAt(s);
        switch (TypeAt(s))
        {
            case Pawn:
                int dir = colour == White ? -1 : 1;
                int steps = (colour == White && y == 6) || (colour == Black && y == 1) ? 2 : 1;
                for (int k = 1; k <= steps; k++)
                {
                    int ty = y + k * dir;
                    if (!Inside(x, ty)) break;
                    int t = x + 8 * ty;
                    if (Squares[t] == 0) { list.Add(t); continue; }
                    if (ColourAt(t) != colour && TypeAt(t) != King) list.Add(t);
                    break;
                }
                foreach (int side in new[] { -1, 1 })
                {
                    int nx = x + side;
                    if (!Inside(nx, y)) continue;
                    int n = nx + 8 * y;
                    if (TypeAt(n) != Pawn || ColourAt(n) == colour || !DoubleStepped[n]) continue;
                    if (!Inside(nx, y + dir)) continue;
                    int landing = nx + 8 * (y + dir);
                    if (Squares[landing] == 0) list.Add(landing);
                }
                break;
            case Queen:
                Slide(list, x, y, colour, new[] { (0, 1), (0, -1), (1, 0), (-1, 0), (1, 1), (-1, -1), (1, -1), (-1, 1) });
                break;
            case Bishop:
                Slide(list, x, y, colour, new[] { (-1, 1), (1, 1), (-1, -1), (1, -1) });
                break;
            case Rook:
                Slide(list, x, y, colour, new[] { (0, 1), (0, -1), (1, 0), (-1, 0) });
                break;
            case Knight:
                foreach (var (dx, dy) in new[] { (2, 1), (2, -1), (-2, 1), (-2, -1), (1, 2), (1, -2), (-1, 2), (-1, -2) })
                {
                    if (!Inside(x + dx, y + dy)) continue;
                    int t = x + dx + 8 * (y + dy);
                    if (Squares[t] == 0 || ColourAt(t) != colour) list.Add(t);
                }
                break;
            case King:
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) })
                {
                    if (!Inside(x + dx, y + dy)) continue;
                    int t = x + dx + 8 * (y + dy);
                    if (Squares[t] == 0) list.Add(t);
                }
                break;
        }
        return list;
    }

    private void Slide(List<int> list, int x, int y, int colour, (int, int)[] directions)
    {
        foreach (var (dx, dy) in directions)
        {
            for (int cx = x + dx, cy = y + dy; Inside(cx, cy); cx += dx, cy += dy)
            {
                int t = cx + 8 * cy;
                if (Squares[t] == 0) { list.Add(t); continue; }
                if (ColourAt(t) != colour) list.Add(t);
                break;
            }
        }
    }

    public bool InCheck(int colour)
    {
        int king = Array.FindIndex(Squares, v => v == Encode(colour, King));
        if (king < 0) return false;
        for (int s = 0; s < 64; s++)
            if (Squares[s] != 0 && ColourAt(s) != colour && Targets(s).Contains(king)) return true;
        return false;
    }

    /// <summary>The moves the game lets the colour make, as (from, to), in board and generation order.</summary>
    public List<(int from, int to)> PermittedMoves(int colour)
    {
        bool inCheck = InCheck(colour);
        var moves = new List<(int, int)>();
        for (int s = 0; s < 64; s++)
        {
            if (Squares[s] == 0 || ColourAt(s) != colour) continue;
            foreach (int t in Targets(s))
            {
                if (inCheck && !LeavesKingSafe(s, t, colour)) continue;
                if (Squares[t] != 0 && (ColourAt(t) == colour || TypeAt(t) == King)) continue;
                moves.Add((s, t));
            }
        }
        return moves;
    }

    private bool LeavesKingSafe(int from, int to, int colour)
    {
        var saved = (int[])Squares.Clone();
        Squares[to] = Squares[from];
        Squares[from] = 0;
        bool safe = !InCheck(colour);
        Squares = saved;
        return safe;
    }

    public bool Mated(int colour) => InCheck(colour) && PermittedMoves(colour).Count == 0;

    /// <summary>Carries a move out: en passant removes the passed pawn; a pawn on its last row becomes the given type.</summary>
    public void Apply(int from, int to, int promoteTo)
    {
        int fx = from % 8, fy = from / 8, tx = to % 8, ty = to / 8;
        bool pawn = TypeAt(from) == Pawn;
        int colour = ColourAt(from);
        bool doubled = DoubleStepped[from];
        if (pawn)
        {
            doubled = Math.Abs(ty - fy) == 2;
            if (Math.Abs(tx - fx) == 1 && ty != fy && Squares[to] == 0)
            {
                Squares[tx + 8 * fy] = 0;
                DoubleStepped[tx + 8 * fy] = false;
            }
        }
        Squares[to] = Squares[from];
        DoubleStepped[to] = doubled;
        Squares[from] = 0;
        DoubleStepped[from] = false;
        if (pawn && ((colour == White && ty == 0) || (colour == Black && ty == 7))) Squares[to] = Encode(colour, promoteTo);
    }

    /// <summary>Whether the move brings a pawn to its last row.</summary>
    public bool Promotes(int from, int to)
        => TypeAt(from) == Pawn && ((ColourAt(from) == White && to / 8 == 0) || (ColourAt(from) == Black && to / 8 == 7));

    /// <summary>The board as a diagram in the fixture's form.</summary>
    public string Diagram()
    {
        var sb = new System.Text.StringBuilder();
        for (int s = 0; s < 64; s++)
        {
            char c = Squares[s] == 0 ? '.' : "pqbnrk"[TypeAt(s)];
            if (ColourAt(s) == White) c = char.ToUpperInvariant(c);
            sb.Append(c).Append(s % 8 == 7 ? '\n' : ' ');
        }
        return sb.ToString();
    }
}
