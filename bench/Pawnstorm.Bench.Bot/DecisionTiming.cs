/*
 * Measures how long the bot's FindBestMove takes and how many positions it visits at each depth.
 * Run builds one App per position through LoadPosition, warms them up, then has Search time each
 * position repeatedly and prints a row per depth. BotController.Instance is read inside app.Run,
 * and Search sets depth and seed before every timed call. LevelStats also uses Median, for the
 * ladder's search depths.
 */
using System.Diagnostics;
using Pawnstorm.Engine;
using Pawnstorm.Engine.Scenes;
using Pawnstorm.Game.Bot;
using Pawnstorm.Game.Scenes;
using Pawnstorm.Game.Services;
using Pawnstorm.Game.Chess;

namespace Pawnstorm.Bench.Bot;

/// <summary>
/// Times the Normal level's decision (FindBestMove) and counts the positions it scores, at the given depths, over
/// a fixed set of positions with Black to move. Each position is searched in a fresh "Game" scene with a fixed seed.
/// </summary>
internal static class DecisionTiming
{
    public static int Run(int[] depths, int repeat, bool verbose)
    {
        var scenes = Positions.All.Select(p => LoadPosition(p.Diagram)).ToArray();

        // Warm-up: the first searches pay for compilation, and the runtime recompiles hot code after a while.
        for (int round = 0; round < 20; round++)
            foreach (var (app, _) in scenes) app.Run(() => Search(app, 3));

        Console.WriteLine($"Bot decision time over {scenes.Length} positions, best of {repeat} runs each (Black to move).");
        Console.WriteLine($"{"depth",5} {"median ms",10} {"worst ms",9} {"median visited",15} {"worst visited",14}  worst position");
        foreach (int depth in depths)
        {
            var times = new List<double>();
            var visited = new List<long>();
            for (int p = 0; p < scenes.Length; p++)
            {
                var (app, _) = scenes[p];
                double best = double.MaxValue;
                long count = 0;
                for (int r = 0; r < repeat; r++)
                {
                    var (ms, n) = app.Run(() => Search(app, depth));
                    best = Math.Min(best, ms);
                    // The time kept is the fastest repeat, while the count is simply that of the
                    // last one.
                    count = n;
                }
                times.Add(best);
                visited.Add(count);
                if (verbose) Console.WriteLine($"  depth {depth} {Positions.All[p].Name,-34} {best,9:0.000} ms {count,10} positions");
            }
            // Index p is shared by scenes, times and Positions.All, so the slowest time's index
            // finds its name. The named position is the slowest, not necessarily the one with the
            // most visits.
            int worst = times.IndexOf(times.Max());
            Console.WriteLine($"{depth,5} {Median(times),10:0.000} {times.Max(),9:0.000} {Median(visited.Select(v => (double)v).ToList()),15:0} {visited.Max(),14}  {Positions.All[worst].Name}");
        }
        return 0;
    }

    private static (App App, BotController Bot) LoadPosition(string diagram)
    {
        var app = new App(new AppOptions { Seed = 1 });
        var layout = BoardLayout.Parse(diagram);
        GameResources.Install(app);
        // The lambda captures this diagram's layout, so each App's Game scene opens on its own
        // position.
        app.Scenes.SetBuildList(new SceneDefinition(SceneNames.Menu, MenuScene.Build), new SceneDefinition(SceneNames.Game, a => GameScene.Build(a, layout)));
        app.Run(() => app.Scenes.RequestLoad(SceneNames.Game));
        app.Step(1f / 60f);
        app.Step(1f / 60f);
        return (app, app.Run(() => BotController.Instance));
    }

    private static (double Ms, long Visited) Search(App app, int depth)
    {
        var bot = BotController.Instance;
        bot.searchDepth = depth;
        // Reseeding gives each repeat the same random draws, and it happens before the watch
        // starts so it isn't timed.
        app.Random.Reseed(1);
        var watch = Stopwatch.StartNew();
        bot.FindBestMove();
        watch.Stop();
        return (watch.Elapsed.TotalMilliseconds, bot.positionsVisited);
    }

    public static double Median(List<double> values)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        int n = sorted.Count;
        // For 1, 2, 4, 9 the middle pair is sorted[1] and sorted[2], giving 3; for 1, 4, 9 it is
        // sorted[1], 4.
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
