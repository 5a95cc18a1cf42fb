namespace Pawnstorm.Engine;

/// <summary>A part of an engine object: a renderer, a collider, a behaviour.</summary>
public abstract class Component
{
    private Entity? owner;

    /// <summary>The object this component belongs to.</summary>
    public Entity Entity => owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The owning object's transform.</summary>
    public Transform Transform => Entity.Transform;

    /// <summary>The App the owning object lives in.</summary>
    public App App => Entity.App;

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => owner is not null && !IsDestroyed && !owner.IsDestroyed;

    internal bool IsDestroyed { get; set; }

    /// <summary>Its destruction waits for the end of the frame; queries of the tree leave it out already.</summary>
    internal bool DestroyRequested { get; set; }

    /// <summary>Neither destroyed nor waiting to be: what the tree's queries count.</summary>
    internal bool IsPresent => !IsDestroyed && !DestroyRequested;

    internal void Attach(Entity entity) => owner = entity;

    /// <summary>The first component of the type on the same object, or null.</summary>
    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();

    /// <summary>Whether a reference names a live component (the counterpart of a null test for destroyed objects).</summary>
    public static bool Alive(Component? component) => component is not null && component.IsAlive;

    public override string ToString() => owner is null ? GetType().Name : $"{owner.Name} ({GetType().Name})";
}
