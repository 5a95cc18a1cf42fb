using System.Numerics;

namespace Pawnstorm.Engine.World;

/// <summary>2D point queries against the loaded scenes' box colliders.</summary>
public sealed class Colliders
{
    private readonly App app;

    internal Colliders(App app) => this.app = app;

    /// <summary>
    /// The first enabled collider on a present object (active, and neither destroyed nor waiting to be) whose layer
    /// is in the mask and that contains the point, searching the loaded scenes in hierarchy order; null if none.
    /// </summary>
    public BoxCollider? HitTest(Vector2 point, int layerMask = ~0)
    {
        var query = new PointQuery(point, layerMask);
        app.Scenes.Walk(ref query);
        return query.Hit;
    }

    private struct PointQuery(Vector2 point, int layerMask) : IEntityVisitor
    {
        public BoxCollider? Hit;

        public WalkNext Visit(Entity entity)
        {
            if ((layerMask & (1 << entity.Layer)) == 0) return WalkNext.Children;
            var components = entity.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is BoxCollider box && box.IsEnabled && box.IsPresent && box.Contains(point))
                {
                    Hit = box;
                    return WalkNext.Stop;
                }
            return WalkNext.Children;
        }
    }

    /// <summary>The bit mask of one layer.</summary>
    public static int LayerMask(params int[] layers)
    {
        int mask = 0;
        foreach (var layer in layers) mask |= 1 << layer;
        return mask;
    }
}
