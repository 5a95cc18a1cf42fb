using System.Diagnostics;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>
/// Finds the game's typefaces on the system through fontconfig: a sans-serif regular and bold. It asks fontconfig's
/// library in this process; where that library cannot be loaded it runs <c>fc-match</c> instead.
/// </summary>
public static class FontLocator
{
    /// <summary>The files found (either may be null) and, when none was found, why.</summary>
    public sealed record Result(string? Regular, string? Bold, string? Problem);

    public static Result Locate()
    {
        using var library = FontconfigLibrary.TryOpen();
        Func<string, string?> match = library is null ? Match : pattern => Usable(library.MatchFile(pattern));
        try
        {
            var regular = match("DejaVu Sans:style=Book") ?? match("sans-serif:style=Regular");
            if (regular is null)
                return new Result(null, null, "no font file was found through fontconfig (install fonts-dejavu-core)");
            var bold = match("DejaVu Sans:style=Bold") ?? match("sans-serif:style=Bold");
            return new Result(regular, bold ?? regular, null);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new Result(null, null, $"fontconfig could not be asked ({e.Message}; install fontconfig and fonts-dejavu-core)");
        }
    }

    // fc-match (and the library) answer with the nearest font whatever the pattern; only an existing TrueType or
    // OpenType file counts.
    private static string? Match(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-f");
        start.ArgumentList.Add("%{file}");
        start.ArgumentList.Add(pattern);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("fc-match did not start");
        string file = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit(5000);
        return Usable(file);
    }

    private static string? Usable(string? file)
    {
        if (string.IsNullOrEmpty(file) || !File.Exists(file)) return null;
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".ttf" or ".otf" ? file : null;
    }
}
