namespace Pawnstorm.Engine.Scenes;

/// <summary>A loaded scene: a name, its place in the build list, and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<Entity> roots = new();

    internal Scene(string name, int buildIndex)
    {
        Name = name;
        Index = buildIndex;
    }

    public string Name { get; }

    /// <summary>Place in the build list; −1 for the start-up scene and the persistent one.</summary>
    public int Index { get; }

    public ListView<Entity> RootObjects => new(roots);

    internal void AddRoot(Entity entity) => roots.Add(entity);
    internal void RemoveRoot(Entity entity) => roots.Remove(entity);
    internal int IndexOfRoot(Entity entity) => roots.IndexOf(entity);
    internal List<Entity> RootList => roots;

    internal void MoveRoot(Entity entity, int index)
    {
        if (!roots.Remove(entity)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), entity);
    }

    public override string ToString() => Name;
}

/// <summary>One entry of the build list: a name and the code that builds the scene's objects.</summary>
public sealed record SceneDefinition(string Name, Action<App> Build);
