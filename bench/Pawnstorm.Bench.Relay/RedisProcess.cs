/*
 * Starts redis-server as a child process, waits until it accepts TCP connections, and reads its
 * CPU time from /proc, which ties the code to Linux. Start is the way to get an instance, and the
 * caller owns it: Dispose kills the server.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Pawnstorm.Server.Hosting;

namespace Pawnstorm.Bench.Relay;

/// <summary>A throw-away redis-server on 127.0.0.1 and a free port, without persistence to disk, for the storage phase.</summary>
internal sealed class RedisProcess : IDisposable
{
    private readonly Process process;

    private RedisProcess(Process process, int port)
    {
        this.process = process;
        Address = $"127.0.0.1:{port}";
    }

    public string Address { get; }

    public static RedisProcess Start()
    {
        int port = SessionServer.FreePort();
        var info = new ProcessStartInfo("redis-server") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--port", port.ToString(), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no" }) info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("redis-server did not start (scripts/setup test installs it).");
        // Both streams are redirected, so they must be read: a full pipe would block the server.
        // The empty handlers discard the text.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException($"redis-server exited at start (port {port} taken?).");
            // A refused connection means the server is not listening yet, so it is retried every
            // 20 ms until the ten-second deadline, after which the exception reaches the caller.
            try
            {
                using var tcp = new TcpClient();
                tcp.Connect("127.0.0.1", port);
                return new RedisProcess(process, port);
            }
            catch (SocketException) when (DateTime.UtcNow < deadline) { Thread.Sleep(20); }
        }
    }

    /// <summary>CPU time redis-server has used, user and system, in seconds.</summary>
    public double CpuSeconds()
    {
        var stat = File.ReadAllText($"/proc/{process.Id}/stat");
        // The command name may hold spaces, so splitting starts after the last ')'. Index 0 is
        // then field 3, and 11 and 12 are fields 14 and 15, user and system ticks: 250 and 50 give
        // 3.0 s.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5000);
        }
        process.Dispose();
    }
}
