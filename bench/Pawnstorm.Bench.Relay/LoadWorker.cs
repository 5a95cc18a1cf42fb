using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pawnstorm.Bench.Relay;

/// <summary>
/// One load process of the concurrent-games phase: it opens its games (two devices each, in a named session, each
/// keeping a seat as the game's devices do), says "ready", and on "go" plays <see cref="GameTraffic"/> on every
/// device (first moves spread over one interval) for the warm-up and the measured time, while the server's keep-alive
/// runs as it does for any device. Each device records how long what the other sent took to reach it; the measured
/// ones go to a file, one latency in milliseconds per line. Several of these share the load, because one process
/// cannot hold more sockets than its descriptor limit.
/// </summary>
internal static class LoadWorker
{
    public static async Task<int> RunAsync(Uri address, int games, TimeSpan interval, double warmSeconds, double seconds, string output)
    {
        var pairs = await Phases.OpenPairs(address, games, keepSeats: true);
        Console.WriteLine("ready");
        if (Console.ReadLine() != "go") return 1;

        var samples = new ConcurrentQueue<double>();
        long measuredFrom = Stopwatch.GetTimestamp() + (long)(warmSeconds * Stopwatch.Frequency);
        long measuredTo = measuredFrom + (long)(seconds * Stopwatch.Frequency);
        GameTraffic.Record(pairs, measuredFrom, measuredTo, samples.Enqueue);

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(warmSeconds + seconds) + interval);
        var random = new Random(games);
        var senders = new List<Task>();
        foreach (var (first, second, firstObject, secondObject) in pairs)
        {
            senders.Add(GameTraffic.PlayAsync(first, secondObject, interval * random.NextDouble(), interval, stop.Token));
            senders.Add(GameTraffic.PlayAsync(second, firstObject, interval * random.NextDouble(), interval, stop.Token));
        }
        await Task.WhenAll(senders);
        await File.WriteAllLinesAsync(output, samples.Select(s => s.ToString("R", System.Globalization.CultureInfo.InvariantCulture)));
        Console.WriteLine("done");
        await Phases.ClosePairs(pairs);
        return 0;
    }
}
