using Pawnstorm.Server.Hosting;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>A server started with an idle limit stops by itself once no device has been connected for that long.</summary>
public sealed class IdleShutdownTests
{
    [Fact]
    public async Task IdleServer_StaysWhileADeviceIsConnected_AndStopsOnceTheLastHasGone()
    {
        var log = new LogLines();
        var options = ServerFixture.TestOptions(log);
        var server = await SessionServer.StartAsync(new SessionServerOptions
        {
            KeepAliveInterval = options.KeepAliveInterval,
            KeepAliveTimeout = options.KeepAliveTimeout,
            LoggerProvider = log,
            IdleShutdown = TimeSpan.FromSeconds(1),
        });
        await using var _ = server;
        var stopped = server.WaitForShutdownAsync();

        using (var device = RawClient.Connect(server.WebSocketUri))
        {
            Assert.True(device.Send(Frames.Start(new StartFrame(false, true, 2, "idle-watch"))));
            Assert.NotNull(device.ReceiveUntil(FrameType.Welcome));
            // Eight probes, answered, are two seconds with a device connected: longer than the idle limit.
            for (int i = 0; i < 8; i++)
            {
                Assert.NotNull(device.ReceiveUntil(FrameType.Ping));
                Assert.True(device.Send(Frames.Empty(FrameType.Pong)));
            }
            Assert.False(stopped.IsCompleted, "the server stays up while a device is connected");
        }

        var finished = await Task.WhenAny(stopped, Task.Delay(TimeSpan.FromSeconds(30)));
        Assert.Same(stopped, finished);
        Assert.True(log.Contains("No device connected for 1 s"));
    }
}
