/*
 * Gathers outline points in one growing list: each segment starts at the last point added and
 * returns the same builder for chaining, and closing passes a copy of the list to the polygon
 * shape.
 */
using System.Numerics;

namespace Pawnstorm.Game.Art.Drawing;

/// <summary>Builds one closed outline from lines and Bézier curves, flattened into a polygon.</summary>
public sealed class PathBuilder
{
    private const int CurveSteps = 10;
    private readonly List<Vector2> points = new();

    public PathBuilder(float x, float y) => points.Add(new Vector2(x, y));

    private Vector2 Last => points[^1];

    public PathBuilder LineTo(float x, float y)
    {
        points.Add(new Vector2(x, y));
        return this;
    }

    public PathBuilder QuadTo(float cx, float cy, float x, float y)
    {
        // Read once before the loop, because Last moves with every point added.
        var p0 = Last;
        var c = new Vector2(cx, cy);
        var p1 = new Vector2(x, y);
        // Starts at 1 since p0 is already listed; from (0,0) via (1,2) to (2,0), step 5 gives
        // (1,1).
        for (int i = 1; i <= CurveSteps; i++)
        {
            float t = i / (float)CurveSteps, u = 1 - t;
            points.Add(u * u * p0 + 2 * u * t * c + t * t * p1);
        }
        return this;
    }

    public PathBuilder CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        var p0 = Last;
        var c1 = new Vector2(c1x, c1y);
        var c2 = new Vector2(c2x, c2y);
        var p1 = new Vector2(x, y);
        for (int i = 1; i <= CurveSteps; i++)
        {
            float t = i / (float)CurveSteps, u = 1 - t;
            points.Add(u * u * u * p0 + 3 * u * u * t * c1 + 3 * u * t * t * c2 + t * t * t * p1);
        }
        return this;
    }

    /// <summary>The points so far, for stroking as an open line.</summary>
    public IReadOnlyList<Vector2> Points => points;

    /// <summary>The closed, filled outline.</summary>
    public Shape Close()
    {
        // Drops an end point within 0.00001 units of the start, avoiding a near-zero closing edge;
        // this also shortens Points.
        if (points.Count > 1 && Vector2.DistanceSquared(points[0], points[^1]) < 1e-10f) points.RemoveAt(points.Count - 1);
        return Shape.Polygon(points.ToArray());
    }
}
