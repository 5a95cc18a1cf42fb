/*
 * Checks the shape rasteriser by measuring its output. Tests fill a small Canvas, convert it with
 * ToTexture and read the bytes, four per pixel with alpha last. AlphaSum adds up the coverage, so
 * a filled shape can be compared with its area worked out by geometry. Other tests look at single
 * pixels for edges, blending, clipping and softness.
 */
using Pawnstorm.Engine.World;
using Pawnstorm.Game.Art.Drawing;

namespace Pawnstorm.Game.Tests.Art;

public class CanvasTests
{
    private static readonly Color Red = new(1, 0, 0);

    private static double AlphaSum(Texture t)
    {
        double sum = 0;
        for (int i = 3; i < t.Pixels.Length; i += 4) sum += t.Pixels[i] / 255.0;
        return sum;
    }

    /// <summary>
    /// Expected areas in square pixels. The rounded rectangle loses (4 - pi) * r * r at its
    /// corners, with r = 10; the union subtracts the 16 by 16 overlap it would count twice; the
    /// stroke is a 40 by 8 bar plus two half discs of radius 4; the edge band reaches 2 to each
    /// side of radius 20, from 18 to 22.
    /// </summary>
    public static TheoryData<string, Shape, double> ShapesWithAreas() => new()
    {
        { "circle", Shape.Circle(32, 32, 20), Math.PI * 400 },
        { "ellipse", Shape.Ellipse(32, 32, 24, 12), Math.PI * 24 * 12 },
        { "rectangle off the pixel grid", Shape.RoundedRect(10.25f, 12.5f, 50.75f, 40.5f), 40.5 * 28 },
        { "rounded rectangle", Shape.RoundedRect(8, 8, 56, 40, 10), 48 * 32 - (4 - Math.PI) * 100 },
        { "triangle", Shape.Polygon(new(8, 8), new(56, 8), new(8, 56)), 48 * 48 / 2.0 },
        { "ring", Shape.Circle(32, 32, 24).Minus(Shape.Circle(32, 32, 12)), Math.PI * (576 - 144) },
        { "overlapping union", Shape.Union(Shape.RoundedRect(8, 8, 40, 40), Shape.RoundedRect(24, 24, 56, 56)), 2 * 32 * 32 - 16 * 16 },
        { "intersection", Shape.Intersect(Shape.RoundedRect(8, 8, 40, 40), Shape.RoundedRect(24, 24, 56, 56)), 16 * 16 },
        { "turned square", Shape.RoundedRect(20, 20, 44, 44).Rotate(30, 32, 32), 24 * 24 },
        { "stroke", Shape.Segment(12, 32, 52, 32, 8), 40 * 8 + Math.PI * 16 },
        { "band on an edge", Shape.Circle(32, 32, 20).Edge(4), Math.PI * (22 * 22 - 18 * 18) },
    };

    [Theory]
    [MemberData(nameof(ShapesWithAreas))]
    public void Fill_CoversTheShapesArea(string what, Shape shape, double area)
    {
        var canvas = new Canvas(64, 64, 1f);
        canvas.Fill(shape, Red);
        // Allows 1 percent plus 2 pixels: about 14.6 for the circle of area 1257.
        Assert.True(Math.Abs(AlphaSum(canvas.ToTexture()) - area) < area * 0.01 + 2, what);
    }

    [Fact]
    public void Fill_EdgeThroughPixelMiddles_IsHalfCovered()
    {
        var canvas = new Canvas(16, 4, 1f);
        // The right edge at 8.5 cuts pixel 8 in half, so about 127 of 255 is expected. The other
        // edges lie off the canvas.
        canvas.Fill(Shape.RoundedRect(-10, -10, 8.5f, 20), Red);
        var t = canvas.ToTexture();
        Assert.Equal(255, t.AlphaAt(7, 1));
        Assert.InRange(t.AlphaAt(8, 1), 120, 136);
        Assert.Equal(0, t.AlphaAt(9, 1));
    }

    [Fact]
    public void ToTexture_EdgePixelsKeepTheFillColour_NotDarkened()
    {
        var canvas = new Canvas(48, 48, 1f);
        canvas.Fill(Shape.Circle(24, 24, 15.3f), Red);
        var t = canvas.ToTexture();
        int partial = 0;
        for (int i = 0; i < 48 * 48; i++)
        {
            byte a = t.Pixels[i * 4 + 3];
            if (a == 0 || a == 255) continue;
            partial++;
            Assert.True(t.Pixels[i * 4] >= 253 && t.Pixels[i * 4 + 1] <= 2, "an edge pixel lost its colour");
        }
        // Without partly covered pixels the loop would assert nothing, so their number is checked
        // too.
        Assert.True(partial > 40);
    }

    [Fact]
    public void Fill_Overlays_CompositeOver()
    {
        var canvas = new Canvas(4, 4, 1f);
        var all = Shape.RoundedRect(-1, -1, 5, 5);
        canvas.Fill(all, Red, 0.5f);
        canvas.Fill(all, new Color(0, 0, 1), 0.5f);
        var t = canvas.ToTexture();
        // Half over half gives 0.5 + 0.5 * 0.5 = 0.75 coverage, or about 191.
        Assert.InRange(t.Pixels[3], 190, 192);
        // Blue over red: two parts blue to one part red.
        Assert.InRange(t.Pixels[2] / (double)t.Pixels[0], 1.9, 2.1);
    }

    [Fact]
    public void Clip_KeepsFillsInside()
    {
        var canvas = new Canvas(32, 32, 1f) { Clip = Shape.RoundedRect(0, 0, 16, 32) };
        canvas.Fill(Shape.RoundedRect(-5, -5, 40, 40), Red);
        var t = canvas.ToTexture();
        Assert.Equal(255, t.AlphaAt(15, 10));
        Assert.Equal(0, t.AlphaAt(16, 10));
        Assert.Equal(16 * 32, AlphaSum(t), 1);
    }

    [Fact]
    public void Fill_ShapeInUnits_ScalesToPixels()
    {
        var canvas = new Canvas(100, 100, 100f);
        // At 100 pixels per unit the square runs from 25 to 75, so 50 * 50 pixels are filled.
        canvas.Fill(Shape.RoundedRect(0.25f, 0.25f, 0.75f, 0.75f), Red);
        Assert.Equal(2500, AlphaSum(canvas.ToTexture()), 1);
    }

    [Fact]
    public void Fill_SoftEdge_FadesGraduallyAcrossItsWidth()
    {
        var canvas = new Canvas(40, 1, 1f);
        // The fade lies around the edge at x 20: full at 10, gone by 30 and near half at 20. The
        // other sides are well off the canvas, so this one edge is measured.
        canvas.Fill(Shape.RoundedRect(-10, -10, 20, 10), Red, softness: 10);
        var t = canvas.ToTexture();
        Assert.Equal(255, t.AlphaAt(10, 0));
        Assert.Equal(0, t.AlphaAt(30, 0));
        for (int x = 15; x < 25; x++) Assert.True(t.AlphaAt(x, 0) >= t.AlphaAt(x + 1, 0), "a soft edge must fall steadily");
        Assert.InRange(t.AlphaAt(20, 0), 100, 155);
    }
}
