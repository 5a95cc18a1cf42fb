using Microsoft.Extensions.Logging;
using Pawnstorm.Server.Limits;

namespace Pawnstorm.Server.Hosting;

/// <summary>
/// Gives memory back once most connections have gone. The collector keeps the heap it grew under load for as long as
/// nothing allocates much, so a server whose games have ended would hold its peak memory for good: once the open
/// connections fall to half of their peak (of at least <see cref="MinimumPeak"/>), it collects once, compacting and
/// returning free memory to the system. Timed by the server's clock.
/// </summary>
internal sealed class MemoryTrim(ClientLimits limits, TimeProvider time, ILogger logger)
{
    public const int MinimumPeak = 1000;
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(5);

    public async Task RunAsync(CancellationToken stopping)
    {
        int peak = 0;
        using var timer = new PeriodicTimer(Period, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping))
            {
                int open = limits.Open;
                peak = Math.Max(peak, open);
                if (peak < MinimumPeak || open > peak / 2) continue;
                long before = Environment.WorkingSet;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                logger.LogInformation("Connections fell from {Peak} to {Open}: memory given back, {Before} MiB resident before, {After} MiB after",
                    peak, open, before >> 20, Environment.WorkingSet >> 20);
                peak = open;
            }
        }
        catch (OperationCanceledException) { }
    }
}
