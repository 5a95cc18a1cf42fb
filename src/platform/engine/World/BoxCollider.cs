using System.Numerics;

namespace Pawnstorm.Engine.World;

/// <summary>A rectangle in its object's local plane that 2D point queries hit, on the object's layer.</summary>
public sealed class BoxCollider : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    public bool IsEnabled { get; set; } = true;

    /// <summary>Whether a world point lies inside the box.</summary>
    public bool Contains(Vector2 worldPoint)
    {
        // A box scaled to nothing covers no point.
        if (!Transform.TryGetWorldToLocal(out var worldToLocal)) return false;
        var local = Vector2.Transform(worldPoint, worldToLocal) - Offset;
        var half = Size / 2f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y;
    }
}
