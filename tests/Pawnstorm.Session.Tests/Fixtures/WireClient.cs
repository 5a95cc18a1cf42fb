using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Pawnstorm.Session.Tests.Fixtures;

/// <summary>
/// A TCP client that speaks WebSocket by hand, byte for byte: it can stop half-way through the handshake, send control
/// frames, empty fragments or unmasked frames, which no WebSocket library would. Every wait is bounded.
/// </summary>
public sealed class WireClient : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    private readonly TcpClient tcp = new();
    // Null when the server reset the connection before the connect returned.
    private readonly NetworkStream? stream;

    private WireClient(Uri address, IPAddress? from)
    {
        // A loopback address of its own (127.0.0.2 and up) stands for another client machine.
        if (from is not null) tcp.Client.Bind(new IPEndPoint(from, 0));
        // A server that turns a connection away accepts and resets it. On a busy machine that can happen before this
        // thread returns from its connect, which then fails with the reset: the connection was made and closed.
        try { tcp.Connect(address.Host, address.Port); }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset) { return; }
        stream = tcp.GetStream();
        stream.ReadTimeout = (int)Limit.TotalMilliseconds;
    }

    /// <summary>A TCP connection that has sent nothing yet, from the given local address if any.</summary>
    public static WireClient Open(Uri address, IPAddress? from = null) => new(address, from);

    /// <summary>A connection whose WebSocket handshake has been answered with 101.</summary>
    public static WireClient Upgraded(Uri address, IPAddress? from = null)
    {
        var client = new WireClient(address, from);
        client.SendRaw(Encoding.ASCII.GetBytes(HandshakeRequest(address)));
        string answer = client.ReadHeaders();
        if (!answer.StartsWith("HTTP/1.1 101", StringComparison.Ordinal))
        {
            client.Dispose();
            throw new InvalidOperationException($"the server did not upgrade the connection: {answer.Split('\r')[0]}");
        }
        return client;
    }

    public static string HandshakeRequest(Uri address)
    {
        string key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(16));
        return $"GET {address.AbsolutePath} HTTP/1.1\r\nHost: {address.Host}:{address.Port}\r\nUpgrade: websocket\r\nConnection: Upgrade\r\n" +
               $"Sec-WebSocket-Key: {key}\r\nSec-WebSocket-Version: 13\r\n\r\n";
    }

    /// <summary>A masked frame as a device sends it: opcode (1 text, 2 binary, 0 continuation, 9 ping, 10 pong), final flag, payload.</summary>
    public static byte[] Frame(byte opcode, bool final, ReadOnlySpan<byte> payload)
    {
        var frame = new List<byte> { (byte)((final ? 0x80 : 0) | opcode) };
        if (payload.Length < 126) frame.Add((byte)(0x80 | payload.Length));
        else
        {
            frame.Add(0x80 | 126);
            frame.Add((byte)(payload.Length >> 8));
            frame.Add((byte)payload.Length);
        }
        var mask = new byte[] { 0x12, 0x34, 0x56, 0x78 };
        frame.AddRange(mask);
        for (int i = 0; i < payload.Length; i++) frame.Add((byte)(payload[i] ^ mask[i % 4]));
        return frame.ToArray();
    }

    /// <summary>Writes bytes as they are; false once the server has closed or reset the connection.</summary>
    public bool SendRaw(byte[] bytes)
    {
        if (stream is null) return false;
        try { stream.Write(bytes); return true; }
        catch (IOException) { return false; }
    }

    /// <summary>Sends the handshake and tells whether the server answered it with 101 (false when it closed or reset the connection).</summary>
    public bool TryUpgrade(Uri address)
    {
        try { return SendRaw(Encoding.ASCII.GetBytes(HandshakeRequest(address))) && ReadHeaders().StartsWith("HTTP/1.1 101", StringComparison.Ordinal); }
        catch (IOException) { return false; }
    }

    /// <summary>
    /// Sends <paramref name="first"/> once, then <paramref name="block"/> over and over, heeding nothing the server
    /// says, until the server stops taking the bytes (the connection is reset or the writes stall for the wait) or
    /// <paramref name="most"/> bytes have gone; returns how many bytes went.
    /// </summary>
    public long FloodUntilCut(byte[] first, byte[] block, long most)
    {
        if (stream is null) return 0;
        stream.WriteTimeout = (int)Limit.TotalMilliseconds;
        long sent = 0;
        try
        {
            stream.Write(first);
            for (sent = first.Length; sent < most; sent += block.Length) stream.Write(block);
        }
        catch (IOException) { }
        return sent;
    }

    /// <summary>
    /// Reads what the server sends, on a thread of its own, until the connection ends: how many pongs came before the
    /// close, and the close frame's reason (null when none came).
    /// </summary>
    public Task<(int Pongs, string? Reason)> AnswersAsync() => Task.Run(() =>
    {
        int pongs = 0;
        var deadline = DateTime.UtcNow + Limit;
        try
        {
            while (stream is not null && DateTime.UtcNow < deadline)
            {
                var header = ReadExactly(2);
                if (header is null) break;
                int length = header[1] & 0x7F;
                if (length == 126) length = BinaryPrimitives.ReadUInt16BigEndian(ReadExactly(2));
                else if (length == 127) length = (int)BinaryPrimitives.ReadUInt64BigEndian(ReadExactly(8));
                var payload = ReadExactly(length) ?? Array.Empty<byte>();
                int opcode = header[0] & 0x0F;
                if (opcode == 10) pongs++;
                if (opcode == 8) return (pongs, payload.Length > 2 ? Encoding.UTF8.GetString(payload, 2, payload.Length - 2) : "");
            }
        }
        catch (IOException) { }
        return (pongs, (string?)null);
    });

    /// <summary>
    /// Reads what the server sends until it closes the connection; returns the close frame's reason, "" for a close
    /// without one or a plain end of the stream, or null when the connection is still open after the wait.
    /// </summary>
    public string? ClosedReason()
    {
        if (stream is null) return "";
        var deadline = DateTime.UtcNow + Limit;
        try
        {
            while (DateTime.UtcNow < deadline)
            {
                var header = ReadExactly(2);
                if (header is null) return "";
                int length = header[1] & 0x7F;
                if (length == 126) length = BinaryPrimitives.ReadUInt16BigEndian(ReadExactly(2));
                else if (length == 127) length = (int)BinaryPrimitives.ReadUInt64BigEndian(ReadExactly(8));
                var payload = ReadExactly(length) ?? Array.Empty<byte>();
                if ((header[0] & 0x0F) == 8) return payload.Length > 2 ? Encoding.UTF8.GetString(payload, 2, payload.Length - 2) : "";
            }
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut }) { return null; }
        catch (IOException) { return ""; }
        return null;
    }

    /// <summary>Reads and discards until the server ends the connection; false when it is still open after the wait.</summary>
    public bool WaitUntilClosed()
    {
        if (stream is null) return true;
        var buffer = new byte[4096];
        var deadline = DateTime.UtcNow + Limit;
        try
        {
            while (DateTime.UtcNow < deadline)
                if (stream.Read(buffer) == 0) return true;
        }
        catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.TimedOut }) { return false; }
        catch (IOException) { return true; }
        return false;
    }

    private string ReadHeaders()
    {
        var text = new StringBuilder();
        if (stream is null) return "";
        while (!text.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            int b = stream.ReadByte();
            if (b < 0) break;
            text.Append((char)b);
        }
        return text.ToString();
    }

    private byte[]? ReadExactly(int count)
    {
        if (stream is null) return null;
        var buffer = new byte[count];
        int read = 0;
        while (read < count)
        {
            int n = stream.Read(buffer, read, count - read);
            if (n == 0) return null;
            read += n;
        }
        return buffer;
    }

    public void Dispose() => tcp.Dispose();
}
