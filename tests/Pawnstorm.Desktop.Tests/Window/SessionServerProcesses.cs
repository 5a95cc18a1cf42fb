using System.Diagnostics;

namespace Pawnstorm.Desktop.Tests.Window;

/// <summary>
/// The session server processes that a game window started on this machine for one port, found by their command
/// line: the server's assembly serving http://127.0.0.1:PORT. The port is the test's own, so no other run's server
/// matches.
/// </summary>
public static class SessionServerProcesses
{
    private const string ServerAssembly = "Pawnstorm.Server.dll";

    /// <summary>Ids of the running server processes that serve the port.</summary>
    public static IReadOnlyList<int> Serving(int port) => WithArgument($"http://127.0.0.1:{port}");

    /// <summary>Ids of the running server processes whose command line holds the argument (a cluster's id).</summary>
    public static IReadOnlyList<int> WithArgument(string argument)
    {
        var found = new List<int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            string[] args;
            try { args = File.ReadAllText(Path.Combine(dir, "cmdline")).Split('\0'); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            if (args.Any(a => a.EndsWith(ServerAssembly, StringComparison.Ordinal)) && args.Contains(argument) && IsRunning(pid))
                found.Add(pid);
        }
        return found;
    }

    /// <summary>Ends each server process serving the port, by its id, and waits for it to be gone.</summary>
    public static void StopAll(int port)
    {
        foreach (var pid in Serving(port))
        {
            try
            {
                using var process = Process.GetProcessById(pid);
                process.Kill();
                process.WaitForExit(10_000);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException) { }
        }
    }

    // A process that has ended but is not yet reaped still has a command line; its state tells.
    private static bool IsRunning(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            int close = stat.LastIndexOf(')');
            return close > 0 && close + 2 < stat.Length && stat[close + 2] != 'Z';
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
