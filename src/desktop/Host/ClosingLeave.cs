using System.Diagnostics;
using Pawnstorm.Engine;
using Pawnstorm.Game;

namespace Pawnstorm.Desktop.Host;

/// <summary>
/// What the window does as it closes, however it was closed (its close button, Ctrl+Q, destroyed from outside): a
/// game in a session leaves it on purpose, so that the opponent wins at once instead of after the seat's grace. A
/// crash or a kill sends nothing, and the seat waits as for a dropped connection.
/// </summary>
public static class ClosingLeave
{
    /// <summary>How long the window waits for the leave to go out: a server that is gone never answers.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(500);

    /// <summary>Leaves the session, if any, and waits for the leave to go out, at most <see cref="Limit"/>.</summary>
    public static void Send(App app)
    {
        var clock = Stopwatch.StartNew();
        Task? sent;
        try { sent = app.Run(() => PawnstormGame.LeaveBeforeClosing(app)); }
        catch (Exception e)
        {
            app.Log.Error("The session could not be left as the window closed", e);
            return;
        }
        if (sent is null) return;
        bool done;
        try { done = sent.Wait(Limit); }
        catch (AggregateException) { done = true; }
        if (done) app.Log.Info($"The leave went out in {clock.Elapsed.TotalMilliseconds:0} ms");
        else app.Log.Warning($"The leave had not gone out after {Limit.TotalMilliseconds:0} ms; the window closes without waiting longer");
    }
}
