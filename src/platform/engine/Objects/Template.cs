namespace Pawnstorm.Engine;

/// <summary>
/// A builder of an object tree. Instantiating it makes a fresh copy; the copy's behaviours wake only after the
/// whole tree is built, as they would when a scene loads.
/// </summary>
public sealed class Template
{
    private readonly Func<Transform?, Entity> build;

    public Template(string name, Func<Transform?, Entity> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>Builds a copy under the parent in the parent's App, or at the active scene's roots of the current App.</summary>
    public Entity Instantiate(Transform? parent = null)
    {
        var objects = (parent?.App ?? App.Current).Objects;
        objects.BeginBuild();
        Entity root;
        try
        {
            root = build(parent);
            if (parent is not null && root.Transform.Parent != parent) root.Transform.SetParent(parent);
        }
        finally { objects.EndBuild(); }
        return root;
    }

    public override string ToString() => Name;
}
