/*
 * Drives one protocol connection for the load phases. JoinAsync connects, sends a start frame and
 * waits until OnFrame has seen the welcome frame, which supplies Player. SpawnObject belongs after
 * that, because ObjectId is computed from Player. OnFrame turns incoming frames into two one-shot
 * tasks, the welcome and the peer's object id, and hands relayed calls to whatever CallReceived
 * holds at that moment.
 */
using System.Diagnostics;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Transport;

namespace Pawnstorm.Bench.Relay;

/// <summary>A device reduced to the protocol: it joins a named session, spawns one object and sends remote calls on it.</summary>
internal sealed class BenchClient : IAsyncDisposable
{
    private readonly ServerConnection connection = new(TimeSpan.FromSeconds(60));
    /// <summary>
    /// Continuations run asynchronously so that code awaiting the task does not run inside OnFrame
    /// and hold up the frames behind it.
    /// </summary>
    private readonly TaskCompletionSource<int> welcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<uint> peerObject = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public int Player { get; private set; }
    public uint ObjectId => SceneObjectIds.ForSpawn(Player, 1);

    /// <summary>A call from the other device; arguments are [sequence, sent timestamp low, high].</summary>
    public Action<BenchClient, int[]>? CallReceived { get; set; }

    public static async Task<BenchClient> JoinAsync(Uri address, string room)
    {
        var client = new BenchClient();
        // Subscribed before connecting, so a welcome that arrives quickly still finds its handler.
        client.connection.FrameReceived += client.OnFrame;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await client.connection.ConnectAsync(address, timeout.Token);
        client.connection.Send(Frames.Start(new StartFrame(false, true, 2, room)));
        client.Player = await client.welcome.Task.WaitAsync(TimeSpan.FromSeconds(20));
        return client;
    }

    /// <summary>Spawns this device's object, which both devices of the pair send their calls on.</summary>
    public void SpawnObject()
        => connection.Send(Frames.Spawn(new ObjectFrame(ObjectId, 1, Player, Player, ObjectFlags.None, 0, 0, 0, 0, Array.Empty<int>())));

    public Task<uint> PeerObject => peerObject.Task;

    /// <summary>
    /// The arguments are ints, so the timestamp travels as two halves: 0x180000000 goes out as low
    /// -2147483648 and high 1. Receivers cast the low half to uint before joining, or its sign
    /// would overwrite the high half.
    /// </summary>
    public void SendCall(uint objectId, int sequence, long timestamp)
        => connection.Send(Frames.Rpc(new RpcMessage(objectId, 0, 3, RpcRole.Proxy, new[] { sequence, (int)timestamp, (int)(timestamp >> 32) })));

    private void OnFrame(byte[] frame)
    {
        switch ((FrameType)frame[0])
        {
            case FrameType.Welcome: welcome.TrySetResult(Frames.ReadWelcome(frame).LocalPlayer); break;
            case FrameType.ObjectSpawned: peerObject.TrySetResult(Frames.ReadObject(frame).Id); break;
            case FrameType.RpcFrom: CallReceived?.Invoke(this, Frames.ReadRpcFrom(frame).Message.Arguments); break;
            // A refused start faults the welcome task, so JoinAsync throws the server's reason at
            // once and does not sit out its 20 seconds.
            case FrameType.StartFailed: welcome.TrySetException(new InvalidOperationException(Frames.ReadStartFailed(frame).Reason)); break;
        }
    }

    public static long Now => Stopwatch.GetTimestamp();

    public async ValueTask DisposeAsync()
    {
        await connection.CloseAsync("bench done");
        await connection.DisposeAsync();
    }
}
