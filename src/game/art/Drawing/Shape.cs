using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pawnstorm.Game.Art.Drawing;

/// <summary>
/// A filled region of the plane given by its signed distance: negative inside, positive outside, in the units the
/// shape was built in. Combinations keep the sign exact and the magnitude a close bound, which is all the canvas
/// needs to find edges and anti-alias them.
/// </summary>
public abstract class Shape
{
    /// <summary>Signed distance from <paramref name="p"/> to the edge.</summary>
    public abstract float Distance(Vector2 p);

    /// <summary>Smallest corner of a box holding the whole shape.</summary>
    public abstract Vector2 Min { get; }

    /// <summary>Largest corner of a box holding the whole shape.</summary>
    public abstract Vector2 Max { get; }

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(new Vector2(cx, cy), r);

    /// <summary>An axis-aligned ellipse; its distance is an approximation that is exact on the edge.</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        rx == ry ? Circle(cx, cy, rx) : new EllipseShape(new Vector2(cx, cy), new Vector2(rx, ry));

    /// <summary>A rectangle from (x0, y0) to (x1, y1) with corners rounded by <paramref name="radius"/>.</summary>
    public static Shape RoundedRect(float x0, float y0, float x1, float y1, float radius = 0f) =>
        new RoundedRectShape(new Vector2(x0, y0), new Vector2(x1, y1), radius);

    /// <summary>A closed polygon, filled by the even-odd rule.</summary>
    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>A straight stroke of the given width with round ends.</summary>
    public static Shape Segment(float x0, float y0, float x1, float y1, float width) =>
        new CapsuleShape(new Vector2(x0, y0), new Vector2(x1, y1), width / 2f);

    /// <summary>An open polyline stroked with round ends and joins.</summary>
    public static Shape Stroke(IReadOnlyList<Vector2> points, float width)
    {
        var parts = new Shape[points.Count - 1];
        for (int i = 0; i < parts.Length; i++) parts[i] = new CapsuleShape(points[i], points[i + 1], width / 2f);
        return Union(parts);
    }

    public static Shape Union(params Shape[] shapes) => shapes.Length == 1 ? shapes[0] : new UnionShape(shapes);

    public static Shape Intersect(Shape a, Shape b) => new IntersectShape(a, b);

    /// <summary>This shape without <paramref name="cut"/>.</summary>
    public Shape Minus(Shape cut) => new SubtractShape(this, cut);

    public Shape Minus(params Shape[] cuts) => new SubtractShape(this, Union(cuts));

    /// <summary>Grown (positive) or shrunk (negative) by <paramref name="amount"/> all round, with round corners.</summary>
    public Shape Inflate(float amount) => new InflateShape(this, amount);

    /// <summary>A band of the given width centred on this shape's edge.</summary>
    public Shape Edge(float width) => new EdgeShape(this, width / 2f);

    public Shape Translate(float dx, float dy) => new TransformShape(this, Matrix3x2.CreateTranslation(dx, dy));

    /// <summary>Turned by <paramref name="degrees"/> (clockwise on screen, y down) about (cx, cy).</summary>
    public Shape Rotate(float degrees, float cx, float cy) =>
        new TransformShape(this, Matrix3x2.CreateRotation(degrees * MathF.PI / 180f, new Vector2(cx, cy)));

    /// <summary>Grown or shrunk by <paramref name="factor"/> about (cx, cy), the same in both directions.</summary>
    public Shape Scale(float factor, float cx, float cy) => new ScaledShape(this, factor, new Vector2(cx, cy));

    /// <summary>Mirrored left to right about the vertical line x = <paramref name="axis"/>.</summary>
    public Shape MirrorX(float axis) =>
        new TransformShape(this, Matrix3x2.CreateScale(-1f, 1f) * Matrix3x2.CreateTranslation(2 * axis, 0));

    private sealed class CircleShape(Vector2 c, float r) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;
        public override Vector2 Min => c - new Vector2(r);
        public override Vector2 Max => c + new Vector2(r);
    }

    private sealed class EllipseShape(Vector2 c, Vector2 r) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            var q = p - c;
            float k0 = (q / r).Length();
            float k1 = (q / (r * r)).Length();
            if (k1 < 1e-6f) return -MathF.Min(r.X, r.Y);
            return k0 * (k0 - 1f) / k1;
        }

        public override Vector2 Min => c - r;
        public override Vector2 Max => c + r;
    }

    private sealed class RoundedRectShape(Vector2 min, Vector2 max, float radius) : Shape
    {
        private readonly Vector2 centre = (min + max) / 2f;
        private readonly Vector2 half = (max - min) / 2f;
        private readonly float r = MathF.Min(radius, MathF.Min(max.X - min.X, max.Y - min.Y) / 2f);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]

        public override float Distance(Vector2 p)
        {
            var q = Vector2.Abs(p - centre) - half + new Vector2(r);
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
        }

        public override Vector2 Min => min;
        public override Vector2 Max => max;
    }

    private sealed class CapsuleShape(Vector2 a, Vector2 b, float r) : Shape
    {
        private readonly Vector2 ab = b - a;
        private readonly float abLengthSquared = MathF.Max(Vector2.Dot(b - a, b - a), 1e-12f);

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]

        public override float Distance(Vector2 p)
        {
            var ap = p - a;
            float h = Math.Clamp(Vector2.Dot(ap, ab) / abLengthSquared, 0f, 1f);
            return (ap - ab * h).Length() - r;
        }

        public override Vector2 Min => Vector2.Min(a, b) - new Vector2(r);
        public override Vector2 Max => Vector2.Max(a, b) + new Vector2(r);
    }

    private sealed class PolygonShape : Shape
    {
        // Edges are kept in runs with a box each, so a far run costs one box test instead of one test per edge.
        private const int Run = 8;
        private readonly Vector2[] v;
        private readonly Vector2[] e;
        private readonly float[] ee;
        private readonly Vector2[] runMin;
        private readonly Vector2[] runMax;

        public PolygonShape(Vector2[] points)
        {
            if (points.Length < 3) throw new ArgumentException("A polygon needs three points.", nameof(points));
            v = points;
            e = new Vector2[v.Length];
            ee = new float[v.Length];
            for (int i = 0; i < v.Length; i++)
            {
                e[i] = v[(i + v.Length - 1) % v.Length] - v[i];
                ee[i] = MathF.Max(Vector2.Dot(e[i], e[i]), 1e-12f);
            }
            int runs = (v.Length + Run - 1) / Run;
            runMin = new Vector2[runs];
            runMax = new Vector2[runs];
            for (int r = 0; r < runs; r++)
            {
                var lo = new Vector2(float.MaxValue);
                var hi = new Vector2(float.MinValue);
                for (int i = r * Run; i < Math.Min(v.Length, (r + 1) * Run); i++)
                {
                    lo = Vector2.Min(lo, Vector2.Min(v[i], v[i] + e[i]));
                    hi = Vector2.Max(hi, Vector2.Max(v[i], v[i] + e[i]));
                }
                runMin[r] = lo;
                runMax[r] = hi;
            }
            Min = points.Aggregate(Vector2.Min);
            Max = points.Aggregate(Vector2.Max);
        }

        public override Vector2 Min { get; }
        public override Vector2 Max { get; }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int r = 0; r < runMin.Length; r++)
            {
                var lo = runMin[r];
                var hi = runMax[r];
                var outside = Vector2.Max(Vector2.Max(lo - p, p - hi), Vector2.Zero);
                bool near = outside.LengthSquared() < best;
                bool spansRow = p.Y >= lo.Y && p.Y <= hi.Y;
                if (!near && !spansRow) continue;
                int end = Math.Min(v.Length, (r + 1) * Run);
                for (int i = r * Run; i < end; i++)
                {
                    var w = p - v[i];
                    var ei = e[i];
                    if (near)
                    {
                        var b = w - ei * Math.Clamp(Vector2.Dot(w, ei) / ee[i], 0f, 1f);
                        float d = Vector2.Dot(b, b);
                        if (d < best) best = d;
                    }
                    float vjy = v[i].Y + ei.Y;
                    bool c1 = p.Y >= v[i].Y, c2 = p.Y < vjy, c3 = ei.X * w.Y > ei.Y * w.X;
                    if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) inside = !inside;
                }
            }
            float dist = MathF.Sqrt(best);
            return inside ? -dist : dist;
        }
    }

    private sealed class UnionShape : Shape
    {
        private readonly Shape[] parts;

        public UnionShape(Shape[] parts)
        {
            this.parts = parts;
            Min = parts.Select(s => s.Min).Aggregate(Vector2.Min);
            Max = parts.Select(s => s.Max).Aggregate(Vector2.Max);
        }

        public override Vector2 Min { get; }
        public override Vector2 Max { get; }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p)
        {
            float best = float.MaxValue;
            foreach (var s in parts)
            {
                // A part cannot lower the distance when its box is farther than the nearest edge found so far,
                // or, once the point is known to be inside, when the point lies outside its box at all.
                var outside = Vector2.Max(Vector2.Max(s.Min - p, p - s.Max), Vector2.Zero);
                float boxDistanceSquared = outside.LengthSquared();
                if (best <= 0 ? boxDistanceSquared > 0 : boxDistanceSquared >= best * best) continue;
                float d = s.Distance(p);
                if (d < best) best = d;
            }
            return best;
        }
    }

    private sealed class IntersectShape(Shape a, Shape b) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));
        public override Vector2 Min => Vector2.Max(a.Min, b.Min);
        public override Vector2 Max => Vector2.Min(a.Max, b.Max);
    }

    private sealed class SubtractShape(Shape a, Shape cut) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Max(a.Distance(p), -cut.Distance(p));
        public override Vector2 Min => a.Min;
        public override Vector2 Max => a.Max;
    }

    private sealed class InflateShape(Shape inner, float amount) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => inner.Distance(p) - amount;
        public override Vector2 Min => inner.Min - new Vector2(MathF.Max(amount, 0));
        public override Vector2 Max => inner.Max + new Vector2(MathF.Max(amount, 0));
    }

    // Distances scale with the shape, so the field stays a true distance.
    private sealed class ScaledShape(Shape inner, float factor, Vector2 centre) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => inner.Distance(centre + (p - centre) / factor) * factor;
        public override Vector2 Min => Vector2.Min(centre + (inner.Min - centre) * factor, centre + (inner.Max - centre) * factor);
        public override Vector2 Max => Vector2.Max(centre + (inner.Min - centre) * factor, centre + (inner.Max - centre) * factor);
    }

    private sealed class EdgeShape(Shape inner, float half) : Shape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => MathF.Abs(inner.Distance(p)) - half;
        public override Vector2 Min => inner.Min - new Vector2(half);
        public override Vector2 Max => inner.Max + new Vector2(half);
    }

    private sealed class TransformShape : Shape
    {
        private readonly Shape inner;
        private readonly Matrix3x2 toInner;

        public TransformShape(Shape inner, Matrix3x2 toWorld)
        {
            this.inner = inner;
            Matrix3x2.Invert(toWorld, out toInner);
            Vector2[] corners =
            [
                Vector2.Transform(inner.Min, toWorld), Vector2.Transform(inner.Max, toWorld),
                Vector2.Transform(new Vector2(inner.Min.X, inner.Max.Y), toWorld),
                Vector2.Transform(new Vector2(inner.Max.X, inner.Min.Y), toWorld),
            ];
            Min = corners.Aggregate(Vector2.Min);
            Max = corners.Aggregate(Vector2.Max);
        }

        public override Vector2 Min { get; }
        public override Vector2 Max { get; }

        // Only rigid moves and mirrors are built, so distances keep their length.
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override float Distance(Vector2 p) => inner.Distance(Vector2.Transform(p, toInner));
    }
}
