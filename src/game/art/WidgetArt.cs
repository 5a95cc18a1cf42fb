using System.Numerics;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art.Drawing;

namespace Pawnstorm.Game.Art;

/// <summary>
/// Draws the widget kit in the palette: buttons, panels, bars, a text field, plain tintable shapes and the coin.
/// Each is drawn at the size a screen shows it (canvas units, 1:1), so corners keep their radius.
/// </summary>
internal static class WidgetArt
{
    /// <summary>Every widget by name with its size in pixels and how to draw it.</summary>
    public static readonly (string Name, int Width, int Height, Action<Canvas, int, int> Draw)[] All =
    [
        ("button-primary", 720, 168, (c, w, h) => Button(c, w, h, Palette.Primary, Palette.PrimaryDark)),
        ("button-secondary", 720, 168, (c, w, h) => Button(c, w, h, Palette.Secondary, Palette.SecondaryDark)),
        ("button-danger", 720, 168, (c, w, h) => Button(c, w, h, Palette.Danger, Palette.DangerDark)),
        ("button-gold", 720, 168, (c, w, h) => Button(c, w, h, Palette.Gold, Palette.GoldDark)),
        ("button-small", 360, 128, (c, w, h) => Button(c, w, h, Palette.Primary, Palette.PrimaryDark)),
        ("button-small-secondary", 360, 128, (c, w, h) => Button(c, w, h, Palette.Secondary, Palette.SecondaryDark)),
        ("button-round", 168, 168, (c, w, h) => Button(c, w, h, Palette.Secondary, Palette.SecondaryDark)),
        ("panel", 960, 1240, Panel),
        ("panel-dialog", 880, 640, Panel),
        ("panel-row", 960, 200, (c, w, h) => Card(c, w, h, Palette.SurfaceRaised)),
        ("bar", 1080, 220, Bar),
        ("band", 1080, 220, Band),
        ("field", 720, 128, Field),
        ("pill", 360, 96, (c, w, h) => Card(c, w, h, Palette.Surface, radius: h / 2f)),
        ("toast", 960, 112, (c, w, h) => Card(c, w, h, Palette.SurfaceRaised, radius: h / 2f)),
        ("pill-wide", 560, 120, (c, w, h) => Card(c, w, h, Palette.Surface, radius: h / 2f)),
        ("bar-track", 600, 28, (c, w, h) => Plain(c, w, h, Palette.Shadow.WithAlpha(0.55f), h / 2f)),
        ("bar-fill", 600, 28, BarFill),
        ("shape-rounded", 256, 256, (c, w, h) => Plain(c, w, h, Color.White, Palette.RadiusLarge)),
        ("shape-circle", 256, 256, (c, w, h) => Plain(c, w, h, Color.White, w / 2f)),
        ("dim", 16, 16, (c, w, h) => c.Fill(Shape.RoundedRect(-1, -1, w + 1, h + 1), Palette.Shadow.WithAlpha(0.6f))),
        ("coin", 128, 128, Coin),
        ("clock-face", 160, 160, ClockFace),
        ("background", 540, 960, Background),
    ];

    public static Sprite Draw(int index)
    {
        var (name, w, h, draw) = All[index];
        // One unit is one pixel here, so sizes read as canvas units.
        var canvas = new Canvas(w, h, 1f);
        draw(canvas, w, h);
        return new Sprite(name, canvas.ToTexture());
    }

    private static void Button(Canvas c, int w, int h, Color face, Color lip)
    {
        float r = w == h ? h / 2f : MathF.Min(Palette.RadiusMedium * 1.25f, h / 2f);
        float lipHeight = h * 0.07f;
        var body = Shape.RoundedRect(2, 2, w - 2, h - 2, r);
        var top = Shape.RoundedRect(2, 2, w - 2, h - 2 - lipHeight, r);
        c.Fill(body, lip);
        c.Fill(top, Paint.Vertical(2, Paint.Mix(face, Color.White, 0.12f), h - lipHeight, Paint.Mix(face, Color.Black, 0.04f)));
        // A thin light rim along the top edge catches the light and thins away down the sides.
        c.Fill(top.Minus(top.Translate(0, 3f)), Color.White, 0.22f);
    }

    private static void Panel(Canvas c, int w, int h)
    {
        var body = Shape.RoundedRect(6, 6, w - 6, h - 10, Palette.RadiusLarge);
        var face = body.Inflate(-3);
        // Each layer leaves out what the next one covers, so a large panel paints each pixel about once.
        c.Fill(body.Translate(0, 4).Minus(body.Inflate(-16)), Palette.Shadow, 0.5f, softness: 10f);
        c.Fill(body.Minus(face.Inflate(-2)), Palette.Border);
        c.Fill(face, Paint.Vertical(0, Palette.SurfaceRaised, h, Palette.Surface));
    }

    private static void Card(Canvas c, int w, int h, Color colour, float radius = Palette.RadiusMedium)
    {
        var body = Shape.RoundedRect(1, 1, w - 1, h - 1, radius);
        c.Fill(body, Palette.Border);
        c.Fill(body.Inflate(-2.5f), colour);
    }

    private static void Plain(Canvas c, int w, int h, Color colour, float radius) =>
        c.Fill(Shape.RoundedRect(0, 0, w, h, radius), colour);

    private static void Bar(Canvas c, int w, int h)
    {
        // Square at the bottom: the bar sits on the bottom edge of the screen.
        var body = Shape.Union(Shape.RoundedRect(0, 8, w, h, Palette.RadiusLarge), Shape.RoundedRect(0, h / 2f, w, h + 60));
        c.Fill(body, Palette.Border);
        c.Fill(body.Translate(0, 3), Paint.Vertical(0, Palette.SurfaceRaised, h, Palette.Surface));
    }

    // Across the whole screen, the same above and below: a raised surface between two gold rules.
    private static void Band(Canvas c, int w, int h)
    {
        c.Fill(Shape.RoundedRect(-1, 0, w + 1, h), Paint.Vertical(0, Palette.SurfaceRaised, h, Palette.Surface));
        c.Fill(Shape.RoundedRect(-1, 10, w + 1, 16), Palette.Gold, 0.9f);
        c.Fill(Shape.RoundedRect(-1, h - 16, w + 1, h - 10), Palette.Gold, 0.9f);
    }

    private static void Field(Canvas c, int w, int h)
    {
        var body = Shape.RoundedRect(1, 1, w - 1, h - 1, Palette.RadiusSmall);
        c.Fill(body, Palette.Border);
        c.Fill(body.Inflate(-3), Palette.Background);
        // Inner shadow along the top makes the field read as sunk in.
        var inner = body.Inflate(-3);
        c.Clip = inner;
        c.Fill(inner.Minus(inner.Translate(0, 7)), Palette.Shadow, 0.6f, softness: 5f);
        c.Clip = null;
    }

    private static void BarFill(Canvas c, int w, int h)
    {
        var body = Shape.RoundedRect(0, 0, w, h, h / 2f);
        c.Fill(body, Paint.Vertical(0, Paint.Mix(Palette.Gold, Color.White, 0.2f), h, Palette.GoldDark));
    }

    // The menu's backdrop: the ground colour darkening downward, with a faint board of large squares.
    private static void Background(Canvas c, int w, int h)
    {
        c.Fill(Shape.RoundedRect(-1, -1, w + 1, h + 1), Paint.Vertical(0, Paint.Mix(Palette.Background, Palette.Surface, 0.6f), h, Palette.Background));
        const int square = 90;
        for (int y = 0; y * square < h; y++)
            for (int x = y % 2; x * square < w; x += 2)
                c.Fill(Shape.RoundedRect(x * square, y * square, (x + 1) * square, (y + 1) * square), Color.White, 0.025f);
    }

    // Laid over a player's time image (a pie that empties clockwise): a rim, the hour marks and a hub, so the pie
    // reads as a clock; the face itself is left clear.
    private static void ClockFace(Canvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w * 0.46f;
        c.Fill(Shape.Circle(cx, cy, r).Edge(w * 0.05f), Palette.Text);
        var marks = new Shape[12];
        for (int i = 0; i < marks.Length; i++)
        {
            float length = i % 3 == 0 ? r * 0.22f : r * 0.12f;
            marks[i] = Shape.RoundedRect(cx - w * 0.018f, cy - r + w * 0.04f, cx + w * 0.018f, cy - r + w * 0.04f + length, w * 0.018f)
                .Rotate(i * 30f, cx, cy);
        }
        c.Fill(Shape.Union(marks), Palette.Shadow, 0.75f);
        c.Fill(Shape.Circle(cx, cy, w * 0.05f), Palette.Shadow, 0.85f);
    }

    private static void Coin(Canvas c, int w, int h)
    {
        float cx = w / 2f, cy = h / 2f, r = w * 0.46f;
        c.Fill(Shape.Circle(cx, cy + 3, r), Palette.GoldDark);
        c.Fill(Shape.Circle(cx, cy, r), Paint.Linear(new Vector2(cx - r, cy - r), Paint.Mix(Palette.Gold, Color.White, 0.35f),
            new Vector2(cx + r, cy + r), Palette.GoldDark));
        c.Fill(Shape.Circle(cx, cy, r * 0.78f).Edge(r * 0.06f), Palette.GoldDark, 0.7f);
        c.Fill(Shape.Circle(cx, cy, r * 0.72f), Paint.Linear(new Vector2(cx + r, cy + r), Paint.Mix(Palette.Gold, Color.White, 0.25f),
            new Vector2(cx - r, cy - r), Palette.Gold));
        // A pawn struck into the face.
        float s = r * 0.9f;
        var pawn = Shape.Union(
            Shape.Circle(cx, cy - s * 0.32f, s * 0.2f),
            Shape.Polygon(new(cx - s * 0.14f, cy - s * 0.08f), new(cx + s * 0.14f, cy - s * 0.08f),
                new(cx + s * 0.3f, cy + s * 0.42f), new(cx - s * 0.3f, cy + s * 0.42f)),
            Shape.RoundedRect(cx - s * 0.26f, cy - s * 0.16f, cx + s * 0.26f, cy - s * 0.04f, s * 0.05f),
            Shape.RoundedRect(cx - s * 0.42f, cy + s * 0.36f, cx + s * 0.42f, cy + s * 0.52f, s * 0.06f));
        c.Fill(pawn.Translate(0, 2), Paint.Mix(Palette.Gold, Color.White, 0.5f), 0.8f);
        c.Fill(pawn, Palette.GoldDark);
        c.Fill(Shape.Ellipse(cx - r * 0.35f, cy - r * 0.45f, r * 0.22f, r * 0.1f).Rotate(-35, cx - r * 0.35f, cy - r * 0.45f),
            Color.White, 0.45f, softness: r * 0.08f);
    }
}
