/*
 * Measures the session server from outside: joining time, round trips, one-way delay under a paced
 * load, idle CPU and memory per connection. The two call phases open their devices with OpenPairs,
 * send a timestamp as two 32-bit halves in each call, and subtract it from the clock on arrival;
 * both devices live in this process, so one clock serves both ends. Server cost is the difference
 * between two CPU readings. Latencies go through Summarise, and pairs are closed only after the
 * server has been read.
 */
using System.Collections.Concurrent;
using System.Diagnostics;

namespace Pawnstorm.Bench.Relay;

/// <summary>
/// Times are in milliseconds and NaN when there was no sample. MessagesPerSecond is 0 when the
/// caller passes no relayed count, as ConnectionSetup does.
/// </summary>
internal sealed record Latency(double P50, double P99, double Max, double MessagesPerSecond)
{
    /// <summary>Server CPU time per relayed message, in microseconds, when measured.</summary>
    public double ServerMicrosecondsPerMessage { get; init; } = double.NaN;
}

/// <summary>
/// ServerCores is CPU seconds over elapsed seconds, so 0.5 is half of one core.
/// </summary>
internal sealed record Paced(double P50, double P99, double Max, double ServerCores, double ResidentMiB, double MessagesPerSecond);

internal sealed record Memory(double BaselineMiB, double LoadedMiB, double KiBPerConnection);

/// <summary>The measured phases; each is bounded in count and time.</summary>
internal static class Phases
{
    /// <summary>
    /// Incremented atomically because OpenPairs opens up to 50 pairs at the same time.
    /// </summary>
    private static int rooms;

    /// <summary>
    /// Several load processes count from 1 against the same server; the process id keeps their
    /// names apart, so that strangers never meet in one session.
    /// </summary>
    private static string Room() => $"bench-{Interlocked.Increment(ref rooms)}-{Environment.ProcessId}";

    public static async Task<Latency> ConnectionSetup(Uri address, int count)
    {
        var times = new List<double>();
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            // The client is disposed at the end of each pass, after its time is taken: closing is
            // not timed, and the next join starts with this one gone.
            await using var client = await BenchClient.JoinAsync(address, Room());
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return Summarise(times, 0, 1);
    }

    /// <summary>
    /// Each pair keeps <paramref name="window"/> calls in flight: the first device sends, the second echoes each call
    /// back, and the first sends the next when an echo returns. One round trip is two relayed messages.
    /// </summary>
    public static async Task<Latency> RoundTrips(ServerProcess server, int pairCount, double seconds, int window)
    {
        var address = server.Address;
        var pairs = await OpenPairs(address, pairCount);
        double cpuBefore = server.CpuSeconds();
        var samples = new ConcurrentBag<double[]>();
        long relayed = 0;
        // The first half second (all pairs starting at once, caches warming) is not steady state.
        long warm = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var done = new List<Task>();
        long started = warm;
        foreach (var (first, second, firstObject, secondObject) in pairs)
        {
            var mine = new List<double>(4096);
            var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Counts the chains of calls still running. Each chain either sends its next call or
            // ends here, and the last to end completes the pair.
            int inFlight = window;
            // The echo returns the sender's own timestamp. The uint cast matters: a low half with
            // its top bit set would otherwise sign-extend and overwrite the high half.
            second.CallReceived = (_, args) => second.SendCall(firstObject, args[0], (uint)args[1] | ((long)args[2] << 32));
            first.CallReceived = (_, args) =>
            {
                long sent = (uint)args[1] | ((long)args[2] << 32);
                if (sent >= warm)
                {
                    lock (mine) mine.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                    Interlocked.Add(ref relayed, 2);
                }
                // Adding the window keeps the chains' numbers distinct: with 4 in flight, the
                // first chain sends 0, 4, 8 and the second 1, 5, 9. The sample cap bounds memory
                // on a long run.
                if (!stop.IsCancellationRequested && mine.Count < 2_000_000) first.SendCall(secondObject, args[0] + window, BenchClient.Now);
                else if (Interlocked.Decrement(ref inFlight) == 0) finished.TrySetResult();
            };
            for (int i = 0; i < window; i++) first.SendCall(secondObject, i, BenchClient.Now);
            done.Add(finished.Task.ContinueWith(_ => { lock (mine) samples.Add(mine.ToArray()); }));
        }
        // A lost echo would leave its chain waiting for ever; the limit turns that into a
        // TimeoutException.
        await Task.WhenAll(done).WaitAsync(TimeSpan.FromSeconds(seconds + 30));
        double elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        double cpu = server.CpuSeconds() - cpuBefore;
        long all = Interlocked.Read(ref relayed);
        await ClosePairs(pairs);
        // The warm-up's messages are not counted, so this slightly overstates the cost per message.
        return Summarise(samples.SelectMany(s => s).ToList(), all, elapsed) with { ServerMicrosecondsPerMessage = all == 0 ? double.NaN : cpu * 1e6 / all };
    }

    /// <summary>
    /// Every device sends one call each <paramref name="interval"/> (first sends spread over one interval) and the
    /// other device records how long it took to arrive. Reports the one-way latency, server CPU and memory.
    /// </summary>
    public static async Task<Paced> PacedCalls(ServerProcess server, int pairCount, TimeSpan interval, double seconds)
    {
        var pairs = await OpenPairs(server.Address, pairCount);
        var samples = new ConcurrentBag<double>();
        // Calls sent during the first interval, while the devices are still joining in, are not
        // sampled.
        long warm = Stopwatch.GetTimestamp() + (long)(interval.TotalSeconds * Stopwatch.Frequency);
        foreach (var (first, second, _, _) in pairs)
            foreach (var device in new[] { first, second })
                device.CallReceived = (_, args) =>
                {
                    long sent = (uint)args[1] | ((long)args[2] << 32);
                    if (sent >= warm) samples.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
                };
        using var stop = new CancellationTokenSource();
        // A fixed seed gives the same spread of first sends on every run, so that runs can be
        // compared.
        var random = new Random(7);
        var senders = new List<Task>();
        foreach (var (first, second, firstObject, secondObject) in pairs)
        {
            senders.Add(Send(first, secondObject, TimeSpan.FromTicks((long)(random.NextDouble() * interval.Ticks))));
            senders.Add(Send(second, firstObject, TimeSpan.FromTicks((long)(random.NextDouble() * interval.Ticks))));
        }
        // Offsets are shorter than one interval, so the CPU reading starts once the devices have
        // begun sending.
        await Task.Delay(interval);
        double cpuBefore = server.CpuSeconds();
        long started = Stopwatch.GetTimestamp();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        double cpu = server.CpuSeconds() - cpuBefore;
        double elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        // Memory is read while the load still runs, before the senders stop and the pairs close.
        double resident = server.ResidentMiB();
        stop.Cancel();
        await Task.WhenAll(senders);
        await ClosePairs(pairs);
        var times = samples.ToList();
        var latency = Summarise(times, 0, 1);
        // A caller that needs the sample count multiplies by the same sum, as the storage phase
        // does.
        return new Paced(latency.P50, latency.P99, latency.Max, cpu / elapsed, resident, times.Count / (seconds + interval.TotalSeconds));

        // Sends once at the offset, then at each tick. Cancellation is the normal end and is
        // swallowed, so awaiting the senders does not throw.
        async Task Send(BenchClient device, uint peerObject, TimeSpan offset)
        {
            int sequence = 0;
            try
            {
                await Task.Delay(offset, stop.Token);
                using var timer = new PeriodicTimer(interval);
                do device.SendCall(peerObject, sequence++, BenchClient.Now);
                while (await timer.WaitForNextTickAsync(stop.Token));
            }
            catch (OperationCanceledException) { }
        }
    }

    /// <summary>CPU the server process uses over <paramref name="seconds"/>, in cores.</summary>
    public static async Task<double> IdleCpu(ServerProcess server, double seconds)
    {
        double before = server.CpuSeconds();
        long started = Stopwatch.GetTimestamp();
        await Task.Delay(TimeSpan.FromSeconds(seconds));
        return (server.CpuSeconds() - before) / Stopwatch.GetElapsedTime(started).TotalSeconds;
    }

    public static async Task<Memory> MemoryPerConnection(ServerProcess server, int connections)
    {
        await Task.Delay(500);
        double before = server.ResidentMiB();
        // Each pair is two connections: 1000 connections are 500 pairs. Growth of 20 MiB over them
        // gives 20 * 1024 / 1000 = 20.48 KiB each.
        var pairs = await OpenPairs(server.Address, connections / 2);
        await Task.Delay(1000);
        double after = server.ResidentMiB();
        await ClosePairs(pairs);
        return new Memory(before, after, (after - before) * 1024 / connections);
    }

    public static async Task<List<(BenchClient First, BenchClient Second, uint FirstObject, uint SecondObject)>> OpenPairs(Uri address, int count, bool keepSeats = false)
    {
        // Lazy: a pair starts to open only when Chunk pulls it, which is what holds set-up to 50
        // at a time. Turning this into a list first would start them all at once.
        var opening = Enumerable.Range(0, count).Select(async _ =>
        {
            string room = Room();
            var first = await BenchClient.JoinAsync(address, room, keepSeats);
            var second = await BenchClient.JoinAsync(address, room, keepSeats);
            first.SpawnObject();
            second.SpawnObject();
            // Each device learns the other's object from the session, so a returned pair is known
            // to be connected both ways.
            uint secondObject = await first.PeerObject.WaitAsync(TimeSpan.FromSeconds(20));
            uint firstObject = await second.PeerObject.WaitAsync(TimeSpan.FromSeconds(20));
            return (first, second, firstObject, secondObject);
        });
        var pairs = new List<(BenchClient, BenchClient, uint, uint)>();
        // A few at a time, so that set-up itself does not flood the machine.
        foreach (var chunk in opening.Chunk(50)) pairs.AddRange(await Task.WhenAll(chunk));
        return pairs;
    }

    public static async Task ClosePairs(List<(BenchClient First, BenchClient Second, uint, uint)> pairs)
    {
        foreach (var chunk in pairs.Chunk(100))
            await Task.WhenAll(chunk.SelectMany(p => new[] { p.First.DisposeAsync().AsTask(), p.Second.DisposeAsync().AsTask() }));
    }

    private static Latency Summarise(List<double> times, long relayed, double seconds)
    {
        if (times.Count == 0) return new Latency(double.NaN, double.NaN, double.NaN, 0);
        times.Sort();
        // For 200 sorted times, p50 is index 100 and p99 index 198; the cap keeps the index inside
        // the list.
        double At(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
        return new Latency(At(0.50), At(0.99), times[^1], relayed / seconds);
    }
}
