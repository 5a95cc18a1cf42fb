using Pawnstorm.Engine;
using Pawnstorm.Rules;

namespace Pawnstorm.Game.Bot;

/// <summary>
/// The Easy level's move: the material search of the Normal level at two plies (its own move and the reply), and
/// then, drawn from the random source, a chance of playing another of its permitted moves instead, any of them
/// alike. So it seldom leaves a piece to be taken for nothing, and still gives a new player chances to win.
/// </summary>
public static class EasyChoice
{
    /// <summary>Plies the Easy level searches, its own move included.</summary>
    public const int SearchDepth = 2;

    /// <summary>How often the Easy level plays another move than its search's choice.</summary>
    public const float OtherMoveChance = 0.3f;

    /// <summary>The move <paramref name="side"/> plays at the Easy level; null when it has no permitted move.</summary>
    public static Move? Choose(BotSearch search, Position position, Side side, RandomSource random)
    {
        var best = search.FindBestMove(position, side, SearchDepth, random);
        if (best is not { } chosen || random.NextSingle() >= OtherMoveChance) return best;
        Span<Move> moves = stackalloc Move[Position.MaxMovesPerSide];
        int count = position.PermittedMoves(side, moves);
        if (count < 2) return chosen;
        // Any move but the chosen one, each as likely.
        int pick = random.NextInt(0, count - 1);
        return moves[pick] == chosen ? moves[count - 1] : moves[pick];
    }
}
