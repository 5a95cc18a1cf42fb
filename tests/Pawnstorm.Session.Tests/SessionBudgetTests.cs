/*
 * Fills sessions over raw sockets to check the limits on what they hold and the snapshot a joiner
 * receives. Both tests let one client put objects into a named session, connect a second client to
 * it, and then send an RPC as an end marker. ShownUntil counts the object frames the joiner gets
 * before that marker, which gives the size of the snapshot. The marker must be sent after the
 * first client has seen PlayerJoined, or it could go out before the joiner is in the session.
 */
using Pawnstorm.Server.Hosting;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Session.Tests;

/// <summary>What one session may hold, and a joiner shown all of it however large, at the pace it reads.</summary>
public class SessionBudgetTests
{
    /// <summary>The session's budget (objects, words), the words of each object spawned, and how many fit.</summary>
    public static TheoryData<string, int, int, int, int> Budgets => new()
    {
        { "objects", 3, 10_000, 1, 3 },
        { "words", 100, 100, 40, 2 },
    };

    /// <summary>
    /// In the "words" row two objects of 40 words use 80 of 100, and a third would need 120, so it
    /// is refused. Despawning one leaves 40, and the next spawn brings the total back to 80. In the
    /// "objects" row the count of 3 is the limit that is reached, since three words are far below
    /// 10,000.
    /// </summary>
    [Theory]
    [MemberData(nameof(Budgets))]
    public async Task SpawnPastTheSessionBudget_IsRefused_AJoinerSeesWhatFitted_AndADespawnMakesRoom(
        string what, int maxObjects, int maxWords, int wordsEach, int fitting)
    {
        await using var server = await SessionServer.StartAsync(new SessionServerOptions
        {
            MaxSessionObjects = maxObjects, MaxSessionWords = maxWords, LoggerProvider = new LogLines(),
        });
        using var owner = RawClient.Connect(server.WebSocketUri);
        owner.Send(Frames.Start(new StartFrame(false, true, 2, "budget")));
        int self = Frames.ReadWelcome(owner.ReceiveUntil(FrameType.Welcome)).LocalPlayer;
        byte[] Spawn(int counter) => Frames.Spawn(new ObjectFrame(SceneObjectIds.ForSpawn(self, counter), 0, 0, self, ObjectFlags.None, 0, 0, 0, 0, new int[wordsEach]));

        // One spawn more than fits is sent, so the refusal must carry the id made from counter
        // fitting + 1.
        for (int i = 1; i <= fitting + 1; i++) owner.Send(Spawn(i));
        var refused = Frames.ReadRefused(owner.ReceiveUntil(FrameType.Refused));
        using var joiner = RawClient.Connect(server.WebSocketUri);
        joiner.Send(Frames.Start(new StartFrame(false, true, 2, "budget")));
        Assert.NotNull(owner.ReceiveUntil(FrameType.PlayerJoined));
        owner.Send(Frames.Rpc(new RpcMessage(SceneObjectIds.ForSpawn(self, 1), 0, 1, RpcRole.Proxy, Array.Empty<int>())));
        int shown = ShownUntil(joiner, FrameType.RpcFrom, FrameType.ObjectSpawned);
        owner.Send(Frames.Despawn(SceneObjectIds.ForSpawn(self, 1)));
        // A new counter value keeps this id apart from the refused one, so the joiner's next
        // ObjectSpawned can be matched to this spawn.
        owner.Send(Spawn(fitting + 2));
        var after = joiner.ReceiveUntil(FrameType.ObjectSpawned);

        Assert.Equal((RefusalKind.Object, SceneObjectIds.ForSpawn(self, fitting + 1)), (refused.Kind, refused.Id));
        Assert.True(fitting == shown, $"{what}: the joiner is shown {shown} objects");
        Assert.Equal(SceneObjectIds.ForSpawn(self, fitting + 2), Frames.ReadObject(after).Id);
    }

    [Fact]
    public async Task JoinSnapshot_ManyTimesTheSendQueue_ReachesAJoinerThatReads_WithoutCuttingItOff()
    {
        const int objects = 1000;
        var log = new LogLines();
        // The queue holds 65,536 bytes while 1000 objects of the largest size go into the
        // snapshot. The frame rate and session budgets are raised so that neither of them stops
        // the master while it fills the session.
        await using var server = await SessionServer.StartAsync(new SessionServerOptions
        {
            SendQueueBytes = 64 * 1024, FramesPerSecond = 1_000_000, FrameBurst = 1_000_000,
            MaxSessionObjects = 4096, MaxSessionWords = 4 << 20, LoggerProvider = log,
        });
        using var master = RawClient.Connect(server.WebSocketUri);
        master.Send(Frames.Start(new StartFrame(false, true, 2, "large")));
        Assert.NotNull(master.ReceiveUntil(FrameType.Welcome));
        master.Send(Frames.RequestSceneLoad(1, 1));
        var words = new int[Wire.MaxObjectWords];
        for (int i = 0; i < objects; i++) master.Send(Frames.SceneObject(new SceneObjectFrame(SceneObjectIds.ForScene(1, i), 0, ObjectFlags.None, words)));
        // The server takes a device's frames in order: the refusal of an object of another scene load comes after
        // every object above is in the session, so the joiner below is shown all of them.
        var stale = SceneObjectIds.ForScene(2, 0);
        master.Send(Frames.SceneObject(new SceneObjectFrame(stale, 0, ObjectFlags.None, words)));
        Assert.Equal((RefusalKind.Scene, stale), Frames.ReadRefused(master.ReceiveUntil(FrameType.Refused)));

        // A small receive buffer leaves less room outside the server's own queue, so the snapshot
        // has to be paced by the joiner's reading.
        using var joiner = RawClient.ConnectWithSmallReceiveBuffer(server.WebSocketUri);
        joiner.Send(Frames.Start(new StartFrame(false, true, 2, "large")));
        Assert.NotNull(master.ReceiveUntil(FrameType.PlayerJoined));
        master.Send(Frames.Rpc(new RpcMessage(SceneObjectIds.ForScene(1, 0), 0, 1, RpcRole.Proxy, Array.Empty<int>())));
        int shown = ShownUntil(joiner, FrameType.RpcFrom, FrameType.SceneObjectState);

        Assert.Equal(objects, shown);
        Assert.False(log.Contains(CloseReasons.SendQueueFull), "the joiner is not cut off for its snapshot");
    }

    /// <summary>Counts the frames of one type a client receives before the marker arrives; fails if the connection closes first.</summary>
    private static int ShownUntil(RawClient client, FrameType marker, FrameType counted)
    {
        int count = 0;
        // Receive returns null once the connection has closed, which ends the loop and leads to
        // the failure below. The first byte of a frame is its type.
        while (client.Receive() is { } frame)
        {
            if (frame[0] == (byte)marker) return count;
            if (frame[0] == (byte)counted) count++;
        }
        Assert.Fail($"the connection closed before the marker; {count} frames of {counted} seen");
        return count;
    }
}
