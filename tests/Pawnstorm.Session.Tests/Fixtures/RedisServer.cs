using System.Diagnostics;
using System.Net.Sockets;
using Pawnstorm.Server.Hosting;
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

    public static RedisServer Start()
    {
        string? executable = ChildProcess.Find("redis-server");
        if (executable is null)
            throw new InvalidOperationException("redis-server is not installed; run scripts/setup test (it installs the redis-server package).");
        int port = SessionServer.FreePort();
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
        var redis = new RedisServer(process, port);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!redis.Answers())
        {
            if (process.HasExited || DateTime.UtcNow > deadline)
            {
                redis.Dispose();
                throw new InvalidOperationException($"redis-server did not start listening on 127.0.0.1:{port}.");
            }
            Thread.Sleep(50);
        }
        return redis;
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
