using System.Net.WebSockets;
using Pawnstorm.Server.Hosting;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>
/// A device that never reads what it is sent, on a server with the default send queue and keep-alive: what waits for
/// it is bounded in bytes, and it alone is cut off. The sender may send faster than usual, since the server's socket
/// buffer can take a few MiB before anything waits in the queue.
/// </summary>
public class SendQueueTests
{
    [Fact]
    public async Task DeviceThatNeverReads_IsCutOffOnceItsSendQueueOutgrowsItsBytes_AndOnlyIt()
    {
        var log = new LogLines();
        await using var server = await SessionServer.StartAsync(new SessionServerOptions { FramesPerSecond = 4000, FrameBurst = 4000, LoggerProvider = log });
        const string room = "unread";
        using var sender = RawClient.Connect(server.WebSocketUri);
        sender.Send(Frames.Start(new StartFrame(false, true, 2, room)));
        int self = Frames.ReadWelcome(sender.ReceiveUntil(FrameType.Welcome)).LocalPlayer;
        using var reader = RawClient.ConnectWithSmallReceiveBuffer(server.WebSocketUri);
        reader.Send(Frames.Start(new StartFrame(false, true, 2, room)));
        Assert.NotNull(sender.ReceiveUntil(FrameType.PlayerJoined));
        uint id = SceneObjectIds.ForSpawn(self, 1);
        var words = new int[Wire.MaxObjectWords];
        sender.Send(Frames.Spawn(new ObjectFrame(id, 0, 0, self, ObjectFlags.None, 0, 0, 0, 0, words)));

        // Far fewer frames than the queue's frame limit, but up to 7.5 MiB the reader never takes.
        for (int i = 0; i < 2000 && !log.Contains(CloseReasons.SendQueueFull); i++)
        {
            words[0] = i;
            sender.Send(Frames.State(id, words));
        }
        var left = sender.ReceiveUntil(FrameType.PlayerLeft);

        Assert.NotNull(left);
        Assert.Equal(2, Frames.ReadPlayer(left));
        Assert.True(log.Contains(CloseReasons.SendQueueFull), "the server logs why it cut the reader off");
        Assert.False(log.Contains(CloseReasons.KeepAliveTimeout));
        Assert.Equal(WebSocketState.Open, sender.State);
        using var fresh = RawClient.Connect(server.WebSocketUri);
        fresh.Send(Frames.Start(new StartFrame(true, true, 2, null)));
        Assert.NotNull(fresh.ReceiveUntil(FrameType.Welcome));
    }
}
