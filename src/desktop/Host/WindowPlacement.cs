using System.Text.Json;
using Pawnstorm.Engine;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// Where a profile's window was and how large, as the player last left it, kept in "window.json" in the profile's
/// folder beside its preferences. Written as they are: a temporary file flushed to disk and renamed over the old one.
/// A missing or unreadable file means no placement, never a failure.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool IsMaximised)
{
    public const string FileName = "window.json";

    /// <summary>The file for the profile whose preferences file is given.</summary>
    public static string PathBeside(string preferencesFile) => Path.Combine(Path.GetDirectoryName(preferencesFile) ?? ".", FileName);

    /// <summary>The placement kept in the file, or null when there is none or it makes no sense.</summary>
    public static WindowPlacement? Load(string path, int minimumWidth, int minimumHeight, int maximumSide)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = document.RootElement;
            var placement = new WindowPlacement(
                root.GetProperty("x").GetInt32(), root.GetProperty("y").GetInt32(),
                root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32(),
                root.GetProperty("maximised").GetBoolean());
            bool fits = placement.Width >= minimumWidth && placement.Width <= maximumSide
                && placement.Height >= minimumHeight && placement.Height <= maximumSide
                && Math.Abs((long)placement.X) <= maximumSide * 4L && Math.Abs((long)placement.Y) <= maximumSide * 4L;
            return fits ? placement : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Writes the placement; a failure is logged as one line and changes nothing else.</summary>
    public void Save(string path, Log log)
    {
        var temp = path + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    writer.WriteNumber("x", X);
                    writer.WriteNumber("y", Y);
                    writer.WriteNumber("width", Width);
                    writer.WriteNumber("height", Height);
                    writer.WriteBoolean("maximised", IsMaximised);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The window's place could not be kept in {path}: {e.Message}");
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }
}
