using Microsoft.Extensions.Logging;

namespace Pawnstorm.Server.Gateway;

/// <summary>
/// Ticks every connection's keep-alive once an interval from one timer. The connections are spread over the
/// interval's slots, so their probes go out evenly through it rather than in bursts, and no connection keeps a timer
/// and a waiting task of its own. A slot whose time passed while the wheel was held up is ticked at the next turn; a
/// connection is never ticked more than once for one interval.
/// </summary>
internal sealed class KeepAliveWheel : IDisposable
{
    private const int Slots = 64;

    private readonly TimeProvider time;
    private readonly ILogger? logger;
    private readonly long intervalTicks;
    private readonly long started;
    private readonly List<Action>[] slots = new List<Action>[Slots];
    private readonly object gate = new();
    private readonly object turning = new();
    private readonly ITimer timer;
    private Action[] due = new Action[16];
    // Slots ticked since the start; the slot a connection joins is the one ticked last, so its first tick is an interval away.
    private long ticked;

    public KeepAliveWheel(TimeSpan interval, TimeProvider time, ILogger? logger = null)
    {
        this.time = time;
        this.logger = logger;
        intervalTicks = (long)(interval.TotalSeconds * time.TimestampFrequency);
        started = time.GetTimestamp();
        for (int i = 0; i < Slots; i++) slots[i] = new List<Action>();
        timer = time.CreateTimer(_ => Turn(), null, interval / Slots, interval / Slots);
    }

    /// <summary>Ticks <paramref name="tick"/> once every interval from now until the returned handle is disposed.</summary>
    public IDisposable Add(Action tick)
    {
        lock (gate)
        {
            var slot = slots[ticked % Slots];
            slot.Add(tick);
            return new Entry(this, slot, tick);
        }
    }

    public void Dispose() => timer.Dispose();

    private void Turn()
    {
        // A turn that outlasts its slot is not overtaken: the next one ticks what fell due meanwhile.
        if (!Monitor.TryEnter(turning)) return;
        try
        {
            long reached = (time.GetTimestamp() - started) * Slots / intervalTicks;
            while (true)
            {
                int count;
                lock (gate)
                {
                    if (ticked >= reached) return;
                    ticked = Math.Max(ticked + 1, reached - Slots + 1);
                    var slot = slots[ticked % Slots];
                    count = slot.Count;
                    if (due.Length < count) due = new Action[Math.Max(count, due.Length * 2)];
                    slot.CopyTo(due);
                }
                // Outside the lock: a tick may send, and connections come and go meanwhile.
                for (int i = 0; i < count; i++)
                {
                    // One connection's fault stops neither the others' keep-alive nor the timer.
                    try { due[i](); }
                    catch (Exception e) { logger?.LogWarning("A connection's keep-alive failed: {Error}: {Message}", e.GetType().Name, e.Message); }
                    due[i] = null!;
                }
            }
        }
        finally { Monitor.Exit(turning); }
    }

    private sealed class Entry(KeepAliveWheel wheel, List<Action> slot, Action tick) : IDisposable
    {
        public void Dispose()
        {
            lock (wheel.gate) slot.Remove(tick);
        }
    }
}
