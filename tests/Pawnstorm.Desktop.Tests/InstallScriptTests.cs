/*
 * Runs the repository's install script as a child process against a temporary home folder and
 * compares the folder's listing before and after. Script adds the script's path and passes on to
 * Run, which points HOME and XDG_DATA_HOME at the temporary folder for the child alone and returns
 * its exit code and text. The round trip installs twice, checks the installed files, starts the
 * launcher, then uninstalls twice. The other test offers a folder without the game and expects
 * nothing to be written.
 */
using System.Diagnostics;

namespace Pawnstorm.Desktop.Tests;

/// <summary>
/// scripts/install under a home folder of its own: what a player gets (launcher, menu entry, icons, the game), and
/// that --uninstall takes away exactly that, leaving what was there before. It installs the build this test run
/// made, so no ahead-of-time build is needed here.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class InstallScriptTests
{
    /// <summary>
    /// Static fields are initialised in textual order, so this one must stay above Build, which
    /// combines its value into a path.
    /// </summary>
    private static readonly string Repository = FindRepository();
    /// <summary>
    /// Names the Release output, so the desktop project must be built in that configuration before
    /// the install test runs.
    /// </summary>
    private static readonly string Build = Path.Combine(Repository, "src", "desktop", "bin", "Release", "net10.0");

    [Theory]
    [InlineData("the default data folder", null)]
    [InlineData("a data folder the user chose", "data")]
    public void Install_ThenUninstall_LeavesTheHomeAsItWas(string description, string? dataFolder)
    {
        var home = Directory.CreateTempSubdirectory("pawnstorm-install-").FullName;
        try
        {
            // Things of the player's own where the game installs too.
            Write(home, ".local/bin/other-tool", "#!/bin/sh\n");
            Write(home, ".local/share/applications/other.desktop", "[Desktop Entry]\n");
            // These files also put the shared parent folders into the first listing, so an
            // uninstall that removed a whole icons or applications folder would fail the
            // comparison.
            Write(home, ".local/share/icons/hicolor/48x48/apps/other.png", "png");
            // With null the variable is unset and the files are expected under .local/share.
            // Otherwise they are expected in home/data, which does not exist yet, so the uninstall
            // must remove that folder too.
            string? xdgData = dataFolder is null ? null : Path.Combine(home, dataFolder);
            string data = xdgData ?? Path.Combine(home, ".local", "share");
            // Taken after the player's files are written and before the first install; it holds
            // paths only, which is why other-tool's text is checked separately at the end.
            var before = Listing(home);

            var first = Script(home, xdgData, "--from", Build);
            Assert.True(first.Code == 0, $"{description}: install failed: {first.Output}");
            // A second install replaces the first.
            var again = Script(home, xdgData, "--from", Build);
            Assert.True(again.Code == 0, $"{description}: reinstall failed: {again.Output}");

            var launcher = Path.Combine(home, ".local", "bin", "pawnstorm");
            Assert.True(File.GetUnixFileMode(launcher).HasFlag(UnixFileMode.UserExecute), "the launcher is executable");
            var entry = File.ReadAllText(Path.Combine(data, "applications", "pawnstorm.desktop"));
            // The closing newline pins the whole value: nothing may follow the launcher's path on
            // that line.
            Assert.Contains($"Exec={launcher}\n", entry);
            Assert.Contains("Icon=pawnstorm\n", entry);
            foreach (var size in new[] { 16, 32, 48, 64, 128, 256 })
            {
                var icon = Path.Combine(data, "icons", "hicolor", $"{size}x{size}", "apps", "pawnstorm.png");
                // A PNG file starts with the byte 0x89 followed by the letters PNG, so the
                // comparison skips one byte and reads three.
                Assert.True(File.ReadAllBytes(icon).AsSpan(1, 3).SequenceEqual("PNG"u8), $"a PNG icon at {size}");
            }
            Assert.True(File.Exists(Path.Combine(data, "pawnstorm", "content", "EditorSO.json")), "the game's configuration is installed");
            var help = Run(launcher, home, xdgData, "--help");
            Assert.True(help.Code == 0 && help.Output.StartsWith("Usage: pawnstorm"), $"the launcher starts the game: {help.Output}");

            var removed = Script(home, xdgData, "--uninstall");
            Assert.True(removed.Code == 0, $"{description}: uninstall failed: {removed.Output}");
            Assert.Equal(before, Listing(home));
            Assert.Equal("#!/bin/sh\n", File.ReadAllText(Path.Combine(home, ".local", "bin", "other-tool")));

            var twice = Script(home, xdgData, "--uninstall");
            // Uninstalling when nothing is installed still exits with 0, so it can be repeated.
            Assert.True(twice.Code == 0 && twice.Output.Contains("not installed"), $"a second uninstall says so: {twice.Output}");
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    [Fact]
    public void Install_FromAFolderWithoutTheGame_InstallsNothing()
    {
        var home = Directory.CreateTempSubdirectory("pawnstorm-install-").FullName;
        try
        {
            // The empty home doubles as the source folder, so the listing below stays empty only
            // if the script writes nothing before it refuses.
            var result = Script(home, null, "--from", home);

            Assert.Equal(2, result.Code);
            Assert.Contains("needs a folder holding Pawnstorm.Desktop", result.Output);
            Assert.Empty(Listing(home));
        }
        finally
        {
            Directory.Delete(home, recursive: true);
        }
    }

    private static (int Code, string Output) Script(string home, string? xdgData, params string[] args)
        => Run(Path.Combine(Repository, "scripts", "install"), home, xdgData, args);

    private static (int Code, string Output) Run(string program, string home, string? xdgData, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["HOME"] = home;
        // The child's environment starts as a copy of this process's, so a value inherited from
        // the developer's session has to be removed, not just left unset.
        if (xdgData is null) info.Environment.Remove("XDG_DATA_HOME");
        else info.Environment["XDG_DATA_HOME"] = xdgData;
        using var p = Process.Start(info)!;
        // Both streams are read while the child runs; waiting first could hang once it fills a
        // pipe that nobody empties.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), $"{program} ended");
        // Standard output comes first and errors after it, whatever order they were written in, so
        // StartsWith on Output looks at standard output unless that is empty.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Folders are listed as well as files, so an empty folder left behind shows up. Sorting is
    /// needed because the file system promises no order, and the lists are compared item by item.
    /// </summary>
    private static List<string> Listing(string root)
        => Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Select(p => Path.GetRelativePath(root, p)).Order(StringComparer.Ordinal).ToList();

    private static void Write(string home, string relative, string text)
    {
        var path = Path.Combine(home, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private static string FindRepository()
    {
        // Climbs from the test's output folder to the first parent that holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pawnstorm.sln"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }
}
