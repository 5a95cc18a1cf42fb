/*
 * Runs the pairings one after another, with the games of a pairing in parallel. For each game Run
 * makes two LevelPlayers, and Play drives them to a GameResult stored under the game's index.
 * Report then turns the array into a table row, using RatingDifference and Elo. Search costs
 * gather in each player's LevelStats, are merged into the pairing's totals as games end, then into
 * per-level totals for the closing table.
 */
using Pawnstorm.Game.Bot;
using Pawnstorm.Rules;

namespace Pawnstorm.Bench.Bot;

/// <summary>The ladder's settings; see the usage text.</summary>
internal sealed record LadderOptions
{
    public int Games { get; init; } = 100;
    public int Parallel { get; init; } = 4;
    public int MaxPlies { get; init; } = 300;
    public int OpeningPlies { get; init; } = 4;
    public int Seed { get; init; } = 1;
    public bool Verbose { get; init; }
    /// <summary>
    /// Scale 1 with no node rate makes the deep levels think by the clock, so their results can
    /// vary between runs.
    /// </summary>
    public Budgets Budgets { get; init; } = new(1.0, 0);
    public IReadOnlyList<(BotLevel Upper, BotLevel Lower)> Pairs { get; init; } =
        [(BotLevel.Normal, BotLevel.Easy), (BotLevel.Hard, BotLevel.Normal), (BotLevel.Master, BotLevel.Hard)];
}

/// <summary>
/// Plays each level against the next lower one from varied openings, each opening once with either colour, and
/// prints the score, the rating difference it implies, and what each level's searches cost. Games are played on a
/// position of the rules as the match plays them: a move, then the turn change, which ends the game at a mate
/// (White's tested first); a side with no move passes. The game itself knows no draw, so a game still undecided
/// after the ply limit counts as a draw here.
/// </summary>
internal static class Ladder
{
    /// <summary>
    /// UpperPoints2 counts half points for the upper level: 2 for a win, 1 for a draw, 0 for a
    /// loss. Moves stays empty unless the run is verbose.
    /// </summary>
    private readonly record struct GameResult(int UpperPoints2, int Plies, bool Capped, string Moves);

    public static int Run(LadderOptions options)
    {
        var b = options.Budgets;
        Console.WriteLine($"Ladder: {options.Games} games per pairing, {options.Parallel} at a time; openings of {options.OpeningPlies} random plies "
            + $"(seed {options.Seed}), each played with both colours; a game undecided after {options.MaxPlies} plies counts as a draw.");
        Console.WriteLine($"Thinking per move: Hard {b.Describe(BotLevel.Hard)}, Master {b.Describe(BotLevel.Master)}"
            + (b.NodesPerSecond > 0 ? $" ({b.NodesPerSecond:N0} positions per second of the levels' time"
                + (b.TimeScale != 1 ? $", times {b.TimeScale})" : ")") : b.TimeScale != 1 ? $" (the levels' time times {b.TimeScale})" : "")
            + "; Easy and Normal search their fixed depths.");
        Console.WriteLine();
        Console.WriteLine($"{"pairing",-17} {"games",5} {"won",5} {"drawn",5} {"lost",5} {"score",7}  {"rating difference",-20} {"capped",6} {"mean plies",10}");

        // Every level gets an entry up front, and one that plays in two pairings, as Normal does
        // by default, adds up the costs of both.
        var stats = BotLevels.All.ToDictionary(l => l, _ => new LevelStats());
        foreach (var (upper, lower) in options.Pairs)
        {
            // Each game writes only its own slot, so storing results needs no lock. Parallel.For
            // returns after all games have ended, so Report sees a full array.
            var results = new GameResult[options.Games];
            var pairStats = new[] { new LevelStats(), new LevelStats() };
            System.Threading.Tasks.Parallel.For(0, options.Games, new ParallelOptions { MaxDegreeOfParallelism = options.Parallel }, g =>
            {
                // Games 0 and 1 share opening 0, games 2 and 3 opening 1, and so on; the upper
                // level has White in the even ones.
                int opening = g / 2;
                bool upperWhite = g % 2 == 0;
                // With seed 1, opening 5 gets 1,000,008, and its players get 2,000,017 (upper) and
                // 2,000,018 (lower). Nothing here depends on colour, so both games of a pair start
                // from the same opening and seeds.
                int seed = options.Seed * 1_000_003 + opening;
                var upperPlayer = new LevelPlayer(upper, options.Budgets, seed * 2 + 1);
                var lowerPlayer = new LevelPlayer(lower, options.Budgets, seed * 2 + 2);
                results[g] = Play(upperWhite ? upperPlayer : lowerPlayer, upperWhite ? lowerPlayer : upperPlayer, upperWhite, seed, options);
                if (options.Verbose)
                {
                    var r = results[g];
                    string outcome = r.Capped ? "draw (ply limit)" : r.UpperPoints2 == 2 ? $"{upper.Name()} won" : $"{lower.Name()} won";
                    lock (results) Console.WriteLine($"  game {g}: {(upperWhite ? upper : lower).Name()} White, {outcome} after {r.Plies} plies: {r.Moves}");
                }
                // Several games can reach this at once; AddAll locks both sides while it copies
                // the figures.
                pairStats[0].AddAll(upperPlayer.Stats);
                pairStats[1].AddAll(lowerPlayer.Stats);
            });
            stats[upper].AddAll(pairStats[0]);
            stats[lower].AddAll(pairStats[1]);
            Report(upper, lower, results);
        }

        Console.WriteLine();
        Console.WriteLine($"{"level",-7} {"moves",6} {"positions/s",12} {"mean depth",10} {"median depth",12} {"deepest",7} {"mean ms/move",12}");
        foreach (var level in BotLevels.All)
        {
            var s = stats[level];
            if (s.Moves == 0) continue;
            Console.WriteLine($"{level.Name(),-7} {s.Moves,6} {s.PositionsPerSecond,12:N0} {s.MeanDepth,10:0.0} {s.MedianDepth,12:0} {s.MaxDepth,7} {s.MeanMilliseconds,12:0.0}");
        }
        Console.WriteLine("Depth: plies of the deepest completed iteration (Hard, Master; quiescence goes further), or the fixed depth (Easy 2, Normal 3).");
        Console.WriteLine("Positions: Hard and Master count every position they visit; Easy and Normal also count the last ply's positions, which they score from the material without playing them.");
        return 0;
    }

    private static GameResult Play(LevelPlayer white, LevelPlayer black, bool upperWhite, int seed, LadderOptions options)
    {
        var position = Diagram.Parse(StartDiagram);
        var opening = new Random(seed);
        var record = new System.Text.StringBuilder();
        // One buffer, sized for the longest move list a side can have, serves every opening ply.
        Span<Move> moves = new Move[Position.MaxMovesPerSide];
        int ply = 0;
        for (; ply < options.OpeningPlies; ply++)
        {
            int count = position.PermittedMoves(position.SideToMove, moves);
            // Leaving without a turn change keeps the same side to move, so the loop below asks
            // its player, who may pass.
            if (count == 0) break;
            var move = moves[opening.Next(count)];
            position.Make(move);
            if (options.Verbose) record.Append(move).Append(' ');
            if (position.ChangeTurn().Winner != Side.None) break;
        }
        if (options.Verbose) record.Append("| ");
        for (; ply < options.MaxPlies; ply++)
        {
            var side = position.SideToMove;
            var move = (side == Side.White ? white : black).Choose(position, side);
            // A null move is a pass: the board stays as it is, but the turn still changes and the
            // ply counts.
            if (move is { } m) position.Make(m);
            if (options.Verbose) record.Append(move?.ToString() ?? "pass").Append(' ');
            var winner = position.ChangeTurn().Winner;
            if (winner == Side.None) continue;
            // Reads as (winner == White) == upperWhite: a Black win with the upper level on Black
            // is false == false, so the upper level won.
            bool upperWon = winner == Side.White == upperWhite;
            // ply is the zero-based index of the move just played, hence the + 1 for the number of
            // plies.
            return new GameResult(upperWon ? 2 : 0, ply + 1, false, record.ToString());
        }
        // Line breaks in the diagram become slashes so that the game's record stays on one output
        // line.
        if (options.Verbose) record.Append("| final ").Append(Diagram.Write(position).Replace('\n', '/'));
        return new GameResult(1, ply, true, record.ToString());
    }

    private static void Report(BotLevel upper, BotLevel lower, GameResult[] results)
    {
        int n = results.Length;
        int won = results.Count(r => r.UpperPoints2 == 2), drawn = results.Count(r => r.UpperPoints2 == 1), lost = n - won - drawn;
        // 60 wins, 20 draws and 20 losses in 100 games score 0.70.
        double score = (won + 0.5 * drawn) / n;
        Console.WriteLine($"{upper.Name() + " vs " + lower.Name(),-17} {n,5} {won,5} {drawn,5} {lost,5} {score * 100,6:0.0}%  {RatingDifference(score, results),-20} "
            + $"{results.Count(r => r.Capped),6} {results.Average(r => r.Plies),10:0}");
    }

    // The logistic rating model: a score s means a difference of 400·log10(s / (1 − s)); the margin is two standard
    // errors of the mean score. A clean sweep gives only a lower bound.
    private static string RatingDifference(double score, GameResult[] results)
    {
        int n = results.Length;
        double mean = score;
        // The spread of the per-game scores 0, 0.5 and 1 around their mean. For 60 won, 20 drawn
        // and 20 lost it is 16 / 100 = 0.16, so the margin is 2 · √0.0016 = 0.08 and the row reads
        // +147 (+85 to +220).
        double variance = results.Sum(r => Math.Pow(r.UpperPoints2 / 2.0 - mean, 2)) / n;
        double margin = 2 * Math.Sqrt(variance / n);
        // Elo is infinite at a score of 1, so the bound is taken half a game short of it: 100 wins
        // out of 100 use 0.995 and print > +920.
        if (score >= 1) return $"> {Elo((n - 0.5) / n):+0;-0}";
        if (score <= 0) return $"< {Elo(0.5 / n):+0;-0}";
        // Both ends are held half a game away from 0 and 1, because score ± margin can pass those
        // limits, where the logarithm has no finite value.
        double low = Elo(Math.Max(score - margin, 0.5 / n)), high = Elo(Math.Min(score + margin, (n - 0.5) / n));
        return $"{Elo(score):+0;-0} ({low:+0;-0} to {high:+0;-0})";
    }

    /// <summary>
    /// Needs a score strictly between 0 and 1. 0.5 gives 0, 0.75 about +191 and 0.25 about -191.
    /// </summary>
    private static double Elo(double score) => 400 * Math.Log10(score / (1 - score));

    private const string StartDiagram = """
        r n b q k b n r
        p p p p p p p p
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        . . . . . . . .
        P P P P P P P P
        R N B Q K B N R
        """;
}
