using Pawnstorm.Engine;
using Pawnstorm.Rules;

namespace Pawnstorm.Game.Bot;

/// <summary>
/// The bot's search: a depth-limited minimax with alpha–beta pruning over the material count, on a copy of a
/// position of the rules. Moves are tried on the copy alone (<see cref="Position.MakeTrial"/>) and taken back, so
/// a search touches nothing of the scene; move lists live in buffers made once, so a search allocates nothing.
/// </summary>
/// <remarks>
/// A tried move changes the cells only, as the game's trial moves do: an en passant capture is scored as a plain
/// move to an empty cell, a pawn on its last row stays a pawn, the marks stay. Root moves are tried in the rules'
/// order (piece by cell index, then the piece's own order) and ties among them are broken by the random source.
/// Each root move's score is the exact minimax score of the position after it, which alpha–beta with the full
/// window gives whatever order the search below tries its moves in; so the search below tries captures first and
/// scores the last ply from the material alone, without changing any root score, any random draw or the move
/// chosen.
/// </remarks>
public sealed class BotSearch
{
    /// <summary>Score of a mated side, against it.</summary>
    public const float MateScore = 9999f;

    // Indexed by PieceKind: pawn, queen, bishop, knight, rook, king; other kinds count nothing.
    private static readonly float[] PieceValues = { 10f, 90f, 30f, 30f, 50f, 900f, 0f, 0f };

    private readonly Position position = new();
    private readonly Move[] rootMoves = new Move[Position.MaxMovesPerSide];
    private readonly List<Move[]> plyMoves = new();
    private Side botSide;

    // Material balance of the searched position from the bot's side, kept up to date by the search's own moves.
    private float material;

    /// <summary>
    /// Positions the last <see cref="FindBestMove"/> looked at: every node of the search below the root, and every
    /// position after a move of the last ply, which is scored from the material without being played.
    /// </summary>
    public long PositionsVisited { get; private set; }

    /// <summary>The material value of a piece kind.</summary>
    public static float GetPieceValue(PieceKind kind) => (uint)kind < (uint)PieceValues.Length ? PieceValues[(int)kind] : 0f;

    /// <summary>Material balance of the position from the side's view: its pieces count for it, all others against.</summary>
    public static float Material(Position of, Side side)
    {
        float score = 0f;
        var cells = of.Cells;
        for (int i = 0; i < cells.Length; i++) score += MaterialOf(cells[i], side);
        return score;
    }

    /// <summary>
    /// The move the bot, playing <paramref name="bot"/>, chooses on the position with <paramref name="searchDepth"/>
    /// plies (its own move included; below 1 searches as 1); null when it has no permitted move. A root move whose
    /// score lies within 0.01 of the best so far gets a random addition from −0.05 to +0.05 first.
    /// </summary>
    public Move? FindBestMove(Position from, Side bot, int searchDepth, RandomSource random)
    {
        Start(from, bot);
        PositionsVisited = 0;
        int depth = Math.Max(1, searchDepth);
        int count = position.PermittedMoves(bot, rootMoves);
        float bestScore = float.NegativeInfinity;
        Move? best = null;
        for (int i = 0; i < count; i++)
        {
            var move = rootMoves[i];
            var captured = Play(move);
            float score = Search(depth - 1, float.NegativeInfinity, float.PositiveInfinity, false);
            TakeBack(move, captured);
            if (Math.Abs(score - bestScore) < 0.01f) score += random.NextSingle(-0.05f, 0.05f);
            if (score > bestScore)
            {
                best = move;
                bestScore = score;
            }
        }
        return best;
    }

    /// <summary>
    /// Score of the position with <paramref name="depth"/> plies left, positive when good for <paramref name="bot"/>;
    /// the bot moves when <paramref name="isMaximizing"/>, the other side otherwise.
    /// </summary>
    public float Minimax(Position from, Side bot, int depth, float alpha, float beta, bool isMaximizing)
    {
        Start(from, bot);
        return Search(depth, alpha, beta, isMaximizing);
    }

    private void Start(Position from, Side bot)
    {
        position.CopyFrom(from);
        botSide = bot;
        material = Material(position, bot);
    }

    // Every call returns a value that alpha-beta may return for its window: the exact score when it lies inside the
    // window, and a bound beyond the window otherwise.
    private float Search(int depth, float alpha, float beta, bool isMaximizing)
    {
        PositionsVisited++;
        if (depth <= 0) return material;
        if (depth == 1) return ScoreLastPly(isMaximizing);

        var side = isMaximizing ? botSide : botSide.Opponent();
        var moves = MovesForPly(depth);
        int count = position.PermittedMoves(side, moves, out bool inCheck);
        if (count == 0) return NoMoveScore(inCheck, isMaximizing);
        OrderCapturesFirst(moves, count);

        float best = isMaximizing ? float.NegativeInfinity : float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            var move = moves[i];
            var captured = Play(move);
            float value = Search(depth - 1, alpha, beta, !isMaximizing);
            TakeBack(move, captured);
            if (isMaximizing)
            {
                best = Math.Max(best, value);
                alpha = Math.Max(alpha, value);
            }
            else
            {
                best = Math.Min(best, value);
                beta = Math.Min(beta, value);
            }
            if (beta <= alpha) break;
        }
        return best;
    }

    // The exact score of a node one ply above the leaves: the best material after any permitted move (a move
    // changes the material only by what it captures), or the mate or no-move score when there is none.
    private float ScoreLastPly(bool isMaximizing)
    {
        var side = isMaximizing ? botSide : botSide.Opponent();
        var moves = MovesForPly(1);
        int count = position.PermittedMoves(side, moves, out bool inCheck);
        if (count == 0) return NoMoveScore(inCheck, isMaximizing);
        float best = isMaximizing ? float.NegativeInfinity : float.PositiveInfinity;
        for (int i = 0; i < count; i++)
        {
            PositionsVisited++;
            float after = material - MaterialOf(position[moves[i].To], botSide);
            best = isMaximizing ? Math.Max(best, after) : Math.Min(best, after);
        }
        return best;
    }

    // A mated side scores against itself whatever the depth; a side with no move and no check scores 0.
    private static float NoMoveScore(bool inCheck, bool isMaximizing)
        => inCheck ? (isMaximizing ? -MateScore : MateScore) : 0f;

    // Captures of the most valuable pieces first, the rest in generation order (a stable insertion sort).
    private void OrderCapturesFirst(Move[] moves, int count)
    {
        for (int i = 1; i < count; i++)
        {
            var move = moves[i];
            float key = VictimValue(move);
            if (key == 0f) continue;
            int j = i - 1;
            while (j >= 0 && VictimValue(moves[j]) < key)
            {
                moves[j + 1] = moves[j];
                j--;
            }
            moves[j + 1] = move;
        }
    }

    private float VictimValue(Move move)
    {
        var victim = position[move.To];
        return victim.IsEmpty ? 0f : GetPieceValue(victim.Kind);
    }

    // What a piece adds to the side's material: its value for the side's pieces, minus it for the others'.
    private static float MaterialOf(Occupant piece, Side side)
    {
        if (piece.IsEmpty) return 0f;
        float value = GetPieceValue(piece.Kind);
        return piece.Side == side ? value : -value;
    }

    private Occupant Play(Move move)
    {
        var captured = position.MakeTrial(move);
        material -= MaterialOf(captured, botSide);
        return captured;
    }

    private void TakeBack(Move move, Occupant captured)
    {
        position.UnmakeTrial(move, captured);
        material += MaterialOf(captured, botSide);
    }

    // Depth only falls along a line of search, so one buffer per remaining depth is never in use twice.
    private Move[] MovesForPly(int depth)
    {
        while (plyMoves.Count <= depth) plyMoves.Add(new Move[Position.MaxMovesPerSide]);
        return plyMoves[depth];
    }
}
