namespace Pawnstorm.Engine;

/// <summary>A part of an engine object: a renderer, a collider, a behaviour.</summary>
public abstract class Component
{
    private GameObject? owner;

    /// <summary>The object this component belongs to.</summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The owning object's transform.</summary>
    public Transform transform => gameObject.transform;

    /// <summary>The App the owning object lives in.</summary>
    public App App => gameObject.App;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => owner is not null && !IsDestroyed && !owner.IsDestroyed;

    internal bool IsDestroyed { get; set; }

    internal void Attach(GameObject gameObject) => owner = gameObject;

    /// <summary>The first component of the type on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();

    /// <summary>Whether a reference names a live component (the counterpart of a null test for destroyed objects).</summary>
    public static bool Alive(Component? component) => component is not null && component.IsAlive;

    public override string ToString() => owner is null ? GetType().Name : $"{owner.name} ({GetType().Name})";
}
