using Microsoft.Extensions.Logging;

namespace Pawnstorm.Server.Gateway;

/// <summary>
/// One timer for the keep-alive of every connection, instead of one per connection: a few times per interval it gives
/// each connection whose keep-alive is due its turn (<see cref="Connection.KeepAliveDue"/>), on the server's clock.
/// A connection is due an interval after it opened and every interval after that.
/// </summary>
internal sealed class KeepAliveSweep(TimeProvider time, TimeSpan interval, ILogger logger)
{
    private readonly object gate = new();
    private readonly HashSet<Connection> connections = new();
    private Connection[] listed = [];
    private bool changed;

    /// <summary>The interval in the clock's timestamp units.</summary>
    public long IntervalTicks { get; } = Math.Max(1, (long)(interval.TotalSeconds * time.TimestampFrequency));

    public void Add(Connection connection)
    {
        lock (gate) changed |= connections.Add(connection);
    }

    public void Remove(Connection connection)
    {
        lock (gate) changed |= connections.Remove(connection);
    }

    public async Task RunAsync(CancellationToken stopping)
    {
        var period = TimeSpan.FromMilliseconds(Math.Clamp(interval.TotalMilliseconds / 8, 20, 250));
        using var timer = new PeriodicTimer(period, time);
        try
        {
            while (await timer.WaitForNextTickAsync(stopping))
            {
                Connection[] all;
                lock (gate)
                {
                    if (changed) listed = connections.ToArray();
                    changed = false;
                    all = listed;
                }
                long now = time.GetTimestamp();
                foreach (var connection in all)
                {
                    try { connection.KeepAliveDue(now); }
                    catch (Exception e) { logger.LogWarning("A connection's keep-alive failed: {Error}", e.GetType().Name); }
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
