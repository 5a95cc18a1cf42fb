using System.Text.Json;
using System.Text.RegularExpressions;

namespace Pawnstorm.Engine.Storage;

/// <summary>
/// A preferences store kept as a JSON object in one file (integers as numbers, strings as strings).
/// Saving hands the entries to a background writer, which writes a temporary file beside it, flushes it to disk,
/// renames it over the old one and syncs the folder where the platform allows, so a crash leaves either the old or
/// the new file whole and the main thread never waits for the disk. Dispose waits for the last write. A file that cannot be read is moved aside under a new name, the store
/// starts empty, and one log line names both files.
/// </summary>
public sealed partial class FilePreferences : PreferenceValues, IDisposable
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
            Quarantine(e);
        }
    }

    private void Quarantine(Exception reason)
    {
        Values.Clear();
        string target = Path + ".damaged";
        for (int n = 1; File.Exists(target); n++) target = $"{Path}.damaged-{n}";
        try
        {
            File.Move(Path, target);
            QuarantinedPath = target;
            log?.Warning($"Preferences file {Path} could not be read; kept it as {target} and started empty", reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Error($"Preferences file {Path} could not be read ({reason.Message}) nor moved aside; started empty without saving over it", e);
            saveBlocked = true;
        }
    }

    private bool saveBlocked;

    // The writer: one background loop at a time writes the latest state handed to Save; states handed over while it
    // writes replace each other, so a burst of changes costs one or two writes and the file never goes back in time.
    private readonly object writeGate = new();
    private KeyValuePair<string, object>[]? pending;
    private bool writing;

    /// <summary>Runs on the writer just before each write, with the state it writes; tests hold the writer here.</summary>
    internal Action<IReadOnlyList<KeyValuePair<string, object>>>? BeforeWrite { get; set; }

    /// <summary>
    /// Hands the current entries to the background writer and returns at once; reads keep answering from memory.
    /// A failed write is logged with its cause and the next save writes everything again.
    /// </summary>
    public override void Save()
    {
        if (saveBlocked) return;
        var state = Values.OrderBy(kv => kv.Key, StringComparer.Ordinal).ToArray();
        lock (writeGate)
        {
            pending = state;
            if (writing) return;
            writing = true;
        }
        _ = Task.Run(WriteLoop);
    }

    /// <summary>
    /// Waits until every state handed to <see cref="Save"/> so far is on disk or its write has failed, for at most
    /// the given time; returns whether the writer finished.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (writeGate)
        {
            while (writing)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(writeGate, TimeSpan.FromMilliseconds(left));
            }
        }
        return true;
    }

    /// <summary>Waits for the last write (up to ten seconds, then says so in the log); used when the game ends.</summary>
    public void Dispose()
    {
        if (!Flush(TimeSpan.FromSeconds(10)))
            log?.Error($"Preferences file {Path} was still being written when the game ended; the last change may be lost");
    }

    private void WriteLoop()
    {
        while (true)
        {
            KeyValuePair<string, object>[] state;
            lock (writeGate)
            {
                if (pending is null)
                {
                    writing = false;
                    Monitor.PulseAll(writeGate);
                    return;
                }
                state = pending;
                pending = null;
            }
            try
            {
                BeforeWrite?.Invoke(state);
                Write(state);
            }
            catch (Exception e)
            {
                // The writer must never die with work left: whatever went wrong, the next save tries again.
                log?.Error($"Preferences file {Path} could not be saved; the previous file is unchanged", e);
            }
        }
    }

    // Temporary file, flushed to disk, renamed over the old one, then the folder synced so the rename lasts too.
    private void Write(KeyValuePair<string, object>[] state)
    {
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
                    foreach (var (key, value) in state)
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
            try { if (File.Exists(temp)) File.Delete(temp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
        if (!string.IsNullOrEmpty(dir)) FolderSync.Sync(dir);
    }
}
