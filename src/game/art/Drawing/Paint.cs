using System.Numerics;
using System.Runtime.CompilerServices;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Art.Drawing;

/// <summary>What a shape is filled with: one colour or a gradient, sampled in the shape's units.</summary>
public abstract class Paint
{
    public abstract Color At(Vector2 p);

    /// <summary>The colour when it is the same everywhere; null for a gradient.</summary>
    public virtual Color? Solid => null;

    /// <summary>True when the colour changes only from row to row, so one sample serves a whole row.</summary>
    public virtual bool SameAlongRows => Solid is not null;

    public static implicit operator Paint(Color c) => new SolidPaint(c);

    /// <summary>From <paramref name="c0"/> at <paramref name="p0"/> to <paramref name="c1"/> at <paramref name="p1"/>, flat beyond.</summary>
    public static Paint Linear(Vector2 p0, Color c0, Vector2 p1, Color c1) => new LinearPaint(p0, c0, p1, c1);

    /// <summary>Top to bottom between two heights.</summary>
    public static Paint Vertical(float y0, Color c0, float y1, Color c1) =>
        new LinearPaint(new Vector2(0, y0), c0, new Vector2(0, y1), c1);

    /// <summary>From <paramref name="inner"/> at the centre to <paramref name="outer"/> at the radius.</summary>
    public static Paint Radial(Vector2 centre, float radius, Color inner, Color outer) => new RadialPaint(centre, radius, inner, outer);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    public static Color Mix(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    private sealed class SolidPaint(Color c) : Paint
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Color At(Vector2 p) => c;
        public override Color? Solid => c;
    }

    private sealed class LinearPaint(Vector2 p0, Color c0, Vector2 p1, Color c1) : Paint
    {
        private readonly Vector2 axis = (p1 - p0) / MathF.Max((p1 - p0).LengthSquared(), 1e-12f);

        public override bool SameAlongRows => p0.X == p1.X;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]

        public override Color At(Vector2 p) => Mix(c0, c1, Math.Clamp(Vector2.Dot(p - p0, axis), 0f, 1f));
    }

    private sealed class RadialPaint(Vector2 centre, float radius, Color inner, Color outer) : Paint
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public override Color At(Vector2 p) => Mix(inner, outer, Math.Clamp(Vector2.Distance(p, centre) / radius, 0f, 1f));
    }
}
