using Raylib_cs;
using EngineTexture = Pawnstorm.Engine.World.Texture;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>
/// The engine's pictures uploaded to the graphics card, once each, keyed by the picture's id. Once uploaded, a
/// picture's pixels are let go: the graphics card's copy is the only one, and it stays for as long as the engine's
/// texture lives; a texture the game no longer holds is unloaded, so scenes that make pictures of their own do not
/// pile them up.
/// </summary>
public sealed class TextureCache : IDisposable
{
    private const int MinFilter = 0x2801, MagFilter = 0x2800, Linear = 0x2601, LinearMipmapNearest = 0x2701; // OpenGL

    private readonly Dictionary<int, (Texture2D Texture, bool Opaque, WeakReference<EngineTexture> Source)> uploaded = new();
    private readonly List<int> gone = new();
    private readonly Dictionary<int, MipmappedImage> made = new();
    private readonly List<EngineTexture> fresh = new();
    private long frame;

    /// <summary>Takes pictures whose levels were made ahead of time (off the main thread, before the window opened).</summary>
    public void Adopt(IReadOnlyDictionary<int, MipmappedImage> images)
    {
        foreach (var (id, image) in images) made[id] = image;
    }

    /// <summary>
    /// Paints and levels, side by side, the pictures a frame shows for the first time (a screen shown for the first
    /// time brings several), so they are not made one after another on the main thread as they are drawn.
    /// </summary>
    public void Prepare(List<DrawCommand> commands)
    {
        foreach (var c in commands)
            if (c.Texture is { } t && !uploaded.ContainsKey(t.Id) && !made.ContainsKey(t.Id) && !fresh.Contains(t)) fresh.Add(t);
        if (fresh.Count > 1)
        {
            var images = new MipmappedImage[fresh.Count];
            Parallel.For(0, fresh.Count, i => images[i] = MipmappedImage.From(fresh[i]));
            for (int i = 0; i < fresh.Count; i++) made[fresh[i].Id] = images[i];
        }
        fresh.Clear();
    }

    /// <summary>Called once per drawn frame; now and then unloads the pictures of textures that no longer exist.</summary>
    public void BeginFrame()
    {
        frame++;
        if (frame % 120 == 0) ReleaseUnused();
    }

    /// <summary>Unloads the pictures of textures that no longer exist.</summary>
    public void ReleaseUnused()
    {
        gone.Clear();
        foreach (var (id, entry) in uploaded)
            if (!entry.Source.TryGetTarget(out _)) gone.Add(id);
        foreach (var id in gone)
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
            opaque = entry.Opaque;
            return entry.Texture;
        }
        // Pictures are drawn at a fraction of their size (a 256-pixel piece on a 60-pixel cell): without mipmaps
        // their outlines alias into steps. The levels are made on the CPU; the software renderer is far slower.
        if (!made.Remove(texture.Id, out var image)) image = MipmappedImage.From(texture);
        var gpu = image.Upload();
        // Bilinear within the nearest level: smooth enough, and half the sampling cost of blending two levels.
        Rlgl.TextureParameters(gpu.Id, MinFilter, LinearMipmapNearest);
        Rlgl.TextureParameters(gpu.Id, MagFilter, Linear);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        opaque = image.IsOpaque;
        uploaded[texture.Id] = (gpu, opaque, new WeakReference<EngineTexture>(texture));
        texture.ReleasePixels();
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (_, image) in made) image.Discard();
        made.Clear();
        foreach (var (_, entry) in uploaded) Raylib.UnloadTexture(entry.Texture);
        uploaded.Clear();
    }
}
