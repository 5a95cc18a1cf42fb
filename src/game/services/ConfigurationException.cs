namespace Pawnstorm.Game.Services;

/// <summary>The configuration file cannot be used. The message names the file and, where there is one, the field.</summary>
public sealed class ConfigurationException : Exception
{
    public ConfigurationException(string file, string? field, string problem, Exception? inner = null)
        : base(field is null ? $"{file}: {problem}" : $"{file}: {field}: {problem}", inner)
    {
        File = file;
        Field = field;
    }

    /// <summary>The configuration file.</summary>
    public string File { get; }

    /// <summary>The dotted path of the field at fault (e.g. "gameSettings.moveTime"), or null for the file as a whole.</summary>
    public string? Field { get; }
}
