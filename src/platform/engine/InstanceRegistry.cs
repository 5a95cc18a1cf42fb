namespace Pawnstorm.Engine;

/// <summary>
/// The registry behind every controller's static <c>Instance</c>: one entry per type, per App.
/// The first live registration wins; a destroyed component counts as none, so a new one may take its place.
/// </summary>
public sealed class InstanceRegistry
{
    private readonly Dictionary<Type, Component> instances = new();

    /// <summary>Registers the component as its type's instance unless a live one is registered. Returns whether it was taken.</summary>
    public bool TryRegister<T>(T component) where T : Component
    {
        if (instances.TryGetValue(typeof(T), out var existing) && existing.IsAlive) return false;
        instances[typeof(T)] = component;
        return true;
    }

    /// <summary>The live instance of the type, or null.</summary>
    public T? Get<T>() where T : Component
        => instances.TryGetValue(typeof(T), out var c) && c.IsAlive ? (T)c : null;
}
