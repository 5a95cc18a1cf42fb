using System.Net.WebSockets;
using System.Threading.Channels;
using Pawnstorm.Protocol;

namespace Pawnstorm.Session.Transport;

/// <summary>
/// One WebSocket connection to the session server: a receive loop that hands over whole frames in arrival order,
/// a single writer loop (one send at a time), answers to the server's keep-alive probes, and detection of a server
/// that went silent. Callbacks run on background threads; the runner posts them to its App.
/// </summary>
internal sealed class ServerConnection : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    private readonly HttpMessageInvoker? invoker;
    private readonly Func<long> received;
    private readonly Channel<byte[]> outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stop = new();
    private readonly TimeSpan silenceTimeout;
    private readonly object gate = new();
    private long lastReceivedTicks;
    private int closed;
    private bool disposed;
    private Task? connecting, receiveLoop, sendLoop, watchLoop;

    /// <param name="silenceTimeout">How long the server may stay silent before the connection counts as lost.</param>
    /// <param name="received">The count of session frames taken in, carried by every answer to a keep-alive probe.</param>
    /// <param name="invoker">What opens the connection's socket; null for the default.</param>
    public ServerConnection(TimeSpan? silenceTimeout = null, Func<long>? received = null, HttpMessageInvoker? invoker = null)
    {
        this.silenceTimeout = silenceTimeout ?? TimeSpan.FromSeconds(15);
        this.received = received ?? (() => 0);
        this.invoker = invoker;
    }

    /// <summary>A whole frame arrived (never a keep-alive probe, which is answered here with the count of frames taken in).</summary>
    public event Action<byte[]>? FrameReceived;

    /// <summary>The connection ended; raised once, with the server's close description or the local cause.</summary>
    public event Action<string>? Closed;

    public bool IsOpen => Volatile.Read(ref closed) == 0 && socket.State == WebSocketState.Open;

    /// <summary>
    /// Connects and starts the loops. Closing or disposing the connection meanwhile cancels the connect, which then
    /// ends with an <see cref="OperationCanceledException"/> and starts nothing.
    /// </summary>
    public Task ConnectAsync(Uri address, CancellationToken cancellationToken)
    {
        lock (gate)
        {
            if (disposed || Volatile.Read(ref closed) != 0) return Task.FromCanceled(new CancellationToken(canceled: true));
            if (connecting is not null) throw new InvalidOperationException("The connection is already connecting or connected.");
            return connecting = ConnectCoreAsync(address, cancellationToken);
        }
    }

    private async Task ConnectCoreAsync(Uri address, CancellationToken cancellationToken)
    {
        using (var linked = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken, stop.Token))
        {
            try
            {
                if (invoker is null) await socket.ConnectAsync(address, linked.Token).ConfigureAwait(false);
                else await socket.ConnectAsync(address, invoker, linked.Token).ConfigureAwait(false);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                throw new OperationCanceledException("The connection was closed while connecting.");
            }
        }
        lock (gate)
        {
            // DisposeAsync waits for this connect, so the token source and the socket are still undisposed here.
            if (disposed || Volatile.Read(ref closed) != 0)
            {
                socket.Abort();
                throw new OperationCanceledException("The connection was closed while connecting.");
            }
            Volatile.Write(ref lastReceivedTicks, Environment.TickCount64);
            receiveLoop = Task.Run(ReceiveLoopAsync);
            sendLoop = Task.Run(SendLoopAsync);
            watchLoop = Task.Run(WatchLoopAsync);
        }
    }

    /// <summary>Queues a frame; frames go out in the order queued.</summary>
    public void Send(byte[] frame)
    {
        if (Volatile.Read(ref closed) == 0) outgoing.Writer.TryWrite(frame);
    }

    /// <summary>Sends what is queued, then closes normally. Raises <see cref="Closed"/> with the given reason.</summary>
    public async Task CloseAsync(string reason)
    {
        outgoing.Writer.TryComplete();
        try
        {
            if (sendLoop is not null) await sendLoop.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            if (socket.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or TimeoutException or ObjectDisposedException) { }
        Finish(reason);
    }

    public async ValueTask DisposeAsync()
    {
        Task?[] running;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            running = new[] { connecting, receiveLoop, sendLoop, watchLoop };
        }
        Finish("disposed");
        // A connect still under way sees the cancellation and starts no loops; its outcome is observed here.
        if (running[0] is { } connect)
        {
            // Its failure has already reached the caller of ConnectAsync, which awaits the same task: nothing is lost here.
            try { await connect.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); }
            catch (Exception) { }
            lock (gate) running = new[] { connect, receiveLoop, sendLoop, watchLoop };
        }
        foreach (var loop in running.Skip(1))
        {
            if (loop is null) continue;
            try { await loop.WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false); }
            catch (Exception e) when (e is TimeoutException or OperationCanceledException or WebSocketException or ObjectDisposedException) { }
        }
        socket.Dispose();
        stop.Dispose();
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[Wire.MaxFrameBytes];
        string reason = "connection lost";
        try
        {
            while (!stop.IsCancellationRequested)
            {
                int length = 0;
                ValueWebSocketReceiveResult result;
                do
                {
                    if (length == buffer.Length) { reason = CloseReasons.FrameTooLarge; return; }
                    result = await socket.ReceiveAsync(buffer.AsMemory(length), stop.Token).ConfigureAwait(false);
                    length += result.Count;
                }
                while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

                if (result.MessageType == WebSocketMessageType.Close)
                {
                    reason = string.IsNullOrEmpty(socket.CloseStatusDescription) ? "closed by the server" : socket.CloseStatusDescription;
                    return;
                }
                Volatile.Write(ref lastReceivedTicks, Environment.TickCount64);
                if (length == 0) continue;
                if (buffer[0] == (byte)FrameType.Ping)
                {
                    Send(Frames.Pong(received()));
                    continue;
                }
                FrameReceived?.Invoke(buffer.AsSpan(0, length).ToArray());
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException e) { reason = $"connection lost: {e.Message}"; }
        catch (ObjectDisposedException) { }
        finally { Finish(reason); }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            while (await outgoing.Reader.WaitToReadAsync(stop.Token).ConfigureAwait(false))
            {
                while (outgoing.Reader.TryRead(out var frame))
                    await socket.SendAsync(frame, WebSocketMessageType.Binary, true, stop.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
        catch (WebSocketException e) { Finish($"connection lost: {e.Message}"); }
        catch (ObjectDisposedException) { }
    }

    private async Task WatchLoopAsync()
    {
        var period = TimeSpan.FromMilliseconds(Math.Clamp(silenceTimeout.TotalMilliseconds / 4, 50, 1000));
        try
        {
            while (!stop.IsCancellationRequested)
            {
                await Task.Delay(period, stop.Token).ConfigureAwait(false);
                long silent = Environment.TickCount64 - Volatile.Read(ref lastReceivedTicks);
                if (silent > silenceTimeout.TotalMilliseconds)
                {
                    Finish(CloseReasons.KeepAliveTimeout);
                    socket.Abort();
                    return;
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    private void Finish(string reason)
    {
        if (Interlocked.Exchange(ref closed, 1) != 0) return;
        outgoing.Writer.TryComplete();
        try { stop.Cancel(); } catch (ObjectDisposedException) { }
        Closed?.Invoke(reason);
    }
}
