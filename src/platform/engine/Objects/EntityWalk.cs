namespace Pawnstorm.Engine;

/// <summary>What a walk of the tree does after visiting an object.</summary>
public enum WalkNext
{
    /// <summary>Go on into the object's children.</summary>
    Children,

    /// <summary>Leave the object's children out and go on with its next sibling.</summary>
    SkipChildren,

    /// <summary>End the walk.</summary>
    Stop,
}

/// <summary>
/// What a walk calls for each present object (see <see cref="Entity.IsActiveInHierarchy"/>), parents before children,
/// siblings in order. Implement it on a struct: the walk is then specialised for it and allocates nothing.
/// </summary>
public interface IEntityVisitor
{
    WalkNext Visit(Entity entity);
}

/// <summary>The one walk of the object tree that every query of the engine and the host uses.</summary>
internal static class EntityWalk
{
    /// <summary>Visits the object and the present objects below it; false when the visitor stopped the walk.</summary>
    public static bool Walk<T>(Entity entity, ref T visitor) where T : struct, IEntityVisitor
    {
        if (!entity.IsPresent) return true;
        switch (visitor.Visit(entity))
        {
            case WalkNext.Stop: return false;
            case WalkNext.SkipChildren: return true;
        }
        // By index: a visitor may add children; they are visited too.
        var children = entity.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (!Walk(children[i].Entity, ref visitor)) return false;
        return true;
    }
}
