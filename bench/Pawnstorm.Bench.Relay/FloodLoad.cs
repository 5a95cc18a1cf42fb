using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Pawnstorm.Bench.Relay;

/// <param name="Connections">Connections the flooders opened; <paramref name="Upgraded"/> of them got as far as a WebSocket.</param>
/// <param name="MedianLifeMs">How long a flooding connection took in bytes, from its first flood byte until the server stopped taking them.</param>
internal sealed record FloodResult(double HonestP50, double HonestP99, double HonestMax, int HonestSamples, double ServerCores,
    long Connections, long Upgraded, double MedianLifeMs, double MaxLifeMs, double FloodMiBPerSecond);

/// <summary>
/// Flooders that speak WebSocket by hand, byte for byte, beside an honest pair: each flooder sends one kind of frame
/// as fast as its socket takes them and ignores the server's close; once the server stops taking its bytes it
/// connects again after 10 ms and floods again, from the same address. Each flooder has a loopback address of its
/// own (127.0.0.2 and up), apart from the honest pair's 127.0.0.1.
/// </summary>
internal static class FloodLoad
{
    private static readonly byte[] Mask = { 0x12, 0x34, 0x56, 0x78 };

    /// <summary>A masked, empty ping: what the ping flood repeats.</summary>
    public static readonly byte[] Ping = [0x89, 0x80, .. Mask];

    /// <summary>A masked, empty continuation that is not the last: what the fragment flood repeats after one empty first fragment.</summary>
    public static readonly byte[] EmptyFragment = [0x00, 0x80, .. Mask];

    public static readonly byte[] FirstEmptyFragment = [0x02, 0x80, .. Mask];

    public static async Task<FloodResult> RunAsync(ServerProcess server, byte[] prelude, byte[] frame, int flooders, int firstAddress, double seconds)
    {
        var pairs = await Phases.OpenPairs(server.Address, 1, keepSeats: true);
        var (first, second, firstObject, secondObject) = pairs[0];
        var honest = new ConcurrentQueue<double>();
        long measuredFrom = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        foreach (var device in new[] { first, second })
            device.CallReceived = (_, args) =>
            {
                if (((uint)args[1] | ((long)args[2] << 32)) >= measuredFrom) honest.Enqueue(BenchClient.MillisecondsSince(args[1], args[2]));
            };

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var counts = new Counts();
        var block = Enumerable.Repeat(frame, 64 * 1024 / frame.Length).SelectMany(b => b).ToArray();
        var target = new IPEndPoint(IPAddress.Loopback, server.Address.Port);
        var handshake = Encoding.ASCII.GetBytes(
            $"GET {server.Address.AbsolutePath} HTTP/1.1\r\nHost: 127.0.0.1:{target.Port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
            $"Sec-WebSocket-Key: {Convert.ToBase64String(RandomNumberGenerator.GetBytes(16))}\r\nSec-WebSocket-Version: 13\r\n\r\n");
        double cpuBefore = server.CpuSeconds();
        long started = Stopwatch.GetTimestamp();
        var tasks = Enumerable.Range(0, flooders)
            .Select(i => Task.Run(() => FloodAsync(target, IPAddress.Parse($"127.0.0.{firstAddress + i}"), handshake, prelude, block, counts, stop.Token)))
            .Append(Task.Run(() => HonestAsync(first, secondObject, stop.Token)))
            .Append(Task.Run(() => HonestAsync(second, firstObject, stop.Token)))
            .ToArray();
        await Task.WhenAll(tasks);
        double elapsed = Stopwatch.GetElapsedTime(started).TotalSeconds;
        double cores = (server.CpuSeconds() - cpuBefore) / elapsed;
        await Phases.ClosePairs(pairs);

        var times = honest.Order().ToList();
        var lives = counts.Lives.Order().ToList();
        double At(List<double> list, double q) => list.Count == 0 ? double.NaN : list[Math.Min(list.Count - 1, (int)(q * list.Count))];
        return new FloodResult(At(times, 0.5), At(times, 0.99), times.Count == 0 ? double.NaN : times[^1], times.Count, cores,
            counts.Connections, counts.Upgraded, At(lives, 0.5), lives.Count == 0 ? double.NaN : lives[^1],
            Interlocked.Read(ref counts.Bytes) / elapsed / (1024 * 1024));
    }

    private sealed class Counts
    {
        public long Connections, Upgraded, Bytes;
        public ConcurrentBag<double> Lives { get; } = new();
    }

    /// <summary>Each device of the honest pair: one call every 20 ms, well inside the rate limit.</summary>
    private static async Task HonestAsync(BenchClient device, uint peerObject, CancellationToken stop)
    {
        int sequence = 0;
        try
        {
            using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(20));
            while (await timer.WaitForNextTickAsync(stop)) device.SendCall(peerObject, sequence++, BenchClient.Now);
        }
        catch (OperationCanceledException) { }
    }

    private static async Task FloodAsync(IPEndPoint server, IPAddress from, byte[] handshake, byte[] prelude, byte[] block, Counts counts, CancellationToken stop)
    {
        while (!stop.IsCancellationRequested)
        {
            using (var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true })
            {
                try
                {
                    socket.Bind(new IPEndPoint(from, 0));
                    await socket.ConnectAsync(server, stop);
                    Interlocked.Increment(ref counts.Connections);
                    await socket.SendAsync(handshake, SocketFlags.None, stop);
                    if (await UpgradedAsync(socket, stop))
                    {
                        Interlocked.Increment(ref counts.Upgraded);
                        // What the server sends (its answers, its close) is read and dropped: the flooder heeds none of it.
                        _ = Task.Run(() => DrainAsync(socket));
                        long floodFrom = Stopwatch.GetTimestamp();
                        try
                        {
                            await socket.SendAsync(prelude, SocketFlags.None, stop);
                            while (!stop.IsCancellationRequested)
                                Interlocked.Add(ref counts.Bytes, await socket.SendAsync(block, SocketFlags.None, stop));
                        }
                        // One the server never cut lasts until the phase ends.
                        finally { counts.Lives.Add(Stopwatch.GetElapsedTime(floodFrom).TotalMilliseconds); }
                    }
                }
                catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
            }
            try { await Task.Delay(10, stop); }
            catch (OperationCanceledException) { }
        }
    }

    /// <summary>Whether the server answered the handshake with 101; a refused connection is reset or closed instead.</summary>
    private static async Task<bool> UpgradedAsync(Socket socket, CancellationToken stop)
    {
        var headers = new StringBuilder();
        var one = new byte[1];
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
        timeout.CancelAfter(TimeSpan.FromSeconds(5));
        while (!headers.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await socket.ReceiveAsync(one, SocketFlags.None, timeout.Token) == 0) return false;
            headers.Append((char)one[0]);
        }
        return headers.ToString().StartsWith("HTTP/1.1 101", StringComparison.Ordinal);
    }

    private static async Task DrainAsync(Socket socket)
    {
        var scratch = new byte[16 * 1024];
        try { while (await socket.ReceiveAsync(scratch, SocketFlags.None) > 0) { } }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }
}
