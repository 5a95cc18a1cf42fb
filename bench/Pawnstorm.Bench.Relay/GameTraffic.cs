using System.Collections.Concurrent;
using System.Diagnostics;
using Pawnstorm.Protocol;

namespace Pawnstorm.Bench.Relay;

/// <summary>
/// One online game's traffic, turn by turn, as the match sends it: the frames, their sizes and their order are those
/// a real two-device session puts on the wire for one move, with the move timer published only when a clock starts
/// and when it stops. The match object (two words: the side to move and the time left) is spawned by the first
/// device, which moves first; its state authority passes to the next mover at every turn.
/// </summary>
/// <remarks>
/// One turn, on the mover's device M and the other device O:
/// <list type="number">
/// <item>M selects its piece (a call with 2 arguments), half-way through its second;</item>
/// <item>M moves it (a call with 4 arguments) and its clock stops (a state write) 0.3 s later;</item>
/// <item>once the move has been drawn (0.2 s), M hands the turn over (a call without arguments);</item>
/// <item>O asks for the state authority, and the session tells both devices it moved;</item>
/// <item>O, the new holder, publishes its turn change and its clock's start in one state write.</item>
/// </list>
/// So one device sends a move every 2 s, and each game relays one turn a second: 6 frames from the devices and 7
/// deliveries to them (the authority change reaches both), besides the keep-alive.
/// </remarks>
internal sealed class GameTraffic
{
    public const byte SelectCall = 2, MoveCall = 3, HandOverCall = 1;

    /// <summary>Index of the match's behaviour on its object, as the calls name it.</summary>
    private const ushort MatchBehaviour = 0;

    private static readonly TimeSpan SelectAfter = TimeSpan.FromMilliseconds(500);
    private static readonly TimeSpan MoveAfter = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan MoveDrawn = TimeSpan.FromMilliseconds(200);

    private readonly BenchClient first, second;
    private readonly uint match;
    private readonly CancellationToken stop;
    // Send times of what each device sent and the other has yet to receive, in the order the session relays them.
    private readonly ConcurrentQueue<long> callsToFirst = new(), callsToSecond = new(), statesToFirst = new(), statesToSecond = new();
    private readonly ConcurrentQueue<long> authorityToFirst = new(), authorityToSecond = new();
    private readonly Action<long> arrived;

    private GameTraffic(BenchClient first, BenchClient second, uint match, Action<long> arrived, CancellationToken stop)
    {
        this.first = first;
        this.second = second;
        this.match = match;
        this.arrived = arrived;
        this.stop = stop;
        first.FrameReceived = OnFrame;
        second.FrameReceived = OnFrame;
    }

    /// <summary>The match object both devices share, spawned by the first; done once the second device has it.</summary>
    public static async Task<uint> SpawnMatchAsync(BenchClient first, BenchClient second)
    {
        uint id = SceneObjectIds.ForSpawn(first.Player, 2);
        var known = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        second.FrameReceived = (_, type, frame) => { if (type == FrameType.ObjectSpawned && Frames.ReadObject(frame).Id == id) known.TrySetResult(); };
        first.SpawnShared(id, 2);
        await known.Task.WaitAsync(TimeSpan.FromSeconds(20));
        second.FrameReceived = null;
        return id;
    }

    /// <summary>
    /// Plays the game until <paramref name="stop"/>: the first device's clock starts after <paramref name="offset"/>.
    /// <paramref name="arrived"/> gets the send timestamp of each relayed frame as it reaches the other device.
    /// </summary>
    public static Task PlayAsync(BenchClient first, BenchClient second, uint match, TimeSpan offset, Action<long> arrived, CancellationToken stop)
    {
        var game = new GameTraffic(first, second, match, arrived, stop);
        return game.StartAsync(offset);
    }

    private async Task StartAsync(TimeSpan offset)
    {
        var finished = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var registration = stop.Register(() => finished.TrySetResult());
        try
        {
            await Task.Delay(offset, stop);
            // The first turn: the first device holds the match and its clock starts.
            SendState(first, 1f, side: first.Player);
            _ = TurnAsync(first);
        }
        catch (OperationCanceledException) { }
        await finished.Task;
    }

    private BenchClient Other(BenchClient device) => device == first ? second : first;

    private async Task TurnAsync(BenchClient mover)
    {
        try
        {
            await Task.Delay(SelectAfter, stop);
            SendCall(mover, SelectCall, 4, 6);
            await Task.Delay(MoveAfter, stop);
            SendCall(mover, MoveCall, 4, 6, 4, 4);
            SendState(mover, 0.7f, side: mover.Player);
            await Task.Delay(MoveDrawn, stop);
            SendCall(mover, HandOverCall);
        }
        catch (OperationCanceledException) { }
    }

    private void OnFrame(BenchClient device, FrameType type, byte[] frame)
    {
        bool toFirst = device == first;
        switch (type)
        {
            case FrameType.RpcFrom:
                Arrived(toFirst ? callsToFirst : callsToSecond);
                // The hand-over: the device that waited asks for the turn.
                if (frame.Length == 5 + Wire.RpcHeaderBytes && !stop.IsCancellationRequested) RequestAuthority(device);
                break;
            case FrameType.StateUpdate:
                Arrived(toFirst ? statesToFirst : statesToSecond);
                break;
            case FrameType.AuthorityChanged:
                Arrived(toFirst ? authorityToFirst : authorityToSecond);
                if (Frames.ReadAuthorityChanged(frame).Player == device.Player) _ = TakeTurnAsync(device);
                break;
        }
    }

    private void Arrived(ConcurrentQueue<long> sent)
    {
        if (sent.TryDequeue(out long at)) arrived(at);
    }

    private void RequestAuthority(BenchClient device)
    {
        long now = BenchClient.Now;
        authorityToFirst.Enqueue(now);
        authorityToSecond.Enqueue(now);
        device.Send(Frames.RequestAuthority(match));
    }

    /// <summary>The new holder publishes its turn change with its clock's start; then it moves.</summary>
    private async Task TakeTurnAsync(BenchClient mover)
    {
        if (stop.IsCancellationRequested) return;
        // The side to move is the mover's number: the match's colour word, 1 for White and 2 for Black.
        SendState(mover, 1f, side: mover.Player);
        await TurnAsync(mover);
    }

    private void SendCall(BenchClient from, byte index, params int[] args)
    {
        (from == first ? callsToSecond : callsToFirst).Enqueue(BenchClient.Now);
        from.Send(Frames.Rpc(new RpcMessage(match, MatchBehaviour, index, RpcRole.StateAuthority, args)));
    }

    private void SendState(BenchClient from, float left, int side)
    {
        (from == first ? statesToSecond : statesToFirst).Enqueue(BenchClient.Now);
        from.Send(Frames.State(match, new[] { side, BitConverter.SingleToInt32Bits(left) }));
    }

    /// <summary>Frames one game's devices send in one turn, on average, and deliveries the session makes for them.</summary>
    public const double FramesSentPerTurn = 6, DeliveriesPerTurn = 7;
}
