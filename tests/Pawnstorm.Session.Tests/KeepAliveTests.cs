using System.Net.WebSockets;
using Pawnstorm.Protocol;
using Pawnstorm.Server.Hosting;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>A device that goes silent must leave its session, and the others must hear of it, within 15 seconds.</summary>
public class KeepAliveTests
{
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(15);

    [Fact]
    public void DefaultOptions_DropASilentDevice_InTimeToTellTheOthersWithin15Seconds()
    {
        var defaults = new SessionServerOptions();

        // Even a leave that takes the whole grain call timeout must reach the others before the deadline.
        Assert.True(defaults.LongestUndetectedSilence + defaults.GrainCallTimeout <= Deadline,
            $"a silent device may stay {defaults.LongestUndetectedSilence.TotalSeconds} s, plus {defaults.GrainCallTimeout.TotalSeconds} s to leave");
        Assert.True(defaults.KeepAliveInterval < defaults.KeepAliveTimeout, "a live device gets several probes to answer before it counts as silent");
    }

    [Fact]
    public async Task SilentDevice_WithDefaultOptions_IsDroppedPastTheTimeout_AndTheDeviceThatAnswersIsToldAndStays()
    {
        var time = new ManualTime();
        var log = new LogLines();
        var options = new SessionServerOptions { Time = time, LoggerProvider = log };
        await using var server = await SessionServer.StartAsync(options);
        using var answering = RawClient.Connect(server.WebSocketUri);
        answering.Send(Frames.Start(new StartFrame(false, true, 2, "silent")));
        Assert.NotNull(answering.ReceiveUntil(FrameType.Welcome));
        using var silent = RawClient.Connect(server.WebSocketUri);
        silent.Send(Frames.Start(new StartFrame(false, true, 2, "silent")));
        Assert.NotNull(answering.ReceiveUntil(FrameType.PlayerJoined));
        await Wait.Until(() => log.Lines.Count(l => l.Contains(" opened")) == 2, "both connections have their keep-alive");
        var start = time.GetUtcNow();

        // The silent device's last frame was its start; the test reads its probes but never answers them. The other
        // sends an operation the server refuses each interval and answers each probe it finds before the refusal
        // (busy both ways, it gets one only every few). The clock moves on only once both have had their tick.
        TimeSpan? droppedAfter = null;
        bool told = false;
        for (int probe = 0; probe < 10 && droppedAfter is null; probe++)
        {
            time.Advance(options.KeepAliveInterval);
            if (silent.ReceiveUntil(FrameType.Ping) is null) droppedAfter = time.GetUtcNow() - start;
            answering.Send(Frames.Despawn(0xDEAD));
            told |= ReadUntil(answering, FrameType.Refused);
        }
        if (!told) ReadUntil(answering, FrameType.PlayerLeft);

        Assert.Equal(options.LongestUndetectedSilence, droppedAfter);
        Assert.Single(log.Lines, l => l.Contains(CloseReasons.KeepAliveTimeout));
    }

    [Fact]
    public async Task BusyDevice_IsProbedEveryThirdInterval_AQuietOneEveryInterval_AndBothStay()
    {
        var time = new ManualTime();
        var log = new LogLines();
        var options = new SessionServerOptions { Time = time, LoggerProvider = log };
        await using var server = await SessionServer.StartAsync(options);
        using var busy = RawClient.Connect(server.WebSocketUri);
        busy.Send(Frames.Start(new StartFrame(false, true, 2, "busy")));
        Assert.NotNull(busy.ReceiveUntil(FrameType.Welcome));
        using var quiet = RawClient.Connect(server.WebSocketUri);
        quiet.Send(Frames.Start(new StartFrame(false, true, 2, "quiet")));
        Assert.NotNull(quiet.ReceiveUntil(FrameType.Welcome));
        await Wait.Until(() => log.Lines.Count(l => l.Contains(" opened")) == 2, "both connections have their keep-alive");

        // Each interval the busy device sends its session an operation and hears the refusal back: both ways busy.
        // The refusal also marks the end of what the interval's tick sent it. The quiet one only answers its probes.
        var busyProbes = new List<int>();
        const int Intervals = 9;
        for (int tick = 1; tick <= Intervals; tick++)
        {
            time.Advance(options.KeepAliveInterval);
            Assert.NotNull(quiet.ReceiveUntil(FrameType.Ping));
            quiet.Send(Frames.Empty(FrameType.Pong));
            busy.Send(Frames.Despawn(0xDEAD));
            bool probed = false;
            while (busy.Receive() is { } frame && frame[0] != (byte)FrameType.Refused)
                if (frame[0] == (byte)FrameType.Ping) { probed = true; busy.Send(Frames.Empty(FrameType.Pong)); }
            if (probed) busyProbes.Add(tick);
        }

        // The first tick follows the start alone, which the session did not answer with a delivery.
        Assert.Equal(new[] { 1, 4, 7 }, busyProbes);
        Assert.DoesNotContain(log.Lines, l => l.Contains(CloseReasons.KeepAliveTimeout));
        Assert.Equal(WebSocketState.Open, busy.State);
        Assert.Equal(WebSocketState.Open, quiet.State);
    }

    [Fact]
    public async Task SilentDevice_IsDroppedByTheKeepAlive_AndTheOtherDevicesRunnerIsTold()
    {
        // Short intervals on the real clock: the other device is a real runner, whose answers the test cannot pace.
        var log = new LogLines();
        await using var server = await SessionServer.StartAsync(new SessionServerOptions
        {
            KeepAliveInterval = TimeSpan.FromMilliseconds(250), KeepAliveTimeout = TimeSpan.FromSeconds(3), LoggerProvider = log,
        });
        var a = new Device("A", server.WebSocketUri);
        Assert.True(Run.Started(new[] { a }, a.StartNamed("silent"), "A starts").IsOk);
        using var silent = RawClient.Connect(server.WebSocketUri);
        silent.Send(Frames.Start(new StartFrame(false, true, 2, "silent")));
        Run.Until(a, () => a.Events.Lines.Contains("joined 2"), "the silent device joins");

        // It never answers a probe from here on.
        Run.Until(a, () => a.Events.Lines.Contains("left 2"), "A hears the silent device left", seconds: 15);

        Assert.Contains(log.Lines, l => l.Contains(CloseReasons.KeepAliveTimeout));
        Assert.True(a.Runner.IsRunning);
    }

    /// <summary>Reads the answering device's frames up to one of the type; true if the silent one's leave came on the way.</summary>
    private static bool ReadUntil(RawClient client, FrameType type)
    {
        bool left = false;
        while (client.Receive() is { } frame)
        {
            left |= frame[0] == (byte)FrameType.PlayerLeft && Frames.ReadPlayer(frame) == 2;
            if (frame[0] == (byte)FrameType.Ping) client.Send(Frames.Empty(FrameType.Pong));
            if (frame[0] == (byte)type) return left;
        }
        Assert.Fail($"the answering device's connection closed while it waited for {type}");
        return left;
    }
}
