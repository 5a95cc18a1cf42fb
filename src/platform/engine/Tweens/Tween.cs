using System.Numerics;

namespace Pawnstorm.Engine.Tweens;

/// <summary>
/// One running animation of a value from where it is when the animation starts (after its delay) to an end value.
/// Configure it right after creation with the fluent setters. It ends exactly on its end value, then runs its
/// completion; a killed animation stops where it is and runs no completion.
/// </summary>
public abstract class Tween
{
    private Vector3 from;
    private readonly Vector3 to;
    private Action? onUpdate;
    private Action? onComplete;

    private protected Tween(App app, object? target, Vector3 to, float duration)
    {
        this.to = to;
        Target = target;
        Duration = Math.Max(0f, duration);
        CreatedAt = app.Time;
    }

    public object? Target { get; private set; }
    public float Duration { get; }
    public float Delay { get; private set; }
    public Ease Ease { get; private set; } = Ease.Linear;
    public bool IsActive => !Killed && !Completed;

    internal double CreatedAt { get; }
    internal bool Started { get; private set; }
    internal bool Killed { get; set; }
    internal bool Completed { get; private set; }

    public Tween SetDelay(float seconds) { Delay = Math.Max(0f, seconds); return this; }
    public Tween SetEase(Ease ease) { Ease = ease; return this; }
    public Tween SetTarget(object? target) { Target = target; return this; }

    /// <summary>
    /// Says that the animation's steps matter only every so many seconds (counted from its start, shifted by the
    /// offset) and at its end, so that a host may leave the App unstepped in between: for an animation that shows
    /// nothing by itself between those moments, such as a countdown or a wait. Its value still follows every frame
    /// that does run.
    /// </summary>
    public Tween StepsMatterEvery(float seconds, float offset = 0f)
    {
        StepInterval = Math.Max(0f, seconds);
        StepOffset = Math.Max(0f, offset);
        return this;
    }

    internal float StepInterval { get; private set; }
    internal float StepOffset { get; private set; }

    /// <summary>When the next step that matters falls due, on the App's clock: now, unless it says otherwise.</summary>
    internal double NextDue(double now)
    {
        double begin = CreatedAt + Delay;
        if (now + 1e-9 < begin) return begin;
        if (StepInterval <= 0f) return now;
        double end = begin + Duration;
        double first = begin + StepOffset;
        if (now + 1e-9 < first) return Math.Min(first, end);
        double next = first + (Math.Floor((now - first) / StepInterval + 1e-9) + 1) * StepInterval;
        return Math.Min(next, end);
    }

    /// <summary>Runs after every step of the animation, the last one included.</summary>
    public Tween WithStep(Action callback) { onUpdate += callback; return this; }

    /// <summary>Runs once, after the value has reached its end.</summary>
    public Tween WhenDone(Action callback) { onComplete += callback; return this; }

    /// <summary>Stops the animation without running its completion.</summary>
    public void Cancel() => Killed = true;

    /// <summary>Applies the animation at the App's time; returns false once it is finished.</summary>
    internal bool Advance(double now)
    {
        double begin = CreatedAt + Delay;
        if (now + 1e-9 < begin) return true;
        if (!Started)
        {
            Started = true;
            from = Read();
        }
        double elapsed = now - begin;
        bool done = Duration <= 0f || elapsed >= Duration - 1e-9;
        if (done) Write(to);
        else
        {
            float eased = Easing.Evaluate(Ease, (float)(elapsed / Duration));
            Write(from + (to - from) * eased);
        }
        onUpdate?.Invoke();
        if (!done || Killed) return !Killed;
        Completed = true;
        onComplete?.Invoke();
        return false;
    }

    /// <summary>The animated value as it is now.</summary>
    private protected abstract Vector3 Read();

    /// <summary>Sets the animated value.</summary>
    private protected abstract void Write(Vector3 value);
}

/// <summary>
/// An animation that reads and writes its value through a state object and two delegates that capture nothing,
/// so making one allocates the animation alone.
/// </summary>
internal sealed class Tween<TState> : Tween
{
    private readonly TState state;
    private readonly Func<TState, Vector3> getter;
    private readonly Action<TState, Vector3> setter;

    public Tween(App app, object? target, TState state, Func<TState, Vector3> getter, Action<TState, Vector3> setter, Vector3 to, float duration)
        : base(app, target, to, duration)
    {
        this.state = state;
        this.getter = getter;
        this.setter = setter;
    }

    private protected override Vector3 Read() => getter(state);

    private protected override void Write(Vector3 value) => setter(state, value);
}
