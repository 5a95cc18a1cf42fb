namespace Pawnstorm.Engine;

/// <summary>
/// A component with the lifecycle the game runs on. Each callback runs on the App's main thread:
/// <see cref="OnCreated"/> once, when the object is first active (after a whole template or scene is built);
/// <see cref="OnEnabled"/> each time it becomes active and enabled; <see cref="OnFirstFrame"/> once, at the start of the
/// first frame after that; <see cref="OnFrame"/> each frame; <see cref="OnAfterAnimations"/> each frame after the tweens;
/// <see cref="OnDisabled"/> when it stops being active and enabled (a scene unload included);
/// <see cref="OnDestroyed"/> when it is destroyed.
/// </summary>
// The annotation keeps every behaviour's callbacks visible to FrameCallbacks in trimmed builds.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;
    private int frameCallbacks; // 0 not looked up yet, 1 none, 2 OnFrame or OnAfterAnimations of its own

    /// <summary>Where the behaviour is in its life; changed only through <see cref="MoveTo"/>.</summary>
    internal LifecycleState State { get; private set; }

    /// <summary>Its creation callback has run (it may be destroyed since).</summary>
    internal bool IsCreated => State is not LifecycleState.Added and not LifecycleState.DestroyedUncreated;

    /// <summary>Enabled on an active object: its enable callback ran and its disable callback has not.</summary>
    internal bool Live => State is LifecycleState.AwaitingFirstFrame or LifecycleState.Running;

    /// <summary>Live and past its first frame: the per-frame callbacks run.</summary>
    internal bool IsRunning => State == LifecycleState.Running;

    internal int RegistryIndex { get; set; } = -1;

    /// <summary>Moves to the next state; a move the lifecycle does not have is a fault of the engine and throws.</summary>
    internal void MoveTo(LifecycleState next)
    {
        if (!Lifecycle.Allows(State, next))
            throw new InvalidOperationException($"{GetType().Name} on \"{Entity.Name}\" cannot go from {State} to {next}.");
        State = next;
    }

    /// <summary>Whether the behaviour is switched on; it runs only while its object is active too.</summary>
    public bool IsEnabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            Entity.App.Objects.TreeChanged();
            Entity.App.Objects.RefreshLive(this);
        }
    }

    /// <summary>Whether its kind overrides <see cref="OnFrame"/> or <see cref="OnAfterAnimations"/>.</summary>
    protected bool HasFrameCallbacks
    {
        get
        {
            if (frameCallbacks == 0) frameCallbacks = FrameCallbacks.Has(GetType()) ? 2 : 1;
            return frameCallbacks == 2;
        }
    }

    /// <summary>
    /// Whether every frame has work while this behaviour lives, so that a host must keep stepping the App: by
    /// default, when its kind overrides <see cref="OnFrame"/> or <see cref="OnAfterAnimations"/>. A behaviour
    /// whose per-frame callbacks only pass on what other work changed says when it has something left to do.
    /// </summary>
    protected virtual bool NeedsEveryFrame => HasFrameCallbacks;

    internal bool WantsEveryFrame => NeedsEveryFrame;

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool IsActiveAndEnabled => Live;

    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnAfterAnimations() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    internal void RunOnCreated() => OnCreated();
    internal void RunOnEnabled() => OnEnabled();
    internal void RunOnFirstFrame() => OnFirstFrame();
    internal void RunOnFrame() => OnFrame();
    internal void RunOnAfterAnimations() => OnAfterAnimations();
    internal void RunOnDisabled() => OnDisabled();
    internal void RunOnDestroyed() => OnDestroyed();
}
