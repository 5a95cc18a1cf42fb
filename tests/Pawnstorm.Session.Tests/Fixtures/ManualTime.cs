namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>A clock whose timers fire only when the test says their time has come.</summary>
public sealed class ManualTime : TimeProvider
{
    private readonly List<ManualTimer> timers = new();

    /// <summary>Timers created and neither fired nor disposed.</summary>
    public int Pending => timers.Count(t => t.Armed);

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(callback, state);
        timers.Add(timer);
        return timer;
    }

    /// <summary>Fires every armed timer once, as if all their due times had passed.</summary>
    public void Elapse()
    {
        foreach (var timer in timers.ToArray()) timer.Fire();
    }

    private sealed class ManualTimer(TimerCallback callback, object? state) : ITimer
    {
        public bool Armed { get; private set; } = true;

        public void Fire()
        {
            if (!Armed) return;
            Armed = false;
            callback(state);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period) => Armed = true;
        public void Dispose() => Armed = false;
        public ValueTask DisposeAsync() { Dispose(); return ValueTask.CompletedTask; }
    }
}
