using Orleans.Concurrency;
using Pawnstorm.Server.Grains;

namespace Pawnstorm.Server.Gateway;

/// <summary>
/// Receives a session grain's deliveries for one connection and acts on them in sequence order, holding back any
/// that arrive ahead of their turn: frames go to the writer, a cut-off closes the connection.
/// </summary>
internal sealed class ConnectionObserver(Func<byte[], bool> write, Action<string> close) : IConnectionObserver
{
    private const int MaxHeldBack = 4096;
    private readonly object gate = new();
    private readonly Dictionary<long, (byte[]? Frame, string? CloseReason)> early = new();
    private long expected;
    private bool closed;

    public Task Deliver(long sequence, Immutable<byte[]> frame)
    {
        Arrive(sequence, (frame.Value, null));
        return Task.CompletedTask;
    }

    public Task Close(long sequence, string reason)
    {
        Arrive(sequence, (null, reason));
        return Task.CompletedTask;
    }

    public Task Probe() => Task.CompletedTask;

    private void Arrive(long sequence, (byte[]? Frame, string? CloseReason) item)
    {
        lock (gate)
        {
            if (closed || sequence < expected) return;
            if (sequence > expected)
            {
                early[sequence] = item;
                if (early.Count > MaxHeldBack) Stop("delivery gap");
                return;
            }
            Act(item);
            while (!closed && early.Remove(expected, out var next)) Act(next);
        }
    }

    private void Act((byte[]? Frame, string? CloseReason) item)
    {
        expected++;
        if (item.CloseReason is { } reason) Stop(reason);
        else if (!write(item.Frame!)) closed = true;
    }

    private void Stop(string reason)
    {
        closed = true;
        close(reason);
    }
}
