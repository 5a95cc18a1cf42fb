using Pawnstorm.Game.Art;
using Raylib_cs;
using EngineTexture = Pawnstorm.Engine.World.Texture;

namespace Pawnstorm.Desktop.Host;

/// <summary>The game's icon on the window (task bars and switchers show it) and as picture files for the desktop's menus.</summary>
public static unsafe class WindowIcon
{
    private static readonly int[] WindowSizes = [32, 64, 128];

    /// <summary>The pictures the window carries; drawing them needs no window.</summary>
    public static EngineTexture[] Draw() => WindowSizes.Select(GameIcon.Draw).ToArray();

    /// <summary>Gives the open window its icon.</summary>
    public static void Set(EngineTexture[] icons)
    {
        var images = new Image[icons.Length];
        for (int i = 0; i < icons.Length; i++) images[i] = Copy(icons[i]);
        try
        {
            fixed (Image* first = images) Raylib.SetWindowIcons(first, images.Length);
        }
        finally
        {
            foreach (var image in images) Raylib.UnloadImage(image);
        }
    }

    /// <summary>Writes the icon at every standard size as <c>pawnstorm-SIZE.png</c> into the folder; returns the files written.</summary>
    public static IReadOnlyList<string> WriteFiles(string folder)
    {
        Directory.CreateDirectory(folder);
        var written = new List<string>();
        foreach (int size in GameIcon.StandardSizes)
        {
            var path = Path.Combine(folder, $"pawnstorm-{size}.png");
            var image = Copy(GameIcon.Draw(size));
            try
            {
                if (!Raylib.ExportImage(image, path)) throw new IOException($"the icon could not be written to {path}");
            }
            finally { Raylib.UnloadImage(image); }
            written.Add(path);
        }
        return written;
    }

    // A copy in raylib's own memory, which its calls may keep or free.
    private static Image Copy(EngineTexture texture)
    {
        fixed (byte* pixels = texture.Pixels)
        {
            var view = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            return Raylib.ImageCopy(view);
        }
    }
}
