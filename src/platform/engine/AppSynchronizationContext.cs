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

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (App.Current == app) d(state);
        else throw new InvalidOperationException("Send from outside the App's main thread would block it; use Post.");
    }

    public override SynchronizationContext CreateCopy() => this;
}
