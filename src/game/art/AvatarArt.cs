/*
 * Paints each avatar as a square picture from layered vector shapes, in coordinates where the
 * picture is 1 by 1 and y grows downward. A table row gives a character's background and face
 * method; the draw method looks up the row by index, paints the badge, sets the clip and hands the
 * canvas to the face. Later fills cover earlier ones, so the order of statements inside a face is
 * part of the drawing. Each draw works on a canvas of its own and only reads the static fields.
 * The art factory takes the count, names and size from here to set up slots that draw on demand.
 */
using System.Numerics;
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art.Drawing;

namespace Pawnstorm.Game.Art;

/// <summary>
/// Draws the player pictures: a round badge per character, each with its own background colour and face, so two
/// players tell theirs apart at a glance. Picture 0 is the robot, which also stands for the computer opponent.
/// </summary>
internal static class AvatarArt
{
    /// <summary>
    /// Width and height in pixels, and also the canvas scale, so a radius of 0.47 comes to about
    /// 120 pixels. The factory announces deferred sprites with this same constant, which keeps the
    /// promised size and the painted size equal.
    /// </summary>
    public const int Size = 256;

    private static readonly Color Ink = Color.Rgb(0x23, 0x1F, 0x26);
    private static readonly Color Snow = Color.Rgb(0xFA, 0xF7, 0xF2);

    /// <summary>
    /// A row's position is the N in "avatar-N": "avatar-1" is the fox. Inserting or reordering rows
    /// changes which picture an existing number finds, while appending leaves the old numbers
    /// alone.
    /// </summary>
    private static readonly (string Name, Color Background, Action<Canvas> Face)[] characters =
    [
        ("robot", Color.Rgb(0x4F, 0x7D, 0xF0), Robot),
        ("fox", Color.Rgb(0x2A, 0xA1, 0x98), Fox),
        ("owl", Color.Rgb(0x7E, 0x5B, 0xC6), Owl),
        ("bear", Color.Rgb(0xEB, 0xAE, 0x3E), Bear),
        ("cat", Color.Rgb(0xE2, 0x6C, 0x88), Cat),
        ("frog", Color.Rgb(0x9C, 0x3F, 0x77), Frog),
        ("penguin", Color.Rgb(0x5C, 0xBC, 0xEC), Penguin),
        ("panda", Color.Rgb(0x6A, 0xBD, 0x5C), Panda),
        ("lion", Color.Rgb(0x3E, 0x8F, 0xB0), Lion),
        ("rabbit", Color.Rgb(0x3C, 0x4A, 0x8C), Rabbit),
    ];

    /// <summary>
    /// The factory sizes its slot array by this, so a new row gets a slot without further changes.
    /// With ten rows "avatar-9" is the last that the set's lookup by number accepts.
    /// </summary>
    public static int Count => characters.Length;

    /// <summary>The character's name behind picture <paramref name="index"/>.</summary>
    public static string CharacterName(int index) => characters[index].Name;

    /// <summary>The sprite name of picture <paramref name="index"/>.</summary>
    public static string Name(int index) => $"avatar-{index}";

    /// <summary>
    /// The index must lie from 0 to Count - 1, or the table lookup throws. Nothing is kept here:
    /// each call paints again and returns a new sprite, and reuse is up to the caller's slot.
    /// </summary>
    public static Sprite Draw(int index)
    {
        var (_, background, face) = characters[index];
        var canvas = new Canvas(Size, Size, Size);
        var badge = Shape.Circle(0.5f, 0.5f, 0.47f);
        // The rim is a disc of radius 0.47 + 0.02 = 0.49, painted first so that the badge covers
        // all but its outer ring. It stays inside the picture's half width of 0.5.
        canvas.Fill(badge.Inflate(0.02f), Color.White, 0.9f);
        // The light sits up and left of the middle. The badge's farthest point is about 0.69 from
        // that centre, inside the gradient's 0.75, so the edge comes close to the darkest colour
        // without reaching it.
        canvas.Fill(badge, Paint.Radial(new Vector2(0.4f, 0.3f), 0.75f, Lighter(background, 0.18f), Darker(background, 0.2f)));
        // Set after the rim, which lies outside the badge and would be cut away, and before the
        // face, because some faces draw past the edge on purpose.
        canvas.Clip = badge;
        face(canvas);
        return new Sprite(Name(index), canvas.ToTexture());
    }

    private static Color Lighter(Color c, float t) => Paint.Mix(c, Color.White, t);
    private static Color Darker(Color c, float t) => Paint.Mix(c, Color.Black, t);

    /// <summary>
    /// The two numbers are the heights where the gradient starts and ends, not strengths. Callers
    /// pass the shape's own extent: the bear's head, centred at 0.53 with half height 0.29, uses
    /// 0.24 and 0.82.
    /// </summary>
    private static Paint Shaded(Color c, float top = 0.2f, float bottom = 0.85f) =>
        Paint.Vertical(top, Lighter(c, 0.12f), bottom, Darker(c, 0.12f));

    /// <summary>A round eye: white, a dark pupil looking slightly up-left, and a glint.</summary>
    private static void Eye(Canvas c, float x, float y, float r, Color iris)
    {
        c.Fill(Shape.Circle(x, y, r), Snow);
        // Iris and pupil share one shifted centre. The iris reaches at most 0.12 + 0.62 = 0.74 of
        // r sideways, so white remains all round it.
        c.Fill(Shape.Circle(x - r * 0.12f, y - r * 0.05f, r * 0.62f), iris);
        c.Fill(Shape.Circle(x - r * 0.12f, y - r * 0.05f, r * 0.34f), Ink);
        // Painted last, since it overlaps the upper left of both pupil and iris.
        c.Fill(Shape.Circle(x - r * 0.32f, y - r * 0.3f, r * 0.2f), Color.White);
    }

    /// <summary>A small dark bead of an eye with a glint.</summary>
    private static void Bead(Canvas c, float x, float y, float r)
    {
        c.Fill(Shape.Circle(x, y, r), Ink);
        // The glint's far edge is about 0.82 of r from the centre, so it stays within the bead at
        // any size.
        c.Fill(Shape.Circle(x - r * 0.35f, y - r * 0.35f, r * 0.32f), Color.White);
    }

    /// <summary>
    /// The mouth is twice the half value wide. A quadratic curve goes only halfway to its control
    /// point, so the middle hangs depth / 2 below the corners: the frog's 0.1 gives a drop of 0.05.
    /// </summary>
    private static Shape Smile(float cx, float cy, float half, float depth, float width)
    {
        var arc = new PathBuilder(cx - half, cy).QuadTo(cx, cy + depth, cx + half, cy);
        return Shape.Stroke(arc.Points, width);
    }

    /// <summary>
    /// Both cheeks lie at equal distance from the middle line x = 0.5, so they suit faces centred
    /// there. The softness equals the radius, which makes them fade out instead of ending in a hard
    /// edge.
    /// </summary>
    private static void Cheeks(Canvas c, float y, float spread, float r) 
    {
        var blush = Color.Rgb(0xF2, 0x8C, 0x9A);
        c.Fill(Shape.Circle(0.5f - spread, y, r), blush, 0.55f, softness: r);
        c.Fill(Shape.Circle(0.5f + spread, y, r), blush, 0.55f, softness: r);
    }

    private static void Robot(Canvas c)
    {
        var steel = Color.Rgb(0xDC, 0xE2, 0xEC);
        var darkSteel = Color.Rgb(0x8E, 0x99, 0xAD);
        // The shoulders run down to 1.1, below the picture, so that the badge's clip gives them
        // their round lower edge.
        c.Fill(Shape.RoundedRect(0.25f, 0.80f, 0.75f, 1.1f, 0.08f), darkSteel);
        c.Fill(Shape.Segment(0.5f, 0.30f, 0.5f, 0.15f, 0.035f), darkSteel);
        c.Fill(Shape.Circle(0.5f, 0.14f, 0.05f), Color.Rgb(0xF2, 0x5C, 0x54));
        // One bar behind the head makes both ears: it spans 0.15 to 0.85, and the head painted
        // over it leaves just the two ends in view.
        c.Fill(Shape.RoundedRect(0.15f, 0.42f, 0.85f, 0.60f, 0.05f), darkSteel);
        var head = Shape.RoundedRect(0.22f, 0.27f, 0.78f, 0.76f, 0.11f);
        c.Fill(head.Inflate(0.015f), Color.Rgb(0x3A, 0x45, 0x5E));
        c.Fill(head, Shaded(steel, 0.27f, 0.76f));
        var visor = Shape.RoundedRect(0.29f, 0.36f, 0.71f, 0.55f, 0.08f);
        c.Fill(visor, Color.Rgb(0x27, 0x30, 0x45));
        var glow = Color.Rgb(0x6F, 0xF0, 0xE6);
        c.Fill(Shape.Circle(0.40f, 0.455f, 0.06f), glow, 0.35f, softness: 0.06f);
        c.Fill(Shape.Circle(0.60f, 0.455f, 0.06f), glow, 0.35f, softness: 0.06f);
        c.Fill(Shape.Circle(0.40f, 0.455f, 0.042f), glow);
        c.Fill(Shape.Circle(0.60f, 0.455f, 0.042f), glow);
        c.Fill(Shape.RoundedRect(0.37f, 0.62f, 0.63f, 0.69f, 0.03f), Color.Rgb(0x27, 0x30, 0x45));
        for (int i = 1; i < 4; i++)
        {
            // The mouth is 0.26 wide, so steps of 0.065 put the bars at 0.435, 0.5 and 0.565 and
            // cut it into four equal parts.
            float x = 0.37f + i * 0.065f;
            c.Fill(Shape.Segment(x, 0.63f, x, 0.68f, 0.012f), darkSteel);
        }
    }

    private static void Fox(Canvas c)
    {
        var orange = Color.Rgb(0xF0, 0x82, 0x2E);
        var earInner = Color.Rgb(0x5A, 0x2E, 0x1A);
        // Only the left ear is given; mirroring about x = 0.5 makes the right one, so an edit here
        // changes both.
        var leftEar = Shape.Polygon(new(0.17f, 0.14f), new(0.42f, 0.30f), new(0.25f, 0.46f));
        var earIn = Shape.Polygon(new(0.215f, 0.22f), new(0.36f, 0.315f), new(0.265f, 0.40f));
        c.Fill(Shape.Union(leftEar, leftEar.MirrorX(0.5f)).Inflate(0.03f), Shaded(orange, 0.1f, 0.5f));
        c.Fill(Shape.Union(earIn, earIn.MirrorX(0.5f)).Inflate(0.01f), earInner);
        var face = new PathBuilder(0.5f, 0.86f)
            .CubicTo(0.40f, 0.80f, 0.14f, 0.62f, 0.13f, 0.47f)
            .CubicTo(0.12f, 0.32f, 0.30f, 0.26f, 0.5f, 0.26f)
            .CubicTo(0.70f, 0.26f, 0.88f, 0.32f, 0.87f, 0.47f)
            .CubicTo(0.86f, 0.62f, 0.60f, 0.80f, 0.5f, 0.86f)
            .Close();
        c.Fill(face, Shaded(orange, 0.26f, 0.86f));
        // This patch shares the chin point with the face, and its outer corners at (0.15, 0.54)
        // and (0.85, 0.54) lie on the face's outline. A change to the face's curves needs the same
        // care here, or the white spills over or leaves a gap.
        var cheek = new PathBuilder(0.5f, 0.86f)
            .CubicTo(0.42f, 0.80f, 0.20f, 0.66f, 0.15f, 0.54f)
            .CubicTo(0.28f, 0.58f, 0.40f, 0.58f, 0.5f, 0.66f)
            .CubicTo(0.60f, 0.58f, 0.72f, 0.58f, 0.85f, 0.54f)
            .CubicTo(0.80f, 0.66f, 0.58f, 0.80f, 0.5f, 0.86f)
            .Close();
        c.Fill(cheek, Snow);
        Bead(c, 0.37f, 0.49f, 0.045f);
        Bead(c, 0.63f, 0.49f, 0.045f);
        c.Fill(Shape.Ellipse(0.5f, 0.755f, 0.05f, 0.035f), Ink);
    }

    private static void Owl(Canvas c)
    {
        var brown = Color.Rgb(0x8A, 0x5A, 0x3A);
        var belly = Color.Rgb(0xE8, 0xCF, 0xA8);
        var tuft = Shape.Polygon(new(0.20f, 0.16f), new(0.40f, 0.30f), new(0.26f, 0.36f));
        c.Fill(Shape.Union(tuft, tuft.MirrorX(0.5f)), Darker(brown, 0.15f));
        // The body reaches 0.66 + 0.40 = 1.06, past the bottom, and is cut by the clip. It also
        // covers the lower ends of the tufts painted before it.
        var body = Shape.Ellipse(0.5f, 0.66f, 0.33f, 0.40f);
        c.Fill(body, Shaded(brown, 0.3f, 1f));
        c.Fill(Shape.Ellipse(0.5f, 0.83f, 0.18f, 0.2f), belly);
        for (int i = 0; i < 3; i++)
            c.Fill(Smile(0.5f, 0.74f + i * 0.06f, 0.05f, 0.03f, 0.014f), Darker(belly, 0.25f));
        var ring = Color.Rgb(0xF6, 0xE7, 0xCC);
        c.Fill(Shape.Circle(0.37f, 0.48f, 0.12f), ring);
        c.Fill(Shape.Circle(0.63f, 0.48f, 0.12f), ring);
        Eye(c, 0.37f, 0.48f, 0.085f, Color.Rgb(0xF2, 0xA9, 0x27));
        Eye(c, 0.63f, 0.48f, 0.085f, Color.Rgb(0xF2, 0xA9, 0x27));
        c.Fill(Shape.Polygon(new(0.46f, 0.56f), new(0.54f, 0.56f), new(0.5f, 0.65f)).Inflate(0.01f), Color.Rgb(0xF2, 0x9A, 0x2E));
    }

    private static void Bear(Canvas c)
    {
        var fur = Color.Rgb(0x8B, 0x5E, 0x3C);
        var muzzle = Color.Rgb(0xE2, 0xC2, 0x9A);
        // The ears come before the head so that the head hides where they join.
        c.Fill(Shape.Circle(0.26f, 0.28f, 0.10f), fur);
        c.Fill(Shape.Circle(0.74f, 0.28f, 0.10f), fur);
        c.Fill(Shape.Circle(0.26f, 0.28f, 0.05f), muzzle);
        c.Fill(Shape.Circle(0.74f, 0.28f, 0.05f), muzzle);
        c.Fill(Shape.Ellipse(0.5f, 0.53f, 0.31f, 0.29f), Shaded(fur, 0.24f, 0.82f));
        c.Fill(Shape.Ellipse(0.5f, 0.64f, 0.14f, 0.11f), muzzle);
        c.Fill(Shape.Ellipse(0.5f, 0.595f, 0.05f, 0.035f), Ink);
        c.Fill(Smile(0.5f, 0.65f, 0.045f, 0.035f, 0.014f), Ink);
        Bead(c, 0.39f, 0.47f, 0.035f);
        Bead(c, 0.61f, 0.47f, 0.035f);
    }

    private static void Cat(Canvas c)
    {
        var grey = Color.Rgb(0x9A, 0xA0, 0xAC);
        var ear = Shape.Polygon(new(0.20f, 0.17f), new(0.45f, 0.33f), new(0.21f, 0.50f));
        var earIn = Shape.Polygon(new(0.24f, 0.25f), new(0.39f, 0.35f), new(0.245f, 0.44f));
        c.Fill(Shape.Union(ear, ear.MirrorX(0.5f)).Inflate(0.02f), grey);
        c.Fill(Shape.Union(earIn, earIn.MirrorX(0.5f)), Color.Rgb(0xF2, 0xA7, 0xB3));
        c.Fill(Shape.Ellipse(0.5f, 0.57f, 0.31f, 0.26f), Shaded(grey, 0.3f, 0.83f));
        var stripe = Darker(grey, 0.25f);
        c.Fill(Shape.Segment(0.5f, 0.33f, 0.5f, 0.41f, 0.035f), stripe);
        c.Fill(Shape.Segment(0.43f, 0.345f, 0.45f, 0.40f, 0.03f), stripe);
        c.Fill(Shape.Segment(0.57f, 0.345f, 0.55f, 0.40f, 0.03f), stripe);
        Eye(c, 0.39f, 0.53f, 0.06f, Color.Rgb(0x7C, 0xC4, 0x4E));
        Eye(c, 0.61f, 0.53f, 0.06f, Color.Rgb(0x7C, 0xC4, 0x4E));
        c.Fill(Shape.Polygon(new(0.47f, 0.61f), new(0.53f, 0.61f), new(0.5f, 0.645f)).Inflate(0.008f), Color.Rgb(0xE8, 0x7A, 0x8C));
        // The two arcs meet at x = 0.5, as 0.465 + 0.035 and 0.535 - 0.035 agree, and form one
        // double-curved mouth.
        c.Fill(Smile(0.465f, 0.655f, 0.035f, 0.03f, 0.012f), Ink);
        c.Fill(Smile(0.535f, 0.655f, 0.035f, 0.03f, 0.012f), Ink);
        var whisker = Lighter(grey, 0.7f);
        foreach (float dy in new[] { -0.02f, 0.025f })
        {
            // The offset counts for more at the outer end, so the whiskers fan out: the inner ends
            // lie at 0.63 and 0.6525, the outer ones at 0.588 and 0.66.
            c.Fill(Shape.Segment(0.33f, 0.64f + dy * 0.5f, 0.14f, 0.62f + dy * 1.6f, 0.01f), whisker);
            c.Fill(Shape.Segment(0.67f, 0.64f + dy * 0.5f, 0.86f, 0.62f + dy * 1.6f, 0.01f), whisker);
        }
    }

    private static void Frog(Canvas c)
    {
        var green = Color.Rgb(0x5C, 0xB8, 0x4A);
        c.Fill(Shape.Circle(0.33f, 0.36f, 0.12f), green);
        c.Fill(Shape.Circle(0.67f, 0.36f, 0.12f), green);
        c.Fill(Shape.Ellipse(0.5f, 0.60f, 0.36f, 0.25f), Shaded(green, 0.35f, 0.85f));
        // The eyes wait until the head is painted, because its upper edge overlaps the bumps and
        // would cover their lower part.
        Eye(c, 0.33f, 0.36f, 0.085f, Color.Rgb(0x3B, 0x2A, 0x1E));
        Eye(c, 0.67f, 0.36f, 0.085f, Color.Rgb(0x3B, 0x2A, 0x1E));
        c.Fill(Smile(0.5f, 0.62f, 0.18f, 0.1f, 0.02f), Darker(green, 0.55f));
        c.Fill(Shape.Circle(0.46f, 0.54f, 0.012f), Darker(green, 0.5f));
        c.Fill(Shape.Circle(0.54f, 0.54f, 0.012f), Darker(green, 0.5f));
        Cheeks(c, 0.64f, 0.25f, 0.05f);
    }

    private static void Penguin(Canvas c)
    {
        var black = Color.Rgb(0x2A, 0x2F, 0x3E);
        c.Fill(Shape.Ellipse(0.5f, 0.62f, 0.34f, 0.42f), Shaded(black, 0.2f, 1f));
        // Two ellipses round the eyes and a wider one below are joined into one shape, so the
        // white face has a dip between the eyes and no inner seams.
        var face = Shape.Union(Shape.Ellipse(0.40f, 0.57f, 0.15f, 0.19f), Shape.Ellipse(0.60f, 0.57f, 0.15f, 0.19f),
            Shape.Ellipse(0.5f, 0.74f, 0.22f, 0.2f));
        c.Fill(face, Snow);
        Bead(c, 0.41f, 0.54f, 0.04f);
        Bead(c, 0.59f, 0.54f, 0.04f);
        var beak = Shape.Polygon(new(0.44f, 0.62f), new(0.56f, 0.62f), new(0.5f, 0.70f)).Inflate(0.012f);
        c.Fill(beak, Color.Rgb(0xF5, 0xA6, 0x23));
        Cheeks(c, 0.66f, 0.17f, 0.04f);
    }

    private static void Panda(Canvas c)
    {
        var black = Color.Rgb(0x26, 0x27, 0x2E);
        c.Fill(Shape.Circle(0.25f, 0.29f, 0.10f), black);
        c.Fill(Shape.Circle(0.75f, 0.29f, 0.10f), black);
        c.Fill(Shape.Ellipse(0.5f, 0.55f, 0.32f, 0.29f), Shaded(Snow, 0.3f, 0.85f));
        // Each patch turns about its own centre, and the opposite angles keep the pair
        // symmetrical.
        c.Fill(Shape.Ellipse(0.38f, 0.51f, 0.075f, 0.10f).Rotate(35f, 0.38f, 0.51f), black);
        c.Fill(Shape.Ellipse(0.62f, 0.51f, 0.075f, 0.10f).Rotate(-35f, 0.62f, 0.51f), black);
        c.Fill(Shape.Circle(0.385f, 0.50f, 0.03f), Snow);
        c.Fill(Shape.Circle(0.615f, 0.50f, 0.03f), Snow);
        c.Fill(Shape.Circle(0.385f, 0.505f, 0.017f), black);
        c.Fill(Shape.Circle(0.615f, 0.505f, 0.017f), black);
        c.Fill(Shape.Ellipse(0.5f, 0.635f, 0.05f, 0.033f), black);
        c.Fill(Smile(0.5f, 0.685f, 0.045f, 0.03f, 0.013f), black);
        Cheeks(c, 0.66f, 0.18f, 0.04f);
    }

    private static void Lion(Canvas c)
    {
        var mane = Color.Rgb(0x9A, 0x4A, 0x1E);
        var fur = Color.Rgb(0xF4, 0xB9, 0x4A);
        var petals = new Shape[12];
        for (int i = 0; i < petals.Length; i++)
        {
            // Twelve petals stand 30 degrees apart; i = 3, for example, lands at (0.5, 0.79),
            // straight below the centre.
            float a = i * MathF.Tau / petals.Length;
            petals[i] = Shape.Circle(0.5f + 0.26f * MathF.Cos(a), 0.53f + 0.26f * MathF.Sin(a), 0.12f);
        }
        // The central circle fills the middle that the ring of petals leaves open. As one union
        // the mane takes a single gradient from top to bottom.
        c.Fill(Shape.Union([.. petals, Shape.Circle(0.5f, 0.53f, 0.3f)]), Shaded(mane, 0.2f, 0.9f));
        c.Fill(Shape.Circle(0.33f, 0.35f, 0.06f), fur);
        c.Fill(Shape.Circle(0.67f, 0.35f, 0.06f), fur);
        c.Fill(Shape.Ellipse(0.5f, 0.55f, 0.22f, 0.21f), Shaded(fur, 0.34f, 0.76f));
        c.Fill(Shape.Ellipse(0.5f, 0.66f, 0.11f, 0.075f), Lighter(fur, 0.5f));
        Bead(c, 0.42f, 0.51f, 0.03f);
        Bead(c, 0.58f, 0.51f, 0.03f);
        c.Fill(Shape.Polygon(new(0.46f, 0.60f), new(0.54f, 0.60f), new(0.5f, 0.64f)).Inflate(0.01f), Color.Rgb(0x5A, 0x2E, 0x1A));
        c.Fill(Smile(0.5f, 0.67f, 0.04f, 0.03f, 0.012f), Color.Rgb(0x5A, 0x2E, 0x1A));
    }

    private static void Rabbit(Canvas c)
    {
        var fur = Color.Rgb(0xF1, 0xEC, 0xE6);
        var inner = Color.Rgb(0xF3, 0xA9, 0xB8);
        // The pivot (0.38, 0.45) is the ear's lowest point, 0.25 + 0.2, so the ear tilts while its
        // base stays put behind the head. The inner ear must use the same pivot and angle to stay
        // aligned.
        var ear = Shape.Ellipse(0.38f, 0.25f, 0.07f, 0.2f).Rotate(-12f, 0.38f, 0.45f);
        var earIn = Shape.Ellipse(0.38f, 0.26f, 0.035f, 0.15f).Rotate(-12f, 0.38f, 0.45f);
        c.Fill(Shape.Union(ear, ear.MirrorX(0.5f)), fur);
        c.Fill(Shape.Union(earIn, earIn.MirrorX(0.5f)), inner);
        c.Fill(Shape.Ellipse(0.5f, 0.64f, 0.28f, 0.25f), Shaded(fur, 0.4f, 0.9f));
        Bead(c, 0.40f, 0.60f, 0.035f);
        Bead(c, 0.60f, 0.60f, 0.035f);
        c.Fill(Shape.Ellipse(0.5f, 0.68f, 0.035f, 0.025f), inner);
        c.Fill(Shape.RoundedRect(0.475f, 0.72f, 0.525f, 0.78f, 0.01f), Snow);
        // The thin line splits the single white block into two teeth, so it has to follow that
        // block.
        c.Fill(Shape.Segment(0.5f, 0.72f, 0.5f, 0.78f, 0.006f), Color.Rgb(0xC9, 0xC2, 0xBC));
        Cheeks(c, 0.70f, 0.16f, 0.045f);
    }
}
