using Pawnstorm.Game.Services;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>
/// The shipped configuration with a value changed, in a folder of its own that goes when disposed. Each copy has its
/// own path, as the game keeps one configuration per path for the whole process.
/// </summary>
public sealed class OwnConfiguration : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("pawnstorm-configuration-").FullName;

    private OwnConfiguration(string field, string value)
    {
        Path = System.IO.Path.Combine(folder, "EditorSO.json");
        var shipped = File.ReadAllText(GameResources.ConfigurationPath);
        var before = System.Text.RegularExpressions.Regex.Match(shipped, $"\"{field}\": [^,\\n]+");
        if (!before.Success) throw new InvalidOperationException($"The shipped configuration has no \"{field}\".");
        File.WriteAllText(Path, shipped.Replace(before.Value, $"\"{field}\": {value}"));
    }

    /// <summary>The changed file.</summary>
    public string Path { get; }

    /// <summary>The shipped file with one field of <c>gameSettings</c> given another value, written as JSON.</summary>
    public static OwnConfiguration With(string field, string value) => new(field, value);

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
