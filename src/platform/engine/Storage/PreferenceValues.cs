namespace Pawnstorm.Engine.Storage;

/// <summary>
/// The values behind a preferences store. A key holds an integer or a string; reading the other kind yields the
/// absent value, as a store of typed entries does.
/// </summary>
public class PreferenceValues : IPreferences
{
    /// <summary>The entries by key; stores that load and save files fill and read it.</summary>
    protected Dictionary<string, object> Values { get; } = new(StringComparer.Ordinal);

    public int GetInt(string key) => Values.TryGetValue(key, out var v) && v is int i ? i : 0;

    public string GetString(string key) => Values.TryGetValue(key, out var v) && v is string s ? s : "";

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void SetInt(string key, int value) => Values[key] = value;

    public void SetString(string key, string value) => Values[key] = value ?? "";

    public virtual void Save() { }

    /// <summary>A copy of every entry.</summary>
    public IReadOnlyDictionary<string, object> Snapshot() => new Dictionary<string, object>(Values);
}

/// <summary>A store that lives in memory only, for tests. Counts its saves.</summary>
public sealed class MemoryPreferences : PreferenceValues
{
    /// <summary>Number of times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

    /// <summary>The entries as of the last save.</summary>
    public IReadOnlyDictionary<string, object> Saved { get; private set; } = new Dictionary<string, object>();

    public override void Save()
    {
        SaveCount++;
        Saved = Snapshot();
    }
}
