/*
 * Runs the repository's scripts as real processes and checks what they print and what they leave
 * on disk. The help test takes its cases from the scripts folder itself. The play test builds a
 * small copy of the source tree, sets file times as if a build had finished, changes one file and
 * sees whether the game starts. Both go through Run, which limits the time and collects the
 * output, and both work in temporary folders that are deleted afterwards.
 */
using System.Diagnostics;

namespace Pawnstorm.Desktop.Tests;

/// <summary>
/// The scripts a developer runs: each answers --help with its usage and does nothing else, and scripts/play starts
/// the game it built without building again until a source changes (build output does not count).
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class ScriptTests
{
    private static readonly string Repository = FindRepository();

    /// <summary>
    /// One case for each file directly in scripts, so a new script is tested without being listed
    /// here. Sorting keeps the order of cases the same on every machine.
    /// </summary>
    public static TheoryData<string> Scripts()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(Path.Combine(Repository, "scripts")).Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(path));
        return data;
    }

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Script_AnswersHelp_WithItsUsage_AndMakesNothing(string script)
    {
        // The script runs in an empty folder, so anything it writes to its working directory shows
        // up. The names at the top of the repository are compared as well, in case it writes there
        // instead.
        var here = Directory.CreateTempSubdirectory("pawnstorm-script-help-").FullName;
        var repositoryBefore = TopLevel(Repository);
        try
        {
            var (code, output) = Run(Path.Combine(Repository, "scripts", script), here, TimeSpan.FromSeconds(60), "--help");

            Assert.True(code == 0, $"scripts/{script} --help exited {code}: {output}");
            Assert.StartsWith($"Usage: scripts/{script}", output);
            Assert.Empty(Directory.EnumerateFileSystemEntries(here));
            Assert.Equal(repositoryBefore, TopLevel(Repository));
        }
        finally { Directory.Delete(here, recursive: true); }
    }

    /// <summary>
    /// The flag says whether the game should start without a build. The first row's file is newer
    /// than the build mark but is build output, so it must not count. The third row's file and
    /// folder did not exist at the time of the build.
    /// </summary>
    [Theory]
    [InlineData("build output under obj/ and bin/", "src/desktop/obj/project.assets.json", true)]
    [InlineData("a source file", "src/game/Startup.cs", false)]
    [InlineData("a new source folder", "src/game/newfolder/Thing.cs", false)]
    public void Play_AfterAChangeTo_StartsTheBuiltGameOnlyWhenNoSourceChanged(string description, string changed, bool startsAtOnce)
    {
        // A tree of its own: the play script, a source, and the build folder of this test run (linked, not copied),
        // marked as built. It has no scripts/setup, so a script that decides to build fails at once instead.
        var tree = Directory.CreateTempSubdirectory("pawnstorm-play-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(tree, "scripts"));
            // On Linux the copy keeps the execute permission, which Run needs because it starts
            // the script directly.
            File.Copy(Path.Combine(Repository, "scripts", "play"), Path.Combine(tree, "scripts", "play"));
            var built = Path.Combine(Repository, "src", "desktop", "bin", "Release", "net10.0");
            var output = Directory.CreateDirectory(Path.Combine(tree, "src", "desktop", "bin", "Release", "net10.0")).FullName;
            // The mark is left out because this tree needs one with a time of its own. Writing to
            // a linked mark would change the one in the real build folder.
            foreach (var entry in Directory.EnumerateFileSystemEntries(built))
                if (Path.GetFileName(entry) != ".ready-to-play")
                    File.CreateSymbolicLink(Path.Combine(output, Path.GetFileName(entry)), entry);
            foreach (var file in new[] { "src/game/Startup.cs", "src/game/obj/project.assets.json", "src/desktop/obj/project.assets.json",
                         "Directory.Build.props", "BannedSymbols.txt", "BannedSymbols.Deterministic.txt" })
                Write(tree, file);
            var ready = Path.Combine(output, ".ready-to-play");
            File.WriteAllText(ready, "");
            var hourAgo = DateTime.Now.AddHours(-1);
            // Times are set after all files are written, since writing would renew them, and the
            // mark comes last because SetTimes covers it too. If it is 12:00 now, the sources date
            // from 11:00 and the mark from 11:30, so they look older than the build. The file
            // written next dates from 12:00 and looks newer.
            SetTimes(tree, hourAgo);
            SetTime(ready, hourAgo.AddMinutes(30));

            // What changed since the build, as the tests or scripts/install leave it, or a developer's edit.
            Write(tree, changed);
            var icons = Path.Combine(tree, "icons");

            // Writing icons is a job the game can do without a display, and the files prove that
            // it really ran.
            var (code, said) = Run(Path.Combine(tree, "scripts", "play"), tree, TimeSpan.FromSeconds(60), "--write-icons", icons);

            if (startsAtOnce)
            {
                Assert.True(code == 0, $"after {description}: the game should start without a build, but: {said}");
                Assert.NotEmpty(Directory.GetFiles(icons, "*.png"));
            }
            else
            {
                // Both signs are needed: the failed exit shows that a build was tried, and the
                // missing folder that the old game was not started first.
                Assert.True(code != 0 && !Directory.Exists(icons), $"after {description}: the script should build again, but it started the game: {said}");
            }
        }
        finally { Directory.Delete(tree, recursive: true); }
    }

    /// <summary>
    /// Creates missing parent folders and stores the path as the content, which is enough because
    /// only the file's time and place matter here.
    /// </summary>
    private static void Write(string tree, string relative)
    {
        var path = Path.Combine(tree, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, relative);
    }

    private static void SetTime(string path, DateTime time)
    {
        if (Directory.Exists(path)) Directory.SetLastWriteTime(path, time);
        else File.SetLastWriteTime(path, time);
    }

    // Every file and folder of the tree, but never through a link: the linked build belongs to the test run.
    private static void SetTimes(string folder, DateTime time)
    {
        // Goes down the tree and sets folders as well as files, so that a folder's time does not
        // look like a change either.
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null) continue;
            if (entry is DirectoryInfo) SetTimes(entry.FullName, time);
            else entry.LastWriteTime = time;
        }
        Directory.SetLastWriteTime(folder, time);
    }

    private static (int Code, string Output) Run(string program, string workingDirectory, TimeSpan limit, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = workingDirectory,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        // Without DISPLAY a script that starts the game by mistake cannot open an X11 window on
        // the developer's screen.
        info.Environment.Remove("DISPLAY");
        using var p = Process.Start(info)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            // The whole process tree is killed, because a script may have started programs that
            // would otherwise live on.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{program} {string.Join(' ', args)} did not end within {limit.TotalSeconds:0} s");
        }
        // Standard output comes first, so a check on the start of the text looks at it before any
        // error output.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Sorted, because the file system promises no order and two listings are compared item by
    /// item.
    /// </summary>
    private static List<string> TopLevel(string root)
        => Directory.EnumerateFileSystemEntries(root).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()!;

    private static string FindRepository()
    {
        // Climbs from the test's output folder until a folder holds Pawnstorm.sln. The scripts and
        // the built game are then found from there, whatever directory the tests were started in.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Pawnstorm.sln"))) return dir.FullName;
        throw new InvalidOperationException("The tests run outside the repository.");
    }
}
