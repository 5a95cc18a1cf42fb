/*
 * Runs an Xvfb server for as long as the object lives and gives its display name to the programs
 * being measured. Start lets the server choose a free number, reads it from standard output and
 * wraps it as a name such as ":99", the form DISPLAY expects. Programs using the display must
 * finish before Dispose, which kills the server.
 */
using System.Diagnostics;

namespace Pawnstorm.Bench.Desktop;

/// <summary>A private Xvfb on a display number it picks itself, stopped on dispose.</summary>
public sealed class VirtualScreen : IDisposable
{
    private readonly Process server;

    private VirtualScreen(Process server, string name)
    {
        this.server = server;
        Name = name;
    }

    public string Name { get; }

    public static VirtualScreen Start()
    {
        var info = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // "-displayfd 1" makes Xvfb write its number to standard output once it is ready.
        // "-noreset" keeps the server from resetting when its last client leaves, as happens
        // between runs.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) info.ArgumentList.Add(a);
        Process server;
        try { server = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception) { throw new InvalidOperationException("The benchmark needs Xvfb: run scripts/setup test."); }
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        // A closed output gives a null line, which fails to parse and ends up here like a timeout.
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            // No VirtualScreen exists yet to dispose, so the server has to be stopped here.
            server.Kill();
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }
        return new VirtualScreen(server, $":{number}");
    }

    public void Dispose()
    {
        if (!server.HasExited) { server.Kill(); server.WaitForExit(5000); }
        server.Dispose();
    }
}
