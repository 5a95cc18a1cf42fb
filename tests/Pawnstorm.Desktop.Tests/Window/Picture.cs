using System.Text;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>A screenshot as RGB pixels, read from the portable pixmap (P6) that ImageMagick writes.</summary>
public sealed class Picture
{
    private readonly byte[] rgb;

    private Picture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture FromPpm(byte[] data)
    {
        int at = 0;
        string Token()
        {
            while (at < data.Length && char.IsWhiteSpace((char)data[at])) at++;
            if (at < data.Length && data[at] == '#') { while (data[at] != '\n') at++; return Token(); }
            int start = at;
            while (at < data.Length && !char.IsWhiteSpace((char)data[at])) at++;
            return Encoding.ASCII.GetString(data, start, at - start);
        }
        if (Token() != "P6") throw new FormatException("not a binary pixmap");
        int w = int.Parse(Token()), h = int.Parse(Token()), max = int.Parse(Token());
        if (max != 255) throw new FormatException("only 8-bit pixmaps are read");
        at++; // the single whitespace after the header
        if (data.Length - at < w * h * 3) throw new FormatException("the pixmap is short");
        return new Picture(w, h, data.AsSpan(at, w * h * 3).ToArray());
    }

    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            int o = (y * Width + x) * 3;
            return (rgb[o], rgb[o + 1], rgb[o + 2]);
        }
    }

    /// <summary>How many distinct colours the picture holds, counting at most <paramref name="enough"/>.</summary>
    public int DistinctColours(int enough = 64)
    {
        var seen = new HashSet<int>();
        for (int o = 0; o < rgb.Length && seen.Count < enough; o += 3) seen.Add(rgb[o] << 16 | rgb[o + 1] << 8 | rgb[o + 2]);
        return seen.Count;
    }

    /// <summary>The share of pixels in a box (window pixels) whose colour differs from the other picture's by more than a little.</summary>
    public double DifferenceIn(Picture other, Box box)
    {
        int changed = 0, total = 0;
        for (int y = (int)box.Top; y < (int)box.Bottom; y++)
            for (int x = (int)box.Left; x < (int)box.Right; x++)
            {
                if (x < 0 || y < 0 || x >= Width || y >= Height || x >= other.Width || y >= other.Height) continue;
                var a = this[x, y];
                var b = other[x, y];
                int d = Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
                if (d > 24) changed++;
                total++;
            }
        return total == 0 ? 0 : changed / (double)total;
    }

    /// <summary>
    /// The share of sample points, on a grid across each box, whose colour differs by more than a little between a
    /// box of this picture and a box of the same size in another picture: the same thing drawn in two windows.
    /// </summary>
    public double DifferenceFrom(Box box, Picture other, Box otherBox, int grid = 24)
    {
        int changed = 0, total = 0;
        for (int j = 0; j < grid; j++)
            for (int i = 0; i < grid; i++)
            {
                double u = (i + 0.5) / grid, v = (j + 0.5) / grid;
                int x = (int)(box.Left + u * box.Width), y = (int)(box.Top + v * box.Height);
                int ox = (int)(otherBox.Left + u * otherBox.Width), oy = (int)(otherBox.Top + v * otherBox.Height);
                if (x < 0 || y < 0 || x >= Width || y >= Height || ox < 0 || oy < 0 || ox >= other.Width || oy >= other.Height) continue;
                var a = this[x, y];
                var b = other[ox, oy];
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 48) changed++;
                total++;
            }
        return total == 0 ? 0 : changed / (double)total;
    }

    public void SavePpm(string path)
    {
        using var file = File.Create(path);
        var header = Encoding.ASCII.GetBytes($"P6\n{Width} {Height}\n255\n");
        file.Write(header);
        file.Write(rgb);
    }
}

/// <summary>A rectangle in window pixels, y down.</summary>
public readonly record struct Box(double Left, double Top, double Right, double Bottom)
{
    public double Width => Right - Left;
    public double Height => Bottom - Top;
    public (double X, double Y) Centre => ((Left + Right) / 2, (Top + Bottom) / 2);

    /// <summary>The same centre, each side scaled by the factor.</summary>
    public Box Shrink(double factor)
    {
        var (x, y) = Centre;
        return new Box(x - Width * factor / 2, y - Height * factor / 2, x + Width * factor / 2, y + Height * factor / 2);
    }

    public bool Inside(Box outer) => Left >= outer.Left - 0.5 && Top >= outer.Top - 0.5 && Right <= outer.Right + 0.5 && Bottom <= outer.Bottom + 0.5;
}
