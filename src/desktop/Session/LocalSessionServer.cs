using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Pawnstorm.Desktop.CommandLine;

namespace Pawnstorm.Desktop.Session;

/// <summary>
/// Starts the session server on this machine when the game's server address is on this machine and nothing answers
/// there: a process of its own (the server's executable), detached from the window, which stops by itself once no
/// device has been connected for the idle time it is given. Two windows that start at once may both start one; the
/// port goes to one of them, the other cannot take it and ends, and both windows reach the one that serves.
/// </summary>
public static class LocalSessionServer
{
    /// <summary>Seconds without a connected device after which a server started here stops, unless told otherwise.</summary>
    public const int IdleSeconds = DesktopOptions.DefaultServerIdleSeconds;

    /// <summary>How long the window waits in the background for a server it started to answer.</summary>
    public static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(20);

    private const string ServerAssembly = "Pawnstorm.Server.dll";

    /// <summary>Whether the address names this machine (a loopback address or "localhost").</summary>
    public static bool IsOnThisMachine(Uri address)
        => address.IsLoopback || string.Equals(address.Host, "localhost", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Checks the address in the background and starts the server there if nothing answers; reports one line on the
    /// outcome. Does nothing for an address on another machine. The task ends when a server answers, the attempt has
    /// failed or the token is cancelled, with the process id of the server this call started, if it started one.
    /// </summary>
    public static Task<int?> StartIfAbsentAsync(Uri address, Action<string> report, int idleSeconds = IdleSeconds,
        CancellationToken cancellationToken = default)
    {
        if (!IsOnThisMachine(address)) return Task.FromResult<int?>(null);
        return Task.Run(async () =>
        {
            int? started = null;
            int port = address.Port;
            try
            {
                if (await AnswersAsync(port)) return null;
                var server = FindServer();
                if (server is null)
                {
                    report($"No session server answers on 127.0.0.1:{port}, and none was found beside the game to start.");
                    return null;
                }
                started = Start(server, port, idleSeconds);
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < StartLimit)
                {
                    if (await AnswersAsync(port))
                    {
                        report($"Session server on this machine answers on 127.0.0.1:{port}.");
                        return started;
                    }
                    await Task.Delay(100, cancellationToken);
                }
                report($"The session server started on this machine did not answer on 127.0.0.1:{port} within {StartLimit.TotalSeconds:0} s.");
                return started;
            }
            catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
            {
                report($"Stopped waiting for the session server on 127.0.0.1:{port} to answer.");
                return started;
            }
            catch (Exception e)
            {
                report($"The session server on this machine could not be started: {e.GetType().Name}: {e.Message}");
                return started;
            }
        });
    }

    /// <summary>Whether something accepts connections on the port of this machine.</summary>
    public static async Task<bool> AnswersAsync(int port)
    {
        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await client.ConnectAsync(IPAddress.Loopback, port, timeout.Token);
            return true;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException) { return false; }
    }

    /// <summary>
    /// The server's assembly: in a "server" folder beside the game, or, in a build tree, the server project's output
    /// of the same configuration.
    /// </summary>
    public static string? FindServer()
    {
        var here = AppContext.BaseDirectory;
        var beside = Path.Combine(here, "server", ServerAssembly);
        if (File.Exists(beside)) return beside;
        // bin/<configuration>/<framework>/ under some project folder of the tree.
        var framework = new DirectoryInfo(here).Name;
        var configuration = new DirectoryInfo(here).Parent?.Name;
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "server", "bin", configuration ?? "Release", framework, ServerAssembly);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    // Detached: its own session (a Ctrl+C in the window's terminal does not reach it), no inherited output.
    private static int Start(string serverAssembly, int port, int idleSeconds)
    {
        string dotnet = Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
        string setsid = new[] { "/usr/bin/setsid", "/bin/setsid" }.FirstOrDefault(File.Exists) ?? "";
        var info = new ProcessStartInfo(setsid.Length > 0 ? setsid : "/bin/sh") { UseShellExecute = false };
        if (setsid.Length > 0) info.ArgumentList.Add("/bin/sh");
        // The script is fixed; the paths and values reach the server as arguments, never as script text.
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add("exec \"$0\" \"$@\" </dev/null >/dev/null 2>&1");
        info.ArgumentList.Add(dotnet);
        info.ArgumentList.Add(serverAssembly);
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add($"http://127.0.0.1:{port}");
        info.ArgumentList.Add("--idle-exit");
        info.ArgumentList.Add(idleSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        info.ArgumentList.Add("--loglevel");
        info.ArgumentList.Add("Warning");
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the process did not start");
        // setsid and the shell replace themselves by the server, so the id stays the server's.
        return process.Id;
    }
}
