/*
 * Compares two ways to the same answer: FontconfigLibrary must match the file that the fc-match
 * command names for a pattern, and FontLocator must find two different, existing files for the
 * regular and bold faces.
 */
using System.Diagnostics;
using Pawnstorm.Desktop.Rendering;

namespace Pawnstorm.Desktop.Tests;

/// <summary>Fonts found through fontconfig's library, in this process, against what its fc-match command answers.</summary>
public class FontLocatorTests
{
    [Theory]
    [InlineData("DejaVu Sans:style=Book")]
    [InlineData("DejaVu Sans:style=Bold")]
    [InlineData("sans-serif:style=Regular")]
    [InlineData("NoSuchFamilyAtAll:style=Bold")]
    public void Library_MatchesTheSameFileAsFcMatch(string pattern)
    {
        using var library = FontconfigLibrary.TryOpen();
        Assert.NotNull(library); // fontconfig is installed with the fonts the game needs (scripts/setup)

        // The unknown family counts too: both sides must fall back to the same file.
        Assert.Equal(FcMatch(pattern), library.MatchFile(pattern));
    }

    [Fact]
    public void Locate_FindsTheRegularAndBoldFaces()
    {
        var found = FontLocator.Locate();

        Assert.Null(found.Problem);
        Assert.True(File.Exists(found.Regular), found.Regular);
        Assert.True(File.Exists(found.Bold), found.Bold);
        Assert.NotEqual(found.Regular, found.Bold);
    }

    private static string FcMatch(string pattern)
    {
        var start = new ProcessStartInfo("fc-match") { UseShellExecute = false, RedirectStandardOutput = true };
        // Each argument is added on its own, so the space in "DejaVu Sans" needs no quoting.
        foreach (var a in new[] { "-f", "%{file}", pattern }) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        string file = process.StandardOutput.ReadToEnd().Trim();
        process.WaitForExit();
        return file;
    }
}
