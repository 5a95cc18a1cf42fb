namespace Pawnstorm.Rules;

public sealed partial class Position
{
    private static ReadOnlySpan<sbyte> OrthogonalLines => new sbyte[] { 0, 1, 0, -1, 1, 0, -1, 0 };
    private static ReadOnlySpan<sbyte> DiagonalLines => new sbyte[] { 1, 1, -1, 1, 1, -1, -1, -1 };

    /// <summary>
    /// Whether the side's king (its first in cell-index order) is attacked: a piece of another side lists its cell.
    /// A side without a king is never in check.
    /// </summary>
    public bool IsCheck(Side side)
    {
        int king = FindKing(side);
        return king >= 0 && IsKingCellAttacked(king, side);
    }

    /// <summary>Whether the side is in check and none of its moves ends the check.</summary>
    public bool IsCheckMate(Side side)
    {
        int king = FindKing(side);
        if (king < 0 || !IsKingCellAttacked(king, side)) return false;
        Span<Move> targets = stackalloc Move[MaxTargetsPerPiece];
        for (int from = 0; from < cells.Length; from++)
        {
            var mover = cells[from];
            if (mover.IsEmpty || mover.Side != side) continue;
            int n = Targets(from, mover, targets);
            for (int i = 0; i < n; i++)
            {
                int to = targets[i].To;
                if (mover.CanMoveOnto(cells[to]) && !LeavesKingAttacked(from, to, mover, king)) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Whether, with the piece on <paramref name="from"/> moved to <paramref name="to"/>, its own king would not be
    /// attacked; true for any such move, whether or not the side was in check before. The move is tried on the
    /// cells alone: an en passant neighbour stays, a pawn on its last row is tried as a pawn.
    /// </summary>
    public bool DoesMoveResolveCheck(int from, int to) => DoesMoveResolveCheck(from, to, cells[from]);

    /// <summary>The same for <paramref name="mover"/> standing on <paramref name="from"/>, whatever the cell holds now.</summary>
    public bool DoesMoveResolveCheck(int from, int to, Occupant mover) => !LeavesKingAttacked(from, to, mover, FindKing(mover.Side));

    /// <summary>
    /// Writes the moves the side is permitted, in cell-index order and then each piece's own order, and returns how
    /// many: each piece's generated cells, cut down to those that leave its king unattacked while the side is in
    /// check, then only empty cells and pieces of another side that are not kings. While the side is not in check
    /// nothing stops a move that exposes its own king.
    /// </summary>
    public int PermittedMoves(Side side, Span<Move> into) => PermittedMoves(side, into, out _);

    /// <inheritdoc cref="PermittedMoves(Side, Span{Move})"/>
    /// <param name="inCheck">Whether the side is in check.</param>
    public int PermittedMoves(Side side, Span<Move> into, out bool inCheck)
    {
        int king = FindKing(side);
        inCheck = king >= 0 && IsKingCellAttacked(king, side);
        int count = 0;
        Span<Move> targets = stackalloc Move[MaxTargetsPerPiece];
        for (int from = 0; from < cells.Length; from++)
        {
            var mover = cells[from];
            if (mover.IsEmpty || mover.Side != side) continue;
            int n = Targets(from, mover, targets);
            for (int i = 0; i < n; i++)
            {
                int to = targets[i].To;
                if (!mover.CanMoveOnto(cells[to])) continue;
                if (inCheck && LeavesKingAttacked(from, to, mover, king)) continue;
                into[count++] = targets[i];
            }
        }
        return count;
    }

    /// <summary>Whether the piece on <paramref name="from"/> is permitted to move to <paramref name="to"/> now.</summary>
    public bool IsPermitted(int from, int to) => IsPermitted(from, to, cells[from]);

    /// <summary>Whether <paramref name="mover"/>, standing on <paramref name="from"/>, is permitted to move to <paramref name="to"/>.</summary>
    public bool IsPermitted(int from, int to, Occupant mover)
    {
        if ((uint)from >= CellIndex.Count || (uint)to >= CellIndex.Count || !mover.CanMoveOnto(cells[to])) return false;
        Span<Move> targets = stackalloc Move[MaxTargetsPerPiece];
        int n = Targets(from, mover, targets);
        bool listed = false;
        for (int i = 0; i < n && !listed; i++) listed = targets[i].To == to;
        if (!listed) return false;
        int king = FindKing(mover.Side);
        bool inCheck = king >= 0 && IsKingCellAttacked(king, mover.Side);
        return !inCheck || !LeavesKingAttacked(from, to, mover, king);
    }

    /// <summary>
    /// Tries the move on the cells alone and asks whether the mover's king is attacked after it. The king's cell
    /// before the move stays right unless the king itself moves or one of the two cells held it.
    /// </summary>
    private bool LeavesKingAttacked(int from, int to, Occupant mover, int kingBefore)
    {
        var leaving = cells[from];
        var landing = cells[to];
        cells[from] = Occupant.Empty;
        cells[to] = mover;
        bool attacked = mover.Kind == PieceKind.King || kingBefore < 0 || kingBefore == from || kingBefore == to
            ? IsCheck(mover.Side)
            : IsKingCellAttacked(kingBefore, mover.Side);
        cells[to] = landing;
        cells[from] = leaving;
        return attacked;
    }

    /// <summary>
    /// Whether a piece of another side than <paramref name="side"/> lists the king's cell: a knight a jump away, or a
    /// rook, bishop or queen whose line to it is empty. Pawns never list a king's cell, nor do kings (they step onto
    /// empty cells only), so they never give check.
    /// </summary>
    private bool IsKingCellAttacked(int king, Side side)
    {
        int kx = CellIndex.X(king), ky = CellIndex.Y(king);
        var jumps = KnightJumps;
        for (int d = 0; d < jumps.Length; d += 2)
        {
            int x = kx + jumps[d], y = ky + jumps[d + 1];
            if (!CellIndex.IsOnBoard(x, y)) continue;
            var p = cells[CellIndex.Of(x, y)];
            if (!p.IsEmpty && p.Side != side && p.Kind == PieceKind.Knight) return true;
        }
        return LineAttacked(kx, ky, side, OrthogonalLines, PieceKind.Rook) || LineAttacked(kx, ky, side, DiagonalLines, PieceKind.Bishop);
    }

    private bool LineAttacked(int kx, int ky, Side side, ReadOnlySpan<sbyte> lines, PieceKind slider)
    {
        for (int d = 0; d < lines.Length; d += 2)
        {
            int dx = lines[d], dy = lines[d + 1];
            for (int x = kx + dx, y = ky + dy; CellIndex.IsOnBoard(x, y); x += dx, y += dy)
            {
                var p = cells[CellIndex.Of(x, y)];
                if (p.IsEmpty) continue;
                if (p.Side != side && (p.Kind == slider || p.Kind == PieceKind.Queen)) return true;
                break;
            }
        }
        return false;
    }
}
