using Pawnstorm.Engine.World;

namespace Pawnstorm.Engine.UI;

/// <summary>A drawn user-interface element. Pointer presses hit the topmost raycast target, in draw order.</summary>
public abstract class Graphic : Behaviour
{
    public Color color { get; set; } = Color.white;

    /// <summary>Whether pointer presses stop at this element.</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => (RectTransform)transform;
}

/// <summary>How an image fills its rectangle.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain colour) stretched over its rectangle, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    private float fill = 1f;

    public Sprite? sprite { get; set; }

    /// <summary>None draws the whole image; the others draw the part that <see cref="fillAmount"/> gives.</summary>
    public FillMethod fillMethod { get; set; } = FillMethod.None;

    /// <summary>0 to 1; values outside are clamped.</summary>
    public float fillAmount
    {
        get => fill;
        set => fill = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Radial: 0 starts at the top, clockwise.</summary>
    public int fillOrigin { get; set; }

    public bool fillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool preserveAspect { get; set; }
}

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text label: its words, size in canvas units, colour and opacity.</summary>
public sealed class Text : Graphic
{
    public Text() => raycastTarget = false;

    public string text { get; set; } = "";
    public int fontSize { get; set; } = 48;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get; set; }

    /// <summary>Opacity, 0 to 1: the colour's alpha.</summary>
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }
}
