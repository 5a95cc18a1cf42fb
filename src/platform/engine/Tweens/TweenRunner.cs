using System.Numerics;

namespace Pawnstorm.Engine.Tweens;

/// <summary>
/// The App's value animations. Each frame advances every running animation on the App's clock, in the order they
/// were made; animations made during a frame take their first step in the same frame's tween phase.
/// </summary>
public sealed class TweenRunner
{
    private readonly App app;
    private readonly List<Tween> running = new();

    internal TweenRunner(App app) => this.app = app;

    /// <summary>Number of animations that are running or waiting out their delay, plain-value waits included.</summary>
    public int RunningCount
    {
        get
        {
            int n = 0;
            foreach (var t in running) if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>
    /// Whether an animation with this target is running. An engine object stands for its components too, so
    /// <c>IsAnimating(entity)</c> sees the animations of its transform.
    /// </summary>
    public bool IsAnimating(object target)
    {
        foreach (var t in running)
            if (t.IsActive && Matches(t.Target, target)) return true;
        return false;
    }

    /// <summary>
    /// Stops every animation of the target (for an engine object, of its components too); none runs its
    /// completion. Returns how many stopped.
    /// </summary>
    public int Cancel(object target)
    {
        int n = 0;
        foreach (var t in running)
            if (t.IsActive && Matches(t.Target, target)) { t.Killed = true; n++; }
        return n;
    }

    private static bool Matches(object? tweenTarget, object target)
        => ReferenceEquals(tweenTarget, target)
           || target is Entity o && tweenTarget is Component { IsAlive: true } c && ReferenceEquals(c.Entity, o);

    /// <summary>Stops every animation; none runs its completion.</summary>
    public int CancelAll()
    {
        int n = 0;
        foreach (var t in running)
            if (t.IsActive) { t.Killed = true; n++; }
        return n;
    }

    /// <summary>Animates any value given as three components.</summary>
    public Tween Animate(object? target, Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration)
        => Animate(target, (getter, setter), static s => s.getter(), static (s, v) => s.setter(v), to, duration);

    /// <summary>
    /// Animates any value given as three components, read and written through a state object. With delegates
    /// that capture nothing (static lambdas), making the animation allocates nothing else.
    /// </summary>
    public Tween Animate<TState>(object? target, TState state, Func<TState, Vector3> getter, Action<TState, Vector3> setter, Vector3 to, float duration)
    {
        app.CheckMainThread("Starting an animation");
        var tween = new Tween<TState>(app, target, state, getter, setter, to, duration);
        running.Add(tween);
        return tween;
    }

    /// <summary>Animates a plain float from its current value to an end value.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float to, float duration)
        => Animate(null, (getter, setter), static s => new Vector3(s.getter(), 0, 0), static (s, v) => s.setter(v.X), new Vector3(to, 0, 0), duration);

    /// <summary>A wait on the App's clock that counts as a running animation: it completes after the time.</summary>
    public Tween Wait(float seconds)
        => Animate<object?>(null, null, static _ => Vector3.Zero, static (_, _) => { }, Vector3.Zero, seconds).StepsMatterEvery(seconds);

    /// <summary>
    /// When a running animation next has a step that matters, on the App's clock: the present time while any moves
    /// on screen, a later time while all are waiting (a delay, a wait, a sparse countdown), infinity with none.
    /// </summary>
    public double NextDueTime()
    {
        double now = app.Time, due = double.PositiveInfinity;
        foreach (var t in running)
        {
            if (!t.IsActive) continue;
            due = Math.Min(due, t.NextDue(now));
            if (due <= now) return now;
        }
        return due;
    }

    internal void Advance()
    {
        double now = app.Time;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var tween = running[i];
            if (!tween.IsActive) continue;
            if (tween.Target is Component c && !c.IsAlive) { tween.Killed = true; continue; }
            try
            {
                if (!tween.Advance(now)) continue;
            }
            catch (Exception e)
            {
                tween.Killed = true;
                app.Log.Error("Animation callback failed", e);
            }
        }
        running.RemoveAll(static t => !t.IsActive);
    }
}
