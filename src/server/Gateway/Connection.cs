using System.Net.WebSockets;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;
using Pawnstorm.Server.Grains;
using Pawnstorm.Server.Hosting;
using Pawnstorm.Server.Limits;
using Pawnstorm.Session.Protocol;

namespace Pawnstorm.Server.Gateway;

/// <summary>
/// One device's WebSocket: its reader (checks every frame's size, type, layout and rate before a grain sees it),
/// its single writer, its observer for the session grain, and its keep-alive. A fault closes this connection only.
/// </summary>
internal sealed class Connection
{
    private static long lastId;

    private readonly WebSocket socket;
    private readonly IGrainFactory grains;
    private readonly SessionServerOptions options;
    private readonly ILogger logger;
    private readonly long id = Interlocked.Increment(ref lastId);
    private readonly Channel<byte[]> outgoing;
    private readonly CancellationTokenSource abort = new();
    private readonly RateLimiter frames;
    private readonly object closeGate = new();
    private string? closeReason;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private long lastReceived = Environment.TickCount64;
    private ISessionGrain? session;
    private string? sessionKey;
    private int player;
    private long nextPush;
    private long queuedBytes;
    private ConnectionObserver? observer;
    private IConnectionObserver? observerReference;

    public Connection(WebSocket socket, IGrainFactory grains, SessionServerOptions options, ILogger logger)
    {
        this.socket = socket;
        this.grains = grains;
        this.options = options;
        this.logger = logger;
        outgoing = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(options.SendQueueFrames) { SingleReader = true });
        frames = new RateLimiter(options.FramesPerSecond, options.FrameBurst);
    }

    public async Task RunAsync(CancellationToken serverStopping)
    {
        logger.LogInformation("Connection {Connection} opened", id);
        using var stopping = serverStopping.Register(() => Close(WebSocketCloseStatus.EndpointUnavailable, CloseReasons.ServerStopping));
        var writer = Task.Run(WriteLoopAsync);
        var keepAlive = Task.Run(KeepAliveLoopAsync);
        try { await ReadLoopAsync(); }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { SetReason(WebSocketCloseStatus.NormalClosure, "connection lost"); }
        finally
        {
            await LeaveSessionAsync();
            outgoing.Writer.TryComplete();
            try { await writer.WaitAsync(TimeSpan.FromSeconds(3)); } catch (TimeoutException) { }
            await AwaitCloseHandshakeAsync();
            abort.Cancel();
            try { await keepAlive; } catch (OperationCanceledException) { }
            socket.Abort();
            logger.LogInformation("Connection {Connection} closed: {Reason}", id, closeReason ?? "closed");
        }
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[Wire.MaxFrameBytes + 1];
        while (closeReason is null)
        {
            int length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                if (length > Wire.MaxFrameBytes)
                {
                    Close(WebSocketCloseStatus.MessageTooBig, CloseReasons.FrameTooLarge);
                    return;
                }
                result = await socket.ReceiveAsync(buffer.AsMemory(length), abort.Token);
                length += result.Count;
            }
            while (!result.EndOfMessage && result.MessageType != WebSocketMessageType.Close);

            if (result.MessageType == WebSocketMessageType.Close)
            {
                Close(WebSocketCloseStatus.NormalClosure, "closed by the device");
                return;
            }
            if (length > Wire.MaxFrameBytes) { Close(WebSocketCloseStatus.MessageTooBig, CloseReasons.FrameTooLarge); return; }
            if (result.MessageType == WebSocketMessageType.Text) { Close(WebSocketCloseStatus.InvalidMessageType, CloseReasons.TextFrame); return; }
            Volatile.Write(ref lastReceived, Environment.TickCount64);
            if (!frames.TryTake()) { Close(WebSocketCloseStatus.PolicyViolation, CloseReasons.RateLimit); return; }

            var frame = buffer.AsSpan(0, length);
            if (Frames.CheckDeviceFrame(frame) is { } problem)
            {
                Close(problem == CloseReasons.FrameTooLarge ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.PolicyViolation, problem);
                return;
            }
            if (!await DispatchAsync(frame.ToArray())) return;
        }
    }

    /// <summary>
    /// Reads and discards until the device answers the close, for a bounded time: cutting the socket at once would
    /// reset the connection and could drop the close frame, with its reason, before the device reads it.
    /// </summary>
    private async Task AwaitCloseHandshakeAsync()
    {
        if (socket.State != WebSocketState.CloseSent) return;
        var scratch = new byte[256];
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(abort.Token);
        timeout.CancelAfter(TimeSpan.FromSeconds(2));
        try
        {
            for (int i = 0; i < 10_000 && socket.State == WebSocketState.CloseSent; i++)
            {
                var r = await socket.ReceiveAsync(scratch.AsMemory(), timeout.Token);
                if (r.MessageType == WebSocketMessageType.Close) return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
    }

    /// <summary>Acts on one sound frame; false when the connection is to close.</summary>
    private async Task<bool> DispatchAsync(byte[] frame)
    {
        switch ((FrameType)frame[0])
        {
            case FrameType.Pong:
                return true;
            case FrameType.Start:
                if (session is not null) { Close(WebSocketCloseStatus.PolicyViolation, CloseReasons.AlreadyInSession); return false; }
                return await StartSessionAsync(frame);
            case FrameType.Leave:
                await LeaveSessionAsync();
                Close(WebSocketCloseStatus.NormalClosure, CloseReasons.Left);
                return false;
        }
        if (session is null) { Close(WebSocketCloseStatus.PolicyViolation, CloseReasons.NotInSession); return false; }
        // One-way and numbered: the grain handles this connection's frames in order and answers a breach through
        // the observer, so no frame waits for the one before it to be answered.
        _ = session.PushAsync(player, nextPush++, new Immutable<byte[]>(frame));
        return true;
    }

    private async Task<bool> StartSessionAsync(byte[] frame)
    {
        var start = Frames.ReadStart(frame, out byte version);
        if (version != Wire.Version) return StartFailed(StartFailure.VersionMismatch, $"protocol version {version} is not served; this server speaks {Wire.Version}");
        if (start.MaxPlayers is < 1 or > Wire.MaxPlayersLimit) return StartFailed(StartFailure.InvalidArguments, $"a session holds 1 to {Wire.MaxPlayersLimit} players");
        string? name = null;
        if (start.Name is not null)
        {
            name = SessionName.Normalize(start.Name, out var error);
            if (name is null) return StartFailed(StartFailure.InvalidArguments, error!);
        }

        observer = new ConnectionObserver(Write,
            reason => Close(reason == CloseReasons.DeliveryGap ? WebSocketCloseStatus.InternalServerError : WebSocketCloseStatus.PolicyViolation, reason),
            options.DeliveryGapTimeout, TimeProvider.System);
        observerReference = grains.CreateObjectReference<IConnectionObserver>(observer);
        var entering = EnterAsync(start, name);
        try
        {
            var (grain, key, result) = await entering.WaitAsync(options.GrainCallTimeout * 2);
            if (result.Status == JoinStatus.Joined)
            {
                session = grain;
                // Logs never carry a session's name: it is the players' own text.
                sessionKey = name is null ? key : "a named session";
                player = result.Player;
                return true;
            }
            DropObserver();
            return result.Status switch
            {
                JoinStatus.Full => StartFailed(StartFailure.SessionFull, "the session is full"),
                JoinStatus.Closed => StartFailed(StartFailure.SessionClosed, "the session is closed"),
                _ => StartFailed(StartFailure.ServerError, "no session could be joined; try again"),
            };
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning("Connection {Connection}: start failed: {Error}", id, e.GetType().Name);
            DropObserver();
            if (e is TimeoutException) _ = LeaveIfJoinedLateAsync(entering);
            return StartFailed(StartFailure.ServerError, "the session server could not start the session");
        }
    }

    private async Task<(ISessionGrain Grain, string Key, JoinResult Result)> EnterAsync(StartFrame start, string? name)
    {
        if (name is not null)
        {
            string key = "n:" + name;
            var grain = grains.GetGrain<ISessionGrain>(key);
            return (grain, key, await grain.JoinAsync(Request(JoinMode.JoinOrCreate, start, name, matchmade: false)));
        }
        if (!start.IsVisible || !start.IsOpen)
        {
            string key = "r:" + Guid.NewGuid().ToString("N");
            var grain = grains.GetGrain<ISessionGrain>(key);
            return (grain, key, await grain.JoinAsync(Request(JoinMode.Create, start, null, matchmade: false)));
        }

        var matchmaker = grains.GetGrain<IMatchmakerGrain>(0);
        (ISessionGrain, string, JoinResult) last = default;
        for (int attempt = 0; attempt < 8; attempt++)
        {
            var ticket = await matchmaker.FindOrCreateAsync(start.MaxPlayers);
            var grain = grains.GetGrain<ISessionGrain>(ticket.SessionKey);
            var request = Request(ticket.Create ? JoinMode.Create : JoinMode.JoinExisting, start, null, matchmade: true);
            JoinResult result;
            try
            {
                result = await grain.JoinAsync(request);
                // The creator may not be in yet: its join follows its ticket by a moment.
                for (int wait = 0; result.Status == JoinStatus.NotReady && wait < 100; wait++)
                {
                    await Task.Delay(10);
                    result = await grain.JoinAsync(request);
                }
            }
            catch (Exception) when (ticket.Create)
            {
                // Whether or not the join got through, nobody else may be sent to a session its creator never started.
                await matchmaker.WithdrawAsync(ticket.SessionKey);
                throw;
            }
            last = (grain, ticket.SessionKey, result);
            if (result.Status == JoinStatus.Joined) break;
            await GiveBackAsync(matchmaker, ticket, result.Status);
        }
        return last;
    }

    /// <summary>
    /// A ticket whose join failed: a session its creator could not start is withdrawn; a place that was free but could
    /// not be taken goes back, once. A full session's place was never there, so it does not.
    /// </summary>
    private async Task GiveBackAsync(IMatchmakerGrain matchmaker, MatchTicket ticket, JoinStatus status)
    {
        if (ticket.Create) await matchmaker.WithdrawAsync(ticket.SessionKey);
        else if (status != JoinStatus.Full)
        {
            await matchmaker.ReturnAsync(ticket.SessionKey);
            logger.LogInformation("Connection {Connection}: matchmade join failed ({Status}); its place went back to the matchmaker", id, status);
        }
    }

    /// <summary>A join the device was told had failed may still get through; its place is given up at once.</summary>
    private async Task LeaveIfJoinedLateAsync(Task<(ISessionGrain Grain, string Key, JoinResult Result)> entering)
    {
        try
        {
            var (grain, _, result) = await entering;
            if (result.Status == JoinStatus.Joined) await grain.LeaveAsync(result.Player, 0).WaitAsync(options.GrainCallTimeout);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning("Connection {Connection}: a late join could not be undone: {Error}", id, e.GetType().Name);
        }
    }

    private JoinRequest Request(JoinMode mode, StartFrame start, string? name, bool matchmade)
        => new(observerReference!, mode, start.IsVisible, start.IsOpen, start.MaxPlayers, name, matchmade, options.MaxRefusals);

    private bool StartFailed(StartFailure code, string reason)
    {
        logger.LogInformation("Connection {Connection}: start refused: {Code}", id, code);
        Write(Frames.StartFailed(code, reason));
        return true;
    }

    private async Task LeaveSessionAsync()
    {
        var leaving = session;
        session = null;
        if (leaving is not null)
        {
            try { await leaving.LeaveAsync(player, nextPush).WaitAsync(options.GrainCallTimeout); }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                logger.LogWarning("Connection {Connection}: leaving session {Session} failed: {Error}", id, sessionKey, e.GetType().Name);
            }
        }
        DropObserver();
    }

    private void DropObserver()
    {
        observer?.Dispose();
        if (observerReference is not null) grains.DeleteObjectReference<IConnectionObserver>(observerReference);
        observerReference = null;
    }

    private bool Write(byte[] frame)
    {
        if (Interlocked.Add(ref queuedBytes, frame.Length) <= options.SendQueueBytes && outgoing.Writer.TryWrite(frame)) return true;
        Interlocked.Add(ref queuedBytes, -frame.Length);
        if (SetReason(WebSocketCloseStatus.PolicyViolation, CloseReasons.SendQueueFull))
        {
            // A device that does not read will not read a close either: cut it off now, so its session hears at once.
            logger.LogInformation("Connection {Connection} closing: {Reason}", id, CloseReasons.SendQueueFull);
            outgoing.Writer.TryComplete();
            // Off this thread: the caller may be the session's delivery, which must not run the reader's teardown.
            ThreadPool.QueueUserWorkItem(_ => { try { abort.Cancel(); } catch (ObjectDisposedException) { } });
        }
        return false;
    }

    private async Task WriteLoopAsync()
    {
        try
        {
            while (await outgoing.Reader.WaitToReadAsync(abort.Token))
                while (outgoing.Reader.TryRead(out var frame))
                {
                    await socket.SendAsync(frame, WebSocketMessageType.Binary, true, abort.Token);
                    Interlocked.Add(ref queuedBytes, -frame.Length);
                }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
        if (closeReason is not null && socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await socket.CloseOutputAsync(closeStatus, closeReason, timeout.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
        }
    }

    private async Task KeepAliveLoopAsync()
    {
        using var timer = new PeriodicTimer(options.KeepAliveInterval);
        var ping = Frames.Empty(FrameType.Ping);
        while (await timer.WaitForNextTickAsync(abort.Token))
        {
            long silent = Environment.TickCount64 - Volatile.Read(ref lastReceived);
            if (silent > options.KeepAliveTimeout.TotalMilliseconds)
            {
                // A silent peer will not answer a close handshake either.
                SetReason(WebSocketCloseStatus.PolicyViolation, CloseReasons.KeepAliveTimeout);
                abort.Cancel();
                socket.Abort();
                return;
            }
            Write(ping);
            if (session is { } current && !await StillInSessionAsync(current))
            {
                Close(WebSocketCloseStatus.InternalServerError, CloseReasons.SessionUnavailable);
                return;
            }
        }
    }

    /// <summary>Whether the session grain still counts this connection in; false when its silo is gone or it was dropped.</summary>
    private async Task<bool> StillInSessionAsync(ISessionGrain current)
    {
        try { return await current.TouchAsync(player).WaitAsync(options.GrainCallTimeout, abort.Token); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning("Connection {Connection}: session {Session} does not answer: {Error}", id, sessionKey, e.GetType().Name);
            return false;
        }
    }

    private void Close(WebSocketCloseStatus status, string reason)
    {
        if (!SetReason(status, reason)) return;
        if (status != WebSocketCloseStatus.NormalClosure || reason != "closed by the device")
            logger.LogInformation("Connection {Connection} closing: {Reason}", id, reason);
        outgoing.Writer.TryComplete();
        // A peer that does not finish the close handshake is cut off.
        try { abort.CancelAfter(TimeSpan.FromSeconds(2)); } catch (ObjectDisposedException) { }
    }

    private bool SetReason(WebSocketCloseStatus status, string reason)
    {
        lock (closeGate)
        {
            if (closeReason is not null) return false;
            closeReason = reason;
            closeStatus = status;
            return true;
        }
    }
}
