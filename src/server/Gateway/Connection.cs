using System.Net;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Orleans.Concurrency;
using Orleans.Runtime;
using Pawnstorm.Server.Grains;
using Pawnstorm.Server.Hosting;
using Pawnstorm.Server.Limits;
using Pawnstorm.Protocol;

namespace Pawnstorm.Server.Gateway;

/// <summary>
/// One device's WebSocket: its reader (checks every frame's size, type, layout and rate before a grain sees it),
/// its sender (one send at a time), its observer for the session grain, its keep-alive and the deadline for starting a session.
/// A fault closes this connection only.
/// </summary>
internal sealed class Connection
{
    private static long lastId;

    private readonly WebSocket socket;
    private readonly MeteredStream stream;
    private readonly IPAddress client;
    private readonly IGrainFactory grains;
    private readonly LocalObservers localObservers;
    private readonly LocalSessions localSessions;
    private readonly KeepAliveWheel keepAliveWheel;
    private readonly ClientLimits limits;
    private readonly SessionServerOptions options;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly long id = Interlocked.Increment(ref lastId);
    private readonly CheckedState<ConnectionState> state;
    private readonly Channel<Outgoing> outgoing;
    private readonly CancellationTokenSource abort = new();
    private readonly object closeGate = new();
    private readonly SessionRoster roster = new();
    private string? closeReason;
    private WebSocketCloseStatus closeStatus = WebSocketCloseStatus.NormalClosure;
    private bool cutOff;
    private long lastReceived;
    private ISessionGrain? session;
    private string? sessionGrainKey;
    private string? sessionKey;
    private int player;
    private int seatConnection = SeatConnection.First;
    private bool keepsSeat;
    private long nextPush;
    // Frames read for the session and not yet pushed to it; only the reader touches them.
    private readonly List<byte[]> gathered = new();
    private long acknowledged;
    // The keep-alive's own: whether the device sent anything and the session sent it anything since the last tick
    // (the tick clears both), how many busy ticks in a row went without a probe, and the last count told to the session.
    private bool heardSinceTick, deliveredSinceTick;
    private long acknowledgedTold;
    private int busyTicks;
    private bool keepAliveEnded, askingSession;
    private int pumping, closeSent;
    private readonly TaskCompletionSource written = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long queuedBytes;
    private ConnectionObserver? observer;
    private IConnectionObserver? observerReference;
    // The seat's token, made before the join and sent in the seat frame queued right after the welcome, in one go.
    private byte[]? seatToken;

    /// <summary>What waits for the writer: one frame, or a join snapshot that is written as the device drains it.</summary>
    private readonly record struct Outgoing(byte[]? Frame, byte[][]? Snapshot);

    public Connection(WebSocket socket, MeteredStream stream, IPAddress client, IGrainFactory grains, LocalObservers localObservers,
        LocalSessions localSessions, KeepAliveWheel keepAliveWheel, ClientLimits limits, SessionServerOptions options, ILogger logger)
    {
        this.localSessions = localSessions;
        this.keepAliveWheel = keepAliveWheel;
        this.socket = socket;
        this.stream = stream;
        this.client = client;
        this.grains = grains;
        this.localObservers = localObservers;
        this.limits = limits;
        this.options = options;
        time = options.Time;
        this.logger = logger;
        state = ConnectionLifecycle.Start(id, logger);
        lastReceived = time.GetTimestamp();
        outgoing = Channel.CreateBounded<Outgoing>(new BoundedChannelOptions(options.SendQueueFrames) { SingleReader = true });
    }

    public async Task RunAsync(CancellationToken serverStopping)
    {
        using var stopping = serverStopping.Register(() => Close(WebSocketCloseStatus.EndpointUnavailable, CloseReasons.ServerStopping));
        // The abort cuts the socket: whatever read or send is under way ends at once.
        using var aborting = abort.Token.Register(socket.Abort);
        using var startDeadline = time.CreateTimer(_ => StartTimedOut(), null, options.SessionStartTimeout, Timeout.InfiniteTimeSpan);
        // Ticking before it is logged as open, so that the connection's clock is running once it is.
        var keepAlive = keepAliveWheel.Add(KeepAliveTick);
        logger.LogInformation("Connection {Connection} opened", id);
        stream.OnRefused(Refused);
        try { await ReadLoopAsync(); }
        catch (OperationCanceledException) { }
        catch (WebSocketException) { SetReason(WebSocketCloseStatus.NormalClosure, CloseReasons.ConnectionLost); }
        finally
        {
            PushGathered();
            await LeaveSessionAsync(onPurpose: !KeepsSeatAfter(closeReason));
            outgoing.Writer.TryComplete();
            Pump();
            try { await written.Task.WaitAsync(TimeSpan.FromSeconds(3)); } catch (TimeoutException) { }
            stream.Release();
            if (Volatile.Read(ref cutOff)) await stream.DrainAsync(CutOffDrainBytes, TimeSpan.FromSeconds(2), TimeSpan.FromMilliseconds(250));
            else await AwaitCloseHandshakeAsync();
            abort.Cancel();
            keepAlive.Dispose();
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
                // No token per read or send: a cancellable one costs each a registration and the socket's slow path,
                // and the abort reaches the socket through the one registration the connection makes at its start.
                var receiving = socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                // Nothing more has arrived yet: what was read so far goes to the session now.
                if (!receiving.IsCompleted) PushGathered();
                result = await receiving;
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
            Volatile.Write(ref lastReceived, time.GetTimestamp());
            Volatile.Write(ref heardSinceTick, true);

            var frame = buffer.AsSpan(0, length);
            if (Frames.CheckDeviceFrameType(frame) is { } problem)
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
        if (socket.State != WebSocketState.CloseSent || Volatile.Read(ref cutOff)) return;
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
                return Acknowledge(frame);
            case FrameType.Start:
                return await EnterSessionAsync(StartSessionAsync, frame);
            case FrameType.Resume:
                return await EnterSessionAsync(ResumeSessionAsync, frame);
            case FrameType.Leave:
                PushGathered();
                await LeaveSessionAsync(onPurpose: true);
                Close(WebSocketCloseStatus.NormalClosure, CloseReasons.Left);
                return false;
        }
        if (session is null) { Close(WebSocketCloseStatus.PolicyViolation, CloseReasons.NotInSession); return false; }
        gathered.Add(frame);
        return true;
    }

    /// <summary>
    /// Hands the session the frames read since the last push, in one call: frames a device sends together (a move and
    /// its clock's stop) arrive together, and the session answers them in one turn, with one delivery to each device.
    /// One-way and numbered: the grain handles this connection's frames in order and answers a breach through the
    /// observer, so no frame waits for the one before it to be answered.
    /// </summary>
    private void PushGathered()
    {
        if (gathered.Count == 0) return;
        if (session is { } current)
        {
            var frames = gathered.ToArray();
            // A session active on this server takes them on its own scheduler; any other through the cluster.
            if (!localSessions.TryPush(sessionGrainKey!, player, seatConnection, nextPush, frames))
            {
                if (frames.Length == 1) _ = current.PushAsync(player, seatConnection, nextPush, new Immutable<byte[]>(frames[0]));
                else _ = current.PushManyAsync(player, seatConnection, nextPush, new Immutable<byte[][]>(frames));
            }
            nextPush += frames.Length;
        }
        gathered.Clear();
    }

    /// <summary>
    /// A start or a resume, which differ only in the call that enters the session: one at a time, never once in a
    /// session, and a connection still without a session once the deadline has passed closes. False when the
    /// connection is to close.
    /// </summary>
    private async Task<bool> EnterSessionAsync(Func<byte[], Task<bool>> enter, byte[] frame)
    {
        if (!state.MoveFrom(ConnectionState.Open, ConnectionState.Starting))
        {
            Close(WebSocketCloseStatus.PolicyViolation, state.Is(ConnectionState.InSession) ? CloseReasons.AlreadyInSession : CloseReasons.NoSessionStarted);
            return false;
        }
        bool goesOn;
        try { goesOn = await enter(frame); }
        finally
        {
            // What the device sent meanwhile waits unread, so its silence counts from now.
            Volatile.Write(ref lastReceived, time.GetTimestamp());
        }
        if (state.Is(ConnectionState.InSession) || state.MoveFrom(ConnectionState.Starting, ConnectionState.Open)) return goesOn;
        // Refused after the deadline: the device had its answer, and the connection closes.
        state.MoveTo(ConnectionState.TimedOut);
        Close(WebSocketCloseStatus.PolicyViolation, CloseReasons.NoSessionStarted);
        return false;
    }

    /// <summary>Starts or joins the session the frame asks for, or tells the device why not; false when the connection is to close.</summary>
    private async Task<bool> StartSessionAsync(byte[] frame)
    {
        StartFrame start;
        byte version;
        try { start = Frames.ReadStart(frame, out version); }
        catch (MalformedFrameException)
        {
            Close(WebSocketCloseStatus.PolicyViolation, CloseReasons.MalformedFrame);
            return false;
        }
        if (version != Wire.Version) return StartFailed(StartFailure.VersionMismatch, $"protocol version {version} is not served; this server speaks {Wire.Version}");
        if (start.MaxPlayers is < 1 or > Wire.MaxPlayersLimit) return StartFailed(StartFailure.InvalidArguments, $"a session holds 1 to {Wire.MaxPlayersLimit} players");
        if (!limits.TryJoin(client)) return StartFailed(StartFailure.ServerError, "too many starts from this address; try again in a minute");
        string? name = null;
        if (start.Name is not null)
        {
            name = SessionName.Normalize(start.Name, out var error);
            if (name is null) return StartFailed(StartFailure.InvalidArguments, error!);
        }

        keepsSeat = start.KeepsSeat;
        // The token goes to the device alone; the session keeps only its hash, and neither is ever logged.
        var token = start.KeepsSeat ? RandomNumberGenerator.GetBytes(Wire.SeatTokenBytes) : null;
        Volatile.Write(ref seatToken, token);
        MakeObserver();
        var entering = EnterAsync(new EntryRequest(observerReference!, start.IsVisible, start.IsOpen, start.MaxPlayers, name, options.MaxRefusals)
        {
            SeatTokenHash = token is null ? null : SHA256.HashData(token),
        });
        try
        {
            var entry = await entering.WaitAsync(options.LongestCountOut + options.GrainCallTimeout);
            if (entry.Result.Status == JoinStatus.Joined)
            {
                session = grains.GetGrain<ISessionGrain>(entry.SessionKey);
                sessionGrainKey = entry.SessionKey;
                state.MoveTo(ConnectionState.InSession);
                // Logs never carry a session's name: it is the players' own text.
                sessionKey = name is null ? entry.SessionKey : "a named session";
                player = entry.Result.Player;
                return true;
            }
            DropObserver();
            return entry.Result.Status switch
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

    private Task<Entry> EnterAsync(EntryRequest request)
        => WhileUnreachableAsync(() => grains.GetGrain<IEntryGrain>(0).EnterAsync(request), "start");

    /// <summary>A join the device was told had failed may still get through; its place is given up at once.</summary>
    private async Task LeaveIfJoinedLateAsync(Task<Entry> entering)
    {
        try
        {
            var entry = await entering;
            if (entry.Result.Status == JoinStatus.Joined)
                await grains.GetGrain<ISessionGrain>(entry.SessionKey).LeaveAsync(entry.Result.Player, SeatConnection.First, 0).WaitAsync(options.GrainCallTimeout);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning("Connection {Connection}: a late join could not be undone: {Error}", id, e.GetType().Name);
        }
    }

    /// <summary>
    /// Queues the join's snapshot (its welcome first) and, for a device that keeps a seat, the seat frame right after
    /// it in the same go: a device that has its welcome has its token, whatever happens to the server next.
    /// </summary>
    private bool WriteWelcome(string session, byte[][] frames)
    {
        if (Interlocked.Exchange(ref seatToken, null) is not { } token) return WriteSnapshot(frames);
        var seat = Frames.Seat(new SeatFrame(session, Frames.ReadWelcome(frames[0]).LocalPlayer, token));
        return WriteSnapshot([.. frames, seat]);
    }

    private void MakeObserver()
    {
        observer = new ConnectionObserver(
            frame => { roster.Observe(frame); Volatile.Write(ref deliveredSinceTick, true); return Write(frame); },
            (session, frames) =>
            {
                if (frames.Length == 0) return true;
                roster.Observe(frames[0]);
                return frames[0][0] == (byte)FrameType.Welcome ? WriteWelcome(session, frames) : WriteSnapshot(frames);
            },
            reason => Close(reason == CloseReasons.DeliveryGap ? WebSocketCloseStatus.InternalServerError : WebSocketCloseStatus.PolicyViolation, reason),
            options.DeliveryGapTimeout, time, WriteMany);
        observerReference = grains.CreateObjectReference<IConnectionObserver>(observer);
        localObservers.Add(observerReference, observer);
    }

    /// <summary>Takes a kept seat back for the device, or tells it why not; false when the connection is to close.</summary>
    private async Task<bool> ResumeSessionAsync(byte[] frame)
    {
        ResumeFrame resume;
        byte version;
        try { resume = Frames.ReadResume(frame, out version); }
        catch (MalformedFrameException)
        {
            Close(WebSocketCloseStatus.PolicyViolation, CloseReasons.MalformedFrame);
            return false;
        }
        if (version != Wire.Version) return StartFailed(StartFailure.VersionMismatch, $"protocol version {version} is not served; this server speaks {Wire.Version}");
        if (!limits.TryJoin(client)) return StartFailed(StartFailure.ServerError, "too many starts from this address; try again in a minute");
        if (!IsSessionKey(resume.SessionKey)) return StartFailed(StartFailure.SessionEnded, "the session has ended");

        MakeObserver();
        var target = grains.GetGrain<ISessionGrain>(resume.SessionKey);
        // Used only if this resume takes the seat from a connection the session still counts as live.
        var freshToken = RandomNumberGenerator.GetBytes(Wire.SeatTokenBytes);
        try
        {
            var request = new ResumeRequest(observerReference!, resume.Player, SHA256.HashData(resume.Token), resume.Received)
            {
                NewSeatTokenHash = SHA256.HashData(freshToken),
            };
            var result = await WhileUnreachableAsync(() => target.ResumeAsync(request), "resume").WaitAsync(options.LongestCountOut + options.GrainCallTimeout);
            if (result.Status == ResumeStatus.Resumed)
            {
                session = target;
                sessionGrainKey = resume.SessionKey;
                state.MoveTo(ConnectionState.InSession);
                sessionKey = resume.SessionKey.StartsWith("n:", StringComparison.Ordinal) ? "a named session" : resume.SessionKey;
                player = resume.Player;
                seatConnection = result.Connection;
                nextPush = result.Handled;
                keepsSeat = true;
                Write(Frames.Resumed(result.Handled));
                // The older connection's token no longer takes the seat: the device keeps this one from now on.
                if (result.TokenRenewed) Write(Frames.Seat(new SeatFrame(resume.SessionKey, player, freshToken)));
                logger.LogInformation("Connection {Connection}: player {Player} of session {Session} resumed", id, player, sessionKey);
                return true;
            }
            DropObserver();
            switch (result.Status)
            {
                case ResumeStatus.Ended: return StartFailed(StartFailure.SessionEnded, "the session has ended");
                case ResumeStatus.WrongToken:
                    // Told as any seat not held, and the connection is closed: each guess costs its sender a connection
                    // and a start from its address's budget, and the seat nothing.
                    StartFailed(StartFailure.SeatNotHeld, "the seat is not held for this device");
                    Close(WebSocketCloseStatus.PolicyViolation, CloseReasons.WrongSeatToken);
                    return false;
                default: return StartFailed(StartFailure.SeatNotHeld, "the seat is not held for this device");
            }
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning("Connection {Connection}: resume failed: {Error}", id, e.GetType().Name);
            DropObserver();
            return StartFailed(StartFailure.ServerError, "the session server could not resume the session");
        }
    }

    /// <summary>
    /// Calls again while the cluster cannot reach the server that held the grain: a call rejected undelivered changed
    /// nothing, and once the cluster counts that server out (a few seconds, longer on a loaded machine) the grain
    /// starts on a live one.
    /// </summary>
    private async Task<T> WhileUnreachableAsync<T>(Func<Task<T>> call, string what)
    {
        long started = time.GetTimestamp();
        for (int attempt = 1; ; attempt++)
        {
            try { return await call(); }
            catch (OrleansMessageRejectionException) when (time.GetElapsedTime(started) + UnreachableRetryDelay < options.LongestCountOut)
            {
                if (attempt == 1) logger.LogInformation("Connection {Connection}: {What} waits for the cluster: a server cannot be reached", id, what);
                await Task.Delay(UnreachableRetryDelay, time);
            }
        }
    }

    private static readonly TimeSpan UnreachableRetryDelay = TimeSpan.FromMilliseconds(200);

    /// <summary>Most bytes read and dropped after the frame meter refused the device (a millisecond of a flood on loopback).</summary>
    private const int CutOffDrainBytes = 1 << 20;

    /// <summary>Keys of sessions as the entry grain makes them: a device may not name any other grain.</summary>
    private static bool IsSessionKey(string key)
        => key.Length > 2 && (key.StartsWith("n:", StringComparison.Ordinal) && SessionName.Normalize(key[2..], out _) == key[2..]
            || key.StartsWith("r:", StringComparison.Ordinal) && key.Length == 34 && key.AsSpan(2).IndexOfAnyExcept("0123456789abcdef") < 0);

    /// <summary>A keep-alive answer; one that counts what the device took in lets the session forget those frames once it is told.</summary>
    private bool Acknowledge(byte[] frame)
    {
        long? received;
        try { received = Frames.ReadPong(frame); }
        catch (MalformedFrameException)
        {
            Close(WebSocketCloseStatus.PolicyViolation, CloseReasons.MalformedFrame);
            return false;
        }
        // Told to the session with the next keep-alive.
        if (received is long count) Volatile.Write(ref acknowledged, count);
        return true;
    }

    /// <summary>
    /// Whether a connection that ended for this reason keeps its seat: it was lost, not left, and not cut off for
    /// what the device did. Null: it ended without a reason recorded, which only a lost connection does.
    /// </summary>
    private static bool KeepsSeatAfter(string? reason)
        => reason is null or CloseReasons.ConnectionLost or CloseReasons.KeepAliveTimeout or CloseReasons.ServerStopping
            or CloseReasons.SendQueueFull or CloseReasons.DeliveryGap or CloseReasons.SessionUnavailable;

    private bool StartFailed(StartFailure code, string reason)
    {
        logger.LogInformation("Connection {Connection}: start refused: {Code}", id, code);
        Write(Frames.StartFailed(code, reason));
        return true;
    }

    /// <summary>Leaves the session; a connection that was lost instead tells the session so, which may keep its seat.</summary>
    private async Task LeaveSessionAsync(bool onPurpose)
    {
        // A leave on purpose is followed by the connection's own end, which finds it done.
        if (state.Is(ConnectionState.Ended)) return;
        state.MoveTo(ConnectionState.Ended);
        var leaving = session;
        session = null;
        if (leaving is not null)
        {
            try
            {
                var done = onPurpose ? leaving.LeaveAsync(player, seatConnection, nextPush) : leaving.DisconnectedAsync(player, seatConnection);
                await done.WaitAsync(options.GrainCallTimeout);
            }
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
        if (observerReference is not null)
        {
            localObservers.Remove(observerReference);
            grains.DeleteObjectReference<IConnectionObserver>(observerReference);
        }
        observerReference = null;
    }

    private bool Write(byte[] frame)
    {
        if (!Enqueue(frame)) return Overrun();
        Pump();
        return true;
    }

    /// <summary>Queues frames that came in one delivery; they go out in one write unless a send is already under way.</summary>
    private bool WriteMany(IReadOnlyList<byte[]> frames)
    {
        Volatile.Write(ref deliveredSinceTick, true);
        foreach (var frame in frames)
        {
            roster.Observe(frame);
            if (!Enqueue(frame)) return Overrun();
        }
        Pump();
        return true;
    }

    private bool Enqueue(byte[] frame)
    {
        if (Interlocked.Add(ref queuedBytes, frame.Length) <= options.SendQueueBytes && outgoing.Writer.TryWrite(new Outgoing(frame, null))) return true;
        Interlocked.Add(ref queuedBytes, -frame.Length);
        return false;
    }

    /// <summary>
    /// Queues what a joiner is shown of the session as it stands. It is bounded by the session's own limits and goes out
    /// as fast as the device reads it, so it does not count against the send queue's bytes; what follows it does.
    /// </summary>
    private bool WriteSnapshot(byte[][] frames)
    {
        if (!outgoing.Writer.TryWrite(new Outgoing(null, frames))) return Overrun();
        Pump();
        return true;
    }

    private bool Overrun()
    {
        if (SetReason(WebSocketCloseStatus.PolicyViolation, CloseReasons.SendQueueFull))
        {
            // A device that does not read will not read a close either: cut it off now, so its session hears at once.
            logger.LogInformation("Connection {Connection} closing: {Reason}", id, CloseReasons.SendQueueFull);
            outgoing.Writer.TryComplete();
            // Off this thread: the caller may be the session's delivery, which must not run the reader's teardown.
            ThreadPool.QueueUserWorkItem(_ => { try { abort.Cancel(); } catch (ObjectDisposedException) { } Pump(); });
        }
        return false;
    }

    /// <summary>
    /// Sends what is queued, on the thread that queued it while no send is under way: one send at a time, in queue
    /// order, without a hop to another thread per frame. A send that has to wait for the socket goes on where it
    /// resumes, and whatever is queued meanwhile goes with it. Once the queue is complete and empty, the close goes out.
    /// </summary>
    private void Pump()
    {
        if (Interlocked.CompareExchange(ref pumping, 1, 0) == 0) _ = PumpAsync();
    }

    private async Task PumpAsync()
    {
        try
        {
            while (true)
            {
                while (outgoing.Reader.TryRead(out var next))
                {
                    if (next.Snapshot is { } snapshot)
                    {
                        await stream.UncorkAsync(CancellationToken.None);
                        foreach (var frame in snapshot) await socket.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
                        continue;
                    }
                    // Frames queued together go out in one write to the socket.
                    if (outgoing.Reader.Count > 0) stream.Cork();
                    var single = next.Frame!;
                    await socket.SendAsync(single, WebSocketMessageType.Binary, true, CancellationToken.None);
                    Interlocked.Add(ref queuedBytes, -single.Length);
                    if (outgoing.Reader.Count == 0) await stream.UncorkAsync(CancellationToken.None);
                }
                if (outgoing.Reader.Completion.IsCompleted) break;
                Volatile.Write(ref pumping, 0);
                // A frame queued after the queue looked empty, and before the flag was down, is this pump's to send.
                if (outgoing.Reader.Count == 0 && !outgoing.Reader.Completion.IsCompleted) return;
                if (Interlocked.CompareExchange(ref pumping, 1, 0) != 0) return;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException or IOException) { }
        stream.DropCork();
        await SendCloseAsync();
    }

    /// <summary>Sends the close with its reason, once, after everything queued before it; the reader may then finish.</summary>
    private async Task SendCloseAsync()
    {
        if (Interlocked.Exchange(ref closeSent, 1) != 0) return;
        if (closeReason is not null && socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(1));
                await socket.CloseOutputAsync(closeStatus, closeReason, timeout.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or WebSocketException or ObjectDisposedException) { }
        }
        stream.Release();
        written.TrySetResult();
    }

    /// <summary>
    /// Each interval: a device silent past the timeout is dropped; otherwise it gets a probe, and the session is told
    /// the connection lives (and asked whether it still counts it in). A connection busy both ways since the last tick
    /// shows as much by itself: it is probed only every few ticks, to collect what the device took in, and the session
    /// is told only when that count has moved. No tick runs while the session has yet to answer the last one.
    /// </summary>
    private void KeepAliveTick()
    {
        if (Volatile.Read(ref keepAliveEnded) || Volatile.Read(ref askingSession) || Volatile.Read(ref closeReason) is not null) return;
        long heard = Volatile.Read(ref lastReceived);
        // While a start waits for the cluster nothing the device sends is read, its answers to these pings neither.
        if (time.GetElapsedTime(heard) > options.KeepAliveTimeout && !ConnectionLifecycle.IsStarting(state.Current))
        {
            Volatile.Write(ref keepAliveEnded, true);
            // A silent peer will not answer a close handshake either.
            SetReason(WebSocketCloseStatus.PolicyViolation, CloseReasons.KeepAliveTimeout);
            try { abort.Cancel(); } catch (ObjectDisposedException) { }
            socket.Abort();
            return;
        }
        bool busy = Interlocked.Exchange(ref heardSinceTick, false) & Interlocked.Exchange(ref deliveredSinceTick, false);
        if (!busy || ++busyTicks >= BusyTicksPerProbe)
        {
            busyTicks = 0;
            Write(Ping);
        }
        long taken = Volatile.Read(ref acknowledged);
        if (busy && taken == acknowledgedTold) return;
        acknowledgedTold = taken;
        if (session is { } current)
        {
            Volatile.Write(ref askingSession, true);
            _ = KeepAliveWithSessionAsync(current);
        }
    }

    /// <summary>Ticks between probes of a connection that was busy both ways at each of them.</summary>
    private const int BusyTicksPerProbe = 3;

    private static readonly byte[] Ping = Frames.Empty(FrameType.Ping);

    /// <summary>Keeps the connection alive with its session; when the session is lost, the connection closes.</summary>
    private async Task KeepAliveWithSessionAsync(ISessionGrain current)
    {
        bool still;
        try { still = await StillInSessionAsync(current); }
        catch (OperationCanceledException) { return; }
        Volatile.Write(ref askingSession, false);
        if (still) return;
        Volatile.Write(ref keepAliveEnded, true);
        // The session went with its server: the device hears that the others left, as it would have had they
        // left one by one, and nothing the lost session still had on its way comes after. A device that keeps
        // its seat is told nothing: it takes the seat back, and the session, if it was stored, is still there.
        DropObserver();
        if (!keepsSeat) foreach (var leave in roster.TakeLeaves()) Write(leave);
        Close(WebSocketCloseStatus.InternalServerError, CloseReasons.SessionUnavailable);
    }

    /// <summary>
    /// Keeps the connection alive with its session and tells it what the device took in; false when the session no
    /// longer counts this connection in (its silo is gone, or it was dropped).
    /// </summary>
    private async Task<bool> StillInSessionAsync(ISessionGrain current)
    {
        try { return await current.KeepAliveAsync(player, seatConnection, Volatile.Read(ref acknowledged)).WaitAsync(options.GrainCallTimeout, abort.Token); }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogWarning("Connection {Connection}: session {Session} does not answer: {Error}", id, sessionKey, e.GetType().Name);
            return false;
        }
    }

    /// <summary>The frame meter refused the device's bytes: they go no further, and the device gets the reason.</summary>
    private void Refused(string reason)
    {
        Volatile.Write(ref cutOff, true);
        if (reason == CloseReasons.RateLimit) limits.Flooded(client);
        Close(reason == CloseReasons.FrameTooLarge ? WebSocketCloseStatus.MessageTooBig : WebSocketCloseStatus.PolicyViolation, reason);
    }

    private void StartTimedOut()
    {
        // Each move is made only from the state it expects, so a start that begins or ends meanwhile is seen.
        while (true)
        {
            if (state.MoveFrom(ConnectionState.Open, ConnectionState.TimedOut))
            {
                Close(WebSocketCloseStatus.PolicyViolation, CloseReasons.NoSessionStarted);
                return;
            }
            // A start under way is answered first; the reader closes the connection if it did not succeed.
            if (state.MoveFrom(ConnectionState.Starting, ConnectionState.StartingLate)) return;
            if (!state.Is(ConnectionState.Open)) return;
        }
    }

    private void Close(WebSocketCloseStatus status, string reason)
    {
        if (!SetReason(status, reason)) return;
        if (status != WebSocketCloseStatus.NormalClosure || reason != "closed by the device")
            logger.LogInformation("Connection {Connection} closing: {Reason}", id, reason);
        outgoing.Writer.TryComplete();
        Pump();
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
