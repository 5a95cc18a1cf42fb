using System.Collections.Concurrent;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art.Drawing;

namespace Pawnstorm.Game.Art;

/// <summary>
/// The keyboard's focus ring: a gold rounded outline drawn at the size it is shown (canvas units, 1:1), so its
/// corners keep their radius around any widget. One picture per size, made on first use and kept.
/// </summary>
public static class FocusRingArt
{
    /// <summary>How far the ring stands off the widget's edge, and how thick it is, in canvas units.</summary>
    public const float Gap = 12f, Thickness = 7f;

    private static readonly ConcurrentDictionary<(int Width, int Height), Sprite> rings = new();

    /// <summary>The ring for a widget of that size; the picture is <see cref="Gap"/> larger on every side.</summary>
    public static Sprite For(int widgetWidth, int widgetHeight)
        => rings.GetOrAdd((Math.Max(widgetWidth, 1), Math.Max(widgetHeight, 1)), size => Draw(size.Width, size.Height));

    private static Sprite Draw(int widgetWidth, int widgetHeight)
    {
        int w = widgetWidth + (int)(2 * Gap), h = widgetHeight + (int)(2 * Gap);
        return OnDemandSprite.Deferred($"focus-ring-{widgetWidth}x{widgetHeight}", w, h, 100f, () =>
        {
            var canvas = new Drawing.Canvas(w, h, 1f);
            // Round widgets get a round ring; the others the corner of the kit's buttons, widened by the gap.
            float inner = widgetWidth == widgetHeight ? widgetHeight / 2f : MathF.Min(Palette.RadiusMedium * 1.25f, widgetHeight / 2f);
            float half = Thickness / 2f;
            var outline = Shape.RoundedRect(half + 1, half + 1, w - half - 1, h - half - 1, inner + Gap - half - 1).Edge(Thickness);
            canvas.Fill(outline, Palette.Gold);
            return new Sprite($"focus-ring-{widgetWidth}x{widgetHeight}", canvas.ToTexture());
        });
    }
}
