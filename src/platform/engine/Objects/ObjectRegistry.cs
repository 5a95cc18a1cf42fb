namespace Pawnstorm.Engine;

/// <summary>
/// Runs the lifecycle of one App's behaviours: awakening, enabling, starting, the per-frame and rendered-frame
/// callbacks, disabling and deferred destruction. While a template or scene is being built, lifecycle calls wait
/// until the whole tree exists, so a component's <c>Awake</c> and <c>OnEnable</c> see its siblings and children.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly App app;
    private readonly List<Behaviour?> behaviours = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startBatch = new();
    private readonly List<GameObject> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<GameObject> builtRoots = new();
    private readonly List<Behaviour> builtBehaviours = new();
    private int buildDepth;
    private int holes;

    public ObjectRegistry(App app) => this.app = app;

    public bool IsBuilding => buildDepth > 0;

    public void Created(GameObject gameObject)
    {
        if (IsBuilding) builtRoots.Add(gameObject);
    }

    public void Added(Behaviour behaviour)
    {
        behaviour.RegistryIndex = behaviours.Count;
        behaviours.Add(behaviour);
        if (IsBuilding) builtBehaviours.Add(behaviour);
        else RefreshLive(behaviour);
    }

    /// <summary>Holds lifecycle calls until the matching <see cref="EndBuild"/>.</summary>
    public void BeginBuild() => buildDepth++;

    public void EndBuild()
    {
        if (--buildDepth > 0) return;
        // Walk the built trees in hierarchy order; objects made inside a tree are reached through their root.
        var made = builtRoots.ToArray();
        var added = builtBehaviours.ToArray();
        builtRoots.Clear();
        builtBehaviours.Clear();
        var set = new HashSet<GameObject>(made);
        foreach (var o in made)
        {
            var parent = o.transform.parent;
            if (parent is not null && set.Contains(parent.gameObject)) continue;
            RefreshHierarchy(o);
        }
        // Behaviours added during the build to objects that existed before it.
        foreach (var b in added) RefreshLive(b);
    }

    /// <summary>Brings every behaviour on the object and below it in line with its active state.</summary>
    public void RefreshHierarchy(GameObject gameObject)
    {
        if (IsBuilding) return;
        var components = gameObject.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) RefreshLive(b);
        // Children may be added by callbacks; walk by index.
        var t = gameObject.transform;
        for (int i = 0; i < t.childCount; i++) RefreshHierarchy(t.GetChild(i).gameObject);
    }

    /// <summary>Calls Awake, OnEnable or OnDisable as the behaviour's active state demands.</summary>
    public void RefreshLive(Behaviour b)
    {
        if (IsBuilding || b.IsDestroyed) return;
        bool objectActive = b.gameObject.activeInHierarchy && !b.gameObject.DestroyRequested;
        if (objectActive && !b.Awoken)
        {
            b.Awoken = true;
            Invoke(b, static x => x.RunAwake(), "Awake");
            if (b.IsDestroyed) return;
        }
        bool shouldLive = objectActive && b.enabled && b.gameObject.activeInHierarchy;
        if (shouldLive == b.Live) return;
        b.Live = shouldLive;
        if (shouldLive)
        {
            Invoke(b, static x => x.RunOnEnable(), "OnEnable");
            if (!b.Started && !b.QueuedForStart)
            {
                b.QueuedForStart = true;
                startQueue.Add(b);
            }
        }
        else Invoke(b, static x => x.RunOnDisable(), "OnDisable");
    }

    public void StartPending()
    {
        // Behaviours enabled by a Start start in the same frame.
        for (int round = 0; round < 16 && startQueue.Count > 0; round++)
        {
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            foreach (var b in startBatch)
            {
                b.QueuedForStart = false;
                if (b.Started || !b.Live) continue;
                b.Started = true;
                Invoke(b, static x => x.RunStart(), "Start");
            }
            startBatch.Clear();
        }
    }

    public void UpdateAll()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b is not null && b.Live && b.Started) Invoke(b, static x => x.RunUpdate(), "Update");
        }
    }

    public void RenderAll()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b is not null && b.Live && b.Started) Invoke(b, static x => x.RunRender(), "Render");
        }
    }

    /// <summary>Whether the next frame has lifecycle work: a behaviour to start, or a live one with a per-frame callback.</summary>
    public bool HasFrameWork()
    {
        if (startQueue.Count > 0) return true;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is not null && b.Live && b.HasFrameCallbacks) return true;
        }
        return false;
    }

    public void RequestDestroy(GameObject gameObject)
    {
        if (gameObject.DestroyRequested) return;
        gameObject.DestroyRequested = true;
        destroyObjects.Add(gameObject);
    }

    public void RequestDestroy(Component component) => destroyComponents.Add(component);

    public void FlushDestroys()
    {
        for (int i = 0; i < destroyComponents.Count; i++) DestroyComponentNow(destroyComponents[i]);
        destroyComponents.Clear();
        for (int i = 0; i < destroyObjects.Count; i++) DestroyNow(destroyObjects[i]);
        destroyObjects.Clear();
        if (holes > 64 && holes > behaviours.Count / 4)
        {
            behaviours.RemoveAll(static b => b is null);
            for (int i = 0; i < behaviours.Count; i++) behaviours[i]!.RegistryIndex = i;
            holes = 0;
        }
    }

    /// <summary>Destroys at once: disables and destroys every behaviour below, then unlinks the tree.</summary>
    public void DestroyNow(GameObject gameObject)
    {
        if (gameObject.IsDestroyed) return;
        gameObject.DestroyRequested = true;
        TearDown(gameObject);
        var parent = gameObject.transform.parent;
        if (parent is null) gameObject.DetachFromScene();
        else
        {
            parent.RemoveChild(gameObject.transform);
            gameObject.transform.ClearParentLink();
        }
    }

    private void TearDown(GameObject gameObject)
    {
        var t = gameObject.transform;
        for (int i = 0; i < t.childCount; i++) TearDown(t.GetChild(i).gameObject);
        foreach (var c in gameObject.Components.ToArray()) DestroyComponentState(c);
        gameObject.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed) return;
        DestroyComponentState(component);
        if (component.IsAlive is false && !component.gameObject.IsDestroyed) component.gameObject.RemoveComponent(component);
    }

    private void DestroyComponentState(Component component)
    {
        if (component.IsDestroyed) return;
        if (component is Behaviour b)
        {
            if (b.Live)
            {
                b.Live = false;
                Invoke(b, static x => x.RunOnDisable(), "OnDisable");
            }
            if (b.Awoken) Invoke(b, static x => x.RunOnDestroy(), "OnDestroy");
            if (b.RegistryIndex >= 0 && b.RegistryIndex < behaviours.Count && behaviours[b.RegistryIndex] == b)
            {
                behaviours[b.RegistryIndex] = null;
                holes++;
            }
        }
        component.IsDestroyed = true;
    }

    private void Invoke(Behaviour b, Action<Behaviour> callback, string what)
    {
        try { callback(b); }
        catch (Exception e)
        {
            app.Log.Error($"{b.GetType().Name}.{what} on \"{b.gameObject.name}\" failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
