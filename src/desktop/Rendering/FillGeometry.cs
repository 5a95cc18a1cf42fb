using System.Numerics;
using Pawnstorm.Engine.UI;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>
/// The part of an image's rectangle that a partial fill shows, as a polygon in the rectangle's plane, plus the
/// texture coordinates of each point. Horizontal and vertical fills are one rectangle; a radial fill is a fan from
/// the centre whose rim follows the rectangle's edges exactly (the corners are points of the fan).
/// </summary>
public static class FillGeometry
{
    /// <summary>The visible part of a horizontal or vertical fill.</summary>
    public static RectF Linear(RectF rect, FillMethod method, float amount, int origin)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            FillMethod.Horizontal => origin == 1
                ? new RectF(rect.X + rect.Width * (1 - amount), rect.Y, rect.Width * amount, rect.Height)
                : new RectF(rect.X, rect.Y, rect.Width * amount, rect.Height),
            FillMethod.Vertical => origin == 1
                ? new RectF(rect.X, rect.Y + rect.Height * (1 - amount), rect.Width, rect.Height * amount)
                : new RectF(rect.X, rect.Y, rect.Width, rect.Height * amount),
            _ => rect,
        };
    }

    /// <summary>
    /// The rim of a radial fill that starts at the top (origin 0), right (1), bottom (2) or left (3) and sweeps
    /// <paramref name="amount"/> of a turn, clockwise or not. The fan's centre is the rectangle's centre; the rim
    /// points are in order of the sweep. Empty when nothing shows.
    /// </summary>
    public static void RadialRim(RectF rect, float amount, int origin, bool clockwise, List<Vector2> rim)
    {
        rim.Clear();
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f || rect.Width <= 0 || rect.Height <= 0) return;

        // Angles are measured in the rectangle's own proportions (a square of side 2), so the corners sit at
        // 45-degree steps whatever the rectangle's shape, and the sweep grows evenly along its edges.
        float start = (90f - 90f * (origin & 3)) * MathF.PI / 180f;
        float sweep = amount * 2f * MathF.PI * (clockwise ? -1f : 1f);
        rim.Add(RimPoint(rect, start));
        const float quarter = MathF.PI / 2f;
        // The corners lie at 45 + k * 90 degrees; add every corner the sweep passes, then its end.
        float dir = MathF.Sign(sweep);
        float firstCorner = clockwise
            ? MathF.Floor((start - quarter / 2) / quarter) * quarter + quarter / 2
            : MathF.Ceiling((start - quarter / 2) / quarter) * quarter + quarter / 2;
        if (MathF.Abs(firstCorner - start) < 1e-5f) firstCorner += dir * quarter;
        for (float a = firstCorner; dir * (a - (start + sweep)) < -1e-5f; a += dir * quarter) rim.Add(RimPoint(rect, a));
        rim.Add(RimPoint(rect, start + sweep));
    }

    private static Vector2 RimPoint(RectF rect, float angle)
    {
        float cx = MathF.Cos(angle), cy = MathF.Sin(angle);
        float m = MathF.Max(MathF.Abs(cx), MathF.Abs(cy));
        var unit = new Vector2(cx / m, cy / m); // on the square of side 2
        return rect.Centre + unit * rect.Size / 2f;
    }
}
