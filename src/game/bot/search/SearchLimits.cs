namespace Pawnstorm.Game.Bot.Search;

/// <summary>
/// When a <see cref="DeepSearch"/> stops: after the deepest iteration asked for, after a number of positions, or
/// when <paramref name="Stop"/> is cancelled, whichever comes first. The first iteration always completes, so a
/// search always has a move to give when its side has one. The search has no clock of its own: whoever runs it
/// cancels the token when its time is up.
/// </summary>
/// <param name="MaxDepth">The deepest iteration, in plies from the root.</param>
/// <param name="MaxNodes">Positions to visit at most; a count stops the search at the same point on every run.</param>
/// <param name="Stop">Cancelled when the search is to give its answer now.</param>
public readonly record struct SearchLimits(int MaxDepth = SearchLimits.DeepestIteration, long MaxNodes = long.MaxValue,
    CancellationToken Stop = default)
{
    /// <summary>The deepest iteration a search goes to when nothing else stops it.</summary>
    public const int DeepestIteration = 64;

    /// <summary>A search that stops after this many positions (and at no other time), for results that repeat exactly.</summary>
    public static SearchLimits Nodes(long count) => new(MaxNodes: count);
}
