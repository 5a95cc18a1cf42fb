using Raylib_cs;
using EngineTexture = Pawnstorm.Engine.World.Texture;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>
/// A picture with its chain of smaller levels, made on the CPU (the software renderer makes them far more
/// slowly), ready to upload. Making it touches no window or graphics state, so it may run on any thread.
/// </summary>
public sealed class MipmappedImage
{
    private MipmappedImage(Image image, bool opaque)
    {
        Image = image;
        IsOpaque = opaque;
    }

    // The levels, in raylib's native memory until uploaded.
    private Image Image { get; }

    /// <summary>Whether every pixel is fully opaque.</summary>
    public bool IsOpaque { get; }

    public static unsafe MipmappedImage From(EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var source = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var image = Raylib.ImageCopy(source);
            Raylib.ImageMipmaps(ref image);
            return new MipmappedImage(image, AllOpaque(texture.Pixels));
        }
    }

    /// <summary>Uploads the levels and frees the CPU copy.</summary>
    public Texture2D Upload()
    {
        var gpu = Raylib.LoadTextureFromImage(Image);
        Raylib.UnloadImage(Image);
        return gpu;
    }

    /// <summary>Frees the levels without uploading them.</summary>
    public void Discard() => Raylib.UnloadImage(Image);

    private static bool AllOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }
}
