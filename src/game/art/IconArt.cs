/*
 * Turns each icon into a white sprite by way of signed-distance shapes laid out in a unit square,
 * with y running down. Draw looks up an entry of All, calls its function to build the shape, fills
 * it on a fresh canvas and wraps the texture in a sprite. The small helpers (Seg, Ring, Speaker,
 * Person) supply parts that the icon functions join, clip or cut. With a single colour, inner
 * detail can only show as a gap, which is why many icons end in Minus.
 */
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art.Drawing;

namespace Pawnstorm.Game.Art;

/// <summary>
/// Draws the interface icons as white shapes with one stroke weight, so a screen can tint them with any palette
/// colour (an image's colour multiplies its sprite).
/// </summary>
internal static class IconArt
{
    /// <summary>
    /// Serves as width, height and scale of the canvas alike, so the unit square covers the picture
    /// exactly.
    /// </summary>
    public const int Size = 128;
    /// <summary>
    /// In units of the square: 0.085 × 128 is a stroke of about 10.9 pixels.
    /// </summary>
    private const float Line = 0.085f;

    /// <summary>Every icon by name ("icon-" and what it shows).</summary>
    public static readonly (string Name, Func<Shape> Draw)[] All =
    [
        ("icon-home", Home),
        ("icon-settings", Settings),
        ("icon-store", Store),
        ("icon-pause", Pause),
        ("icon-sound", Sound),
        ("icon-sound-off", SoundOff),
        ("icon-privacy", Privacy),
        ("icon-close", Close),
        ("icon-play", Play),
        ("icon-back", Back),
        ("icon-computer", Computer),
        ("icon-online", Online),
        ("icon-friends", Friends),
        ("icon-trophy", Trophy),
        ("icon-fallen-king", FallenKing),
        ("icon-help", Help),
        ("icon-next", Next),
    ];

    /// <summary>
    /// The index is a position in All, so reordering that table changes what a given index draws;
    /// one outside it throws. Each call paints the picture anew.
    /// </summary>
    public static Sprite Draw(int index)
    {
        var (name, draw) = All[index];
        var canvas = new Canvas(Size, Size, Size);
        canvas.Fill(draw(), Color.White);
        return new Sprite(name, canvas.ToTexture());
    }

    private static Shape Seg(float x0, float y0, float x1, float y1, float w = Line) => Shape.Segment(x0, y0, x1, y1, w);

    /// <summary>
    /// The band straddles the radius, so the ring reaches r + w / 2 outwards.
    /// </summary>
    private static Shape Ring(float cx, float cy, float r, float w = Line) => Shape.Circle(cx, cy, r).Edge(w);

    private static Shape Home() => Shape.Union(
        Shape.Stroke([new(0.10f, 0.52f), new(0.5f, 0.15f), new(0.90f, 0.52f)], Line),
        Shape.Stroke([new(0.24f, 0.42f), new(0.24f, 0.86f), new(0.76f, 0.86f), new(0.76f, 0.42f)], Line),
        Shape.RoundedRect(0.42f, 0.60f, 0.58f, 0.86f, 0.03f));

    private static Shape Settings()
    {
        var teeth = new Shape[8];
        // One tooth at the top is turned in 45° steps. It runs from y 0.08 to 0.30 while the
        // disc's top is at 0.20, so 0.12 sticks out and the rest is sunk in the disc.
        for (int i = 0; i < teeth.Length; i++)
            teeth[i] = Shape.RoundedRect(0.43f, 0.08f, 0.57f, 0.30f, 0.03f).Rotate(i * 45f, 0.5f, 0.5f);
        return Shape.Union([.. teeth, Shape.Circle(0.5f, 0.5f, 0.30f)]).Minus(Shape.Circle(0.5f, 0.5f, 0.12f));
    }

    private static Shape Store()
    {
        var bag = Shape.Polygon(new(0.20f, 0.38f), new(0.80f, 0.38f), new(0.85f, 0.88f), new(0.15f, 0.88f)).Inflate(0.03f);
        // Keeps the ring's upper part. The cut at 0.38 lies below the bag's inflated top (0.38 -
        // 0.03 = 0.35), so the handle joins without a gap.
        var handle = Shape.Intersect(Ring(0.5f, 0.36f, 0.16f), Shape.RoundedRect(0, 0, 1, 0.38f));
        var clasp = Shape.Stroke([new(0.36f, 0.52f), new(0.5f, 0.62f), new(0.64f, 0.52f)], Line * 0.8f);
        return Shape.Union(bag, handle).Minus(clasp);
    }

    private static Shape Pause() => Shape.Union(
        Shape.RoundedRect(0.26f, 0.18f, 0.42f, 0.82f, 0.05f),
        Shape.RoundedRect(0.58f, 0.18f, 0.74f, 0.82f, 0.05f));

    private static Shape Speaker() => Shape.Polygon(
        new(0.12f, 0.38f), new(0.28f, 0.38f), new(0.50f, 0.18f), new(0.50f, 0.82f), new(0.28f, 0.62f), new(0.12f, 0.62f))
        .Inflate(0.025f);

    private static Shape Sound()
    {
        // A wedge opening rightwards from the centre, 45° up and down, which trims both rings to
        // arcs. It runs on to x = 1.2 so that its far side cannot clip the outer arc, which ends
        // near 0.89.
        var right = Shape.Polygon(new(0.5f, 0.5f), new(1.2f, -0.2f), new(1.2f, 1.2f));
        return Shape.Union(Speaker(),
            Shape.Intersect(Ring(0.5f, 0.5f, 0.18f, Line * 0.9f), right),
            Shape.Intersect(Ring(0.5f, 0.5f, 0.35f, Line * 0.9f), right));
    }

    private static Shape SoundOff() => Shape.Union(Speaker(), Seg(0.64f, 0.36f, 0.90f, 0.64f), Seg(0.90f, 0.36f, 0.64f, 0.64f));

    private static Shape Privacy()
    {
        var shield = new PathBuilder(0.5f, 0.10f)
            .LineTo(0.84f, 0.22f)
            .CubicTo(0.84f, 0.55f, 0.72f, 0.78f, 0.5f, 0.91f)
            .CubicTo(0.28f, 0.78f, 0.16f, 0.55f, 0.16f, 0.22f)
            .Close();
        // The slot starts at y 0.45, inside the circle (which ends at 0.515), so the two merge
        // into one hole.
        var keyhole = Shape.Union(Shape.Circle(0.5f, 0.43f, 0.085f),
            Shape.Polygon(new(0.46f, 0.45f), new(0.54f, 0.45f), new(0.575f, 0.68f), new(0.425f, 0.68f)));
        return shield.Inflate(0.01f).Minus(keyhole);
    }

    private static Shape Close() => Shape.Union(Seg(0.24f, 0.24f, 0.76f, 0.76f, Line * 1.25f), Seg(0.76f, 0.24f, 0.24f, 0.76f, Line * 1.25f));

    private static Shape Play() =>
        Shape.Polygon(new(0.30f, 0.18f), new(0.82f, 0.5f), new(0.30f, 0.82f)).Inflate(0.04f);

    private static Shape Back() => Shape.Union(
        Shape.Stroke([new(0.48f, 0.22f), new(0.2f, 0.5f), new(0.48f, 0.78f)], Line * 1.2f),
        Seg(0.22f, 0.5f, 0.82f, 0.5f, Line * 1.2f));

    private static Shape Computer()
    {
        var screen = Shape.RoundedRect(0.12f, 0.18f, 0.88f, 0.68f, 0.06f).Edge(Line);
        // The stand begins at 0.70 because the screen's outline reaches down to 0.68 + Line / 2,
        // about 0.72.
        var stand = Shape.Union(Seg(0.5f, 0.70f, 0.5f, 0.82f), Seg(0.32f, 0.84f, 0.68f, 0.84f));
        return Shape.Union(screen, stand, Shape.Circle(0.38f, 0.43f, 0.055f), Shape.Circle(0.62f, 0.43f, 0.055f));
    }

    private static Shape Online()
    {
        var globe = Shape.Circle(0.5f, 0.5f, 0.36f);
        var meridian = Shape.Ellipse(0.5f, 0.5f, 0.15f, 0.36f).Edge(Line * 0.8f);
        var lines = Shape.Union(Seg(0.14f, 0.5f, 0.86f, 0.5f, Line * 0.8f), Seg(0.5f, 0.14f, 0.5f, 0.86f, Line * 0.8f));
        return Shape.Union(globe.Edge(Line), Shape.Intersect(Shape.Union(meridian, lines), globe));
    }

    /// <summary>
    /// Top is the y of the head's crown, and scale sizes everything below it. The body is an
    /// ellipse's upper half, cut flat at top + 0.52 × scale; it starts 0.06 × scale under the head,
    /// leaving a visible neck gap.
    /// </summary>
    private static Shape Person(float cx, float top, float scale)
    {
        var head = Shape.Circle(cx, top + 0.12f * scale, 0.12f * scale);
        var body = Shape.Intersect(Shape.Ellipse(cx, top + 0.52f * scale, 0.24f * scale, 0.22f * scale),
            Shape.RoundedRect(0, 0, 1, top + 0.52f * scale));
        return Shape.Union(head, body);
    }

    private static Shape Friends()
    {
        var front = Person(0.40f, 0.26f, 1.05f);
        // Cutting the enlarged front figure out of the back one leaves a 0.05 gap; without it the
        // two white figures would merge.
        var back = Person(0.65f, 0.18f, 0.9f).Minus(front.Inflate(0.05f));
        return Shape.Union(front, back);
    }

    private static Shape Trophy()
    {
        var cup = new PathBuilder(0.28f, 0.16f).LineTo(0.72f, 0.16f)
            .CubicTo(0.72f, 0.44f, 0.64f, 0.58f, 0.5f, 0.60f)
            .CubicTo(0.36f, 0.58f, 0.28f, 0.44f, 0.28f, 0.16f).Close();
        var handles = Shape.Union(Ring(0.27f, 0.31f, 0.10f, Line * 0.8f), Ring(0.73f, 0.31f, 0.10f, Line * 0.8f))
            .Minus(Shape.RoundedRect(0.3f, 0.1f, 0.7f, 0.7f));
        return Shape.Union(cup, handles, Shape.RoundedRect(0.45f, 0.58f, 0.55f, 0.74f),
            Shape.RoundedRect(0.32f, 0.74f, 0.68f, 0.86f, 0.03f));
    }

    // A king lying on its side on the ground: the game is lost. Tipped a little past level, so that its base rim
    // and its crown both rest on the ground.
    private static Shape FallenKing() => Shape.Union(
        PieceArt.Flat(5, Line * 0.55f).Rotate(96f, 0.5f, 0.5f).Scale(0.86f, 0.5f, 0.5f).Translate(0f, 0.07f),
        Shape.RoundedRect(0.06f, 0.785f, 0.94f, 0.785f + Line * 0.8f, Line * 0.4f));

    // A question mark: a hook drawn as a stroke along a circle's upper part and down its middle, and a dot.
    private static Shape Help()
    {
        var points = new List<System.Numerics.Vector2>();
        for (int i = 0; i <= 12; i++)
        {
            // Angles run from 189° to 414° in 12 steps; with y down, 270° is the top, so the hook
            // goes from the left over the top to the lower right.
            float a = MathF.PI * (1.05f + i * 1.25f / 12f);
            points.Add(new(0.5f + 0.19f * MathF.Cos(a), 0.34f + 0.19f * MathF.Sin(a)));
        }
        points.Add(new(0.5f, 0.56f));
        points.Add(new(0.5f, 0.64f));
        return Shape.Union(Shape.Stroke(points, Line * 1.25f), Shape.Circle(0.5f, 0.81f, 0.07f));
    }

    /// <summary>
    /// Follows any change to Back, mirrored about the square's middle.
    /// </summary>
    private static Shape Next() => Back().MirrorX(0.5f);
}
