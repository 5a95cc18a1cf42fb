using Pawnstorm.Rules;

namespace Pawnstorm.Game.Bot.Search;

/// <summary>What a <see cref="DeepSearch"/> found.</summary>
/// <param name="Best">The move to play; null when the side has no permitted move.</param>
/// <param name="Score">Its score for the side that moves, in hundredths of a pawn; beyond ±<see cref="DeepSearch.MateThreshold"/> a mate.</param>
/// <param name="Depth">The deepest iteration that completed, in plies.</param>
/// <param name="Nodes">Positions visited, quiescence included.</param>
/// <param name="Stopped">Whether the limits or the stop token ended the search before it ran out of depth.</param>
public readonly record struct SearchReport(Move? Best, int Score, int Depth, long Nodes, bool Stopped)
{
    /// <summary>Whether the score is a forced mate, for either side.</summary>
    public bool IsMate => Math.Abs(Score) >= DeepSearch.MateThreshold;

    /// <summary>For a mate, the moves of the side that mates until the mate (1 for a mate in one); 0 otherwise.</summary>
    public int MateInMoves => IsMate ? (DeepSearch.MateScore - Math.Abs(Score) + 1) / 2 : 0;
}
