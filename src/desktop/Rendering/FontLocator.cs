using System.Diagnostics;

namespace Pawnstorm.Desktop.Rendering;

/// <summary>Finds the game's typefaces on the system through fontconfig: a sans-serif regular and bold.</summary>
public static class FontLocator
{
    /// <summary>The files found (either may be null) and, when none was found, why.</summary>
    public sealed record Result(string? Regular, string? Bold, string? Problem);

    public static Result Locate()
    {
        try
        {
            var regular = Match("DejaVu Sans:style=Book") ?? Match("sans-serif:style=Regular");
            if (regular is null)
                return new Result(null, null, "no font file was found through fontconfig (install fonts-dejavu-core)");
            var bold = Match("DejaVu Sans:style=Bold") ?? Match("sans-serif:style=Bold");
            return new Result(regular, bold ?? regular, null);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new Result(null, null, $"fontconfig could not be asked ({e.Message}; install fontconfig and fonts-dejavu-core)");
        }
    }

    // fc-match answers with the nearest font whatever the pattern; only an existing TrueType or OpenType file counts.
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
        if (file.Length == 0 || !File.Exists(file)) return null;
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".ttf" or ".otf" ? file : null;
    }
}
