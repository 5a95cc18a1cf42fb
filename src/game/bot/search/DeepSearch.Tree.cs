using Pawnstorm.Rules;

namespace Pawnstorm.Game.Bot.Search;

// The tree below the root: alpha–beta with its pruning and reductions, the quiescence search, the game's end as
// the turn change finds it, and the order in which moves are tried.
public sealed partial class DeepSearch
{
    // Order keys: the table's move, then captures by victim and attacker, promotions, killers, then history.
    private const int TableMoveKey = 4_000_000;
    private const int CaptureKey = 2_000_000;
    private const int PromotionKey = 1_500_000;
    private const int FirstKillerKey = 1_200_000;
    private const int SecondKillerKey = 1_100_000;
    private const int HistoryLimit = 1_000_000;

    // Null-move pruning: how many plies the reply to a pass is searched less.
    private const int NullMoveReduction = 2;

    // Scores within this of the other side's best in quiescence make a capture worth trying.
    private const int CaptureMargin = 200;

    private int AlphaBeta(int depth, int alpha, int beta, int ply, Side us, bool afterPass)
    {
        if (depth <= 0) return Quiescence(alpha, beta, ply, us);
        CountNode();
        if (stopped) return 0;

        var moves = MovesAt(ply);
        int count = position.PermittedMoves(us, moves, out bool inCheck);
        if (GameOver(us, count, inCheck, ply, out int over)) return over;
        if (ply >= MaxPly) return Evaluation.Evaluate(position, us);

        var them = us.Opponent();
        if (count == 0)
        {
            // No move and no check: the turn passes without a move. Neither side able to move goes nowhere.
            if (afterPass) return 0;
            key ^= ZobristKeys.BlackToMove;
            int passed = -AlphaBeta(depth - 1, -beta, -alpha, ply + 1, them, true);
            key ^= ZobristKeys.BlackToMove;
            return passed;
        }

        // No line from here can end sooner than a mate now or later than a mate next move.
        alpha = Math.Max(alpha, -MateScore + ply);
        beta = Math.Min(beta, MateScore - ply - 1);
        if (alpha >= beta) return alpha;

        Move? tableMove = null;
        if (table!.TryGet(key, out int storedDepth, out int stored, out var bound, out tableMove) && storedDepth >= depth)
        {
            stored = FromTable(stored, ply);
            if (bound == TranspositionTable.Bound.Exact
                || bound == TranspositionTable.Bound.Lower && stored >= beta
                || bound == TranspositionTable.Bound.Upper && stored <= alpha)
                return stored;
        }

        if (inCheck) depth++;
        bool pvNode = beta - alpha > 1;

        // A side that could pass and still keep the score at or above beta will not be held below it by a move.
        if (!pvNode && !inCheck && !afterPass && depth >= 3 && beta < MateThreshold && HasPiecesBesidesPawns(us)
            && Evaluation.Evaluate(position, us) >= beta)
        {
            key ^= ZobristKeys.BlackToMove;
            int score = -AlphaBeta(depth - 1 - NullMoveReduction, -beta, -beta + 1, ply + 1, them, true);
            key ^= ZobristKeys.BlackToMove;
            if (stopped) return 0;
            if (score >= beta) return score >= MateThreshold ? beta : score;
        }

        var order = OrderAt(ply);
        ScoreMoves(moves, order, count, tableMove, ply, us);
        int alphaBefore = alpha, best = -Infinity;
        Move bestMove = moves[0];
        for (int i = 0; i < count; i++)
        {
            PickNext(moves, order, i, count);
            var move = moves[i];
            bool quiet = order[i] < PromotionKey;
            ulong saved = key;
            var undo = Play(move);
            int score;
            if (i == 0) score = -AlphaBeta(depth - 1, -beta, -alpha, ply + 1, them, false);
            else
            {
                // Late quiet moves that give no check are searched a ply less first; a surprise is searched again.
                int reduction = quiet && !inCheck && depth >= 3 && i >= 4 && !position.IsCheck(them) ? 1 : 0;
                score = -AlphaBeta(depth - 1 - reduction, -alpha - 1, -alpha, ply + 1, them, false);
                if (score > alpha && reduction > 0) score = -AlphaBeta(depth - 1, -alpha - 1, -alpha, ply + 1, them, false);
                if (score > alpha && score < beta) score = -AlphaBeta(depth - 1, -beta, -alpha, ply + 1, them, false);
            }
            TakeBack(undo, saved);
            if (stopped) return 0;
            if (score <= best) continue;
            best = score;
            bestMove = move;
            if (score <= alpha) continue;
            alpha = score;
            if (alpha < beta) continue;
            if (quiet) RememberCutoff(move, ply, us, depth);
            break;
        }

        var kind = best <= alphaBefore ? TranspositionTable.Bound.Upper
            : best >= beta ? TranspositionTable.Bound.Lower : TranspositionTable.Bound.Exact;
        table.Store(key, depth, ToTable(best, ply), kind, bestMove);
        return best;
    }

    // Captures and promotions only, until the position is quiet; a side in check tries every move that ends it.
    private int Quiescence(int alpha, int beta, int ply, Side us)
    {
        CountNode();
        if (stopped) return 0;
        var moves = MovesAt(ply);
        int count = position.PermittedMoves(us, moves, out bool inCheck);
        if (GameOver(us, count, inCheck, ply, out int over)) return over;
        if (ply >= MaxPly) return Evaluation.Evaluate(position, us);

        int best = -Infinity, standing = 0;
        if (!inCheck)
        {
            standing = Evaluation.Evaluate(position, us);
            if (standing >= beta) return standing;
            if (standing > alpha) alpha = standing;
            best = standing;
            count = KeepCapturesAndPromotions(moves, count);
        }

        var order = OrderAt(ply);
        ScoreMoves(moves, order, count, null, ply, us);
        var them = us.Opponent();
        for (int i = 0; i < count; i++)
        {
            PickNext(moves, order, i, count);
            var move = moves[i];
            // A capture that cannot lift the score near alpha even for its whole victim is not worth a look.
            if (!inCheck && !Position.Promotes(position[move.From], move.To)
                && standing + VictimValue(move) + CaptureMargin <= alpha) continue;
            ulong saved = key;
            var undo = Play(move);
            int score = -Quiescence(-beta, -alpha, ply + 1, them);
            TakeBack(undo, saved);
            if (stopped) return 0;
            if (score <= best) continue;
            best = score;
            if (score <= alpha) continue;
            alpha = score;
            if (alpha >= beta) break;
        }
        return best;
    }

    // The game's turn change after the last move: White mated first, then Black. The side to move is mated when it
    // is in check with no permitted move; the other side when it moved into a check it cannot end.
    private bool GameOver(Side us, int count, bool inCheck, int ply, out int score)
    {
        bool usMated = inCheck && count == 0;
        bool themMated = position.IsCheckMate(us.Opponent());
        score = 0;
        if (!usMated && !themMated) return false;
        var loser = usMated && themMated ? Side.White : usMated ? us : us.Opponent();
        score = loser == us ? -(MateScore - ply) : MateScore - ply;
        return true;
    }

    private bool HasPiecesBesidesPawns(Side side)
    {
        var cells = position.Cells;
        for (int i = 0; i < cells.Length; i++)
        {
            var p = cells[i];
            if (!p.IsEmpty && p.Side == side && p.Kind != PieceKind.Pawn && p.Kind != PieceKind.King) return true;
        }
        return false;
    }

    private int KeepCapturesAndPromotions(Move[] moves, int count)
    {
        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            var move = moves[i];
            if (IsCapture(move) || Position.Promotes(position[move.From], move.To)) moves[kept++] = move;
        }
        return kept;
    }

    private bool IsCapture(Move move)
        => !position[move.To].IsEmpty || position.IsEnPassant(move.From, move.To, position[move.From]);

    // The worth of what the move takes: the piece on its target, or the pawn taken en passant.
    private int VictimValue(Move move)
    {
        var victim = position[move.To];
        if (!victim.IsEmpty) return Evaluation.Value(victim.Kind);
        return position.IsEnPassant(move.From, move.To, position[move.From]) ? Evaluation.Value(PieceKind.Pawn) : 0;
    }

    private void ScoreMoves(Move[] moves, int[] order, int count, Move? tableMove, int ply, Side us)
    {
        var first = killers[ply * 2];
        var second = killers[ply * 2 + 1];
        int sideBase = SideIndex(us) * CellIndex.Count * CellIndex.Count;
        for (int i = 0; i < count; i++)
        {
            var move = moves[i];
            var mover = position[move.From];
            int orderKey;
            if (tableMove == move) orderKey = TableMoveKey;
            else if (IsCapture(move)) orderKey = CaptureKey + VictimValue(move) * 8 - Evaluation.Value(mover.Kind) / 8;
            else if (Position.Promotes(mover, move.To)) orderKey = PromotionKey;
            else if (move == first) orderKey = FirstKillerKey;
            else if (move == second) orderKey = SecondKillerKey;
            else orderKey = history[sideBase + move.From * CellIndex.Count + move.To];
            order[i] = orderKey;
        }
    }

    // Brings the best of the moves not yet tried to place i (a selection sort done one step at a time, since a
    // cut-off usually comes before the list is through).
    private static void PickNext(Move[] moves, int[] order, int i, int count)
    {
        int at = i;
        for (int j = i + 1; j < count; j++)
            if (order[j] > order[at]) at = j;
        if (at == i) return;
        (moves[i], moves[at]) = (moves[at], moves[i]);
        (order[i], order[at]) = (order[at], order[i]);
    }

    private void RememberCutoff(Move move, int ply, Side us, int depth)
    {
        if (killers[ply * 2] != move)
        {
            killers[ply * 2 + 1] = killers[ply * 2];
            killers[ply * 2] = move;
        }
        int at = SideIndex(us) * CellIndex.Count * CellIndex.Count + move.From * CellIndex.Count + move.To;
        history[at] = Math.Min(HistoryLimit - 1, history[at] + depth * depth);
    }

    private static int SideIndex(Side side) => side == Side.White ? 0 : 1;

    // The first iteration's order: the table's move from an earlier search, then as everywhere else.
    private void OrderRoot(Move[] moves, int count, Side us)
    {
        table!.TryGet(key, out _, out _, out _, out var tableMove);
        var order = OrderAt(0);
        ScoreMoves(moves, order, count, tableMove, 0, us);
        for (int i = 0; i < count; i++) PickNext(moves, order, i, count);
    }

    private static void BringToFront(Move[] moves, int count, Move move)
    {
        int at = Array.IndexOf(moves, move, 0, count);
        if (at <= 0) return;
        Array.Copy(moves, 0, moves, 1, at);
        moves[0] = move;
    }
}
