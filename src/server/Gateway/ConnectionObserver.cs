using Orleans.Concurrency;
using Pawnstorm.Server.Grains;
using Pawnstorm.Protocol;

namespace Pawnstorm.Server.Gateway;

/// <summary>
/// Receives a session grain's deliveries for one connection and acts on them in sequence order, holding back any
/// that arrive ahead of their turn: frames go to the writer, a cut-off closes the connection. A missing number that
/// does not turn up within the gap timeout closes the connection too, rather than holding everything after it forever.
/// </summary>
/// <param name="writeMany">Writes frames that came in one delivery, to go out together; one by one through <paramref name="write"/> when null.</param>
internal sealed class ConnectionObserver(
    Func<byte[], bool> write, Func<string, byte[][], bool> writeSnapshot, Action<string> close, TimeSpan gapTimeout, TimeProvider time,
    Func<IReadOnlyList<byte[]>, bool>? writeMany = null)
    : IConnectionObserver, IDisposable
{
    private const int MaxHeldBack = 4096;
    private readonly object gate = new();
    private readonly Dictionary<long, Delivery> early = new();
    private long expected;
    private bool closed;
    private ITimer? gapTimer;
    private long gapWatched = -1;

    /// <summary>One numbered delivery: a frame, a snapshot with its session's key, or a cut-off.</summary>
    private readonly record struct Delivery(byte[]? Frame, byte[][]? Snapshot, string? Text);

    public Task DeliverAsync(long sequence, Immutable<byte[]> frame)
    {
        Arrive(sequence, new Delivery(frame.Value, null, null));
        return Task.CompletedTask;
    }

    public Task DeliverManyAsync(long sequence, Immutable<byte[][]> frames)
    {
        var all = frames.Value;
        lock (gate)
        {
            // In their turn, they go out together; otherwise each waits for its turn like any other.
            if (!closed && sequence == expected && writeMany is not null && early.Count == 0)
            {
                expected += all.Length;
                if (!writeMany(all)) closed = true;
                return Task.CompletedTask;
            }
            for (int i = 0; i < all.Length; i++) Arrive(sequence + i, new Delivery(all[i], null, null));
        }
        return Task.CompletedTask;
    }

    public Task DeliverSnapshotAsync(long sequence, string session, Immutable<byte[][]> frames)
    {
        Arrive(sequence, new Delivery(null, frames.Value, session));
        return Task.CompletedTask;
    }

    public Task CloseAsync(long sequence, string reason)
    {
        Arrive(sequence, new Delivery(null, null, reason));
        return Task.CompletedTask;
    }

    public Task ProbeAsync() => Task.CompletedTask;

    /// <summary>Stops acting on deliveries; the connection is gone.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            closed = true;
            StopWatching();
        }
    }

    private void Arrive(long sequence, Delivery item)
    {
        lock (gate)
        {
            if (closed || sequence < expected) return;
            if (sequence > expected)
            {
                early[sequence] = item;
                if (early.Count > MaxHeldBack) Stop(CloseReasons.DeliveryGap);
                else WatchGap();
                return;
            }
            Act(item);
            while (!closed && early.Remove(expected, out var next)) Act(next);
            if (closed) return;
            if (early.Count == 0) StopWatching();
            else WatchGap();
        }
    }

    /// <summary>Gives the number now missing its time to arrive; a gap already watched keeps its deadline.</summary>
    private void WatchGap()
    {
        if (gapTimer is not null && gapWatched == expected) return;
        StopWatching();
        long gap = gapWatched = expected;
        gapTimer = time.CreateTimer(_ => GapTimedOut(gap), null, gapTimeout, Timeout.InfiniteTimeSpan);
    }

    private void GapTimedOut(long gap)
    {
        lock (gate)
        {
            if (!closed && expected == gap && early.Count > 0) Stop(CloseReasons.DeliveryGap);
        }
    }

    private void StopWatching()
    {
        gapTimer?.Dispose();
        gapTimer = null;
    }

    private void Act(Delivery item)
    {
        expected++;
        if (item.Snapshot is { } snapshot) { if (!writeSnapshot(item.Text!, snapshot)) closed = true; }
        else if (item.Text is { } reason) Stop(reason);
        else if (!write(item.Frame!)) closed = true;
    }

    private void Stop(string reason)
    {
        closed = true;
        StopWatching();
        close(reason);
    }
}
