using Pawnstorm.Session;

namespace Pawnstorm.Desktop.Session;

/// <summary>
/// Brings up the session server on this machine for the window's online games (see <see cref="LocalSessionServer"/>):
/// at the window's start, so that the first game need not wait, and again whenever a game finds nothing answering,
/// as the server stops by itself once idle. One bring-up at a time: a request while one is under way waits for it.
/// </summary>
public sealed class LocalServerStarter : ISessionServerStarter
{
    private readonly int idleSeconds;
    private readonly Action<string> report;
    private readonly object gate = new();
    private Task<int?>? pending;

    /// <param name="idleSeconds">How long a server started here waits without a connected device before it stops.</param>
    /// <param name="report">Takes one line on each bring-up's outcome.</param>
    public LocalServerStarter(int idleSeconds, Action<string> report)
    {
        this.idleSeconds = idleSeconds;
        this.report = report;
    }

    public async Task<bool> EnsureRunningAsync(Uri address, CancellationToken cancellationToken)
    {
        if (!LocalSessionServer.IsOnThisMachine(address)) return false;
        Task<int?> bringUp;
        lock (gate)
        {
            if (pending is null || pending.IsCompleted)
                pending = LocalSessionServer.StartIfAbsentAsync(address, report, idleSeconds);
            bringUp = pending;
        }
        try { await bringUp.WaitAsync(cancellationToken).ConfigureAwait(false); }
        catch (OperationCanceledException) { return false; }
        return await LocalSessionServer.AnswersAsync(address.Port).ConfigureAwait(false);
    }
}
