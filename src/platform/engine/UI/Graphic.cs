using Pawnstorm.Engine.World;

namespace Pawnstorm.Engine.UI;

/// <summary>A drawn user-interface element. Pointer presses hit the topmost hit target, in draw order.</summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether pointer presses stop at this element.</summary>
    public bool IsHitTarget { get; set; } = true;

    public UiRect UiRect => (UiRect)Transform;
}

/// <summary>How an image fills its rectangle.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A sprite (or a plain colour) stretched over its rectangle, optionally filled only in part.</summary>
public sealed class Image : Graphic
{
    private float fill = 1f;
    private float fillPerSecond;
    private double fillSince;

    public Sprite? Sprite { get; set; }

    /// <summary>None draws the whole image; the others draw the part that <see cref="FillAmount"/> gives.</summary>
    public FillMethod FillMethod { get; set; } = FillMethod.None;

    /// <summary>
    /// 0 to 1; values outside are clamped. While the fill moves (<see cref="MoveFill"/>) this is its value at the
    /// App's present time; setting it stops the motion.
    /// </summary>
    public float FillAmount
    {
        get => FillAt(fillPerSecond == 0f ? fillSince : App.Time);
        set
        {
            fill = Math.Clamp(value, 0f, 1f);
            fillPerSecond = 0f;
        }
    }

    /// <summary>How fast the fill moves on the App's clock, in fractions per second; 0 while it stands.</summary>
    public float FillPerSecond => fillPerSecond;

    /// <summary>
    /// Sets the fill and lets it run on by itself at a steady rate on the App's clock (negative: it empties), until
    /// it reaches 0 or 1. Nothing needs to step for it: whoever draws the image reads it at the time it draws.
    /// </summary>
    public void MoveFill(float amount, float perSecond)
    {
        fill = Math.Clamp(amount, 0f, 1f);
        fillPerSecond = perSecond;
        fillSince = App.Time;
    }

    /// <summary>The fill at a time on the App's clock.</summary>
    public float FillAt(double time)
        => fillPerSecond == 0f ? fill : Math.Clamp(fill + (float)(fillPerSecond * Math.Max(0, time - fillSince)), 0f, 1f);

    /// <summary>
    /// When a moving fill next crosses a multiple of 1/<paramref name="steps"/> after the time: the next moment its
    /// drawing at that many steps changes. Infinity while it stands or once it has reached its end.
    /// </summary>
    public double NextFillStep(double time, int steps)
    {
        if (fillPerSecond == 0f || steps <= 0) return double.PositiveInfinity;
        float now = FillAt(time);
        if (fillPerSecond < 0f ? now <= 0f : now >= 1f) return double.PositiveInfinity;
        double at = now * steps;
        // A fill within a hair of a step has reached it: the drawing rounds the same way.
        double next = fillPerSecond < 0f ? Math.Ceiling(at - 1e-4) - 1 : Math.Floor(at + 1e-4) + 1;
        double target = Math.Clamp(next / steps, 0, 1);
        return fillSince + (target - fill) / fillPerSecond;
    }

    /// <summary>Horizontal: 0 fills from the left, 1 from the right. Radial: 0 starts at the top, clockwise.</summary>
    public int FillOrigin { get; set; }

    public bool IsFillClockwise { get; set; } = true;

    /// <summary>Keeps the sprite's proportions inside the rectangle.</summary>
    public bool PreservesAspect { get; set; }
}

/// <summary>Where text sits inside its rectangle.</summary>
public enum TextAlignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>What a label does with text that is wider than its rectangle.</summary>
public enum TextOverflow
{
    /// <summary>Breaks between words onto more lines; what still does not fit ends with an ellipsis.</summary>
    Wrap,

    /// <summary>One line, shortened to the width with an ellipsis: for names and other single-line text.</summary>
    Ellipsis,
}

/// <summary>A text label: its words, size in canvas units, colour and opacity.</summary>
public sealed class Label : Graphic
{
    public Label() => IsHitTarget = false;

    public string Text { get; set; } = "";
    public int FontSize { get; set; } = 48;
    public TextAlignment Alignment { get; set; } = TextAlignment.MiddleCenter;
    public bool IsBold { get; set; }

    /// <summary>How text wider than the rectangle is fitted into it; it never spills out.</summary>
    public TextOverflow Overflow { get; set; }

    /// <summary>Opacity, 0 to 1: the colour's alpha.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(Math.Clamp(value, 0f, 1f));
    }
}
