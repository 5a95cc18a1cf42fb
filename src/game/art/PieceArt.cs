using System.Numerics;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art.Drawing;

namespace Pawnstorm.Game.Art;

/// <summary>
/// Draws the twelve piece images. Each piece is a stack of parts in a unit box (y down, base at the bottom);
/// every part gets its own line where it overlaps the part behind it, and the whole silhouette a heavier outline.
/// </summary>
internal static class PieceArt
{
    /// <summary>Pixels of the square image.</summary>
    public const int Size = 256;

    /// <summary>World size of the image: a little less than a board cell (1.2).</summary>
    public const float WorldSize = 1.05f;

    /// <summary>
    /// Both line widths are in units of the piece's box and lie wholly outside the part, as Inflate
    /// grows it outward: about 8.2 and 4.6 pixels at 256.
    /// </summary>
    private const float OuterLine = 0.032f;
    private const float InnerLine = 0.018f;

    /// <summary>
    /// Indexed by piece type, so the order has to match the cases in Parts.
    /// </summary>
    private static readonly string[] names = ["pawn", "queen", "bishop", "knight", "rook", "king"];

    /// <summary>The name of a piece type by its index (PAWN 0 ... KING 5).</summary>
    public static string TypeName(int type) => names[type];

    public static Sprite Draw(int type, bool white)
    {
        var canvas = new Canvas(Size, Size, Size);
        Paint(canvas, type, white, Vector2.Zero);
        string colour = white ? "white" : "black";
        // Pixels per world unit: 256 / 1.05 is about 243.8, which makes the sprite 1.05 units
        // wide.
        return new Sprite($"{colour}-{names[type]}", canvas.ToTexture(), Size / WorldSize);
    }

    /// <summary>Paints a piece onto a canvas, its unit box moved by the offset (in the canvas's units).</summary>
    public static void Paint(Canvas canvas, int type, bool white, Vector2 offset)
    {
        // Comes before any fill, so an unknown type throws with the canvas untouched.
        var (parts, details) = Parts(type);
        // Without an offset the shape is used as it is, which spares a point transform at every
        // distance sample.
        Shape At(Shape shape) => offset == Vector2.Zero ? shape : shape.Translate(offset.X, offset.Y);

        canvas.Fill(At(Shape.Ellipse(0.5f, 0.915f, 0.33f, 0.05f)), Palette.Shadow, 0.35f, softness: 0.06f);

        Color light = white ? Palette.WhitePiece : Palette.BlackPiece;
        Color shade = white ? Palette.WhitePieceShade : Palette.BlackPieceShade;
        Color line = white ? Palette.WhitePieceLine : Palette.BlackPieceLine;
        Color detail = white ? Palette.WhitePieceLine : Palette.BlackPieceDetail;
        // The gradient's end points are canvas positions, so they need the same offset as the
        // shapes. One gradient serves all the parts, so the shading runs on across the piece. The
        // Drawing prefix is needed because Paint alone means the method here.
        var body = Drawing.Paint.Linear(new Vector2(0.32f, 0.2f) + offset, light, new Vector2(0.78f, 0.9f) + offset, shade);

        // The outline of the whole is the parts' outlines together; filled part by part it costs far less.
        foreach (var part in parts) canvas.Fill(At(part.Inflate(OuterLine)), line);
        // A soft sheen down the lit side of each part gives it some roundness.
        var sheenBand = Shape.RoundedRect(0.29f, 0f, 0.39f, 1f, 0.05f);
        // Starts only after the outlines are all down; otherwise a later part's outer line would
        // cover bodies already painted.
        for (int i = 0; i < parts.Length; i++)
        {
            // The first part has nothing behind it to be set off from. This line is narrower than
            // the outer one, so 0.014 of the outline still shows beyond it.
            if (i > 0) canvas.Fill(At(parts[i].Inflate(InnerLine)), detail);
            canvas.Fill(At(parts[i]), body);
            // Shrinking by 0.03 holds the soft sheen off the part's edges; a base slab 0.08 high
            // keeps a strip of 0.02.
            canvas.Fill(At(Shape.Intersect(parts[i].Inflate(-0.03f), sheenBand)), Color.White, white ? 0.5f : 0.12f, softness: 0.045f);
        }
        foreach (var d in details) canvas.Fill(At(d), detail);
    }

    /// <summary>
    /// The piece as one flat shape in its unit box, for an icon: the silhouette with a thin seam cut where a part
    /// lies over the parts behind it, and the details cut out.
    /// </summary>
    public static Shape Flat(int type, float seam)
    {
        var (parts, details) = Parts(type);
        var cuts = new List<Shape>(details);
        for (int i = 1; i < parts.Length; i++) cuts.Add(Shape.Intersect(parts[i].Edge(seam), Shape.Union(parts[..i])));
        return Shape.Union(parts).Minus([.. cuts]);
    }

    private static (Shape[] Parts, Shape[] Details) Parts(int type) => type switch
    {
        0 => Pawn(),
        1 => Queen(),
        2 => Bishop(),
        3 => Knight(),
        4 => Rook(),
        5 => King(),
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No such piece type."),
    };

    /// <summary>
    /// The pieces list these two slabs last, so the upper one, starting at 0.775, hides the foot of
    /// a column ending at 0.80.
    /// </summary>
    private static Shape[] Base() =>
    [
        Shape.RoundedRect(0.27f, 0.775f, 0.73f, 0.855f, 0.03f),
        Shape.RoundedRect(0.19f, 0.835f, 0.81f, 0.925f, 0.035f),
    ];

    /// <summary>A column narrowing upward with gently hollow sides.</summary>
    private static Shape Column(float top, float bottom, float topHalf, float bottomHalf, float hollow)
    {
        float mid = (top + bottom) / 2;
        // This is the half width at the curve's control point, which the side only approaches. For
        // the pawn it is 0.14 - 0.035 = 0.105, while the side itself passes 0.1225, so half of
        // hollow shows.
        float midHalf = (topHalf + bottomHalf) / 2 - hollow;
        return new PathBuilder(0.5f - topHalf, top)
            .LineTo(0.5f + topHalf, top)
            .QuadTo(0.5f + midHalf, mid, 0.5f + bottomHalf, bottom)
            .LineTo(0.5f - bottomHalf, bottom)
            .QuadTo(0.5f - midHalf, mid, 0.5f - topHalf, top)
            .Close();
    }

    private static (Shape[], Shape[]) Pawn() =>
    ([
        Column(0.50f, 0.80f, 0.075f, 0.205f, 0.035f),
        Shape.Circle(0.5f, 0.375f, 0.125f),
        Shape.RoundedRect(0.345f, 0.485f, 0.655f, 0.555f, 0.035f),
        .. Base(),
    ], []);

    private static (Shape[], Shape[]) Rook()
    {
        // The cuts start at 0.09, above the crown's top at 0.16, so the notches are open upward
        // and leave three battlements.
        var crown = Shape.RoundedRect(0.24f, 0.16f, 0.76f, 0.35f, 0.025f).Minus(
            Shape.RoundedRect(0.355f, 0.09f, 0.445f, 0.25f, 0.014f),
            Shape.RoundedRect(0.555f, 0.09f, 0.645f, 0.25f, 0.014f));
        return ([
            Column(0.36f, 0.80f, 0.17f, 0.21f, 0.02f),
            crown,
            Shape.RoundedRect(0.285f, 0.34f, 0.715f, 0.405f, 0.02f),
            .. Base(),
        ], []);
    }

    private static (Shape[], Shape[]) Bishop()
    {
        var mitre = new PathBuilder(0.5f, 0.135f)
            .CubicTo(0.57f, 0.20f, 0.665f, 0.29f, 0.655f, 0.395f)
            .CubicTo(0.645f, 0.50f, 0.575f, 0.545f, 0.5f, 0.545f)
            .CubicTo(0.425f, 0.545f, 0.355f, 0.50f, 0.345f, 0.395f)
            .CubicTo(0.335f, 0.29f, 0.43f, 0.20f, 0.5f, 0.135f)
            .Close();
        // The collar from 0.52 to 0.59 comes after the mitre and the column and covers where they
        // meet, near 0.55.
        return ([
            Column(0.55f, 0.80f, 0.08f, 0.195f, 0.03f),
            mitre,
            Shape.Circle(0.5f, 0.105f, 0.045f),
            Shape.RoundedRect(0.33f, 0.52f, 0.67f, 0.59f, 0.035f),
            .. Base(),
        ], [Shape.Segment(0.525f, 0.255f, 0.605f, 0.37f, 0.03f)]);
    }

    private static (Shape[], Shape[]) Knight()
    {
        // A horse's head and neck looking left: muzzle, forehead, ear, then the mane down the back.
        var head = new PathBuilder(0.27f, 0.79f)
            .CubicTo(0.27f, 0.70f, 0.33f, 0.62f, 0.42f, 0.55f)
            .CubicTo(0.36f, 0.52f, 0.29f, 0.53f, 0.24f, 0.54f)
            .CubicTo(0.18f, 0.555f, 0.135f, 0.52f, 0.14f, 0.47f)
            .CubicTo(0.145f, 0.43f, 0.18f, 0.41f, 0.22f, 0.37f)
            .CubicTo(0.28f, 0.29f, 0.34f, 0.22f, 0.44f, 0.185f)
            .LineTo(0.50f, 0.07f)
            .CubicTo(0.54f, 0.10f, 0.56f, 0.13f, 0.565f, 0.165f)
            .CubicTo(0.71f, 0.18f, 0.80f, 0.31f, 0.795f, 0.47f)
            .CubicTo(0.79f, 0.62f, 0.75f, 0.71f, 0.745f, 0.79f)
            .Close();
        // Left open and used only for its points, which Stroke turns into a line.
        var maneLine = new PathBuilder(0.575f, 0.23f)
            .CubicTo(0.67f, 0.27f, 0.72f, 0.38f, 0.715f, 0.50f)
            .CubicTo(0.71f, 0.60f, 0.68f, 0.68f, 0.675f, 0.76f);
        return ([
            head,
            .. Base(),
        ], [
            Shape.Ellipse(0.435f, 0.30f, 0.036f, 0.024f).Rotate(-25f, 0.435f, 0.30f),
            Shape.Circle(0.195f, 0.475f, 0.017f),
            Shape.Segment(0.165f, 0.515f, 0.225f, 0.52f, 0.016f),
            Shape.Stroke(maneLine.Points, 0.02f),
        ]);
    }

    private static (Shape[], Shape[]) Queen()
    {
        var crown = Shape.Polygon(
            new(0.35f, 0.50f), new(0.235f, 0.245f), new(0.33f, 0.34f), new(0.37f, 0.19f), new(0.44f, 0.32f),
            new(0.5f, 0.15f), new(0.56f, 0.32f), new(0.63f, 0.19f), new(0.67f, 0.34f), new(0.765f, 0.245f),
            new(0.65f, 0.50f));
        // The balls sit slightly above the crown's five tips and follow it in the list, so they
        // cover the points.
        return ([
            Column(0.50f, 0.80f, 0.095f, 0.21f, 0.035f),
            crown,
            Shape.Circle(0.235f, 0.235f, 0.037f),
            Shape.Circle(0.37f, 0.175f, 0.037f),
            Shape.Circle(0.5f, 0.125f, 0.04f),
            Shape.Circle(0.63f, 0.175f, 0.037f),
            Shape.Circle(0.765f, 0.235f, 0.037f),
            Shape.RoundedRect(0.315f, 0.475f, 0.685f, 0.55f, 0.035f),
            .. Base(),
        ], []);
    }

    private static (Shape[], Shape[]) King()
    {
        var crown = new PathBuilder(0.355f, 0.50f)
            .LineTo(0.645f, 0.50f)
            .CubicTo(0.665f, 0.43f, 0.745f, 0.37f, 0.74f, 0.295f)
            .CubicTo(0.735f, 0.215f, 0.60f, 0.19f, 0.5f, 0.26f)
            .CubicTo(0.40f, 0.19f, 0.265f, 0.215f, 0.26f, 0.295f)
            .CubicTo(0.255f, 0.37f, 0.335f, 0.43f, 0.355f, 0.50f)
            .Close();
        // The cross is one union, so no inner line is drawn between its bars. It stands before the
        // crown, which overlaps its foot.
        return ([
            Column(0.50f, 0.80f, 0.095f, 0.21f, 0.035f),
            Shape.Union(
                Shape.RoundedRect(0.467f, 0.05f, 0.533f, 0.25f, 0.018f),
                Shape.RoundedRect(0.405f, 0.097f, 0.595f, 0.158f, 0.018f)),
            crown,
            Shape.RoundedRect(0.315f, 0.475f, 0.685f, 0.55f, 0.035f),
            .. Base(),
        ], [Shape.Segment(0.5f, 0.30f, 0.5f, 0.44f, 0.02f)]);
    }
}
