namespace Pawnstorm.Engine.World;

/// <summary>
/// A picture in memory: straight (not premultiplied) RGBA bytes, row by row from the top. Made by the game's own
/// code; the host uploads it to the graphics card once, and may then let the pixels go. A texture may be made
/// with its size only and painted the first time its pixels are read, so a picture no screen shows costs nothing.
/// </summary>
public sealed class Texture
{
    private static int nextId;
    private byte[]? pixels;
    private Func<byte[]>? paint;
    private readonly object? paintGate;

    public Texture(int width, int height, byte[]? rgba = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        pixels = rgba ?? new byte[width * height * 4];
        if (pixels.Length != width * height * 4) throw new ArgumentException("The pixel buffer does not match the size.", nameof(rgba));
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>
    /// A texture of a known size whose pixels <paramref name="paint"/> makes on their first read, once, whichever
    /// thread reads first.
    /// </summary>
    public Texture(int width, int height, Func<byte[]> paint)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        this.paint = paint ?? throw new ArgumentNullException(nameof(paint));
        paintGate = new object();
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique per texture in the process, so a host can cache what it uploaded.</summary>
    public int Id { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The pixels, until <see cref="ReleasePixels"/>.</summary>
    /// <exception cref="InvalidOperationException">The pixels were released.</exception>
    public byte[] Pixels => Volatile.Read(ref pixels) ?? PaintOrThrow();

    /// <summary>Whether the pixels are still held or still to be painted.</summary>
    public bool HasPixels => Volatile.Read(ref pixels) is not null || Volatile.Read(ref paint) is not null;

    /// <summary>Whether the pixels exist or existed: false only for a texture made to be painted and not read yet.</summary>
    public bool IsPainted => Volatile.Read(ref paint) is null;

    private byte[] PaintOrThrow()
    {
        if (paintGate is not null)
            lock (paintGate)
            {
                if (pixels is not null) return pixels;
                if (paint is not null)
                {
                    var made = paint();
                    if (made.Length != Width * Height * 4)
                        throw new InvalidOperationException($"Texture {Id} ({Width}x{Height}) was painted with {made.Length} bytes.");
                    Volatile.Write(ref pixels, made);
                    Volatile.Write(ref paint, null);
                    return made;
                }
            }
        throw new InvalidOperationException($"Texture {Id} ({Width}x{Height}) no longer holds its pixels: the host released them after uploading.");
    }

    /// <summary>
    /// Lets the pixels go, for a host that has uploaded the picture and keeps it on the graphics card for as long as
    /// this texture lives: the picture then takes no memory twice.
    /// </summary>
    public void ReleasePixels()
    {
        if (paintGate is null) { pixels = null; return; }
        lock (paintGate) { pixels = null; paint = null; }
    }

    /// <summary>The alpha of one pixel, 0 to 255.</summary>
    public byte AlphaAt(int x, int y) => Pixels[(y * Width + x) * 4 + 3];
}
