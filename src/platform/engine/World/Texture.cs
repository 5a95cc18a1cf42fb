namespace Pawnstorm.Engine.World;

/// <summary>
/// A picture in memory: straight (not premultiplied) RGBA bytes, row by row from the top. Made by the game's own
/// code; the host uploads it to the graphics card once.
/// </summary>
public sealed class Texture
{
    private static int nextId;

    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Pixels = rgba ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4) throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique per texture in the process, so a host can cache what it uploaded.</summary>
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    /// <summary>The alpha of one pixel, 0 to 255.</summary>
    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3];
}
