using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pawnstorm.Engine.Storage;

/// <summary>
/// A preferences store kept as a JSON object in one file (integers as numbers, strings as strings).
/// Saving writes a temporary file beside it, flushes it to disk and renames it over the old one, so a crash leaves
/// either the old or the new file whole. A file that cannot be read is moved aside under a new name, the store
/// starts empty, and one log line names both files.
/// </summary>
public sealed partial class FilePreferences : PreferenceValues
{
    private readonly Log? log;

    public FilePreferences(string path, Log? log = null)
    {
        Path = path;
        this.log = log;
        Load();
    }

    public string Path { get; }

    /// <summary>Where a damaged file went, if one was found at start.</summary>
    public string? QuarantinedPath { get; private set; }

    /// <summary>
    /// The file of a profile under the user's configuration directory: <c>$XDG_CONFIG_HOME</c> (default
    /// <c>~/.config</c>), then <c>FOLDER/PROFILE/preferences.json</c>, the folder being the program's
    /// (<see cref="App.ConfigurationFolder"/>). Folder and profile names are letters, digits, '-' and '_', at most
    /// 32, so a name can never reach outside the configuration directory.
    /// </summary>
    public static string PathForProfile(string folder, string profile, Func<string, string?>? environment = null)
    {
        if (!IsValidProfileName(folder))
            throw new ArgumentException($"The configuration folder \"{folder}\" may hold only letters, digits, '-' and '_' (1 to 32).", nameof(folder));
        if (!IsValidProfileName(profile))
            throw new ArgumentException($"The profile name \"{profile}\" may hold only letters, digits, '-' and '_' (1 to 32).", nameof(profile));
        environment ??= Environment.GetEnvironmentVariable;
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !System.IO.Path.IsPathRooted(config))
        {
            var home = environment("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            config = System.IO.Path.Combine(home, ".config");
        }
        return System.IO.Path.Combine(config, folder, profile, "preferences.json");
    }

    /// <summary>The store of a profile under the user's configuration directory (see <see cref="PathForProfile"/>).</summary>
    public static FilePreferences ForProfile(string folder, string profile, Log? log = null) => new(PathForProfile(folder, profile), log);

    public static bool IsValidProfileName(string profile) => ProfileName().IsMatch(profile);

    [GeneratedRegex("^[A-Za-z0-9_-]{1,32}$")]
    private static partial Regex ProfileName();

    private void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            using var stream = File.OpenRead(Path);
            using var doc = JsonDocument.Parse(stream);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            var read = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                read[p.Name] = p.Value.ValueKind switch
                {
                    JsonValueKind.Number when p.Value.TryGetInt32(out var i) => i,
                    JsonValueKind.String => p.Value.GetString()!,
                    _ => throw new JsonException($"the value of \"{p.Name}\" is neither a 32-bit integer nor a string"),
                };
            }
            foreach (var (k, v) in read) Values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Quarantine(e.Message);
        }
    }

    private void Quarantine(string reason)
    {
        Values.Clear();
        string target = Path + ".damaged";
        for (int n = 1; File.Exists(target); n++) target = $"{Path}.damaged-{n}";
        try
        {
            File.Move(Path, target);
            QuarantinedPath = target;
            log?.Warning($"Preferences file {Path} could not be read ({reason}); kept it as {target} and started empty");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Preferences file {Path} could not be read ({reason}) nor moved aside ({e.Message}); started empty without saving over it");
            saveBlocked = true;
        }
    }

    private bool saveBlocked;

    public override void Save()
    {
        if (saveBlocked) return;
        var dir = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var temp = Path + ".tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var (key, value) in Values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                    {
                        if (value is int i) writer.WriteNumber(key, i);
                        else writer.WriteString(key, (string)value);
                    }
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            log?.Error($"Preferences file {Path} could not be saved ({e.GetType().Name}: {e.Message}); the previous file is unchanged");
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
        }
    }
}
