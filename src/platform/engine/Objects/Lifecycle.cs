namespace Pawnstorm.Engine;

/// <summary>The one state of a behaviour's life.</summary>
internal enum LifecycleState
{
    /// <summary>On an object, its creation callback not run yet (the object is inactive, or its tree is being built).</summary>
    Added,

    /// <summary>Created, not live, its first frame not run yet.</summary>
    Created,

    /// <summary>Live (enabled on an active object), waiting for the start of a frame to run its first-frame callback.</summary>
    AwaitingFirstFrame,

    /// <summary>Live, its first frame run: it gets the per-frame callbacks.</summary>
    Running,

    /// <summary>Not live any more after it ran (disabled, or its object inactive); enabling it again resumes it.</summary>
    Stopped,

    /// <summary>Destroyed after its creation callback ran (its destroy callback has run).</summary>
    Destroyed,

    /// <summary>Destroyed before it was ever created: no callback ran.</summary>
    DestroyedUncreated,
}

/// <summary>The moves between <see cref="LifecycleState"/>s.</summary>
internal static class Lifecycle
{
    public static bool Allows(LifecycleState from, LifecycleState to) => (from, to) switch
    {
        (LifecycleState.Added, LifecycleState.Created) => true,
        (LifecycleState.Added, LifecycleState.DestroyedUncreated) => true,
        (LifecycleState.Created, LifecycleState.AwaitingFirstFrame) => true,
        (LifecycleState.AwaitingFirstFrame, LifecycleState.Running) => true,
        (LifecycleState.AwaitingFirstFrame, LifecycleState.Created) => true, // disabled before its first frame
        (LifecycleState.Running, LifecycleState.Stopped) => true,
        (LifecycleState.Stopped, LifecycleState.Running) => true,             // enabled again: no second first frame
        (LifecycleState.Created or LifecycleState.Stopped, LifecycleState.Destroyed) => true,
        _ => false,
    };
}
