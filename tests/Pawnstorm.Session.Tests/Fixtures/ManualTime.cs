namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>
/// A clock that moves only when the test moves it: <see cref="Advance"/> runs every timer that falls due on the way,
/// in order, and <see cref="Elapse"/> fires every armed timer once as if all their due times had passed.
/// </summary>
public sealed class ManualTime : TimeProvider
{
    private readonly object gate = new();
    private readonly List<ManualTimer> timers = new();
    private long nowTicks = new DateTimeOffset(2030, 1, 1, 0, 0, 0, TimeSpan.Zero).UtcTicks;

    /// <summary>Timers created and neither fired (for one-shot timers) nor disposed.</summary>
    public int Pending { get { lock (gate) return timers.Count(t => t.Armed); } }

    public override DateTimeOffset GetUtcNow() { lock (gate) return new DateTimeOffset(nowTicks, TimeSpan.Zero); }

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() { lock (gate) return nowTicks; }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        lock (gate) timers.Add(timer);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Moves the clock on, running each timer as its due time is passed (a periodic one as often as it falls due).</summary>
    public void Advance(TimeSpan by)
    {
        long target;
        lock (gate) target = nowTicks + by.Ticks;
        while (true)
        {
            ManualTimer? next;
            lock (gate)
            {
                next = timers.Where(t => t.Armed && t.DueTicks <= target).MinBy(t => t.DueTicks);
                if (next is null) { nowTicks = target; return; }
                nowTicks = Math.Max(nowTicks, next.DueTicks);
                next.Fired();
            }
            next.Run();
        }
    }

    /// <summary>Fires every armed timer once, as if all their due times had passed, without moving the clock.</summary>
    public void Elapse()
    {
        ManualTimer[] armed;
        lock (gate)
        {
            armed = timers.Where(t => t.Armed).ToArray();
            foreach (var t in armed) t.Fired();
        }
        foreach (var timer in armed) timer.Run();
    }

    private sealed class ManualTimer(ManualTime clock, TimerCallback callback, object? state) : ITimer
    {
        private long periodTicks;

        public bool Armed { get; private set; }
        public long DueTicks { get; private set; }

        /// <summary>Called under the clock's lock: re-arms a periodic timer, disarms a one-shot one.</summary>
        public void Fired()
        {
            if (periodTicks > 0) DueTicks += periodTicks;
            else Armed = false;
        }

        public void Run() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (clock.gate)
            {
                periodTicks = period == Timeout.InfiniteTimeSpan ? 0 : period.Ticks;
                Armed = dueTime != Timeout.InfiniteTimeSpan;
                DueTicks = clock.nowTicks + (Armed ? dueTime.Ticks : 0);
            }
            return true;
        }

        public void Dispose() { lock (clock.gate) Armed = false; }

        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
