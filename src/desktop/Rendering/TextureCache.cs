using Raylib_cs;
using EngineTexture = Pawnstorm.Engine.World.Texture;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>
/// The engine's pictures uploaded to the graphics card, once each, keyed by the picture's id. Pictures that no
/// frame has drawn for a while are unloaded, so scenes that make pictures of their own do not pile them up.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private const long UnusedFramesBeforeUnload = 600;

    private readonly Dictionary<int, (Texture2D Texture, bool Opaque, long LastUsed)> uploaded = new();
    private readonly List<int> stale = new();
    private long frame;

    /// <summary>Called once per drawn frame; unloads pictures left unused for a while.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % 120 != 0) return;
        stale.Clear();
        foreach (var (id, entry) in uploaded)
            if (frame - entry.LastUsed > UnusedFramesBeforeUnload) stale.Add(id);
        foreach (var id in stale)
        {
            Raylib.UnloadTexture(uploaded[id].Texture);
            uploaded.Remove(id);
        }
    }

    /// <summary>The uploaded texture, and whether every one of its pixels is fully opaque.</summary>
    public unsafe Texture2D Get(EngineTexture texture, out bool opaque)
    {
        if (uploaded.TryGetValue(texture.Id, out var entry))
        {
            uploaded[texture.Id] = entry with { LastUsed = frame };
            opaque = entry.Opaque;
            return entry.Texture;
        }
        Texture2D gpu;
        fixed (byte* pixels = texture.Pixels)
        {
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        opaque = IsOpaque(texture.Pixels);
        uploaded[texture.Id] = (gpu, opaque, frame);
        return gpu;
    }

    private static bool IsOpaque(byte[] rgba)
    {
        for (int i = 3; i < rgba.Length; i += 4)
            if (rgba[i] != 255) return false;
        return true;
    }

    public void Dispose()
    {
        foreach (var (_, entry) in uploaded) Raylib.UnloadTexture(entry.Texture);
        uploaded.Clear();
    }
}
