using Pawnstorm.Engine;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Transport;

namespace Pawnstorm.Session;

// Keeping the seat over a dropped connection: reconnecting with growing pauses, proving the seat with its token,
// taking in what was missed and sending again what the session did not get.
public sealed partial class SessionRunner
{
    /// <summary>
    /// Pauses between rounds of attempts (one attempt per address); the first round goes at once, and the last pause
    /// repeats until the window ends.
    /// </summary>
    private static readonly TimeSpan[] ReconnectPauses =
        { TimeSpan.FromSeconds(0.5), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4) };

    /// <summary>Most frames kept for sending again after a resume; a device that sent more while away cannot resume.</summary>
    private const int MaxKeptSentFrames = 4096;
    private const int MaxKeptSentBytes = 1 << 20;

    private readonly Queue<byte[]> keptSent = new();
    private readonly HashSet<int> awayPlayers = new();
    private SeatFrame? seat;
    private long receivedFrames, keptSentFrom;
    private int keptSentBytes, addressInUse, attempt, reconnectRound;
    private long reconnectStarted;
    private string? dropReason;

    /// <summary>
    /// How long the runner tries to take its seat back after its connection drops, before it shuts down as
    /// disconnected. Zero: it does not try, and the server gives the seat up as soon as the connection drops.
    /// </summary>
    public TimeSpan ReconnectWindow { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>Whether the connection dropped and the runner is taking its seat back.</summary>
    public bool IsReconnecting => State == RunnerState.Reconnecting;

    /// <summary>Participants whose connection dropped and whose seat waits for them.</summary>
    public IReadOnlyCollection<PlayerId> AwayPlayers => awayPlayers.Select(p => new PlayerId(p)).ToArray();

    /// <summary>Opens the sockets of this runner's connections; tests put a faulty network in between.</summary>
    internal HttpMessageInvoker? ConnectInvoker
    {
        get => connectInvoker ?? (app is null ? null : SessionDefaults.ConnectInvoker(app));
        set => connectInvoker = value;
    }

    private HttpMessageInvoker? connectInvoker;

    /// <summary>Whether a connection that ended for this reason may be taken up again: it was lost, not refused for what the device did.</summary>
    private static bool MayReconnectAfter(string reason)
        => reason is not (CloseReasons.FrameTooLarge or CloseReasons.UnknownFrameType or CloseReasons.MalformedFrame
            or CloseReasons.RateLimit or CloseReasons.TooManyRefusals or CloseReasons.NotInSession or CloseReasons.AlreadyInSession
            or CloseReasons.TextFrame or CloseReasons.UnmaskedFrame or CloseReasons.Left or CloseReasons.SeatTakenBack
            or CloseReasons.NoSessionStarted);

    private void KeepSent(byte[] frame)
    {
        keptSent.Enqueue(frame);
        keptSentBytes += frame.Length;
        while (keptSent.Count > MaxKeptSentFrames || keptSentBytes > MaxKeptSentBytes)
        {
            keptSentBytes -= keptSent.Dequeue().Length;
            keptSentFrom++;
        }
    }

    private void BeginReconnect(string reason)
    {
        app!.Log.Warning($"Connection to the session server lost ({reason}); taking the seat back");
        MoveTo(RunnerState.Reconnecting);
        dropReason = reason;
        attempt = 0;
        reconnectStarted = Environment.TickCount64;
        DropConnection();
        Notify(nameof(ISessionListener.OnReconnecting), c => c.OnReconnecting(this, reason));
        TryResume();
    }

    /// <summary>One attempt: a new connection to the next address in turn, asking for the seat with its token.</summary>
    private void TryResume()
    {
        var addresses = ServerAddresses;
        if (seat is not { } held || addresses.Count == 0 || Environment.TickCount64 - reconnectStarted > ReconnectWindow.TotalMilliseconds)
        {
            GiveUp(dropReason == CloseReasons.KeepAliveTimeout ? ShutdownReason.ConnectionTimeout : ShutdownReason.ServerClosedConnection,
                $"the seat could not be taken back within {ReconnectWindow.TotalSeconds:0.#} s");
            return;
        }
        int index = (addressInUse + attempt) % addresses.Count;
        var address = addresses[index];
        attempt++;
        var conn = NewConnection();
        connection = conn;
        var resume = Frames.Resume(new ResumeFrame(held.SessionKey, held.Player, held.Token, receivedFrames));
        var owner = app!;
        int round = reconnectRound;
        _ = Task.Run(async () =>
        {
            try
            {
                using var cts = new CancellationTokenSource(AttemptTimeout);
                await conn.ConnectAsync(address, cts.Token).ConfigureAwait(false);
                conn.Send(resume);
                owner.Post(() => { if (connection == conn) addressInUse = index; });
                await Task.Delay(AttemptTimeout).ConfigureAwait(false);
                owner.Post(() => { if (connection == conn && IsReconnecting && round == reconnectRound) AttemptFailed("the session server did not answer"); });
            }
            catch (Exception e)
            {
                string why = e is OperationCanceledException ? "timed out" : e.Message;
                owner.Post(() => { if (connection == conn && IsReconnecting) AttemptFailed($"cannot reach {address}: {why}"); });
            }
        });
    }

    /// <summary>How long one attempt may take to connect and be answered.</summary>
    private static readonly TimeSpan AttemptTimeout = TimeSpan.FromSeconds(3);

    /// <summary>
    /// The next attempt: at once to the next address while this round through the list has addresses left to try, otherwise
    /// after a pause that grows with each round.
    /// </summary>
    private void AttemptFailed(string reason)
    {
        app!.Log.Info($"Reconnect attempt {attempt} failed: {reason}");
        DropConnection();
        int count = Math.Max(1, ServerAddresses.Count);
        if (attempt % count != 0)
        {
            TryResume();
            return;
        }
        var pause = ReconnectPauses[Math.Min(attempt / count, ReconnectPauses.Length) - 1];
        var owner = app;
        int round = reconnectRound;
        _ = Task.Run(async () =>
        {
            await Task.Delay(pause).ConfigureAwait(false);
            owner.Post(() => { if (IsReconnecting && round == reconnectRound) TryResume(); });
        });
    }

    /// <summary>The server's answer to the resume: the seat is back, or it is not to be had.</summary>
    private void ResumeAnswered(byte[] frame)
    {
        if ((FrameType)frame[0] == FrameType.StartFailed)
        {
            var (code, reason) = Frames.ReadStartFailed(frame);
            // A busy or failing server may do better on the next try; a seat that is gone stays gone.
            // A session that ended took everyone with it: the others are reported as gone, as if each had left.
            if (code == StartFailure.SessionEnded) ReportOthersLeft();
            if (code == StartFailure.SeatNotHeld) GiveUp(ShutdownReason.SeatGivenUp, $"the seat could not be taken back: {reason}");
            else if (code is StartFailure.SessionEnded or StartFailure.VersionMismatch)
                GiveUp(ShutdownReason.ServerClosedConnection, $"the seat could not be taken back: {reason}");
            else AttemptFailed(reason);
            return;
        }
        long handled = Frames.ReadResumed(frame);
        long sent = keptSentFrom + keptSent.Count;
        if (handled < keptSentFrom || handled > sent)
        {
            GiveUp(ShutdownReason.Error, $"the session handled {handled} of this device's frames, and {keptSentFrom} to {sent} are kept");
            return;
        }
        while (keptSentFrom < handled)
        {
            keptSentBytes -= keptSent.Dequeue().Length;
            keptSentFrom++;
        }
        MoveTo(RunnerState.Running);
        reconnectRound++;
        foreach (var again in keptSent) connection!.Send(again);
        app!.Log.Info($"Seat taken back after {attempt} attempt(s); {keptSent.Count} frame(s) sent again");
        Notify(nameof(ISessionListener.OnReconnected), c => c.OnReconnected(this));
    }

    /// <summary>Ends the session: the listeners hear the reason the connection first dropped for, the log what followed.</summary>
    private void ReportOthersLeft()
    {
        foreach (int p in players.Where(p => p != LocalPlayer.Value).ToArray())
        {
            awayPlayers.Remove(p);
            RemovePlayer(p);
            playerObjects.Remove(new PlayerId(p));
            Notify(nameof(ISessionListener.OnPlayerLeft), c => c.OnPlayerLeft(this, new PlayerId(p)));
        }
    }

    private void GiveUp(ShutdownReason reason, string message)
    {
        reconnectRound++;
        DropConnection();
        string cause = dropReason ?? message;
        app!.Log.Warning($"Disconnected from the session server: {cause}; {message}");
        Notify(nameof(ISessionListener.OnDisconnectedFromServer), c => c.OnDisconnectedFromServer(this, cause));
        // The seat is not to be had: the shutdown has none to leave.
        ForgetSeat();
        ShutdownCore(reason, destroyEntity: false);
    }

    private void DropConnection()
    {
        var conn = connection;
        connection = null;
        if (conn is not null) _ = Task.Run(async () => await conn.DisposeAsync().ConfigureAwait(false));
    }

    /// <summary>
    /// A shutdown while the seat waits: the seat is taken back and left on purpose at once, so that the others need
    /// not wait for the grace period to end. Best effort; a server that cannot be reached ends the seat by itself.
    /// The task ends once the leave has gone out or could not.
    /// </summary>
    private Task LeaveKeptSeat()
    {
        reconnectRound++;
        var addresses = ServerAddresses;
        if (seat is not { } held || addresses.Count == 0) return Task.CompletedTask;
        var address = addresses[addressInUse % addresses.Count];
        var resume = Frames.Resume(new ResumeFrame(held.SessionKey, held.Player, held.Token, receivedFrames));
        var conn = new ServerConnection(ServerSilenceTimeout, null, ConnectInvoker);
        var owner = app;
        return Task.Run(async () =>
        {
            try
            {
                using var cts = new CancellationTokenSource(AttemptTimeout);
                await conn.ConnectAsync(address, cts.Token).ConfigureAwait(false);
                conn.Send(resume);
                conn.Send(Frames.Empty(FrameType.Leave));
                await conn.CloseAsync(CloseReasons.Left).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Nothing is lost: the server gives the seat up by itself once its grace period ends.
                owner?.Log.Write(LogLevel.Info, $"The kept seat could not be left at {address}; the server gives it up by itself", e);
            }
            finally { await conn.DisposeAsync().ConfigureAwait(false); }
        });
    }

    private void ForgetSeat()
    {
        seat = null;
        awayPlayers.Clear();
        keptSent.Clear();
        keptSentBytes = 0;
    }
}
