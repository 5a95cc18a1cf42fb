using Pawnstorm.Engine.Scenes;
using Pawnstorm.Engine.UI;

namespace Pawnstorm.Engine;

/// <summary>
/// An engine object: a name, an active flag, a layer, a transform with ordered children, and components.
/// It lives in its parent's App, or for a root in the App that was current when it was made.
/// </summary>
public sealed class Entity
{
    private readonly List<Component> components = new();
    private bool selfActive = true;

    /// <summary>Makes an object under a parent (or at the active scene's roots) with a plain transform.</summary>
    public Entity(string name, Transform? parent = null) : this(name, parent, ui: false) { }

    private Entity(string name, Transform? parent, bool ui)
    {
        // An object made under a parent lives in the parent's App, whichever App is current.
        App = parent?.App ?? App.Current;
        Name = name;
        Transform = ui ? new UiRect() : new Transform();
        Transform.Attach(this);
        components.Add(Transform);
        App.Objects.Created(this);
        if (parent is null) AttachToScene(App.Scenes.ActiveScene);
        else Transform.SetParent(parent);
    }

    /// <summary>Makes a user-interface object, whose transform is a <see cref="UI.UiRect"/>.</summary>
    public static Entity CreateUi(string name, Transform? parent = null) => new(name, parent, ui: true);

    public App App { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>The transform as a rectangle; throws for a world object.</summary>
    public UiRect UiRect => Transform as UiRect
        ?? throw new InvalidOperationException($"\"{Name}\" is not a user-interface object.");

    private int layerValue;

    /// <summary>Collision layer, 0 to 31.</summary>
    public int Layer
    {
        get => layerValue;
        set => layerValue = value is >= 0 and <= 31 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"A layer is 0 to 31, not {value}.");
    }

    public bool IsActiveSelf => selfActive;

    /// <summary>
    /// Present itself and all its ancestors: active, not destroyed, and not waiting to be destroyed at the end of the
    /// frame. Walks of the tree (<see cref="Walk{T}"/>) visit exactly the objects for which this holds.
    /// </summary>
    public bool IsActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.Entity.IsPresent) return false;
            return true;
        }
    }

    /// <summary>Active itself, not destroyed and not waiting to be destroyed: the one test every walk applies.</summary>
    internal bool IsPresent => selfActive && !IsDestroyed && !DestroyRequested;

    /// <summary>The scene whose roots hold this object's root.</summary>
    public Scene? Scene => Root.sceneOfRoot;

    internal bool IsDestroyed { get; set; }
    /// <summary>False once the object has been destroyed.</summary>
    public bool IsAlive => !IsDestroyed;
    internal bool DestroyRequested { get; set; }

    public ListView<Component> Components => new(components);

    internal List<Component> ComponentList => components;

    private Scene? sceneOfRoot;

    private Entity Root
    {
        get
        {
            var t = Transform;
            while (t.Parent is not null) t = t.Parent;
            return t.Entity;
        }
    }

    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        bool was = IsActiveInHierarchy;
        selfActive = value;
        App.Objects.TreeChanged();
        if (was != IsActiveInHierarchy) App.Objects.RefreshHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        components.Add(component);
        App.Objects.TreeChanged();
        if (component is Behaviour behaviour) App.Objects.Added(behaviour);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) return t;
        return null;
    }

    /// <summary>The first component of the type on this object or below it, depth first, skipping inactive objects unless asked.</summary>
    public T? FindInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive)
        {
            var finder = new FirstEnabled<T>();
            Walk(ref finder);
            return finder.Found;
        }
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].Entity.FindInChildren<T>(includeInactive: true);
            if (found is not null) return found;
        }
        return null;
    }

    private struct FirstEnabled<T> : IEntityVisitor where T : class
    {
        public T? Found;

        public WalkNext Visit(Entity entity)
        {
            var own = entity.GetComponent<T>();
            if (own is null || (own is Behaviour b && !b.IsEnabled)) return WalkNext.Children;
            Found = own;
            return WalkNext.Stop;
        }
    }

    /// <summary>All components of the type on this object and below it, depth first.</summary>
    public List<T> FindAllInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAllInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills the list (cleared first) with the components of the type on this object and below it, depth first.</summary>
    public void FindAllInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        if (!includeInactive)
        {
            var collector = new AllOfType<T>(into);
            Walk(ref collector);
            return;
        }
        Collect(this, into);

        static void Collect(Entity o, List<T> list)
        {
            AddOwn(o, list);
            var children = o.Transform.ChildList;
            for (int i = 0; i < children.Count; i++) Collect(children[i].Entity, list);
        }
    }

    private static void AddOwn<T>(Entity o, List<T> list) where T : class
    {
        var components = o.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].IsDestroyed) list.Add(t);
    }

    private readonly struct AllOfType<T>(List<T> into) : IEntityVisitor where T : class
    {
        public WalkNext Visit(Entity entity)
        {
            AddOwn(entity, into);
            return WalkNext.Children;
        }
    }

    /// <summary>
    /// Visits this object and the present objects below it, parents first, siblings in order, when this object is
    /// present itself. Returns false when the visitor stopped the walk.
    /// </summary>
    public bool Walk<T>(ref T visitor) where T : struct, IEntityVisitor
        => !(Transform.Parent?.Entity.IsActiveInHierarchy ?? true) || EntityWalk.Walk(this, ref visitor);

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public static void Destroy(Entity? entity)
    {
        if (entity is null || entity.IsDestroyed) return;
        entity.App.Objects.RequestDestroy(entity);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        if (component is Transform t) { Destroy(t.Entity); return; }
        component.App.Objects.RequestDestroy(component);
    }

    /// <summary>Keeps the object (its root) alive across scene loads.</summary>
    public static void KeepAcrossScenes(Entity entity)
    {
        var root = entity.Root;
        root.DetachFromScene();
        root.AttachToScene(root.App.Scenes.PersistentScene);
    }

    /// <summary>The first object with the name that is active in the loaded scenes, depth first; null if none.</summary>
    public static Entity? FindActive(string name) => App.Current.Scenes.FindActive(name);

    internal void AttachToScene(Scene scene)
    {
        App.Objects.TreeChanged();
        sceneOfRoot = scene;
        scene.AddRoot(this);
    }

    internal void DetachFromScene()
    {
        App.Objects.TreeChanged();
        sceneOfRoot?.RemoveRoot(this);
        sceneOfRoot = null;
    }

    internal int RootIndex() => sceneOfRoot?.IndexOfRoot(this) ?? 0;

    internal void MoveRoot(int index)
    {
        App.Objects.TreeChanged();
        sceneOfRoot?.MoveRoot(this, index);
    }

    internal void RemoveComponent(Component component)
    {
        App.Objects.TreeChanged();
        components.Remove(component);
    }

    public override string ToString() => Name;
}
