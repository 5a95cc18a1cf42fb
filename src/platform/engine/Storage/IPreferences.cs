namespace Pawnstorm.Engine.Storage;

/// <summary>
/// The player's key–value store. Absent keys read as 0 or the empty string. Writes are seen by later reads at
/// once; <see cref="Save"/> makes them durable.
/// </summary>
public interface IPreferences
{
    int GetInt(string key);
    string GetString(string key);
    bool HasKey(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void Save();
}
