/*
 * Carries the runner from start to shutdown. StartSinglePlayer runs a session at once, while
 * StartShared builds one start frame and StartOn tries the server addresses in turn until Welcome
 * moves the runner to Running or FailStart ends the attempt. Connection work runs on the thread
 * pool and posts its results back to the app, where they count only while connection is still the
 * one they came from. ConnectionClosed decides between another try, a reconnect and the end.
 * FailStart and a final disconnect both lead to ShutdownCore, which clears the session before
 * listeners hear of it.
 */
using Pawnstorm.Engine;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Transport;

namespace Pawnstorm.Session;

// Starting, the server connection and shutting down.
public sealed partial class SessionRunner
{
    private void StartSinglePlayer(SessionOptions args)
    {
        MoveTo(RunnerState.Running);
        LocalPlayer = new PlayerId(1);
        AddPlayer(1);
        SessionInfo = new SessionInfo(this, string.IsNullOrEmpty(args.SessionName) ? null : args.SessionName, args.IsOpen, args.IsVisible, args.PlayerCount);
        app!.Log.Info("Single-player session started");
        app.Post(() =>
        {
            // The runner may have shut down since the post; ShutdownCore has then already
            // completed the start as failed.
            if (!InSession) return;
            Notify(nameof(ISessionListener.OnPlayerJoined), c => c.OnPlayerJoined(this, LocalPlayer));
            startSource?.TrySetResult(StartResult.Success);
        });
    }

    private void StartShared(SessionOptions args)
    {
        string? name = null;
        if (!string.IsNullOrEmpty(args.SessionName))
        {
            // The server gets the normalised name, not the typed one; null means the name was
            // rejected and error says why.
            name = SessionName.Normalize(args.SessionName, out var error);
            if (name is null) { FailStart(ShutdownReason.InvalidArguments, error!); return; }
        }
        var address = ServerAddress;
        if (address is null) { FailStart(ShutdownReason.InvalidArguments, "no session server address is set"); return; }

        // A seat is kept only for a reconnect window above zero, since ConnectionClosed does not
        // reconnect without one.
        var start = Frames.Start(new StartFrame(args.IsVisible, args.IsOpen, args.PlayerCount, name) { KeepsSeat = ReconnectWindow > TimeSpan.Zero });
        KeepStart(start, args.Timeout);
        StartOn(0, start, args.Timeout);
    }

    /// <summary>Sends the start to the address of that index; one that cannot be reached gives way to the next of the list.</summary>
    private void StartOn(int index, byte[] start, TimeSpan timeout)
    {
        var address = ServerAddresses[index];
        bool isLast = index + 1 >= ServerAddresses.Count;
        addressInUse = index;
        var conn = NewConnection();
        connection = conn;
        var owner = app!;
        _ = Task.Run(async () =>
        {
            try
            {
                using var cts = new CancellationTokenSource(timeout);
                await conn.ConnectAsync(address, cts.Token).ConfigureAwait(false);
                // Queued before the start frame goes out, so listeners hear of the connection
                // ahead of the welcome that answers it.
                owner.Post(() => { if (connection == conn && State == RunnerState.Starting) Connected(); });
                conn.Send(start);
                // Nothing cancels this wait when the answer comes; the posted check then finds
                // State no longer Starting and does nothing.
                await Task.Delay(timeout).ConfigureAwait(false);
                owner.Post(() =>
                {
                    if (connection == conn && State == RunnerState.Starting)
                        FailStart(ShutdownReason.ConnectionTimeout, $"the session server did not answer within {timeout.TotalSeconds:0.#} s");
                });
            }
            catch (Exception e)
            {
                string reason = e is OperationCanceledException ? "timed out" : e.Message;
                owner.Post(() =>
                {
                    if (connection != conn || State != RunnerState.Starting) return;
                    if (!isLast)
                    {
                        app!.Log.Info($"The session server at {address} cannot be reached ({reason}); trying the next address");
                        // StartOn replaces connection before it returns, so late frames or a late
                        // close of this one are ignored while it is disposed in the background.
                        _ = Task.Run(async () => await conn.DisposeAsync().ConfigureAwait(false));
                        StartOn(index + 1, start, timeout);
                        return;
                    }
                    // True leaves the start pending, so no failure is reported here.
                    if (TryBringServerUp(conn, reason)) return;
                    Notify(nameof(ISessionListener.OnConnectFailed), c => c.OnConnectFailed(this, reason));
                    // The log keeps the exception itself; the player's message only its text.
                    bool withCause = e is not OperationCanceledException;
                    if (withCause) app!.Log.Warning($"Session start failed: cannot reach the session server at {address}", e);
                    // Where the warning with the exception has been written, logged keeps
                    // FailStart from writing a second one; a timeout is logged there.
                    FailStart(ShutdownReason.ConnectionFailed, $"cannot reach the session server at {address}: {reason}", logged: withCause);
                });
            }
        });
    }

    /// <summary>A connection whose frames and end reach the runner on the main thread, while it is the runner's connection.</summary>
    private ServerConnection NewConnection()
    {
        // The frame count is passed as a delegate so that the connection reads its current value,
        // not the one at construction.
        var conn = new ServerConnection(ServerSilenceTimeout, () => Volatile.Read(ref receivedFrames), ConnectInvoker);
        var owner = app!;
        // The comparison is made when the posted action runs, so frames already queued from a
        // replaced connection are dropped too.
        conn.FrameReceived += frame => owner.Post(() => { if (connection == conn) HandleFrame(frame); });
        conn.Closed += reason => owner.Post(() => { if (connection == conn) ConnectionClosed(reason); });
        return conn;
    }

    private void Connected()
    {
        app!.Log.Info("Connected to the session server");
        Notify(nameof(ISessionListener.OnConnectedToServer), c => c.OnConnectedToServer(this));
    }

    private void Welcome(WelcomeFrame welcome)
    {
        if (State != RunnerState.Starting) return;
        MoveTo(RunnerState.Running);
        LocalPlayer = new PlayerId(welcome.LocalPlayer);
        ClearPlayers();
        foreach (int p in welcome.Players) AddPlayer(p);
        AddPlayer(welcome.LocalPlayer);
        SessionInfo = new SessionInfo(this, welcome.Name, welcome.Open, welcome.Visible, welcome.MaxPlayers);
        app!.Log.Info($"Joined a shared session as player {welcome.LocalPlayer} of {players.Count}");
        // The number 0 stands for no awaited load in awaitingSceneSeq, so a load needs a positive
        // one.
        if (welcome.SceneSeq > 0 && welcome.SceneIndex >= 0) BeginSceneLoad(welcome.SceneIndex, welcome.SceneSeq);
        // Walks a copy, because a listener may cause a shutdown, which clears the players.
        foreach (int p in players.ToArray())
        {
            var player = new PlayerId(p);
            Notify(nameof(ISessionListener.OnPlayerJoined), c => c.OnPlayerJoined(this, player));
        }
        startSource?.TrySetResult(StartResult.Success);
    }

    /// <summary>
    /// Sets the start result before ShutdownCore, whose own, more general result then has no
    /// effect.
    /// </summary>
    private void FailStart(ShutdownReason reason, string message, bool logged = false)
    {
        if (!logged) app!.Log.Warning($"Session start failed: {message}");
        startSource?.TrySetResult(StartResult.Failed(reason, message));
        ShutdownCore(reason, destroyEntity: false);
    }

    private void ConnectionClosed(string reason)
    {
        if (State == RunnerState.Starting)
        {
            if (MayStartServerAfter(reason) && connection is { } closed && TryBringServerUp(closed, reason)) return;
            FailStart(ShutdownReason.ServerClosedConnection, $"the session server closed the connection: {reason}");
            return;
        }
        if (!InSession) return;
        if (State == RunnerState.Reconnecting)
        {
            AttemptFailed(reason);
            return;
        }
        // A reconnect needs a seat to return to, a window above zero and a reason that permits it;
        // otherwise the session ends.
        if (seat is not null && ReconnectWindow > TimeSpan.Zero && MayReconnectAfter(reason))
        {
            BeginReconnect(reason);
            return;
        }
        app!.Log.Warning($"Disconnected from the session server: {reason}");
        Notify(nameof(ISessionListener.OnDisconnectedFromServer), c => c.OnDisconnectedFromServer(this, reason));
        ShutdownCore(reason == CloseReasons.KeepAliveTimeout ? ShutdownReason.ConnectionTimeout : ShutdownReason.ServerClosedConnection,
            destroyEntity: false);
    }

    private void ShutdownCore(ShutdownReason reason, bool destroyEntity)
    {
        // Kept because MoveTo changes State, while the way of leaving below depends on the state
        // before it.
        var was = State;
        MoveTo(RunnerState.ShutDown);
        // Completes a start still waiting and does nothing after a finished one. A failed start
        // cannot report Ok, so a shutdown for Ok during the start gives Error.
        startSource?.TrySetResult(StartResult.Failed(reason == ShutdownReason.Ok ? ShutdownReason.Error : reason,
            "the runner shut down before the start finished"));

        // Cleared first, so actions already posted by this connection, its Closed event among
        // them, fail their comparison and cannot set off a reconnect or a second shutdown.
        var conn = connection;
        connection = null;
        if (was == RunnerState.Reconnecting)
        {
            leaveSent = LeaveKeptSeat();
            if (conn is not null) _ = Task.Run(async () => await conn.DisposeAsync().ConfigureAwait(false));
        }
        else if (conn is not null)
        {
            // The Leave frame goes out only from Running; a connection still starting is closed
            // without one.
            if (was == RunnerState.Running) conn.Send(Frames.Empty(FrameType.Leave));
            var closed = Task.Run(() => conn.CloseAsync(CloseReasons.Left));
            leaveSent = closed;
            // Disposal waits for the close to end and also runs when the close failed.
            _ = closed.ContinueWith(_ => conn.DisposeAsync().AsTask(), TaskScheduler.Default).Unwrap();
        }

        // Detach removes entries from objects, hence the copy. Scene objects are detached but not
        // destroyed. As connection is already null, nothing that OnDetached sends goes out.
        foreach (var o in objects.Values.ToArray()) Detach(o, destroy: !o.IsSceneObject);
        objects.Clear();
        playerObjects.Clear();
        ClearPlayers();
        pending.Clear();
        awaitingSceneSeq = 0;
        ForgetSeat();
        SessionInfo = null;

        var owner = app ?? Entity.App;
        owner?.Log.Info($"Session runner shut down: {reason}");
        // Listeners run before the entity is destroyed, and shutdownSource completes last, so
        // whoever awaits it finds both done.
        void Finish()
        {
            Notify(nameof(ISessionListener.OnShutdown), c => c.OnShutdown(this, reason));
            if (destroyEntity && IsAlive) Entity.Destroy(Entity);
            shutdownSource.TrySetResult();
        }
        if (owner is null) Finish();
        else owner.Post(Finish);
    }

    /// <summary>
    /// Whether what this device sends reaches the session: over the connection, or, while the seat is being taken
    /// back (between attempts there is no connection at all), kept and sent once it is.
    /// </summary>
    private bool IsLinked => connection is not null || State == RunnerState.Reconnecting;

    /// <summary>Sends a frame to the session; one the session numbers is kept until a resume no longer needs it.</summary>
    internal void Send(byte[] frame)
    {
        if (Frames.IsSessionFrame((FrameType)frame[0])) KeepSent(frame);
        // The state is tested too, because a reconnect attempt may have a connection before the
        // seat is regained. Until then a session frame waits among the kept ones, and other frames
        // are dropped.
        if (State != RunnerState.Reconnecting) connection?.Send(frame);
    }

    internal void SendSessionProperties(bool open, bool visible)
    {
        if (InSession && Mode == SessionMode.Shared)
        {
            // State changed before the flags goes out first, so the session receives both in the
            // order they were made here.
            FlushState();
            Send(Frames.SetProperties(open, visible));
        }
    }
}
