using System.Diagnostics;
using System.Net.WebSockets;
using Pawnstorm.Server.Hosting;

namespace Pawnstorm.Bench.Relay;

/// <summary>What a benchmark server runs with; null keeps the server's default.</summary>
/// <param name="Rate">Frames per second one device may send: raised only for the stress phases.</param>
/// <param name="MaxConnections">Connections open at once, for a run that needs more than the default leaves.</param>
/// <param name="ServerDll">Another build of the server, to measure it under the same load.</param>
internal sealed record ServerSettings(double? Rate = null, int? MaxConnections = null, string? ServerDll = null)
{
    /// <summary>A Redis server to cluster through, and whether sessions are stored there.</summary>
    public (string Address, bool StoreSessions)? Redis { get; init; }

    /// <summary>The cluster the server joins through <see cref="Redis"/>; a fresh one when null.</summary>
    public string? ClusterId { get; init; }

    /// <summary>Whether clients on this machine are held to the per-address limits, as clients elsewhere are.</summary>
    public bool LimitLoopback { get; init; }

    /// <summary>Environment variables for the server process alone (runtime settings to measure), as NAME=VALUE.</summary>
    public IReadOnlyList<string> Environment { get; init; } = [];
}

/// <summary>The session server in a child process of its own, so that its memory is measured apart from the load.</summary>

internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;
    private readonly bool attached;

    private ServerProcess(Process process, Uri address, double startup, bool attached = false)
    {
        this.attached = attached;
        this.process = process;
        Address = address;
        StartupMilliseconds = startup;
    }

    public Uri Address { get; }
    public double StartupMilliseconds { get; }

    /// <summary>Resident memory of the server process in MiB.</summary>
    public double ResidentMiB()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        return double.NaN;
    }

    /// <summary>CPU time the server process has used, user and system, in seconds.</summary>
    public double CpuSeconds() => CpuSecondsOf(process.Id);

    /// <summary>CPU time a process has used, user and system, in seconds.</summary>
    public static double CpuSecondsOf(int processId)
    {
        var stat = File.ReadAllText($"/proc/{processId}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Fields 14 and 15 of the stat line (counted from 1), in clock ticks of 1/100 s.
        return (long.Parse(fields[11]) + long.Parse(fields[12])) / 100.0;
    }

    /// <summary>Starts a server with its default settings, except where <paramref name="settings"/> says otherwise.</summary>
    public static async Task<ServerProcess> StartAsync(ServerSettings? settings = null)
    {
        settings ??= new ServerSettings();
        int port = SessionServer.FreePort();
        string dll = settings.ServerDll ?? Path.Combine(AppContext.BaseDirectory, "Pawnstorm.Server.dll");
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { dll, "--urls", $"http://127.0.0.1:{port}" }) info.ArgumentList.Add(a);
        if (settings.Rate is { } rate) info.Environment["PAWNSTORM_RATE"] = rate.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (settings.MaxConnections is { } max)
            foreach (var a in new[] { "--max-connections", max.ToString(System.Globalization.CultureInfo.InvariantCulture) }) info.ArgumentList.Add(a);
        if (settings.Redis is { } redis)
            foreach (var a in new[] { "--redis", redis.Address, "--cluster-id", settings.ClusterId ?? $"bench-{Guid.NewGuid().ToString("N")[..8]}", "--persist-sessions", redis.StoreSessions ? "true" : "false" })
                info.ArgumentList.Add(a);
        if (settings.LimitLoopback) foreach (var a in new[] { "--limit-loopback", "true" }) info.ArgumentList.Add(a);
        info.Environment["PAWNSTORM_LOGLEVEL"] = "Warning";
        foreach (var pair in settings.Environment)
            if (pair.Split('=', 2) is [var name, var value]) info.Environment[name] = value;
        var clock = Stopwatch.StartNew();
        var process = Process.Start(info)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) Console.Error.WriteLine($"server: {e.Data}"); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var address = new Uri($"ws://127.0.0.1:{port}/session");
        while (true)
        {
            if (process.HasExited) throw new InvalidOperationException("The server process exited at start.");
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("The server did not accept a WebSocket within 30 s.");
            try
            {
                using var socket = new ClientWebSocket();
                using var timeout = new CancellationTokenSource(1000);
                await socket.ConnectAsync(address, timeout.Token);
                socket.Abort();
                break;
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException) { await Task.Delay(20); }
        }
        return new ServerProcess(process, address, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>A server already running in another process, measured but not stopped.</summary>
    public static ServerProcess Attach(int processId, Uri address) => new(Process.GetProcessById(processId), address, 0, attached: true);

    public async ValueTask DisposeAsync()
    {
        if (attached) return;
        if (!process.HasExited)
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}
