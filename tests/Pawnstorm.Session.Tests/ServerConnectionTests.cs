/*
 * Holds a WebSocket connect half-finished on a plain loopback listener, disposes the connection,
 * and checks how the pending connect ends. ReadWebSocketKey shows that the upgrade request has
 * arrived, so the dispose falls inside the handshake. Answer then sends a valid upgrade reply in
 * one of the two cases, where a late success must not open the connection. The waits have
 * five-second limits, so a hang fails the test instead of stalling the run.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Pawnstorm.Session.Transport;

namespace Pawnstorm.Session.Tests;

/// <summary>The device's connection when it is disposed while its connect is still under way.</summary>
public class ServerConnectionTests
{
    public enum Handshake { NeverAnswered, AnsweredAfterTheDispose }

    [Theory]
    [InlineData(Handshake.NeverAnswered)]
    [InlineData(Handshake.AnsweredAfterTheDispose)]
    public async Task DisposedWhileConnecting_TheConnectEndsCancelled_AndNothingStarts(Handshake handshake)
    {
        // Port 0 lets the system pick a free port, which can be read only once the listener has
        // started.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var connection = new ServerConnection();
            var closes = new List<string>();
            var frames = 0;
            connection.Closed += r => { lock (closes) closes.Add(r); };
            connection.FrameReceived += _ => Interlocked.Increment(ref frames);
            var connect = connection.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/session"), CancellationToken.None);
            using var server = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(5));
            var stream = server.GetStream();
            string key = await ReadWebSocketKey(stream);

            await connection.DisposeAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(5));
            if (handshake == Handshake.AnsweredAfterTheDispose) await Answer(stream, key);

            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => connect.WaitAsync(TimeSpan.FromSeconds(5)));
            Assert.False(connection.IsOpen);
            lock (closes) Assert.Equal(new[] { "disposed" }, closes);
            Assert.Equal(0, frames);
            // The listener is still accepting here, so the cancellation comes from the disposed
            // connection and not from a refused port.
            await Assert.ThrowsAnyAsync<OperationCanceledException>(() => connection.ConnectAsync(new Uri($"ws://127.0.0.1:{port}/session"), CancellationToken.None));
        }
        finally { listener.Stop(); }
    }

    private static async Task<string> ReadWebSocketKey(NetworkStream stream)
    {
        var request = new StringBuilder();
        var buffer = new byte[1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        // A read may return part of the request; the blank line marks the end of its headers.
        while (!request.ToString().Contains("\r\n\r\n"))
        {
            int n = await stream.ReadAsync(buffer, timeout.Token);
            if (n == 0) throw new IOException("the device closed before sending its handshake");
            request.Append(Encoding.ASCII.GetString(buffer, 0, n));
        }
        var line = request.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase));
        return line["Sec-WebSocket-Key:".Length..].Trim();
    }

    private static async Task Answer(NetworkStream stream, string key)
    {
        // RFC 6455 defines the accept value as the Base64 SHA-1 of the key plus this fixed GUID; a
        // client rejects any other value.
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        var response = $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n";
        // The disposed client may already have closed the socket, so a failed write is an accepted
        // outcome.
        try { await stream.WriteAsync(Encoding.ASCII.GetBytes(response)); }
        catch (IOException) { }
    }
}
