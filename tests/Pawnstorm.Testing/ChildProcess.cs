using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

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

    /// <summary>
    /// Polls a condition of other processes, which send the test no event, until it holds or the bound passes;
    /// answers whether it held. The bound only limits a failure.
    /// </summary>
    public static bool WaitUntil(Func<bool> condition, int seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    /// <summary>
    /// A port free on 127.0.0.1 at the moment of asking, for a program that must listen at an address the test
    /// hands to others before it starts.
    /// </summary>
    public static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
