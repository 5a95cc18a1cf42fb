using Pawnstorm.Testing;
using System.Diagnostics;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// A private X server (Xvfb) on a display number it picks itself, listening on no network port. Disposing it stops
/// that server, whatever happened in the test.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process server;

    /// <param name="extraArguments">Further Xvfb arguments, e.g. "-extension", "GLX" for a display without OpenGL.</param>
    public VirtualDisplay(params string[] extraArguments)
    {
        Tools.Require();
        var info = new ProcessStartInfo("Xvfb")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1600x1200x24", "-nolisten", "tcp", "-noreset" })
            info.ArgumentList.Add(a);
        foreach (var a in extraArguments) info.ArgumentList.Add(a);
        server = Process.Start(info) ?? throw new InvalidOperationException("Xvfb did not start");
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        var line = server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
        {
            Dispose();
            throw new InvalidOperationException("Xvfb did not report its display number");
        }
        Name = $":{number}";
    }

    /// <summary>The value for DISPLAY.</summary>
    public string Name { get; }

    public void Dispose()
    {
        ChildProcess.StopAndDispose(server);
    }
}
