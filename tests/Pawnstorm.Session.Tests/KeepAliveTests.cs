using Pawnstorm.Server.Hosting;
using Pawnstorm.Session.Protocol;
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
    public async Task SilentDevice_WithDefaultOptions_IsDropped_AndTheOtherDeviceIsToldWithin15Seconds()
    {
        var log = new LogLines();
        await using var server = await SessionServer.StartAsync(new SessionServerOptions { LoggerProvider = log });
        var a = new Device("A", server.WebSocketUri);
        string room = $"silent-{Guid.NewGuid().ToString("N")[..8]}";
        Assert.True(Run.Started(new[] { a }, a.StartNamed(room), "A starts").IsOk);
        using var silent = RawClient.Connect(server.WebSocketUri);
        silent.Send(Frames.Start(new StartFrame(false, true, 2, room)));
        Run.Until(a, () => a.Events.Lines.Contains("joined 2"), "the silent device joins");

        // The silent device's last frame was its start; it answers no probe from here on.
        Run.Until(a, () => a.Events.Lines.Contains("left 2"), "A hears the silent device left", seconds: Deadline.TotalSeconds);

        Assert.True(log.Contains(CloseReasons.KeepAliveTimeout), "the server logs the keep-alive timeout");
        Assert.True(a.Runner.IsRunning);
    }
}
