namespace Pawnstorm.Engine.Scenes;

/// <summary>A loaded scene: a name, its place in the build list, and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = new();

    internal Scene(string name, int buildIndex)
    {
        this.name = name;
        this.buildIndex = buildIndex;
    }

    public string name { get; }

    /// <summary>Place in the build list; −1 for the start-up scene and the persistent one.</summary>
    public int buildIndex { get; }

    public ListView<GameObject> RootObjects => new(roots);

    internal void AddRoot(GameObject gameObject) => roots.Add(gameObject);
    internal void RemoveRoot(GameObject gameObject) => roots.Remove(gameObject);
    internal int IndexOfRoot(GameObject gameObject) => roots.IndexOf(gameObject);
    internal List<GameObject> RootList => roots;

    internal void MoveRoot(GameObject gameObject, int index)
    {
        if (!roots.Remove(gameObject)) return;
        roots.Insert(Math.Clamp(index, 0, roots.Count), gameObject);
    }

    public override string ToString() => name;
}

/// <summary>One entry of the build list: a name and the code that builds the scene's objects.</summary>
public sealed record SceneDefinition(string Name, Action<App> Build);

/// <summary>How a scene was loaded; this engine only replaces the loaded scene.</summary>
public enum LoadSceneMode { Single }
