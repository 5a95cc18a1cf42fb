using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>
/// The session server as a process of its own on 127.0.0.1 and a free port, so that a test can kill it outright, as a
/// crash or an operator's kill -9 would, and see what the rest of the cluster makes of that.
/// </summary>
public sealed partial class ServerChild : IDisposable
{
    private readonly Process process;
    private readonly ConcurrentQueue<string> lines;

    private ServerChild(Process process, Uri webSocketUri, ConcurrentQueue<string> lines)
    {
        this.process = process;
        this.lines = lines;
        WebSocketUri = webSocketUri;
    }

    public Uri WebSocketUri { get; }

    /// <summary>What the process has written so far, both streams as they came.</summary>
    public IReadOnlyList<string> Lines => lines.ToArray();

    /// <summary>Starts a server that joins the cluster through Redis and waits until it says where it listens.</summary>
    public static ServerChild StartInCluster(string redis, string clusterId, params string[] moreArguments)
        => Start(["--redis", redis, "--cluster-id", clusterId, .. moreArguments]);

    /// <summary>
    /// Starts a server on its own, with in-memory clustering (so its sessions end with it), and waits until it says
    /// where it listens.
    /// </summary>
    public static ServerChild Start(params string[] moreArguments)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Pawnstorm.Server.dll");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0" }.Concat(moreArguments))
            info.ArgumentList.Add(arg);
        var process = Process.Start(info) ?? throw new InvalidOperationException("The server process did not start.");
        var lines = new ConcurrentQueue<string>();
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Read(object _, DataReceivedEventArgs e)
        {
            if (e.Data is not null) lines.Enqueue(e.Data);
            if (e.Data is not null && ListeningLine().Match(e.Data) is { Success: true } m)
                listening.TrySetResult(new Uri($"ws://127.0.0.1:{m.Groups[1].Value}/session"));
        }
        process.OutputDataReceived += Read;
        process.ErrorDataReceived += Read;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server process exited at start."));
        try
        {
            return new ServerChild(process, listening.Task.WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult(), lines);
        }
        catch
        {
            Testing.ChildProcess.StopAndDispose(process);
            throw;
        }
    }

    /// <summary>Ends the process at once (SIGKILL): no connection is closed and no silo is told.</summary>
    public void Kill()
    {
        process.Kill();
        process.WaitForExit(10_000);
    }

    public void Dispose() => Testing.ChildProcess.StopAndDispose(process);

    [GeneratedRegex(@"listening on http://127\.0\.0\.1:(\d+)/")]
    private static partial Regex ListeningLine();
}
