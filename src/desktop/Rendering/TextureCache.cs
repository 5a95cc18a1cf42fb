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
    private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, LinearMipmapNearest = 0x2701; // OpenGL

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
    public Texture2D Get(EngineTexture texture, out bool opaque)
    {
        if (uploaded.TryGetValue(texture.Id, out var entry))
        {
            uploaded[texture.Id] = entry with { LastUsed = frame };
            opaque = entry.Opaque;
            return entry.Texture;
        }
        // Pictures are drawn at a fraction of their size (a 256-pixel piece on a 60-pixel cell): without mipmaps
        // their outlines alias into steps. The levels are made on the CPU; the software renderer is far slower.
        var image = MipmappedImage.From(texture);
        var gpu = image.Upload();
        // Bilinear within the nearest level: smooth enough, and half the sampling cost of blending two levels.
        Rlgl.TextureParameters(gpu.Id, MinFilter, LinearMipmapNearest);
        Rlgl.TextureParameters(gpu.Id, MagFilter, Linear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        opaque = image.IsOpaque;
        uploaded[texture.Id] = (gpu, opaque, frame);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (_, entry) in uploaded) Raylib.UnloadTexture(entry.Texture);
        uploaded.Clear();
    }
}
