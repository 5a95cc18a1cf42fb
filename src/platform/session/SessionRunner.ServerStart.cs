using Pawnstorm.Protocol;
using Pawnstorm.Session.Transport;

namespace Pawnstorm.Session;

// A shared start that finds no server: the server starter brings one up, and the start goes on once it answers.
public sealed partial class SessionRunner
{
    /// <summary>How often one start may ask for the server to be brought up (a server that stops as it is reached counts again).</summary>
    private const int MaxServerStartsPerStart = 2;

    private ISessionServerStarter? serverStarter;
    private byte[]? startFrame;
    private TimeSpan startTimeout;
    private int serverStarts;
    private object? serverWait;

    /// <summary>
    /// What brings the session server up when a shared start reaches none of its addresses; by default the App's
    /// <see cref="SessionDefaults.ServerStarter"/>. Null: such a start fails at once.
    /// </summary>
    public ISessionServerStarter? ServerStarter
    {
        get => serverStarter ?? (app is null ? null : SessionDefaults.ServerStarter(app));
        set => serverStarter = value;
    }

    /// <summary>
    /// How long a start waits for the <see cref="ServerStarter"/> to bring the server up; the start's own
    /// <see cref="SessionOptions.Timeout"/> counts from the connection after that.
    /// </summary>
    public TimeSpan ServerStartTimeout { get; set; } = TimeSpan.FromSeconds(20);

    private void KeepStart(byte[] start, TimeSpan timeout)
    {
        startFrame = start;
        startTimeout = timeout;
        serverStarts = 0;
    }

    /// <summary>
    /// After a start could not reach the server (or the server stopped before it answered): asks the starter for a
    /// server at the first address and starts again there once it answers. False, changing nothing, when there is
    /// no starter or this start has asked often enough.
    /// </summary>
    private bool TryBringServerUp(ServerConnection failed, string reason)
    {
        var starter = ServerStarter;
        var addresses = ServerAddresses;
        if (starter is null || startFrame is not { } start || addresses.Count == 0 || serverStarts >= MaxServerStartsPerStart) return false;
        serverStarts++;
        MoveTo(RunnerState.AwaitingServer);
        var address = addresses[0];
        app!.Log.Info($"No session server answers at {address} ({reason}); waiting for one to start there");
        // No connection while the server comes up: the failed one's timers then have nothing to act on.
        connection = null;
        _ = Task.Run(async () => await failed.DisposeAsync().ConfigureAwait(false));
        var wait = new object();
        serverWait = wait;
        var owner = app;
        var limit = ServerStartTimeout;
        _ = Task.Run(async () =>
        {
            bool up;
            string? why = null;
            try
            {
                using var cts = new CancellationTokenSource(limit);
                up = await starter.EnsureRunningAsync(address, cts.Token).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                up = false;
                why = e.Message;
            }
            owner.Post(() =>
            {
                if (serverWait != wait || State != RunnerState.AwaitingServer)
                {
                    owner.Log.Info($"The wait for a session server at {address} ended after the start was given up");
                    return;
                }
                serverWait = null;
                if (up)
                {
                    MoveTo(RunnerState.Starting);
                    StartOn(0, start, startTimeout);
                    return;
                }
                string message = $"cannot reach the session server at {address}: {reason}; none could be started there"
                    + (why is null ? "" : $": {why}");
                Notify(nameof(ISessionListener.OnConnectFailed), c => c.OnConnectFailed(this, message));
                FailStart(ShutdownReason.ConnectionFailed, message);
            });
        });
        return true;
    }

    /// <summary>Whether a connection that closed before the start was answered may find a server that is up again.</summary>
    private static bool MayStartServerAfter(string reason) => reason == CloseReasons.ServerStopping;
}
