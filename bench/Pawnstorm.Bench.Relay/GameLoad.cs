/*
 * Runs one measured level of concurrent games by spreading them over child processes and
 * coordinating these through their standard streams. RunAsync starts the workers, waits for
 * "ready" from all of them, sends "go", lets the warm-up pass and then takes CPU readings around
 * the measured time. Each worker writes its latencies to its own temporary file before it says
 * "done", and RunAsync merges those files into one set of percentiles. Processes and files are
 * cleaned up on success and failure alike.
 */
using System.Diagnostics;
using System.Globalization;

namespace Pawnstorm.Bench.Relay;

/// <summary>
/// The latencies are in milliseconds and Moves is the number of them collected; both core figures
/// are CPU seconds divided by elapsed seconds, so 1.5 means one and a half cores busy on average.
/// </summary>
internal sealed record GamesResult(int Games, double P50, double P99, double Max, int Moves, double ServerCores, double ResidentMiB, double LoadCores);

/// <summary>
/// Concurrent games at a chess pace: <see cref="LoadWorker"/> processes open the games and play them; this process
/// starts them together and measures the server's CPU and resident memory over the measured time.
/// </summary>
internal static class GameLoad
{
    /// <summary>Games one load process plays: two sockets each, well inside a 20,000-descriptor limit.</summary>
    private const int GamesPerWorker = 3500;

    public static async Task<GamesResult> RunAsync(ServerProcess server, int games, TimeSpan interval, double warmSeconds, double seconds)
    {
        var workers = new List<(Process Process, string Output)>();
        try
        {
            // The last worker takes the remainder: 10,000 games become 3,500, 3,500 and 3,000.
            for (int left = games, index = 0; left > 0; left -= GamesPerWorker, index++)
            {
                int share = Math.Min(GamesPerWorker, left);
                string output = Path.Combine(Path.GetTempPath(), $"pawnstorm-bench-{Environment.ProcessId}-{index}.txt");
                workers.Add((StartWorker(server.Address, share, interval, warmSeconds, seconds, output), output));
            }
            // No worker gets "go" until every one has its games open, so set-up work stays out of
            // the measured time.
            foreach (var (process, _) in workers) await Expect(process, "ready", TimeSpan.FromMinutes(5));
            foreach (var (process, _) in workers) process.StandardInput.WriteLine("go");

            await Task.Delay(TimeSpan.FromSeconds(warmSeconds));
            double cpuBefore = server.CpuSeconds();
            double loadBefore = workers.Sum(w => ServerProcess.CpuSecondsOf(w.Process.Id));
            long started = Stopwatch.GetTimestamp();
            await Task.Delay(TimeSpan.FromSeconds(seconds));
            double elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
            double cores = (server.CpuSeconds() - cpuBefore) / elapsed;
            double loadCores = (workers.Sum(w => ServerProcess.CpuSecondsOf(w.Process.Id)) - loadBefore) / elapsed;
            // Read while the games are still connected: workers keep sending for one more interval
            // after the measured time.
            double resident = server.ResidentMiB();

            var times = new List<double>();
            foreach (var (process, output) in workers)
            {
                // "done" follows the file write, so the latencies are complete once this returns.
                await Expect(process, "done", TimeSpan.FromMinutes(2));
                times.AddRange(File.ReadLines(output).Select(l => double.Parse(l, CultureInfo.InvariantCulture)));
            }
            foreach (var (process, _) in workers) await process.WaitForExitAsync().WaitAsync(TimeSpan.FromMinutes(2));
            times.Sort();
            // Nearest-rank lookup in the sorted list: with 50 samples, q = 0.99 gives index 49,
            // the last. No samples gives NaN.
            double At(double q) => times.Count == 0 ? double.NaN : times[Math.Min(times.Count - 1, (int)(q * times.Count))];
            return new GamesResult(games, At(0.50), At(0.99), times.Count == 0 ? double.NaN : times[^1], times.Count, cores, resident, loadCores);
        }
        finally
        {
            // Also reached when a wait times out or a worker dies early; workers still running are
            // killed before their output files are deleted.
            foreach (var (process, output) in workers)
            {
                if (!process.HasExited) process.Kill();
                process.Dispose();
                File.Delete(output);
            }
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
