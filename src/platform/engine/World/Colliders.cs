using System.Numerics;

namespace Pawnstorm.Engine.World;

/// <summary>2D point queries against the loaded scenes' box colliders.</summary>
public sealed class Colliders
{
    private readonly App app;

    internal Colliders(App app) => this.app = app;

    /// <summary>
    /// The first enabled collider on an active object whose layer is in the mask and that contains the point,
    /// searching the loaded scenes in hierarchy order; null if none.
    /// </summary>
    public BoxCollider? HitTest(Vector2 point, int layerMask = ~0)
    {
        var scenes = app.Scenes;
        for (int i = 0; i < scenes.LoadedRootCount; i++)
        {
            var hit = Search(scenes.LoadedRoot(i).Transform, point, layerMask);
            if (hit is not null) return hit;
        }
        return null;
    }

    private static BoxCollider? Search(Transform t, Vector2 point, int layerMask)
    {
        var o = t.Entity;
        if (!o.IsActiveSelf || o.IsDestroyed) return null;
        if ((layerMask & (1 << o.Layer)) != 0)
        {
            var components = o.ComponentList;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is BoxCollider box && box.IsEnabled && !box.IsDestroyed && box.Contains(point)) return box;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var hit = Search(t.GetChild(i), point, layerMask);
            if (hit is not null) return hit;
        }
        return null;
    }

    /// <summary>The bit mask of one layer.</summary>
    public static int LayerMask(params int[] layers)
    {
        int mask = 0;
        foreach (var layer in layers) mask |= 1 << layer;
        return mask;
    }
}
