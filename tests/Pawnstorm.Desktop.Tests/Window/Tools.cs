using Pawnstorm.Testing;
using System.Diagnostics;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>Runs the outside programs the window tests drive the game with, each with its arguments as a list.</summary>
public static class Tools
{
    /// <summary>Fails with one clear message when a program the window tests need is not installed.</summary>
    public static void Require()
    {
        var missing = new List<string>();
        foreach (var (program, package) in new[] { ("Xvfb", "xvfb"), ("xdotool", "xdotool"), ("import", "imagemagick") })
            if (Find(program) is null) missing.Add($"{program} ({package})");
        if (missing.Count > 0)
            throw new InvalidOperationException($"The window tests need {string.Join(", ", missing)}: run scripts/setup test.");
    }

    public static string? Find(string program) => ChildProcess.Find(program);

    /// <summary>Runs a program to its end and returns its standard output; fails naming it when it fails.</summary>
    public static byte[] Run(string display, string program, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.Environment["DISPLAY"] = display;
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start");
        var output = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(20_000))
        {
            process.Kill();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish");
        }
        copy.Wait();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {errors.Result.Trim()}");
        return output.ToArray();
    }

    public static string RunText(string display, string program, params string[] args)
        => System.Text.Encoding.UTF8.GetString(Run(display, program, args)).Trim();
}
