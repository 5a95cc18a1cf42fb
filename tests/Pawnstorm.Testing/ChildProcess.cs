using System.Diagnostics;

namespace Pawnstorm.Testing;

/// <summary>Helpers for the outside programs tests start: a virtual display, a sound server, Redis, the game.</summary>
public static class ChildProcess
{
    /// <summary>The full path of a program on the PATH (or in the system folders), or null when it is not installed.</summary>
    public static string? Find(string program)
    {
        var dirs = (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Concat(new[] { "/usr/bin", "/usr/sbin", "/bin", "/sbin" });
        foreach (var dir in dirs)
        {
            var path = Path.Combine(dir, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>Ends the process and whatever it started, waits briefly for it, and releases it; never throws.</summary>
    public static void StopAndDispose(Process process)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        catch (System.ComponentModel.Win32Exception) { }
        process.Dispose();
    }
}
