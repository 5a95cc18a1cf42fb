using System.Numerics;

namespace Pawnstorm.Engine.World;

/// <summary>A rectangle in its object's local plane that 2D point queries hit, on the object's layer.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 size { get; set; } = Vector2.One;
    public Vector2 offset { get; set; }
    public bool enabled { get; set; } = true;

    /// <summary>Whether a world point lies inside the box.</summary>
    public bool OverlapPoint(Vector2 worldPoint)
    {
        // A box scaled to nothing covers no point.
        if (!transform.TryGetWorldToLocal(out var worldToLocal)) return false;
        var local = Vector2.Transform(worldPoint, worldToLocal) - offset;
        var half = size / 2f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
    }
}
