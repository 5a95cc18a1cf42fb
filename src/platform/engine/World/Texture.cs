namespace Pawnstorm.Engine.World;

/// <summary>
/// A picture in memory: straight (not premultiplied) RGBA bytes, row by row from the top. Made by the game's own
/// code; the host uploads it to the graphics card once, and may then let the pixels go.
/// </summary>
public sealed class Texture
{
    private static int nextId;
    private byte[]? pixels;

    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique per texture in the process, so a host can cache what it uploaded.</summary>
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels, until <see cref="ReleasePixels"/>.</summary>
    /// <exception cref="InvalidOperationException">The pixels were released.</exception>
    public byte[] Pixels => pixels ?? throw new InvalidOperationException($"Texture {Id} ({Width}x{Height}) no longer holds its pixels: the host released them after uploading.");

    /// <summary>Whether the pixels are still held.</summary>
    public bool HasPixels => pixels is not null;

    /// <summary>
    /// Lets the pixels go, for a host that has uploaded the picture and keeps it on the graphics card for as long as
    /// this texture lives: the picture then takes no memory twice.
    /// </summary>
    public void ReleasePixels() => pixels = null;

    /// <summary>The alpha of one pixel, 0 to 255.</summary>
    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3];
}
