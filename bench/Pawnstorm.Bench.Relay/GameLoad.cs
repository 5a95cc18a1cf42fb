using System.Diagnostics;
using System.Globalization;

namespace Pawnstorm.Bench.Relay;

/// <param name="Relayed">Messages relayed in the measured window: moves and timer updates, each reaching the other device.</param>
/// <param name="ServerCores">CPU of all the servers together, in cores.</param>
/// <param name="ResidentMiB">Resident memory of each server at the end of the measured window.</param>
/// <param name="IdleMiB">Resident memory of each server before the games opened.</param>
/// <param name="AfterMiB">Resident memory of each server once its memory came back within twice its idle size, or a minute after the games ended.</param>
/// <param name="SecondsToReturn">How long after the games ended the servers' memory took to come back within twice its idle size; null if it did not within a minute.</param>
internal sealed record GamesResult(int Games, double P50, double P99, double Max, long Relayed, double Seconds, double ServerCores,
    double[] ResidentMiB, double[] IdleMiB, double[] AfterMiB, double? SecondsToReturn, double LoadCores)
{
    public double RelayedPerSecond => Relayed / Seconds;
    public double MicrosecondsPerMessage => ServerCores * 1e6 / RelayedPerSecond;
}

/// <summary>
/// Concurrent games at a chess pace: <see cref="LoadWorker"/> processes open the games and play them; this process
/// starts them together and measures the servers' CPU and resident memory over the measured time, and how soon their
/// memory comes back once the games have ended. With several servers (a cluster), each takes an equal share of the
/// games, both devices of a game on the same server.
/// </summary>
internal static class GameLoad
{
    /// <summary>Games one load process plays: two sockets each, well inside a 20,000-descriptor limit.</summary>
    private const int GamesPerWorker = 3500;

    public static async Task<GamesResult> RunAsync(IReadOnlyList<ServerProcess> servers, int games, TimeSpan interval, double warmSeconds, double seconds)
    {
        var workers = new List<(Process Process, string Output)>();
        try
        {
            var idle = servers.Select(s => s.ResidentMiB()).ToArray();
            int index = 0;
            for (int s = 0; s < servers.Count; s++)
            {
                int share = games / servers.Count + (s < games % servers.Count ? 1 : 0);
                for (int left = share; left > 0; left -= GamesPerWorker, index++)
                {
                    string output = Path.Combine(Path.GetTempPath(), $"pawnstorm-bench-{Environment.ProcessId}-{index}.txt");
                    workers.Add((StartWorker(servers[s].Address, Math.Min(GamesPerWorker, left), interval, warmSeconds, seconds, output), output));
                }
            }
            foreach (var (process, _) in workers) await Expect(process, "ready", TimeSpan.FromMinutes(5));
            foreach (var (process, _) in workers) process.StandardInput.WriteLine("go");

            await Task.Delay(TimeSpan.FromSeconds(warmSeconds));
            double cpuBefore = servers.Sum(s => s.CpuSeconds());
            double loadBefore = workers.Sum(w => ServerProcess.CpuSecondsOf(w.Process.Id));
            long started = Stopwatch.GetTimestamp();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            double elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
            double cores = (servers.Sum(s => s.CpuSeconds()) - cpuBefore) / elapsed;
            double loadCores = (workers.Sum(w => ServerProcess.CpuSecondsOf(w.Process.Id)) - loadBefore) / elapsed;
            var resident = servers.Select(s => s.ResidentMiB()).ToArray();

            var times = new List<double>();
            foreach (var (process, output) in workers)
            {
                await Expect(process, "done", TimeSpan.FromMinutes(2));
                times.AddRange(File.ReadLines(output).Select(l => double.Parse(l, CultureInfo.InvariantCulture)));
            }
            foreach (var (process, _) in workers) await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
            var (after, back) = await MemoryAfterAsync(servers, idle);
            times.Sort();
            double At(double q) => times.Count == 0 ? double.NaN : times[Math.Min(times.Count - 1, (int)(q * times.Count))];
            return new GamesResult(games, At(0.50), At(0.99), times.Count == 0 ? double.NaN : times[^1], times.Count, seconds, cores,
                resident, idle, after, back, loadCores);
        }
        finally
        {
            foreach (var (process, output) in workers)
            {
                if (!process.HasExited) process.Kill();
                process.Dispose();
                File.Delete(output);
            }
        }
    }

    /// <summary>Watches the servers' memory once every game has ended, until each is within twice its idle size or a minute has passed.</summary>
    private static async Task<(double[] After, double? Seconds)> MemoryAfterAsync(IReadOnlyList<ServerProcess> servers, double[] idle)
    {
        long ended = Stopwatch.GetTimestamp();
        while (true)
        {
            var now = servers.Select(s => s.ResidentMiB()).ToArray();
            double waited = Stopwatch.GetElapsedTime(ended).TotalSeconds;
            if (now.Zip(idle).All(m => m.First <= 2 * m.Second)) return (now, waited);
            if (waited >= 60) return (now, null);
            await Task.Delay(TimeSpan.FromSeconds(1));
        }
    }

    private static Process StartWorker(Uri address, int games, TimeSpan interval, double warmSeconds, double seconds, string output)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = false,
        };
        var inv = CultureInfo.InvariantCulture;
        foreach (var a in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Pawnstorm.Bench.Relay.dll"), "--worker", "--address", address.ToString(),
            "--games", games.ToString(inv), "--interval-ms", interval.TotalMilliseconds.ToString(inv),
            "--warm", warmSeconds.ToString(inv), "--seconds", seconds.ToString(inv), "--out", output,
        })
            info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException("A load process did not start.");
    }

    /// <summary>
    /// Skips other output until the exact line appears. End of output throws
    /// InvalidOperationException, and passing the limit cancels the read, which also throws.
    /// </summary>
    private static async Task Expect(Process process, string line, TimeSpan limit)
    {
        using var timeout = new CancellationTokenSource(limit);
        while (await process.StandardOutput.ReadLineAsync(timeout.Token) is { } read)
            if (read == line) return;
        throw new InvalidOperationException($"A load process ended before it said \"{line}\".");
    }
}
