using Pawnstorm.Server.Gateway;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>One timer ticks every connection's keep-alive once an interval, each a whole interval after it joined.</summary>
public class KeepAliveWheelTests
{
    private static readonly TimeSpan Interval = TimeSpan.FromSeconds(2);

    [Fact]
    public void Connections_AreTickedOnceAnInterval_EachAnIntervalAfterItJoined_UntilTheyLeave()
    {
        var time = new ManualTime();
        using var wheel = new KeepAliveWheel(Interval, time);
        var ticks = new List<(string Who, TimeSpan At)>();
        var start = time.GetUtcNow();
        void Tick(string who) => ticks.Add((who, time.GetUtcNow() - start));

        var early = wheel.Add(() => Tick("early"));
        time.Advance(Interval / 4);
        using var late = wheel.Add(() => Tick("late"));
        time.Advance(Interval * 3 / 4);
        time.Advance(Interval);
        early.Dispose();
        time.Advance(Interval);
        time.Advance(Interval / 2);

        // Each one's ticks fall within a slot (1/64 of the interval) of a whole interval from the moment it joined.
        var slot = Interval / 64;
        var earlyTicks = ticks.Where(t => t.Who == "early").Select(t => t.At).ToArray();
        var lateTicks = ticks.Where(t => t.Who == "late").Select(t => t.At).ToArray();
        Assert.Equal(2, earlyTicks.Length);
        Assert.Equal(3, lateTicks.Length);
        for (int i = 0; i < earlyTicks.Length; i++) Assert.InRange(earlyTicks[i], Interval * (i + 1) - slot, Interval * (i + 1) + slot);
        for (int i = 0; i < lateTicks.Length; i++)
            Assert.InRange(lateTicks[i], Interval / 4 + Interval * (i + 1) - slot, Interval / 4 + Interval * (i + 1) + slot);
    }

    [Fact]
    public void AnEmptyWheel_StandsStill_AndOneJoiningAfterALongIdleIsTickedAnIntervalLater()
    {
        var time = new ManualTime();
        using var wheel = new KeepAliveWheel(Interval, time);
        Assert.Equal(0, time.Pending);

        using (wheel.Add(() => { })) Assert.Equal(1, time.Pending);
        Assert.Equal(0, time.Pending);

        time.Advance(TimeSpan.FromMinutes(10));
        var ticks = new List<DateTimeOffset>();
        var joined = time.GetUtcNow();
        using var late = wheel.Add(() => ticks.Add(time.GetUtcNow()));
        time.Advance(Interval - Interval / 64 - TimeSpan.FromTicks(1));
        Assert.Empty(ticks);
        time.Advance(Interval / 32);
        Assert.Single(ticks);
        Assert.InRange(ticks[0] - joined, Interval - Interval / 64, Interval + Interval / 64);
    }
}
