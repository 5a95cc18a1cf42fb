/*
 * Runs the built game and its gallery as child processes and judges them by exit code and printed
 * text. Each test sets up an environment, often with a virtual display, and goes through
 * RunProgram, directly or by way of Run. The codes are a contract: 0 for success, 1 when no window
 * can be opened, 2 for a bad argument. A virtual display has to exist before the child starts and
 * stay until it has ended, so the tests hold it in a using declaration.
 */
using System.Diagnostics;

namespace Pawnstorm.Desktop.Tests;

/// <summary>The executable's answers before any window opens: help, bad arguments, no display.</summary>
public class ProcessTests
{
    private static (int Code, string Out, string Err) Run(IDictionary<string, string?> environment, params string[] args)
        => RunProgram("Pawnstorm.Desktop.dll", environment, args);

    /// <summary>
    /// Starts a program from the folder of the test assembly, so its dll must be in that output
    /// folder. The environment holds only differences from the test run's own: a null value removes
    /// a variable, and whatever is not named is inherited.
    /// </summary>
    private static (int Code, string Out, string Err) RunProgram(string program, IDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (var a in args) info.ArgumentList.Add(a);
        foreach (var (k, v) in environment)
        {
            if (v is null) info.Environment.Remove(k);
            else info.Environment[k] = v;
        }
        using var p = Process.Start(info)!;
        // Both streams are read while the child runs. If one were left until after the wait, a
        // child that filled its pipe would block and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(30_000), "the game ended");
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Both variables are removed, or a test run on a desktop would find the developer's own
    /// display.
    /// </summary>
    private static readonly Dictionary<string, string?> noDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Start_WithoutADisplay_SaysSoInOneLineAndFails()
    {
        var (code, _, err) = Run(noDisplay);

        Assert.Equal(1, code);
        // Dropping empty entries ignores the final line break. Single then fails on any extra
        // line, such as a stack trace.
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("no display", line);
    }

    [Fact]
    public void Start_WithADisplayThatDoesNotAnswer_SaysSoInOneLineAndFails()
    {
        var (code, _, err) = Run(new Dictionary<string, string?> { ["DISPLAY"] = ":4093" });

        Assert.Equal(1, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("\":4093\" cannot be opened", line);
    }

    [Fact]
    public void Start_OnADisplayWithoutOpenGl_SaysSoInOneLineAndFails()
    {
        // The arguments tell the X server to leave out GLX, so the display can be opened but has
        // no OpenGL to offer.
        using var display = new Window.VirtualDisplay("-extension", "GLX");

        var (code, _, err) = Run(new Dictionary<string, string?> { ["DISPLAY"] = display.Name });

        Assert.Equal(1, code);
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("offers no OpenGL", line);
    }

    [Fact]
    public void Start_WithoutAnOpenGlDriver_SaysSoAndFailsInsteadOfCrashing()
    {
        using var display = new Window.VirtualDisplay();

        // The display has GLX this time, but the driver folder does not exist, so the failure
        // comes later, when the context is made. The fresh configuration folder keeps the user's
        // own settings out of the run.
        var (code, _, err) = Run(new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["LIBGL_DRIVERS_PATH"] = "/nonexistent",
            ["XDG_CONFIG_HOME"] = Directory.CreateTempSubdirectory("pawnstorm-nogl-").FullName,
        });

        Assert.Equal(1, code);
        // Other lines are allowed beside this one, unlike in the tests above.
        Assert.Contains(err.Split('\n'), l => l.StartsWith("Pawnstorm cannot open its window: no OpenGL context could be made"));
    }

    [Fact]
    public void Start_WithoutFontconfig_SaysSoAndDrawsWithTheBuiltInFont()
    {
        using var display = new Window.VirtualDisplay();
        var folder = Directory.CreateTempSubdirectory("pawnstorm-nofont-").FullName;
        var shot = Path.Combine(folder, "widgets.png");
        // A fontconfig that knows no font at all, for its library and its command alike.
        var configuration = Path.Combine(folder, "fonts.conf");
        File.WriteAllText(configuration, "<?xml version=\"1.0\"?><!DOCTYPE fontconfig SYSTEM \"fonts.dtd\"><fontconfig></fontconfig>");

        // Emptying PATH does not stop dotnet from being found, since it is looked up in the test
        // process's own PATH.
        var (code, _, err) = RunProgram("Pawnstorm.Gallery.dll", new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["PATH"] = "/nonexistent", // fc-match cannot be found
            ["FONTCONFIG_FILE"] = configuration,
            ["XDG_CONFIG_HOME"] = folder,
        }, "widgets", "--screenshot", shot);

        // A missing font is only a warning: the program must still draw and exit with 0.
        Assert.Equal(0, code);
        Assert.Contains("Text uses the built-in font: no font file was found through fontconfig", err);
        Assert.True(new FileInfo(shot).Length > 1000, "the gallery was drawn and saved");
    }

    [Fact]
    public void Start_WithoutTheFcMatchCommand_FindsTheFontsThroughFontconfigsLibrary()
    {
        using var display = new Window.VirtualDisplay();
        var folder = Directory.CreateTempSubdirectory("pawnstorm-nofcmatch-").FullName;
        var shot = Path.Combine(folder, "widgets.png");

        // FONTCONFIG_FILE is not overridden here, so the machine's own fonts are in reach. That is
        // the difference from the test above, and it means the machine needs fontconfig and a font
        // installed.
        var (code, _, err) = RunProgram("Pawnstorm.Gallery.dll", new Dictionary<string, string?>
        {
            ["DISPLAY"] = display.Name,
            ["PATH"] = "/nonexistent", // fc-match cannot be found, and is not needed
            ["XDG_CONFIG_HOME"] = folder,
        }, "widgets", "--screenshot", shot);

        Assert.Equal(0, code);
        Assert.DoesNotContain("built-in font", err);
        Assert.True(new FileInfo(shot).Length > 1000, "the gallery was drawn and saved");
    }

    [Theory]
    [InlineData("--profile", "../other")]
    [InlineData("--window", "big")]
    [InlineData("--server", "file:///tmp/x")]
    [InlineData("--bogus")]
    public void Start_WithABadArgument_SaysWhyAndExitsWithCode2(params string[] args)
    {
        // There is no display either, which would give code 1. Getting 2 shows that the arguments
        // are checked first.
        var (code, _, err) = Run(noDisplay, args);

        Assert.Equal(2, code);
        Assert.StartsWith("Pawnstorm: ", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void Start_WithHelp_PrintsTheOptionsAndSucceeds()
    {
        // Help needs no display, and it goes to standard output because it is an answer and not an
        // error.
        var (code, output, _) = Run(noDisplay, "--help");

        Assert.Equal(0, code);
        Assert.Contains("--profile NAME", output);
        Assert.Contains("--window WIDTHxHEIGHT", output);
    }
}
