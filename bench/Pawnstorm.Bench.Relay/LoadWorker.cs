using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pawnstorm.Bench.Relay;

/// <summary>
/// One load process of the concurrent-games phase: it opens its games (two devices each, in a named session, each
/// keeping a seat as the game's devices do, with the match object the first spawns), says "ready", and on "go" plays
/// <see cref="GameTraffic"/> in every game (first clocks spread over one turn) for the warm-up and the measured time,
/// while the server's keep-alive runs as it does for any device. Each device records how long what the other sent
/// (and the session's authority changes) took to reach it; the measured ones go to a file, one latency in
/// milliseconds per line. Several of these share the load, because one process
/// cannot hold more sockets than its descriptor limit.
/// </summary>
internal static class LoadWorker
{
    public static async Task<int> RunAsync(Uri address, int games, TimeSpan interval, double warmSeconds, double seconds, string output)
    {
        var pairs = await Phases.OpenPairs(address, games, keepSeats: true);
        var matches = new List<uint>();
        foreach (var chunk in pairs.Chunk(50)) matches.AddRange(await Task.WhenAll(chunk.Select(p => GameTraffic.SpawnMatchAsync(p.First, p.Second))));
        Console.WriteLine("ready");
        if (Console.ReadLine() != "go") return 1;

        var samples = new ConcurrentQueue<double>();
        long measuredFrom = Stopwatch.GetTimestamp() + (long)(warmSeconds * Stopwatch.Frequency);
        long measuredTo = measuredFrom + (long)(seconds * Stopwatch.Frequency);
        void Arrived(long sent)
        {
            if (sent >= measuredFrom && sent < measuredTo) samples.Enqueue(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
        }

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(warmSeconds + seconds) + interval);
        var random = new Random(games);
        // Each game's first clock starts somewhere in the first turn, so that the turns of all the games are spread.
        var played = pairs.Select((p, i) => GameTraffic.PlayAsync(p.First, p.Second, matches[i], interval / 2 * random.NextDouble(), Arrived, stop.Token)).ToList();
        await Task.WhenAll(played);
        await File.WriteAllLinesAsync(output, samples.Select(s => s.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        Console.WriteLine("done");
        await Phases.ClosePairs(pairs);
        return 0;
    }
}
