using System.Runtime.ExceptionServices;

namespace Pawnstorm.Engine;

/// <summary>
/// Routes async continuations of game code back onto the App's main thread: anything posted here runs at the
/// start of the App's next frame (or later in the current one, while the queue is being applied).
/// </summary>
public sealed class AppSynchronizationContext : SynchronizationContext
{
    private readonly App app;

    internal AppSynchronizationContext(App app) => this.app = app;

    public override void Post(SendOrPostCallback d, object? state) => app.Post(d, state);

    /// <summary>
    /// Runs the callback on the App's main thread and returns when it has run: at once when called there, otherwise
    /// in the App's next frame, with the calling thread waiting meanwhile. An exception the callback throws is
    /// thrown again to the caller. A thread that sends to an App nobody steps any more waits for ever.
    /// </summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (app.IsOnMainThread)
        {
            d(state);
            return;
        }
        var call = new SentCall(d, state);
        app.Post(static c => ((SentCall)c!).Run(), call);
        call.WaitUntilRun();
    }

    public override SynchronizationContext CreateCopy() => this;

    private sealed class SentCall(SendOrPostCallback callback, object? state)
    {
        private readonly object gate = new();
        private bool finished;
        private ExceptionDispatchInfo? failure;

        public void Run()
        {
            try { callback(state); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally
            {
                lock (gate)
                {
                    finished = true;
                    Monitor.PulseAll(gate);
                }
            }
        }

        public void WaitUntilRun()
        {
            lock (gate)
                while (!finished) Monitor.Wait(gate);
            failure?.Throw();
        }
    }
}
