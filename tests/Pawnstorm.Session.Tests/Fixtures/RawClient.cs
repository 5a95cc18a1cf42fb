using System.Net.Sockets;
using System.Net.WebSockets;
using Pawnstorm.Protocol;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>
/// A bare WebSocket to the server that sends whatever bytes a test gives it and answers nothing by itself: a
/// misbehaving or silent device. Every wait is bounded.
/// </summary>
public sealed class RawClient : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    private readonly ClientWebSocket socket = new();

    private RawClient() { }

    public static RawClient Connect(Uri address)
    {
        var client = new RawClient();
        using var timeout = new CancellationTokenSource(Limit);
        client.socket.ConnectAsync(address, timeout.Token).GetAwaiter().GetResult();
        return client;
    }

    /// <summary>Connects through a socket with a small receive buffer, so that what it does not read soon backs up on the server.</summary>
    public static RawClient ConnectWithSmallReceiveBuffer(Uri address, int receiveBufferBytes = 4096)
    {
        var client = new RawClient();
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancellationToken) =>
            {
                var tcp = new Socket(SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = receiveBufferBytes };
                try { await tcp.ConnectAsync(context.DnsEndPoint, cancellationToken); }
                catch { tcp.Dispose(); throw; }
                return new NetworkStream(tcp, ownsSocket: true);
            },
        };
        using var timeout = new CancellationTokenSource(Limit);
        client.socket.ConnectAsync(address, new HttpMessageInvoker(handler), timeout.Token).GetAwaiter().GetResult();
        return client;
    }

    public WebSocketState State => socket.State;

    /// <summary>Sends one message; false when the server has already closed the connection.</summary>
    public bool Send(byte[] bytes, WebSocketMessageType type = WebSocketMessageType.Binary)
    {
        try
        {
            using var timeout = new CancellationTokenSource(Limit);
            socket.SendAsync(bytes, type, true, timeout.Token).GetAwaiter().GetResult();
            return true;
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { return false; }
    }

    /// <summary>Reads frames until one of the type arrives; null if the connection closes first.</summary>
    public byte[]? ReceiveUntil(FrameType type)
    {
        while (Receive() is { } frame)
            if (frame.Length > 0 && frame[0] == (byte)type) return frame;
        return null;
    }

    /// <summary>One frame, or null once the server closed the connection.</summary>
    public byte[]? Receive()
    {
        var buffer = new byte[Wire.MaxFrameBytes];
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            int length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                result = socket.ReceiveAsync(buffer.AsMemory(length), timeout.Token).AsTask().GetAwaiter().GetResult();
                length += result.Count;
            }
            while (!result.EndOfMessage);
            return result.MessageType == WebSocketMessageType.Close ? null : buffer[..length];
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException) { return null; }
    }

    /// <summary>Reads until the server closes the connection and returns its close description.</summary>
    public string? ClosedReason()
    {
        for (int i = 0; i < 100_000 && Receive() is not null; i++) { }
        return socket.CloseStatusDescription;
    }

    public void Dispose()
    {
        socket.Abort();
        socket.Dispose();
    }
}
