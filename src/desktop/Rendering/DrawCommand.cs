using System.Numerics;
using Pawnstorm.Engine.UI;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>What one drawn element asks of the renderer.</summary>
public enum DrawKind { Sprite, Text, Caret }

/// <summary>
/// One element of a frame, resolved into window pixels: a textured (or plain) rectangle through a matrix, with an
/// optional partial fill, or a run of text. The frame's list of these is all the renderer reads.
/// </summary>
public struct DrawCommand
{
    public DrawKind Kind { get; set; }
    /// <summary>From the element's own plane to window pixels.</summary>
    public Matrix3x2 ToWindow { get; set; }
    /// <summary>The element's rectangle in its own plane.</summary>
    public RectF Rect { get; set; }
    /// <summary>The picture, or null for a plain colour.</summary>
    public Texture? Texture { get; set; }
    public Color Color { get; set; }
    public FillMethod Fill { get; set; }
    public float FillAmount { get; set; }
    public int FillOrigin { get; set; }
    public bool IsFillClockwise { get; set; }
    public string? Text { get; set; }
    /// <summary>Font size in window pixels at the element's unscaled size, and the scale it is drawn at.</summary>
    public float FontPixels { get; set; }
    public float FontScale { get; set; }
    public TextAlignment Alignment { get; set; }
    public bool IsBold { get; set; }
    public TextOverflow Overflow { get; set; }

    /// <summary>A hash of everything that shows, so an unchanged frame can be left on screen.</summary>
    public readonly int Signature()
    {
        var h = new HashCode();
        h.Add(Kind);
        h.Add(ToWindow);
        h.Add(Rect);
        h.Add(Texture?.Id ?? 0);
        h.Add(Color);
        h.Add(Fill);
        h.Add(FillAmount);
        h.Add(FillOrigin);
        h.Add(IsFillClockwise);
        h.Add(Text);
        h.Add(FontPixels);
        h.Add(FontScale);
        h.Add(Alignment);
        h.Add(IsBold);
        h.Add(Overflow);
        return h.ToHashCode();
    }
}
