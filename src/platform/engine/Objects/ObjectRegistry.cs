namespace Pawnstorm.Engine;

/// <summary>
/// Runs the lifecycle of one App's behaviours (see <see cref="LifecycleState"/>): creation, enabling, the first
/// frame, the per-frame and after-animation callbacks, disabling and deferred destruction. While a template or
/// scene is being built, lifecycle calls wait until the whole tree exists, so a component's creation and enable
/// callbacks see its siblings and children.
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

    /// <summary>
    /// Grows whenever the tree changes in a way a walk would see: an object made, moved, switched on or off or
    /// destroyed, a component added, removed or switched, a canvas reordered. Caches of walks compare it.
    /// </summary>
    public long TreeVersion { get; private set; }

    public void TreeChanged() => TreeVersion++;

    public void Created(Entity entity)
    {
        TreeChanged();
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

    /// <summary>Runs the creation, enable or disable callback as the behaviour's place in the tree demands.</summary>
    public void RefreshLive(Behaviour b)
    {
        if (IsBuilding || b.IsDestroyed) return;
        if (b.State == LifecycleState.Added)
        {
            if (!b.Entity.IsActiveInHierarchy) return;
            b.MoveTo(LifecycleState.Created);
            Invoke(b, static x => x.RunOnCreated(), "OnCreated");
            if (b.IsDestroyed) return;
        }
        // The creation callback may have changed the tree: ask again.
        bool shouldLive = b.IsEnabled && !b.DestroyRequested && b.Entity.IsActiveInHierarchy;
        if (shouldLive == b.Live) return;
        if (shouldLive)
        {
            bool first = b.State == LifecycleState.Created;
            b.MoveTo(first ? LifecycleState.AwaitingFirstFrame : LifecycleState.Running);
            if (first) startQueue.Add(b);
            Invoke(b, static x => x.RunOnEnabled(), "OnEnabled");
        }
        else
        {
            StopLiving(b);
            Invoke(b, static x => x.RunOnDisabled(), "OnDisabled");
        }
    }

    private static void StopLiving(Behaviour b)
        => b.MoveTo(b.State == LifecycleState.AwaitingFirstFrame ? LifecycleState.Created : LifecycleState.Stopped);

    public void RunPendingFirstFrames()
    {
        // Behaviours enabled by an OnFirstFrame get their own first frame in the same frame.
        for (int round = 0; round < 16 && startQueue.Count > 0; round++)
        {
            startBatch.AddRange(startQueue);
            startQueue.Clear();
            foreach (var b in startBatch)
            {
                // Disabled since it was queued, queued twice, or destroyed: nothing to start.
                if (b.State != LifecycleState.AwaitingFirstFrame) continue;
                b.MoveTo(LifecycleState.Running);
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
            if (b is not null && b.IsRunning) Invoke(b, static x => x.RunOnFrame(), "OnFrame");
        }
    }

    public void RunAfterAnimations()
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if (b is not null && b.IsRunning) Invoke(b, static x => x.RunOnAfterAnimations(), "OnAfterAnimations");
        }
    }

    /// <summary>Whether the next frame has lifecycle work: a behaviour to start, or a live one with a per-frame callback.</summary>
    public bool HasFrameWork()
    {
        if (startQueue.Count > 0) return true;
        for (int i = 0; i < behaviours.Count; i++)
        {
            var b = behaviours[i];
            if (b is not null && b.Live && b.WantsEveryFrame) return true;
        }
        return false;
    }

    public void RequestDestroy(Entity entity)
    {
        if (entity.DestroyRequested) return;
        entity.DestroyRequested = true;
        TreeChanged();
        destroyObjects.Add(entity);
    }

    public void RequestDestroy(Component component)
    {
        if (component.DestroyRequested) return;
        component.DestroyRequested = true;
        TreeChanged();
        destroyComponents.Add(component);
    }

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
        TreeChanged();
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
        TreeChanged();
        if (component is Behaviour b)
        {
            if (b.Live)
            {
                StopLiving(b);
                Invoke(b, static x => x.RunOnDisabled(), "OnDisabled");
                // A disable callback that enables the behaviour again does not keep it alive.
                if (b.Live) StopLiving(b);
            }
            if (b.State == LifecycleState.Added) b.MoveTo(LifecycleState.DestroyedUncreated);
            else if (b.IsCreated)
            {
                b.MoveTo(LifecycleState.Destroyed);
                Invoke(b, static x => x.RunOnDestroyed(), "OnDestroyed");
            }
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
            app.Log.Error($"{b.GetType().Name}.{what} on \"{b.Entity.Name}\" failed", e);
        }
    }
}
