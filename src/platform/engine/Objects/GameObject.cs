using Pawnstorm.Engine.Scenes;
using Pawnstorm.Engine.UI;

namespace Pawnstorm.Engine;

/// <summary>
/// An engine object: a name, an active flag, a layer, a transform with ordered children, and components.
/// It lives in the App that was current when it was made.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = new();
    private bool selfActive = true;

    /// <summary>Makes an object under a parent (or at the active scene's roots) with a plain transform.</summary>
    public GameObject(string name, Transform? parent = null) : this(name, parent, ui: false) { }

    private GameObject(string name, Transform? parent, bool ui)
    {
        App = App.Current;
        this.name = name;
        transform = ui ? new RectTransform() : new Transform();
        transform.Attach(this);
        components.Add(transform);
        App.Objects.Created(this);
        if (parent is null) AttachToScene(App.Scenes.ActiveScene);
        else transform.SetParent(parent);
    }

    /// <summary>Makes a user-interface object, whose transform is a <see cref="RectTransform"/>.</summary>
    public static GameObject CreateUi(string name, Transform? parent = null) => new(name, parent, ui: true);

    public App App { get; }
    public string name { get; set; }
    public Transform transform { get; }

    /// <summary>The transform as a rectangle; throws for a world object.</summary>
    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"\"{name}\" is not a user-interface object.");

    private int layerValue;

    /// <summary>Collision layer, 0 to 31.</summary>
    public int layer
    {
        get => layerValue;
        set => layerValue = value is >= 0 and <= 31 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), $"A layer is 0 to 31, not {value}.");
    }

    public bool activeSelf => selfActive;

    /// <summary>Active itself and all its ancestors, and not destroyed.</summary>
    public bool activeInHierarchy => !IsDestroyed && selfActive && (transform.parent?.gameObject.activeInHierarchy ?? true);

    /// <summary>The scene whose roots hold this object's root.</summary>
    public Scene? scene => Root.sceneOfRoot;

    public bool IsDestroyed { get; internal set; }
    public bool IsAlive => !IsDestroyed;
    internal bool DestroyRequested { get; set; }

    public ListView<Component> Components => new(components);

    internal List<Component> ComponentList => components;

    private Scene? sceneOfRoot;

    private GameObject Root
    {
        get
        {
            var t = transform;
            while (t.parent is not null) t = t.parent;
            return t.gameObject;
        }
    }

    public void SetActive(bool value)
    {
        if (selfActive == value) return;
        bool was = activeInHierarchy;
        selfActive = value;
        if (was != activeInHierarchy) App.Objects.RefreshHierarchy(this);
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        components.Add(component);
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
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null && (includeInactive || own is not Behaviour b || b.enabled)) return own;
        var children = transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>All components of the type on this object and below it, depth first.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Fills the list (cleared first) with the components of the type on this object and below it, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        if (!includeInactive && !activeInHierarchy) return;
        Collect(this, into, includeInactive);

        static void Collect(GameObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && (!o.selfActive || o.IsDestroyed)) return;
            var components = o.components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t && !components[i].IsDestroyed) list.Add(t);
            var children = o.transform.ChildList;
            for (int i = 0; i < children.Count; i++) Collect(children[i].gameObject, list, includeInactive);
        }
    }

    /// <summary>Destroys the object and everything below it at the end of the frame.</summary>
    public static void Destroy(GameObject? gameObject)
    {
        if (gameObject is null || gameObject.IsDestroyed) return;
        gameObject.App.Objects.RequestDestroy(gameObject);
    }

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        if (component is Transform t) { Destroy(t.gameObject); return; }
        component.App.Objects.RequestDestroy(component);
    }

    /// <summary>Keeps the object (its root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject gameObject)
    {
        var root = gameObject.Root;
        root.DetachFromScene();
        root.AttachToScene(root.App.Scenes.PersistentScene);
    }

    /// <summary>The first object with the name that is active in the loaded scenes, depth first; null if none.</summary>
    public static GameObject? Find(string name) => App.Current.Scenes.FindActiveObject(name);

    internal void AttachToScene(Scene scene)
    {
        sceneOfRoot = scene;
        scene.AddRoot(this);
    }

    internal void DetachFromScene()
    {
        sceneOfRoot?.RemoveRoot(this);
        sceneOfRoot = null;
    }

    internal int RootIndex() => sceneOfRoot?.IndexOfRoot(this) ?? 0;

    internal void MoveRoot(int index) => sceneOfRoot?.MoveRoot(this, index);

    internal void RemoveComponent(Component component) => components.Remove(component);

    public override string ToString() => name;
}
