using System.Numerics;

namespace Pawnstorm.Engine.UI;

/// <summary>
/// A user-interface rectangle. Its size and place follow its anchors (fractions of the parent rectangle), its
/// pivot (a fraction of its own size), its anchored position (the pivot's offset from the anchor point) and its
/// size delta (what the size adds to the anchors' span). Units are those of the reference canvas, y upward.
/// </summary>
public sealed class RectTransform : Transform
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchoredPosition { get; set; }
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 point) { anchorMin = point; anchorMax = point; }

    /// <summary>The rectangle in its own plane: the pivot sits at the origin.</summary>
    public RectF rect
    {
        get
        {
            var size = Size;
            return new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height after the anchors have been applied.</summary>
    public Vector2 Size
    {
        get
        {
            if (parent is not RectTransform p) return sizeDelta;
            var parentSize = p.Size;
            return parentSize * (anchorMax - anchorMin) + sizeDelta;
        }
    }

    /// <summary>Fills the parent: anchors at its corners, no size delta, centred.</summary>
    public void Stretch()
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
    }

    protected override Vector2 LocalTranslation() => AnchorReference() + anchoredPosition;

    protected override void SetLocalPlanePosition(Vector2 local) => anchoredPosition = local - AnchorReference();

    private Vector2 AnchorReference()
    {
        if (parent is not RectTransform p) return Vector2.Zero;
        var parentRect = p.rect;
        var anchor = anchorMin + (anchorMax - anchorMin) * pivot;
        return parentRect.Min + parentRect.Size * anchor;
    }

    /// <summary>Whether a canvas point lies inside the rectangle as drawn (scales and rotations included).</summary>
    public bool Contains(Vector2 canvasPoint)
    {
        if (!TryGetWorldToLocal(out var inverse)) return false;
        var local = Vector2.Transform(canvasPoint, inverse);
        return rect.Contains(local);
    }

    /// <summary>Centre of the rectangle in canvas units.</summary>
    public Vector2 CanvasCentre => Vector2.Transform(rect.Centre, LocalToWorld);
}

/// <summary>An axis-aligned rectangle in floats.</summary>
public readonly record struct RectF(float x, float y, float width, float height)
{
    public Vector2 Min => new(x, y);
    public Vector2 Max => new(x + width, y + height);
    public Vector2 Size => new(width, height);
    public Vector2 Centre => new(x + width / 2f, y + height / 2f);
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
}
