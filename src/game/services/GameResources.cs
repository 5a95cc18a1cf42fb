using Pawnstorm.Engine;
using Pawnstorm.Game.Art;

namespace Pawnstorm.Game.Services;

/// <summary>The game's named resources: the configuration under "EditorSO", read from the game's content folder.</summary>
public static class GameResources
{
    /// <summary>The configuration file shipped with the game.</summary>
    public static string ConfigurationPath => Path.Combine(AppContext.BaseDirectory, "content", "EditorSO.json");

    /// <summary>
    /// Registers the configuration with the App's resources. The file is read and checked on the first load, and
    /// every later load yields the same object; <paramref name="path"/> replaces the shipped file (tests).
    /// </summary>
    public static void Install(App app, string? path = null)
    {
        var file = path ?? ConfigurationPath;
        app.Content.Register(Tessaro.ResourceName, _ => Shared(file));
    }

    private static readonly object gate = new();
    private static readonly Dictionary<string, Tessaro> byFile = new(StringComparer.Ordinal);

    // One object per file in the process: the configuration is read-only, so Apps side by side share it.
    private static Tessaro Shared(string file)
    {
        lock (gate)
        {
            if (byFile.TryGetValue(file, out var loaded)) return loaded;
            var art = ArtSet.Shared;
            // Pictures are checked by name only: the avatars are drawn when a screen first shows them.
            var tessaro = new TessaroReader(art.FindSprite, art.FindClip, art.HasSprite).ReadFile(file);
            byFile[file] = tessaro;
            return tessaro;
        }
    }
}
