namespace Pawnstorm.Engine;

/// <summary>
/// A builder of an object tree. Instantiating it makes a fresh copy; the copy's behaviours wake only after the
/// whole tree is built, as they would when a scene loads.
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, GameObject> build;

    public Template(string name, Func<Transform?, GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a copy under the parent (or at the active scene's roots) in the current App.</summary>
    public GameObject Instantiate(Transform? parent = null)
    {
        var objects = App.Current.Objects;
        objects.BeginBuild();
        GameObject root;
        try
        {
            root = build(parent);
            if (parent is not null && root.transform.parent != parent) root.transform.SetParent(parent);
        }
        finally { objects.EndBuild(); }
        return root;
    }

    public override string ToString() => Name;
}
