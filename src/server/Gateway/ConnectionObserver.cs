using Orleans.Concurrency;
using Pawnstorm.Server.Grains;

namespace Pawnstorm.Server.Gateway;

/// <summary>
/// Receives a session grain's frames for one connection and hands them to its writer in sequence order, holding
/// back any that arrive ahead of their turn.
/// </summary>
internal sealed class ConnectionObserver(Func<byte[], bool> write, Action<string> fail) : IConnectionObserver
{
    private const int MaxHeldBack = 4096;
    private readonly object gate = new();
    private readonly Dictionary<long, byte[]> early = new();
    private long expected;

    public Task Deliver(long sequence, Immutable<byte[]> frame)
    {
        lock (gate)
        {
            if (sequence < expected) return Task.CompletedTask;
            if (sequence > expected)
            {
                early[sequence] = frame.Value;
                if (early.Count > MaxHeldBack) fail("delivery gap");
                return Task.CompletedTask;
            }
            if (!write(frame.Value)) return Task.CompletedTask;
            expected++;
            while (early.Remove(expected, out var next))
            {
                if (!write(next)) break;
                expected++;
            }
        }
        return Task.CompletedTask;
    }

    public Task Probe() => Task.CompletedTask;
}
