namespace Pawnstorm.Engine.Scenes;

/// <summary>
/// The App's scenes: a build list of scenes made by code, the active scene, and the persistent scene that holds
/// objects kept across loads. A load is requested at any time and carried out at the end of the frame: the loaded
/// scene's objects are disabled and destroyed, the new scene is built, then <see cref="SceneLoaded"/> is raised.
/// </summary>
public sealed class SceneLoader
{
    private readonly App app;
    private readonly List<SceneDefinition> buildList = new();
    private int? pendingLoad;

    internal SceneLoader(App app)
    {
        this.app = app;
        ActiveScene = new Scene("", -1);
        PersistentScene = new Scene("Kept across scenes", -1);
    }

    /// <summary>The loaded scene; new root objects join it.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the roots marked to survive scene loads.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Raised after a scene has been built and its objects have woken.</summary>
    public event Action<Scene>? SceneLoaded;

    public IReadOnlyList<SceneDefinition> BuildList => buildList;

    /// <summary>Replaces the build list; index 0 is the scene the game opens with.</summary>
    public void SetBuildList(params SceneDefinition[] scenes)
    {
        buildList.Clear();
        buildList.AddRange(scenes);
    }

    /// <summary>Requests the scene with this name; it loads at the end of the frame.</summary>
    public void RequestLoad(string name) => RequestLoad(IndexOf(name));

    /// <summary>Requests the scene at this place in the build list; it loads at the end of the frame.</summary>
    public void RequestLoad(int buildIndex)
    {
        app.CheckMainThread("Loading a scene");
        if (buildIndex < 0 || buildIndex >= buildList.Count)
            throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene number {buildIndex} in the build list of {buildList.Count}.");
        pendingLoad = buildIndex;
    }

    /// <summary>Whether a load waits for the end of the frame.</summary>
    public bool IsLoadPending => pendingLoad.HasValue;

    public int IndexOf(string name)
    {
        int index = buildList.FindIndex(s => s.Name == name);
        if (index < 0) throw new ArgumentException($"No scene named \"{name}\" in the build list.", nameof(name));
        return index;
    }

    internal void ApplyPendingLoad()
    {
        if (pendingLoad is not int index) return;
        pendingLoad = null;
        var definition = buildList[index];

        // A disable or destroy callback may make new objects in the closing scene: they go with it.
        var closing = ActiveScene.RootList;
        for (int pass = 0; pass < 8 && closing.Count > 0; pass++)
            foreach (var root in closing.ToArray()) app.Objects.DestroyNow(root);

        ActiveScene = new Scene(definition.Name, index);
        app.Objects.BeginBuild();
        try { definition.Build(app); }
        catch (Exception e)
        {
            app.Log.Error($"Scene \"{definition.Name}\" could not be built", e);
        }
        finally { app.Objects.EndBuild(); }
        app.Log.Info($"Scene \"{definition.Name}\" loaded");
        if (SceneLoaded is null) return;
        foreach (var handler in SceneLoaded.GetInvocationList())
        {
            try { ((Action<Scene>)handler)(ActiveScene); }
            catch (Exception e) { app.Log.Error("A scene-loaded handler failed", e); }
        }
    }

    /// <summary>The first object with the name that is active in the loaded scenes, depth first.</summary>
    public Entity? FindActive(string name)
    {
        var finder = new NamedFinder(name);
        Walk(ref finder);
        return finder.Found;
    }

    private struct NamedFinder(string name) : IEntityVisitor
    {
        public Entity? Found;

        public WalkNext Visit(Entity entity)
        {
            if (entity.Name != name) return WalkNext.Children;
            Found = entity;
            return WalkNext.Stop;
        }
    }

    /// <summary>
    /// Visits the present objects of the loaded scenes: the active scene's roots in order, then the kept objects',
    /// each tree parents first. Returns false when the visitor stopped the walk.
    /// </summary>
    public bool Walk<T>(ref T visitor) where T : struct, IEntityVisitor
    {
        // By index: a visitor may make objects.
        for (int i = 0; i < LoadedRootCount; i++)
            if (!EntityWalk.Walk(LoadedRoot(i), ref visitor)) return false;
        return true;
    }

    /// <summary>Root objects of the active scene followed by those of the persistent scene.</summary>
    public IEnumerable<Entity> LoadedRoots()
    {
        foreach (var r in ActiveScene.RootObjects) yield return r;
        foreach (var r in PersistentScene.RootObjects) yield return r;
    }

    /// <summary>The number of loaded roots: those of the active scene, then those of the persistent scene.</summary>
    public int LoadedRootCount => ActiveScene.RootList.Count + PersistentScene.RootList.Count;

    /// <summary>The loaded root at an index of that order, without allocating.</summary>
    public Entity LoadedRoot(int index)
    {
        var active = ActiveScene.RootList;
        return index < active.Count ? active[index] : PersistentScene.RootList[index - active.Count];
    }
}
