using System.Text.Json;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>What a window's profile holds on disk, read as the game wrote it.</summary>
public static class Profiles
{
    /// <summary>The stored preferences of a profile, or null while the file does not exist or is being replaced.</summary>
    public static JsonElement? Read(string file)
    {
        try
        {
            using var stored = JsonDocument.Parse(File.ReadAllText(file));
            return stored.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or JsonException) { return null; }
    }

    /// <summary>An integer the profile holds, or null.</summary>
    public static int? Int(string file, string key)
        => Read(file) is { } root && root.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetInt32() : null;

    /// <summary>Waits for the profile to hold an integer under the key that satisfies the condition; fails naming it after the limit.</summary>
    public static int WaitForInt(string file, string key, Func<int, bool> condition, string description, double seconds = 20)
    {
        int? last = null;
        if (Pawnstorm.Testing.ChildProcess.WaitUntil(() => (last = Int(file, key)) is int v && condition(v), (int)Math.Ceiling(seconds)))
            return last!.Value;
        throw new TimeoutException($"Waited {seconds} s for {description} in {file}; \"{key}\" is {last?.ToString() ?? "missing"}");
    }

    /// <summary>
    /// Every file and folder under a folder, with its time of last change, its size and a file's bytes: a snapshot to
    /// compare before and after. A held lock file is not opened (opening it would ask for the lock too); it is empty.
    /// </summary>
    public static SortedDictionary<string, string> Snapshot(string folder)
    {
        var entries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var info in new DirectoryInfo(folder).EnumerateFileSystemInfos("*", SearchOption.AllDirectories))
        {
            var changed = info.LastWriteTimeUtc.Ticks;
            entries[Path.GetRelativePath(folder, info.FullName)] = info switch
            {
                FileInfo { Name: "profile.lock" } file => $"{changed} {file.Length}",
                FileInfo file => $"{changed} {Convert.ToHexString(File.ReadAllBytes(file.FullName))}",
                _ => $"folder {changed}",
            };
        }
        return entries;
    }
}
