using System.Diagnostics;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Transport;

namespace Pawnstorm.Bench.Relay;

/// <summary>
/// A device reduced to the protocol: it joins a named session, spawns one object and sends remote calls and state
/// writes on it. Like the game's session library it asks for a seat when it wants one, and answers every keep-alive
/// probe with the count of session frames it took in, so that its seat keeps only what has not yet arrived.
/// </summary>
internal sealed class BenchClient : IAsyncDisposable
{
    /// <summary>Words of state on each device's own object, which the other phases send their calls and writes on.</summary>
    public const int StateWords = 4;

    private readonly ServerConnection connection;
    private readonly TaskCompletionSource<int> welcome = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<uint> peerObject = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long received;

    private BenchClient() => connection = new ServerConnection(TimeSpan.FromSeconds(60), () => Volatile.Read(ref received));

    public int Player { get; private set; }
    public uint ObjectId => SceneObjectIds.ForSpawn(Player, 1);

    /// <summary>A call from the other device; arguments are [sequence, sent timestamp low, high].</summary>
    public Action<BenchClient, int[]>? CallReceived { get; set; }

    /// <summary>A state write of the other device; words are [sequence, sent timestamp low, high, kind].</summary>
    public Action<BenchClient, int[]>? StateReceived { get; set; }

    /// <summary>Every frame from the session (after the handlers above), for traffic that reads frames its own way.</summary>
    public Action<BenchClient, FrameType, byte[]>? FrameReceived { get; set; }

    public static async Task<BenchClient> JoinAsync(Uri address, string room, bool keepsSeat = false)
    {
        var client = new BenchClient();
        client.connection.FrameReceived += client.OnFrame;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        await client.connection.ConnectAsync(address, timeout.Token);
        client.connection.Send(Frames.Start(new StartFrame(false, true, 2, room) { KeepsSeat = keepsSeat }));
        client.Player = await client.welcome.Task.WaitAsync(TimeSpan.FromSeconds(20));
        return client;
    }

    /// <summary>Spawns this device's object, which both devices of the pair send their calls on.</summary>
    public void SpawnObject()
        => connection.Send(Frames.Spawn(new ObjectFrame(ObjectId, 1, Player, Player, ObjectFlags.None, 0, 0, 0, 0, new int[StateWords])));

    public Task<uint> PeerObject => peerObject.Task;

    /// <summary>Spawns an object whose state authority any participant may take by asking, as the match's is.</summary>
    public void SpawnShared(uint id, int words)
        => connection.Send(Frames.Spawn(new ObjectFrame(id, 1, 0, Player, ObjectFlags.AllowStateAuthorityRequest, 0, 0, 0, 0, new int[words])));

    /// <summary>Sends a frame made by the caller, as it stands.</summary>
    public void Send(byte[] frame) => connection.Send(frame);

    /// <summary>
    /// The arguments are ints, so the timestamp travels as two halves: 0x180000000 goes out as low
    /// -2147483648 and high 1. Receivers cast the low half to uint before joining, or its sign
    /// would overwrite the high half.
    /// </summary>
    public void SendCall(uint objectId, int sequence, long timestamp)
        => connection.Send(Frames.Rpc(new RpcMessage(objectId, 0, 3, RpcRole.Proxy, new[] { sequence, (int)timestamp, (int)(timestamp >> 32) })));

    /// <summary>Writes this device's own object, which it holds the state authority of.</summary>
    public void SendState(int sequence, long timestamp, int kind)
        => connection.Send(Frames.State(ObjectId, new[] { sequence, (int)timestamp, (int)(timestamp >> 32), kind }));

    private void OnFrame(byte[] frame)
    {
        var type = (FrameType)frame[0];
        if (Frames.IsSessionDelivery(type)) Interlocked.Increment(ref received);
        switch (type)
        {
            case FrameType.Welcome: welcome.TrySetResult(Frames.ReadWelcome(frame).LocalPlayer); break;
            case FrameType.ObjectSpawned: peerObject.TrySetResult(Frames.ReadObject(frame).Id); break;
            case FrameType.RpcFrom: CallReceived?.Invoke(this, Frames.ReadRpcFrom(frame).Message.Arguments); break;
            case FrameType.StateUpdate: StateReceived?.Invoke(this, Frames.ReadState(frame).Words); break;
            case FrameType.StartFailed: welcome.TrySetException(new InvalidOperationException(Frames.ReadStartFailed(frame).Reason)); break;
        }
        FrameReceived?.Invoke(this, type, frame);
    }

    public static long Now => Stopwatch.GetTimestamp();

    /// <summary>The time since a timestamp carried in two words, in milliseconds.</summary>
    public static double MillisecondsSince(int low, int high) => Stopwatch.GetElapsedTime((uint)low | ((long)high << 32)).TotalMilliseconds;

    public async ValueTask DisposeAsync()
    {
        await connection.CloseAsync("bench done");
        await connection.DisposeAsync();
    }
}
