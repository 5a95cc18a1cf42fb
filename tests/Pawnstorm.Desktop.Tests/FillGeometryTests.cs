/*
 * Checks the geometry behind partly filled images: RadialRim, which lists the points along a
 * rectangle's edge that a sweep passes, and Linear, which cuts a straight part off a rectangle.
 * Both are called with plain numbers and no window. RadialRim writes into a list the caller owns,
 * while Linear returns its result.
 */
using System.Numerics;
using Pawnstorm.Desktop.Rendering;
using Pawnstorm.Engine.UI;

namespace Pawnstorm.Desktop.Tests;

public class FillGeometryTests
{
    /// <summary>
    /// Centred on zero with edges at -1 and 1, so the expected points can be read off directly. Y
    /// grows upward here: (0, 1) is the top centre.
    /// </summary>
    private static readonly RectF square = new(-1, -1, 2, 2);

    /// <summary>
    /// Origin 0 starts at the top centre, 1 at the right and 3 at the left. An eighth of a turn
    /// ends exactly on a corner, which must be listed once, not as both corner and end point. A
    /// full turn repeats its starting point to close the rim.
    /// </summary>
    public static TheoryData<float, int, bool, Vector2[]> RadialCases => new()
    {
        // amount, origin, clockwise, rim from start to end
        { 0.25f, 0, true, new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0) } },
        { 0.125f, 0, true, new[] { new Vector2(0, 1), new Vector2(1, 1) } },
        { 0.5f, 0, true, new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, -1), new Vector2(0, -1) } },
        { 0.25f, 0, false, new[] { new Vector2(0, 1), new Vector2(-1, 1), new Vector2(-1, 0) } },
        { 0.25f, 1, true, new[] { new Vector2(1, 0), new Vector2(1, -1), new Vector2(0, -1) } },
        { 0.25f, 3, true, new[] { new Vector2(-1, 0), new Vector2(-1, 1), new Vector2(0, 1) } },
        { 1f, 0, true, new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, -1), new Vector2(-1, -1), new Vector2(-1, 1), new Vector2(0, 1) } },
    };

    [Theory]
    [MemberData(nameof(RadialCases))]
    public void RadialRim_FollowsTheEdgesThroughEveryCornerItPasses(float amount, int origin, bool clockwise, Vector2[] expected)
    {
        var rim = new List<Vector2>();

        FillGeometry.RadialRim(square, amount, origin, clockwise, rim);

        Assert.Equal(expected.Length, rim.Count);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, rim[i].X, 4);
            Assert.Equal(expected[i].Y, rim[i].Y, 4);
        }
    }

    [Fact]
    public void RadialRim_OnAWideRectangle_StaysOnItsEdges()
    {
        var wide = new RectF(10, 20, 200, 50);
        var rim = new List<Vector2>();

        // The rectangle spans x 10 to 210 and y 20 to 70, so the sweep starts at (110, 70).
        FillGeometry.RadialRim(wide, 0.3f, 0, true, rim);

        Assert.True(Vector2.Distance(new Vector2(110, 70), rim[0]) < 1e-3, "starts at the top centre");
        Assert.Contains(rim, p => Vector2.Distance(new Vector2(210, 70), p) < 1e-3); // passes the top right corner
        foreach (var p in rim)
        {
            bool onEdge = MathF.Abs(p.X - 10) < 1e-3 || MathF.Abs(p.X - 210) < 1e-3 || MathF.Abs(p.Y - 20) < 1e-3 || MathF.Abs(p.Y - 70) < 1e-3;
            Assert.True(onEdge, $"{p} is not on the rectangle's edge");
        }
    }

    [Fact]
    public void RadialRim_Empty_DrawsNothing()
    {
        // The list starts with a leftover point, so an empty result proves that RadialRim clears
        // it even when there is nothing to fill.
        var rim = new List<Vector2> { Vector2.One };

        FillGeometry.RadialRim(square, 0f, 0, true, rim);

        Assert.Empty(rim);
    }

    /// <summary>
    /// Origin 1 measures from the far side: a quarter of a width of 100 starts at 100 - 25 = 75. An
    /// amount of 1.5 is held to the whole rectangle.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0, 0.25f, 0f, 0f, 25f, 10f)]
    [InlineData(FillMethod.Horizontal, 1, 0.25f, 75f, 0f, 25f, 10f)]
    [InlineData(FillMethod.Vertical, 0, 0.5f, 0f, 0f, 100f, 5f)]
    [InlineData(FillMethod.Vertical, 1, 0.5f, 0f, 5f, 100f, 5f)]
    [InlineData(FillMethod.Horizontal, 0, 1.5f, 0f, 0f, 100f, 10f)]
    public void Linear_ShowsThePartFromItsOrigin(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var part = FillGeometry.Linear(new RectF(0, 0, 100, 10), method, amount, origin);

        Assert.Equal(new RectF(x, y, w, h), part);
    }
}
