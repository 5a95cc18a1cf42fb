using System.Numerics;

namespace Pawnstorm.Engine.UI;

/// <summary>
/// A user-interface rectangle. Its size and place follow its anchors (fractions of the parent rectangle), its
/// pivot (a fraction of its own size), its anchored position (the pivot's offset from the anchor point) and its
/// size delta (what the size adds to the anchors' span). Units are those of the reference canvas, y upward.
/// </summary>
public sealed class UiRect : Transform
{
    private Vector2 anchorMin = new(0.5f, 0.5f);
    private Vector2 anchorMax = new(0.5f, 0.5f);
    private Vector2 pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition;
    private Vector2 sizeOffset = new(100f, 100f);
    // Worked out with the world values, so a change of this rectangle or of any above it makes it stale.
    private Vector2 size;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; InvalidateWorld(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; InvalidateWorld(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; InvalidateWorld(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { anchoredPosition = value; InvalidateWorld(); } }
    public Vector2 SizeOffset { get => sizeOffset; set { sizeOffset = value; InvalidateWorld(); } }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 point) { AnchorMin = point; AnchorMax = point; }

    /// <summary>The rectangle in its own plane: the pivot sits at the origin.</summary>
    public RectF Rect
    {
        get
        {
            var s = Size;
            return new RectF(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>Width and height after the anchors have been applied.</summary>
    public Vector2 Size
    {
        get
        {
            _ = LocalToWorld; // brings the cached size up to date with the world values
            return size;
        }
    }

    private protected override void RefreshLayout()
        => size = Parent is UiRect p ? p.size * (anchorMax - anchorMin) + sizeOffset : sizeOffset;

    /// <summary>Fills the parent: anchors at its corners, no size delta, centred.</summary>
    public void Stretch()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeOffset = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    protected override Vector2 LocalTranslation() => AnchorReference() + AnchoredPosition;

    protected override void SetLocalPlanePosition(Vector2 local) => AnchoredPosition = local - AnchorReference();

    private Vector2 AnchorReference()
    {
        if (Parent is not UiRect p) return Vector2.Zero;
        var parentRect = p.Rect;
        var anchor = AnchorMin + (AnchorMax - AnchorMin) * Pivot;
        return parentRect.Min + parentRect.Size * anchor;
    }

    /// <summary>Whether a canvas point lies inside the rectangle as drawn (scales and rotations included).</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!TryGetWorldToLocal(out var inverse)) return false;
        var local = Vector2.Transform(canvasPoint, inverse);
        return Rect.Contains(local);
    }

    /// <summary>Centre of the rectangle in canvas units.</summary>
    public Vector2 CanvasCentre => Vector2.Transform(Rect.Centre, LocalToWorld);
}

/// <summary>An axis-aligned rectangle in floats.</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Size => new(Width, Height);
    public Vector2 Centre => new(X + Width / 2f, Y + Height / 2f);
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}
