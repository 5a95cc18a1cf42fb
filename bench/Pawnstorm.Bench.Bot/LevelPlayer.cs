using System.Diagnostics;
using Pawnstorm.Engine;
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Bot.Search;
using Pawnstorm.Rules;

namespace Pawnstorm.Bench.Bot;

/// <summary>How the deep levels are given their time in a ladder run.</summary>
/// <param name="TimeScale">The levels' seconds per move are multiplied by this.</param>
/// <param name="NodesPerSecond">When above 0, each second of a level's time is this many positions instead, so a run repeats exactly.</param>
internal readonly record struct Budgets(double TimeScale, long NodesPerSecond)
{
    public string Describe(BotLevel level)
    {
        double seconds = level.ThinkingSeconds() * TimeScale;
        return NodesPerSecond > 0 ? $"{(long)(seconds * NodesPerSecond):N0} positions" : $"{seconds:0.###} s";
    }
}

/// <summary>One level playing one side of one game, as the game's bot plays it, counting what its searches cost.</summary>
internal sealed class LevelPlayer
{
    private readonly BotLevel level;
    private readonly Budgets budgets;
    private readonly RandomSource random;
    private readonly BotSearch classic = new();
    private readonly DeepSearch? deep;

    public LevelPlayer(BotLevel level, Budgets budgets, int seed)
    {
        this.level = level;
        this.budgets = budgets;
        random = new RandomSource(seed);
        if (level.UsesDeepSearch()) deep = new DeepSearch();
    }

    public BotLevel Level => level;
    public LevelStats Stats { get; } = new();

    public Move? Choose(Position position, Side side)
    {
        var watch = Stopwatch.StartNew();
        Move? move;
        long nodes;
        int depth;
        switch (level)
        {
            case BotLevel.Easy:
                move = EasyChoice.Choose(classic, position, side, random);
                (nodes, depth) = (classic.PositionsVisited, EasyChoice.SearchDepth);
                break;
            case BotLevel.Normal:
                move = classic.FindBestMove(position, side, 3, random);
                (nodes, depth) = (classic.PositionsVisited, 3);
                break;
            default:
                var report = Think(position, side);
                (move, nodes, depth) = (report.Best, report.Nodes, report.Depth);
                break;
        }
        Stats.Add(watch.Elapsed.TotalSeconds, nodes, depth);
        return move;
    }

    private SearchReport Think(Position position, Side side)
    {
        double seconds = level.ThinkingSeconds() * budgets.TimeScale;
        if (budgets.NodesPerSecond > 0) return deep!.Search(position, side, SearchLimits.Nodes(Math.Max(1, (long)(seconds * budgets.NodesPerSecond))));
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        return deep!.Search(position, side, new SearchLimits(Stop: stop.Token));
    }
}

/// <summary>What one level's searches cost over a run; safe to add to from several games at once.</summary>
internal sealed class LevelStats
{
    private readonly object gate = new();
    private readonly List<int> depths = new();
    private double seconds;
    private long nodes;

    public void Add(double moveSeconds, long moveNodes, int depth)
    {
        lock (gate)
        {
            seconds += moveSeconds;
            nodes += moveNodes;
            depths.Add(depth);
        }
    }

    public void AddAll(LevelStats other)
    {
        lock (other.gate)
            lock (gate)
            {
                seconds += other.seconds;
                nodes += other.nodes;
                depths.AddRange(other.depths);
            }
    }

    public int Moves => depths.Count;
    public double PositionsPerSecond => seconds > 0 ? nodes / seconds : 0;
    public double MeanDepth => depths.Count > 0 ? depths.Average() : 0;
    public double MedianDepth => DecisionTiming.Median(depths.Select(d => (double)d).ToList());
    public int MaxDepth => depths.Count > 0 ? depths.Max() : 0;
    public double MeanMilliseconds => depths.Count > 0 ? seconds * 1000 / depths.Count : 0;
}
