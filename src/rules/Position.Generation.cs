namespace Pawnstorm.Rules;

public sealed partial class Position
{
    /// <summary>The most cells one piece can reach: a queen in the middle of an empty board.</summary>
    public const int MaxTargetsPerPiece = 27;

    /// <summary>A buffer of this many moves holds every move of a side in any position.</summary>
    public const int MaxMovesPerSide = CellIndex.Count * MaxTargetsPerPiece;

    // (dx, dy) pairs, each list in the order the rules try them; the order fixes the order of the moves.
    private static ReadOnlySpan<sbyte> RookDirections => new sbyte[] { 0, 1, 0, -1, 1, 0, -1, 0 };
    private static ReadOnlySpan<sbyte> BishopDirections => new sbyte[] { -1, 1, 1, 1, -1, -1, 1, -1 };
    private static ReadOnlySpan<sbyte> QueenDirections => new sbyte[] { 0, 1, 0, -1, 1, 0, -1, 0, 1, 1, -1, -1, 1, -1, -1, 1 };
    private static ReadOnlySpan<sbyte> KnightJumps => new sbyte[] { 2, 1, 2, -1, -2, 1, -2, -1, 1, 2, 1, -2, -1, 2, -1, -2 };
    private static ReadOnlySpan<sbyte> KingSteps => new sbyte[] { 1, 0, -1, 0, 0, 1, 0, -1, 1, 1, 1, -1, -1, 1, -1, -1 };

    /// <summary>
    /// Writes the moves of the piece on <paramref name="from"/> to the cells it reaches by its movement rules, in the
    /// rules' order, and returns how many. Generation knows nothing of check, and may list a cell it may not take
    /// (a king's cell): <see cref="Occupant.CanMoveOnto"/> decides that.
    /// </summary>
    public int Targets(int from, Span<Move> into) => Targets(from, cells[from], into);

    /// <summary>
    /// The cells that <paramref name="mover"/> would reach from <paramref name="from"/>, whatever stands there in
    /// this position (a piece on its way to a cell is generated from that cell while the cell still holds the piece
    /// it captures).
    /// </summary>
    public int Targets(int from, Occupant mover, Span<Move> into)
    {
        if (mover.IsEmpty) return 0;
        return mover.Kind switch
        {
            PieceKind.Pawn => PawnTargets(from, mover.Side, into),
            PieceKind.Queen => Slides(from, mover.Side, QueenDirections, into),
            PieceKind.Bishop => Slides(from, mover.Side, BishopDirections, into),
            PieceKind.Knight => Jumps(from, mover.Side, into),
            PieceKind.Rook => Slides(from, mover.Side, RookDirections, into),
            PieceKind.King => Steps(from, into),
            _ => 0,
        };
    }

    // Each walk adds empty cells and goes on; it adds a cell of another side, a king included, and stops; it stops
    // before a cell of its own side.
    private int Slides(int from, Side side, ReadOnlySpan<sbyte> directions, Span<Move> into)
    {
        int count = 0, x0 = CellIndex.X(from), y0 = CellIndex.Y(from);
        for (int d = 0; d < directions.Length; d += 2)
        {
            int dx = directions[d], dy = directions[d + 1];
            for (int x = x0 + dx, y = y0 + dy; CellIndex.IsOnBoard(x, y); x += dx, y += dy)
            {
                int to = CellIndex.Of(x, y);
                var other = cells[to];
                if (!other.IsEmpty && other.Side == side) break;
                into[count++] = Move.Between(from, to);
                if (!other.IsEmpty) break;
            }
        }
        return count;
    }

    private int Jumps(int from, Side side, Span<Move> into)
    {
        int count = 0, x0 = CellIndex.X(from), y0 = CellIndex.Y(from);
        var jumps = KnightJumps;
        for (int d = 0; d < jumps.Length; d += 2)
        {
            int x = x0 + jumps[d], y = y0 + jumps[d + 1];
            if (!CellIndex.IsOnBoard(x, y)) continue;
            int to = CellIndex.Of(x, y);
            var other = cells[to];
            if (other.IsEmpty || other.Side != side) into[count++] = Move.Between(from, to);
        }
        return count;
    }

    // The king never captures: it lists empty cells only.
    private int Steps(int from, Span<Move> into)
    {
        int count = 0, x0 = CellIndex.X(from), y0 = CellIndex.Y(from);
        var steps = KingSteps;
        for (int d = 0; d < steps.Length; d += 2)
        {
            int x = x0 + steps[d], y = y0 + steps[d + 1];
            if (!CellIndex.IsOnBoard(x, y)) continue;
            int to = CellIndex.Of(x, y);
            if (cells[to].IsEmpty) into[count++] = Move.Between(from, to);
        }
        return count;
    }

    // Straight ahead only, capturing the first piece of another side unless it is a king, two rows from the first
    // row; then en passant beside it, column − 1 first.
    private int PawnTargets(int from, Side side, Span<Move> into)
    {
        int count = 0, x = CellIndex.X(from), y = CellIndex.Y(from);
        int forward = side.PawnForward();
        int steps = y == side.PawnFirstRow() ? 2 : 1;
        for (int k = 1; k <= steps; k++)
        {
            int ty = y + k * forward;
            if (!CellIndex.IsOnBoard(x, ty)) break;
            int to = CellIndex.Of(x, ty);
            var other = cells[to];
            if (other.IsEmpty)
            {
                into[count++] = Move.Between(from, to);
                continue;
            }
            if (other.Side != side && other.Kind != PieceKind.King) into[count++] = Move.Between(from, to);
            break;
        }

        // Open for as long as the neighbour has not moved again since its two-row step.
        for (int s = -1; s <= 1; s += 2)
        {
            int nx = x + s;
            if (!CellIndex.IsOnBoard(nx, y)) continue;
            var neighbour = cells[CellIndex.Of(nx, y)];
            if (neighbour.IsEmpty || neighbour.Kind != PieceKind.Pawn || neighbour.Side == side || !neighbour.JustDoubleMoved) continue;
            int landingY = y + forward;
            if (!CellIndex.IsOnBoard(nx, landingY)) continue;
            int landing = CellIndex.Of(nx, landingY);
            if (cells[landing].IsEmpty) into[count++] = Move.Between(from, landing);
        }
        return count;
    }
}
