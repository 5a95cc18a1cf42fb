/*
 * Runs the server in a child process whose descriptor limit a test chooses. Start launches it
 * through a shell, collects both output streams in one queue and polls that queue until Listening
 * finds the logged address. Only then does the caller get the object, with WebSocketUri set.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Pawnstorm.Testing;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>
/// The session server as a process of its own, started through the shell with a lower open-file limit, on port 0
/// of 127.0.0.1; its address is read from the line it logs once it listens. Stopped by its process id.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines = new();

    private ServerProcess(Process process) => this.process = process;

    public Uri WebSocketUri { get; private set; } = null!;
    public IReadOnlyList<string> Lines => lines.ToArray();
    public bool IsRunning => !process.HasExited;

    /// <summary>Descriptors the process has open now.</summary>
    public int OpenDescriptors => Directory.GetFiles($"/proc/{process.Id}/fd").Length;

    public static ServerProcess Start(int openFileLimit)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Pawnstorm.Server.dll");
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add("-c");
        // exec replaces the shell with dotnet under the same process id, so OpenDescriptors and
        // Dispose act on the server and not on a shell around it. The && keeps the server from
        // starting if the limit cannot be set.
        info.ArgumentList.Add($"ulimit -n {openFileLimit} && exec dotnet \"$0\" --urls http://127.0.0.1:0");
        // The first argument after the script becomes $0, so a path with spaces needs no escaping.
        info.ArgumentList.Add(dll);
        var server = new ServerProcess(Process.Start(info) ?? throw new InvalidOperationException("the server process did not start"));
        server.process.OutputDataReceived += (_, e) => { if (e.Data is not null) server.lines.Enqueue(e.Data); };
        server.process.ErrorDataReceived += (_, e) => { if (e.Data is not null) server.lines.Enqueue(e.Data); };
        // Both streams are drained from the start, since a full pipe would block the server.
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        Uri? url;
        while ((url = server.Listening()) is null)
        {
            if (server.process.HasExited || DateTime.UtcNow > deadline)
            {
                // The caller never receives this object, so the process must be stopped here; the
                // queued lines stay readable for the message.
                server.Dispose();
                throw new InvalidOperationException("the server process did not start listening: " + string.Join(" | ", server.lines));
            }
            Thread.Sleep(20);
        }
        server.WebSocketUri = new UriBuilder(url) { Scheme = "ws", Path = "/session" }.Uri;
        return server;
    }

    private Uri? Listening()
    {
        const string marker = "listening on ";
        var line = lines.FirstOrDefault(l => l.Contains(marker, StringComparison.Ordinal));
        if (line is null) return null;
        // Takes the text after the marker up to the next space, so words following the address are
        // ignored.
        string rest = line[(line.IndexOf(marker, StringComparison.Ordinal) + marker.Length)..];
        return new Uri(rest.Split(' ')[0]);
    }

    public void Dispose() => ChildProcess.StopAndDispose(process);
}
