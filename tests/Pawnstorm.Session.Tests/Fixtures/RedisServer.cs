using System.Diagnostics;
using System.Net.Sockets;
using Pawnstorm.Testing;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>A throw-away redis-server on a free port on 127.0.0.1, without persistence, stopped by its process id.</summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process process;

    private RedisServer(Process process, int port)
    {
        this.process = process;
        Port = port;
    }

    public int Port { get; }
    public string ConnectionString => $"127.0.0.1:{Port}";

    /// <summary>
    /// Starts redis-server on a port that was free a moment ago; redis cannot report a port it chose itself, so a port
    /// taken meanwhile (the server exits at once) is simply tried again with another.
    /// </summary>
    public static RedisServer Start()
    {
        string? executable = ChildProcess.Find("redis-server");
        if (executable is null)
            throw new InvalidOperationException("redis-server is not installed; run scripts/setup test (it installs the redis-server package).");
        for (int attempt = 1; ; attempt++)
        {
            int port = ChildProcess.FreePort();
            var redis = new RedisServer(Launch(executable, port), port);
            if (redis.WaitUntilListening()) return redis;
            bool portTaken = redis.process.HasExited;
            redis.Dispose();
            if (!portTaken || attempt == 5) throw new InvalidOperationException($"redis-server did not start listening on 127.0.0.1:{port}.");
        }
    }

    private static Process Launch(string executable, int port)
    {
        var info = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--protected-mode", "yes" })
            info.ArgumentList.Add(arg);
        var process = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start.");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>True once it answers on its port; false if it exits first or does not answer within 10 s.</summary>
    private bool WaitUntilListening()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!process.HasExited && DateTime.UtcNow < deadline)
        {
            // Whoever answers must be this server, not one that took the port first.
            if (Answers()) return !process.HasExited;
            Thread.Sleep(50);
        }
        return false;
    }

    private bool Answers()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", Port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    public void Dispose() => ChildProcess.StopAndDispose(process);
}
