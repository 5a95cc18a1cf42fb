namespace Pawnstorm.Engine;

/// <summary>
/// A component with the lifecycle the game runs on. Each callback runs on the App's main thread:
/// <see cref="Awake"/> once, when the object is first active (after a whole template or scene is built);
/// <see cref="OnEnable"/> each time it becomes active and enabled; <see cref="Start"/> once, at the start of the
/// first frame after that; <see cref="Update"/> each frame; <see cref="Render"/> each frame after the tweens;
/// <see cref="OnDisable"/> when it stops being active and enabled (a scene unload included);
/// <see cref="OnDestroy"/> when it is destroyed.
/// </summary>
// The annotation keeps every behaviour's callbacks visible to FrameCallbacks in trimmed builds.
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    private bool enabledSelf = true;
    private int frameCallbacks; // 0 not looked up yet, 1 none, 2 Update or Render of its own

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool Live { get; set; }
    internal bool QueuedForStart { get; set; }
    internal int RegistryIndex { get; set; } = -1;

    /// <summary>Whether the behaviour is switched on; it runs only while its object is active too.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            gameObject.App.Objects.RefreshLive(this);
        }
    }

    /// <summary>Whether its kind overrides <see cref="Update"/> or <see cref="Render"/>: while it lives, every frame has work.</summary>
    internal bool HasFrameCallbacks
    {
        get
        {
            if (frameCallbacks == 0) frameCallbacks = FrameCallbacks.Has(GetType()) ? 2 : 1;
            return frameCallbacks == 2;
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool isActiveAndEnabled => Live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void Render() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void RunAwake() => Awake();
    internal void RunOnEnable() => OnEnable();
    internal void RunStart() => Start();
    internal void RunUpdate() => Update();
    internal void RunRender() => Render();
    internal void RunOnDisable() => OnDisable();
    internal void RunOnDestroy() => OnDestroy();
}
