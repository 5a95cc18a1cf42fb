using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Tests.Art;

/// <summary>Pixel helpers for looking at drawn textures: compositing, shrinking, comparing.</summary>
internal static class Pictures
{
    /// <summary>A new opaque texture of one colour.</summary>
    public static Texture Solid(int w, int h, Color c)
    {
        var t = new Texture(w, h);
        for (int i = 0; i < w * h; i++)
        {
            t.Pixels[i * 4] = (byte)(c.R * 255); t.Pixels[i * 4 + 1] = (byte)(c.G * 255);
            t.Pixels[i * 4 + 2] = (byte)(c.B * 255); t.Pixels[i * 4 + 3] = 255;
        }
        return t;
    }

    /// <summary>Straight-alpha <paramref name="src"/> over <paramref name="dst"/> with its top-left at (x, y).</summary>
    public static void Over(Texture dst, Texture src, int x, int y)
    {
        for (int sy = 0; sy < src.Height; sy++)
            for (int sx = 0; sx < src.Width; sx++)
            {
                int dx = x + sx, dy = y + sy;
                if (dx < 0 || dy < 0 || dx >= dst.Width || dy >= dst.Height) continue;
                int s = (sy * src.Width + sx) * 4, d = (dy * dst.Width + dx) * 4;
                float a = src.Pixels[s + 3] / 255f;
                for (int k = 0; k < 3; k++)
                    dst.Pixels[d + k] = (byte)MathF.Round(src.Pixels[s + k] * a + dst.Pixels[d + k] * (1 - a));
                dst.Pixels[d + 3] = (byte)Math.Max(dst.Pixels[d + 3], src.Pixels[s + 3]);
            }
    }

    /// <summary>Shrunk to <paramref name="size"/> by averaging premultiplied colour over each target pixel's area.</summary>
    public static Texture Shrink(Texture src, int width, int height)
    {
        var t = new Texture(width, height);
        float fx = src.Width / (float)width, fy = src.Height / (float)height;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int x0 = (int)(x * fx), x1 = Math.Max(x0 + 1, (int)((x + 1) * fx));
                int y0 = (int)(y * fy), y1 = Math.Max(y0 + 1, (int)((y + 1) * fy));
                float r = 0, g = 0, b = 0, a = 0; int n = 0;
                for (int sy = y0; sy < y1; sy++)
                    for (int sx = x0; sx < x1; sx++)
                    {
                        int o = (sy * src.Width + sx) * 4;
                        float al = src.Pixels[o + 3] / 255f;
                        r += src.Pixels[o] * al; g += src.Pixels[o + 1] * al; b += src.Pixels[o + 2] * al; a += al; n++;
                    }
                int d = (y * width + x) * 4;
                if (a > 0) { t.Pixels[d] = (byte)(r / a); t.Pixels[d + 1] = (byte)(g / a); t.Pixels[d + 2] = (byte)(b / a); }
                t.Pixels[d + 3] = (byte)MathF.Round(a / n * 255);
            }
        return t;
    }

    /// <summary>Relative luminance (0 to 1) of an sRGB colour given in bytes.</summary>
    public static double Luminance(byte r, byte g, byte b) => Luminance(new Color(r / 255f, g / 255f, b / 255f));

    public static double Luminance(Color c)
    {
        static double Lin(double v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.R) + 0.7152 * Lin(c.G) + 0.0722 * Lin(c.B);
    }

    /// <summary>Contrast ratio of two luminances, 1 (none) to 21 (black on white).</summary>
    public static double Contrast(double l1, double l2) => (Math.Max(l1, l2) + 0.05) / (Math.Min(l1, l2) + 0.05);
}
