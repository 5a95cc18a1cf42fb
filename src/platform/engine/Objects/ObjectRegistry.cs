namespace Pawnstorm.Engine;

/// <summary>
/// Runs the lifecycle of one App's behaviours: awakening, enabling, starting, the per-frame and rendered-frame
/// callbacks, disabling and deferred destruction. While a template or scene is being built, lifecycle calls wait
/// until the whole tree exists, so a component's <c>OnCreated</c> and <c>OnEnabled</c> see its siblings and children.
/// </summary>
internal sealed class ObjectRegistry
{
    private readonly App app;
    private readonly List<Behaviour?> behaviours = new();
    private readonly List<Behaviour> startQueue = new();
    private readonly List<Behaviour> startBatch = new();
    private readonly List<Entity> destroyObjects = new();
    private readonly List<Component> destroyComponents = new();
    private readonly List<Entity> builtRoots = new();
    private readonly List<Behaviour> builtBehaviours = new();
    private int buildDepth;
    private int holes;

    public ObjectRegistry(App app) => this.app = app;

    public bool IsBuilding => buildDepth > 0;

    public void Created(Entity entity)
    {
        if (IsBuilding) builtRoots.Add(entity);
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
        var set = new HashSet<Entity>(made);
        foreach (var o in made)
        {
            var parent = o.Transform.Parent;
            if (parent is not null && set.Contains(parent.Entity)) continue;
            RefreshHierarchy(o);
        }
        // Behaviours added during the build to objects that existed before it.
        foreach (var b in added) RefreshLive(b);
    }

    /// <summary>Brings every behaviour on the object and below it in line with its active state.</summary>
    public void RefreshHierarchy(Entity entity)
    {
        if (IsBuilding) return;
        var components = entity.ComponentList;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) RefreshLive(b);
        // Children may be added by callbacks; walk by index.
        var t = entity.Transform;
        for (int i = 0; i < t.ChildCount; i++) RefreshHierarchy(t.GetChild(i).Entity);
    }

    /// <summary>Calls OnCreated, OnEnabled or OnDisabled as the behaviour's active state demands.</summary>
    public void RefreshLive(Behaviour b)
    {
        if (IsBuilding || b.IsDestroyed) return;
        bool objectActive = b.Entity.IsActiveInHierarchy && !b.Entity.DestroyRequested;
        if (objectActive && !b.IsCreated)
        {
            b.IsCreated = true;
            Invoke(b, static x => x.RunOnCreated(), "OnCreated");
            if (b.IsDestroyed) return;
        }
        bool shouldLive = objectActive && b.IsEnabled && b.Entity.IsActiveInHierarchy;
        if (shouldLive == b.Live) return;
        b.Live = shouldLive;
        if (shouldLive)
        {
            Invoke(b, static x => x.RunOnEnabled(), "OnEnabled");
            if (!b.HasRunFirstFrame && !b.IsQueuedForFirstFrame)
            {
                b.IsQueuedForFirstFrame = true;
                startQueue.Add(b);
            }
        }
        else Invoke(b, static x => x.RunOnDisabled(), "OnDisabled");
    }

    public void RunPendingFirstFrames()
    {
        // Behaviours enabled by an OnFirstFrame get their own first frame in the same frame.
        for (int round = 0; round < 16 && startQueue.Count > 0; round++)
        {
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            foreach (var b in startBatch)
            {
                b.IsQueuedForFirstFrame = false;
                if (b.HasRunFirstFrame || !b.Live) continue;
                b.HasRunFirstFrame = true;
                Invoke(b, static x => x.RunOnFirstFrame(), "OnFirstFrame");
            }
            startBatch.Clear();
        }
    }

    public void RunFrame()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b is not null && b.Live && b.HasRunFirstFrame) Invoke(b, static x => x.RunOnFrame(), "OnFrame");
        }
    }

    public void RunAfterAnimations()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b is not null && b.Live && b.HasRunFirstFrame) Invoke(b, static x => x.RunOnAfterAnimations(), "OnAfterAnimations");
        }
    }

    public void RequestDestroy(Entity entity)
    {
        if (entity.DestroyRequested) return;
        entity.DestroyRequested = true;
        destroyObjects.Add(entity);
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
    public void DestroyNow(Entity entity)
    {
        if (entity.IsDestroyed) return;
        entity.DestroyRequested = true;
        TearDown(entity);
        var parent = entity.Transform.Parent;
        if (parent is null) entity.DetachFromScene();
        else
        {
            parent.RemoveChild(entity.Transform);
            entity.Transform.ClearParentLink();
        }
    }

    private void TearDown(Entity entity)
    {
        var t = entity.Transform;
        for (int i = 0; i < t.ChildCount; i++) TearDown(t.GetChild(i).Entity);
        foreach (var c in entity.Components.ToArray()) DestroyComponentState(c);
        entity.IsDestroyed = true;
    }

    private void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed) return;
        DestroyComponentState(component);
        if (component.IsAlive is false && !component.Entity.IsDestroyed) component.Entity.RemoveComponent(component);
    }

    private void DestroyComponentState(Component component)
    {
        if (component.IsDestroyed) return;
        if (component is Behaviour b)
        {
            if (b.Live)
            {
                b.Live = false;
                Invoke(b, static x => x.RunOnDisabled(), "OnDisabled");
            }
            if (b.IsCreated) Invoke(b, static x => x.RunOnDestroyed(), "OnDestroyed");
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
            app.Log.Error($"{b.GetType().Name}.{what} on \"{b.Entity.Name}\" failed: {e.GetType().Name}: {e.Message}");
        }
    }
}
