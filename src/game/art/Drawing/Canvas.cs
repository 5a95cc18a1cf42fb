using System.Numerics;
using System.Runtime.CompilerServices;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Art.Drawing;

/// <summary>
/// A picture being painted from shapes. Shapes are given in their own units; <c>scale</c> pixels make one unit.
/// Colour is kept premultiplied while painting. Pixels on an edge are sampled four by four and averaged, so edges
/// come out anti-aliased as if drawn at four times the size; pixels wholly inside or outside are decided by their
/// distance alone.
/// </summary>
public sealed class Canvas
{
    private const int Sub = 4;
    private const int Block = 32;
    // Half the diagonal of a pixel: a centre farther than this from the edge has the pixel wholly on one side.
    private const float EdgeReach = 0.7072f;
    // Farthest a sub-sample lies from its pixel's centre: beyond this distance from the edge all sixteen agree.
    private const float SampleReach = 0.5304f;
    // How far, in pixels, the distance across a pixel may stray from a plane for the edge to count as straight.
    private const float LinearTolerance = 0.01f;
    private readonly float[] rgba;
    private readonly float scale;

    public Canvas(int width, int height, float scale)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A canvas needs a positive size.");
        Width = width;
        Height = height;
        this.scale = scale;
        rgba = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>When set, fills reach only inside this shape.</summary>
    public Shape? Clip { get; set; }

    /// <summary>Paints <paramref name="shape"/> over what is there.</summary>
    /// <param name="softness">Width in units of a soft edge (shadows, glows); 0 for a crisp edge.</param>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Fill(Shape shape, Paint paint, float opacity = 1f, float softness = 0f)
    {
        if (Clip is not null) shape = Shape.Intersect(shape, Clip);
        float softPx = softness * scale;
        float grow = softPx / 2 + 1;
        int x0 = Math.Max(0, (int)MathF.Floor(shape.Min.X * scale - grow));
        int y0 = Math.Max(0, (int)MathF.Floor(shape.Min.Y * scale - grow));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(shape.Max.X * scale + grow));
        int y1 = Math.Min(Height, (int)MathF.Ceiling(shape.Max.Y * scale + grow));
        var job = new FillJob(shape, paint, opacity, softPx, 1f / scale, x1, y1);
        for (int by = y0; by < y1; by += Block)
            for (int bx = x0; bx < x1; bx += Block)
                FillBlock(job, bx, by, Block);
    }

    private readonly record struct FillJob(Shape Shape, Paint Paint, float Opacity, float SoftPx, float Inv, int X1, int Y1);

    /// <summary>
    /// Fills a square block: wholly inside or outside is decided from the distance at its centre (the distance never
    /// overstates the true one); a block near the edge is split in four until pixels are reached.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillBlock(in FillJob job, int bx, int by, int size)
    {
        int ex = Math.Min(bx + size, job.X1), ey = Math.Min(by + size, job.Y1);
        if (ex <= bx || ey <= by) return;
        float inv = job.Inv;
        if (size > 2)
        {
            var centre = new Vector2((bx + ex) * 0.5f * inv, (by + ey) * 0.5f * inv);
            float reach = size * 0.7072f + EdgeReach + job.SoftPx / 2;
            float dc = job.Shape.Distance(centre) * scale;
            if (dc >= reach) return;
            if (dc > -reach)
            {
                int half = size / 2;
                FillBlock(job, bx, by, half);
                FillBlock(job, bx + half, by, half);
                FillBlock(job, bx, by + half, half);
                FillBlock(job, bx + half, by + half, half);
                return;
            }
            FillSolid(job, bx, by, ex, ey);
            return;
        }
        for (int y = by; y < ey; y++)
            for (int x = bx; x < ex; x++)
            {
                var p = new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv);
                float coverage = Coverage(job.Shape, p, x, y, inv, job.SoftPx);
                if (coverage <= 0f) continue;
                Blend(x, y, job.Paint.At(p), coverage * job.Opacity);
            }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void FillSolid(in FillJob job, int bx, int by, int ex, int ey)
    {
        float inv = job.Inv;
        if (job.Paint.Solid is { } c && c.A * job.Opacity >= 1f)
        {
            for (int y = by; y < ey; y++)
                for (int x = bx; x < ex; x++)
                {
                    int o = (y * Width + x) * 4;
                    rgba[o] = c.R; rgba[o + 1] = c.G; rgba[o + 2] = c.B; rgba[o + 3] = 1f;
                }
            return;
        }
        if (job.Paint.SameAlongRows)
        {
            for (int y = by; y < ey; y++)
            {
                var rowColour = job.Paint.At(new Vector2((bx + 0.5f) * inv, (y + 0.5f) * inv));
                if (rowColour.A * job.Opacity >= 1f)
                {
                    for (int x = bx; x < ex; x++)
                    {
                        int o = (y * Width + x) * 4;
                        rgba[o] = rowColour.R; rgba[o + 1] = rowColour.G; rgba[o + 2] = rowColour.B; rgba[o + 3] = 1f;
                    }
                }
                else
                {
                    for (int x = bx; x < ex; x++) Blend(x, y, rowColour, job.Opacity);
                }
            }
            return;
        }
        for (int y = by; y < ey; y++)
            for (int x = bx; x < ex; x++)
                Blend(x, y, job.Paint.At(new Vector2((x + 0.5f) * inv, (y + 0.5f) * inv)), job.Opacity);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private float Coverage(Shape shape, Vector2 p, int x, int y, float inv, float softPx)
    {
        float d = shape.Distance(p) * scale;
        if (softPx > 0)
        {
            float t = Math.Clamp(0.5f - d / softPx, 0f, 1f);
            return t * t * (3 - 2 * t);
        }
        if (d >= SampleReach) return 0f;
        if (d <= -SampleReach) return 1f;
        return SampleEdge(shape, x, y, inv);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float SampleEdge(Shape shape, int x, int y, float inv)
    {
        // The four corner samples first. Where the edge is straight across the pixel the distance is linear there,
        // and the other twelve samples follow from those four without asking the shape again.
        const float lo = 0.5f / Sub, hi = 1f - 0.5f / Sub;
        float d00 = shape.Distance(new Vector2((x + lo) * inv, (y + lo) * inv));
        float d10 = shape.Distance(new Vector2((x + hi) * inv, (y + lo) * inv));
        float d01 = shape.Distance(new Vector2((x + lo) * inv, (y + hi) * inv));
        float d11 = shape.Distance(new Vector2((x + hi) * inv, (y + hi) * inv));
        float scaleToPixels = 1f / inv;
        float bend = MathF.Abs(d00 + d11 - d10 - d01) * scaleToPixels;
        float gx = (d10 - d00 + d11 - d01) * 0.5f, gy = (d01 - d00 + d11 - d10) * 0.5f;
        float slope = MathF.Sqrt(gx * gx + gy * gy) * scaleToPixels / (hi - lo);
        int inside = 0;
        if (bend < LinearTolerance && MathF.Abs(slope - 1f) < 0.05f)
        {
            float step = 1f / (Sub - 1);
            for (int sy = 0; sy < Sub; sy++)
                for (int sx = 0; sx < Sub; sx++)
                    if (d00 + gx * sx * step + gy * sy * step < 0) inside++;
        }
        else
        {
            for (int sy = 0; sy < Sub; sy++)
                for (int sx = 0; sx < Sub; sx++)
                {
                    var q = new Vector2((x + (sx + 0.5f) / Sub) * inv, (y + (sy + 0.5f) / Sub) * inv);
                    if (shape.Distance(q) < 0) inside++;
                }
        }
        return inside / (float)(Sub * Sub);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]

    private void Blend(int x, int y, Color c, float coverage)
    {
        int o = (y * Width + x) * 4;
        float a = Math.Clamp(c.A * coverage, 0f, 1f);
        float keep = 1f - a;
        rgba[o] = c.R * a + rgba[o] * keep;
        rgba[o + 1] = c.G * a + rgba[o + 1] * keep;
        rgba[o + 2] = c.B * a + rgba[o + 2] * keep;
        rgba[o + 3] = a + rgba[o + 3] * keep;
    }

    /// <summary>
    /// The picture as straight-alpha bytes. Fully transparent pixels next to visible ones take their neighbours'
    /// colour, so a texture filtered when scaled shows no dark fringe.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Texture ToTexture()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            int o = i * 4;
            float a = rgba[o + 3];
            if (a <= 0.5f / 255f) continue;
            bytes[o] = ToByte(rgba[o] / a);
            bytes[o + 1] = ToByte(rgba[o + 1] / a);
            bytes[o + 2] = ToByte(rgba[o + 2] / a);
            bytes[o + 3] = ToByte(a);
        }
        BleedIntoTransparent(bytes, Width, Height, passes: 2);
        return new Texture(Width, Height, bytes);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void BleedIntoTransparent(byte[] px, int w, int h, int passes)
    {
        // Marks which pixels hold a colour (visible, or given one by an earlier pass).
        var has = new bool[w * h];
        for (int i = 0; i < w * h; i++) has[i] = px[i * 4 + 3] > 0;
        // Whether a pixel or one beside it in its row holds a colour: most transparent pixels lie far from any
        // colour, and three looks at this tell so without visiting all eight neighbours.
        var nearInRow = new bool[w * h];
        var filled = new List<(int Index, byte R, byte G, byte B)>();
        for (int pass = 0; pass < passes; pass++)
        {
            for (int y = 0; y < h; y++)
            {
                int row = y * w;
                for (int x = 0; x < w; x++)
                    nearInRow[row + x] = has[row + x] || (x > 0 && has[row + x - 1]) || (x < w - 1 && has[row + x + 1]);
            }
            filled.Clear();
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = y * w + x;
                    if (has[i]) continue;
                    if (!nearInRow[i] && (y == 0 || !nearInRow[i - w]) && (y == h - 1 || !nearInRow[i + w])) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int ny = y + dy;
                        if (ny < 0 || ny >= h) continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx;
                            if (nx < 0 || nx >= w || !has[ny * w + nx]) continue;
                            int o = (ny * w + nx) * 4;
                            r += px[o]; g += px[o + 1]; b += px[o + 2]; n++;
                        }
                    }
                    if (n > 0) filled.Add((i, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
                }
            if (filled.Count == 0) return;
            foreach (var (i, r, g, b) in filled)
            {
                px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b;
                has[i] = true;
            }
        }
    }
}
