/*
 * Feeds numbered deliveries to a ConnectionObserver and records what it writes and why it closes.
 * Numbers start at 0; a delivery ahead of its turn is held and starts a timer, which stops once
 * the missing number arrives. If the time runs out first, the connection closes with DeliveryGap
 * and the held frames are not written. Frames are single bytes equal to their delivery number, so
 * the recorded bytes show the order directly, and ManualTime decides when a gap expires.
 */
using Orleans.Concurrency;
using Pawnstorm.Server.Gateway;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>A connection acts on its session's numbered deliveries in order, and does not wait forever for a lost one.</summary>
public class ConnectionObserverTests
{
    /// <summary>Delivery numbers in arrival order; whether the gap's time runs out; the frames written; the close reason.</summary>
    public static TheoryData<string, long[], bool, long[], string?> Arrivals => new()
    {
        { "in order", new long[] { 0, 1, 2 }, true, new long[] { 0, 1, 2 }, null },
        { "overtaken, then filled in time", new long[] { 0, 2, 3, 1 }, true, new long[] { 0, 1, 2, 3 }, null },
        { "a number never arrives", new long[] { 0, 2, 3 }, true, new long[] { 0 }, CloseReasons.DeliveryGap },
        { "the first number never arrives", new long[] { 1 }, true, Array.Empty<long>(), CloseReasons.DeliveryGap },
        { "a second gap after the first is filled", new long[] { 0, 2, 1, 4 }, true, new long[] { 0, 1, 2 }, CloseReasons.DeliveryGap },
        { "a gap still inside its time", new long[] { 0, 2, 3 }, false, new long[] { 0 }, null },
    };

    /// <summary>
    /// Take arrivals 0, 2, 1, 4: 0 is written, 2 is held, 1 releases both 1 and 2, and 4 then waits
    /// for 3. When the time runs out the connection closes with 4 unwritten.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arrivals))]
    public void Deliveries_AreWrittenInOrder_AndAGapThatOutlivesItsTimeClosesTheConnection(
        string what, long[] arrivals, bool timeRunsOut, long[] written, string? closeReason)
    {
        var time = new ManualTime();
        var frames = new List<long>();
        var closes = new List<string>();
        var observer = new ConnectionObserver(f => { frames.Add(f[0]); return true; }, (_, _) => true, closes.Add, TimeSpan.FromSeconds(5), time);

        // The calls are not awaited and the assertions follow directly, so the observer has to
        // write whatever is due before DeliverAsync returns.
        foreach (long n in arrivals) observer.DeliverAsync(n, new Immutable<byte[]>(new[] { (byte)n }));
        if (timeRunsOut) time.Elapse();

        Assert.True(written.SequenceEqual(frames), $"{what}: wrote {string.Join(",", frames)}");
        // Comparing whole lists also checks that the connection is closed once, not repeatedly.
        Assert.Equal(closeReason is null ? Array.Empty<string>() : new[] { closeReason }, closes);
    }

    /// <summary>
    /// Deliveries of several frames, as (first number, count) in arrival order; whether the gap's time runs out; the
    /// frames written; the runs written together (each a first number and a count); the close reason.
    /// </summary>
    public static TheoryData<string, long[][], bool, long[], long[][], string?> ManyArrivals => new()
    {
        { "a run in its turn goes out together", new[] { new long[] { 0, 1 }, new long[] { 1, 3 } }, false, new long[] { 0, 1, 2, 3 }, new[] { new long[] { 0, 1 }, new long[] { 1, 3 } }, null },
        { "a run ahead of its turn waits for the frames before it", new[] { new long[] { 2, 2 }, new long[] { 0, 2 } }, false, new long[] { 0, 1, 2, 3 }, Array.Empty<long[]>(), null },
        { "a run that repeats what was written writes only the rest", new[] { new long[] { 0, 2 }, new long[] { 1, 2 } }, false, new long[] { 0, 1, 2 }, new[] { new long[] { 0, 2 } }, null },
        { "a run behind a number that never arrives", new[] { new long[] { 0, 1 }, new long[] { 2, 2 } }, true, new long[] { 0 }, new[] { new long[] { 0, 1 } }, CloseReasons.DeliveryGap },
    };

    /// <summary>
    /// A run goes to the writer for many only if it begins at the number due and nothing is held.
    /// After run 2-3 is held, the arrival of 0-1 writes all four singly. After 0-1 is written, a
    /// run of 1-2 loses its repeated 1 and 2 goes out singly.
    /// </summary>
    [Theory]
    [MemberData(nameof(ManyArrivals))]
    public void RunsOfDeliveries_AreWrittenInOrder_TogetherWhenInTheirTurn(
        string what, long[][] arrivals, bool timeRunsOut, long[] written, long[][] together, string? closeReason)
    {
        var time = new ManualTime();
        var frames = new List<long>();
        var runs = new List<long[]>();
        var closes = new List<string>();
        // Both writers add to frames, so order is checked across them, while runs records only
        // what the second one wrote, as first number and count.
        var observer = new ConnectionObserver(f => { frames.Add(f[0]); return true; }, (_, _) => true, closes.Add, TimeSpan.FromSeconds(5), time,
            many => { runs.Add(new long[] { many[0][0], many.Count }); frames.AddRange(many.Select(f => (long)f[0])); return true; });

        // The second value is a count, not an end: (2, 2) becomes the frames 2 and 3.
        foreach (var run in arrivals)
            observer.DeliverManyAsync(run[0], new Immutable<byte[][]>(Enumerable.Range((int)run[0], (int)run[1]).Select(n => new[] { (byte)n }).ToArray()));
        if (timeRunsOut) time.Elapse();

        Assert.True(written.SequenceEqual(frames), $"{what}: wrote {string.Join(",", frames)}");
        // The lengths are compared first because Zip stops at the shorter list and would let a
        // missing or extra run pass.
        Assert.True(together.Length == runs.Count && together.Zip(runs).All(p => p.First.SequenceEqual(p.Second)),
            $"{what}: wrote together {string.Join(" ", runs.Select(r => $"{r[0]}+{r[1]}"))}");
        Assert.Equal(closeReason is null ? Array.Empty<string>() : new[] { closeReason }, closes);
    }

    /// <summary>
    /// InRange includes both ends, so a default of exactly 1 or 10 seconds passes.
    /// </summary>
    [Fact]
    public void DefaultGapTimeout_IsAFewSeconds()
        => Assert.InRange(new Pawnstorm.Server.Hosting.SessionServerOptions().DeliveryGapTimeout, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(10));

    [Fact]
    public void GapFilled_StopsItsTimer_AndAClosedConnectionWritesNothingMore()
    {
        var time = new ManualTime();
        var frames = new List<long>();
        var closes = new List<string>();
        var observer = new ConnectionObserver(f => { frames.Add(f[0]); return true; }, (_, _) => true, closes.Add, TimeSpan.FromSeconds(5), time);

        // Number 0 has not come, so 1 opens a gap and one timer is pending. Delivering 0 next must
        // cancel it, or it would later close a healthy connection.
        observer.DeliverAsync(1, new Immutable<byte[]>(new byte[] { 1 }));
        Assert.Equal(1, time.Pending);
        observer.DeliverAsync(0, new Immutable<byte[]>(new byte[] { 0 }));
        Assert.Equal(0, time.Pending);
        observer.DeliverAsync(3, new Immutable<byte[]>(new byte[] { 3 }));
        time.Elapse();
        // The missing 2 arrives after the close. Neither it nor the held 3 may be written now.
        observer.DeliverAsync(2, new Immutable<byte[]>(new byte[] { 2 }));

        Assert.Equal(new long[] { 0, 1 }, frames);
        Assert.Equal(new[] { CloseReasons.DeliveryGap }, closes);
    }
}
