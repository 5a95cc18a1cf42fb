using Microsoft.Extensions.Logging;

namespace Pawnstorm.Server.Gateway;

/// <summary>
/// Ticks every connection's keep-alive once an interval from one timer. The connections are spread over the
/// interval's slots, so their probes go out evenly through it rather than in bursts, and no connection keeps a timer
/// and a waiting task of its own. A slot whose time passed while the wheel was held up is ticked at the next turn; a
/// connection is never ticked more than once for one interval. With no connection the wheel stands still.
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
    private readonly TimeSpan slotPeriod;
    // Connections on the wheel; it turns only while there are some.
    private int count;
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
        slotPeriod = interval / Slots;
        timer = time.CreateTimer(_ => Turn(), null, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
    }

    /// <summary>Ticks <paramref name="tick"/> once every interval from now until the returned handle is disposed.</summary>
    public IDisposable Add(Action tick)
    {
        lock (gate)
        {
            if (count++ == 0)
            {
                // The wheel stood still while it had nothing to tick: it goes on from now.
                ticked = Reached();
                timer.Change(slotPeriod, slotPeriod);
            }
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
            long reached = Reached();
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

    /// <summary>Slots whose time has come since the start.</summary>
    private long Reached() => (time.GetTimestamp() - started) * Slots / intervalTicks;

    private sealed class Entry(KeepAliveWheel wheel, List<Action> slot, Action tick) : IDisposable
    {
        public void Dispose()
        {
            lock (wheel.gate)
            {
                // An idle server's wheel does not wake it 32 times a second for nothing.
                if (slot.Remove(tick) && --wheel.count == 0) wheel.timer.Change(Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
            }
        }
    }
}
