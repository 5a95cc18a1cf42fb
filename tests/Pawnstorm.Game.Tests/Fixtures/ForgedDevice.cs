using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using Pawnstorm.Protocol;
using Pawnstorm.Session.Tests.Fixtures;

namespace Pawnstorm.Game.Tests.Fixtures;

/// <summary>
/// A device that speaks the wire protocol by hand and sends whatever a test tells it: it joins a session, publishes
/// a record, and sends remote calls with any arguments. It answers the server's keep-alive probes by itself.
/// </summary>
public sealed class ForgedDevice : IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private readonly RawClient raw;
    private readonly object sendGate = new();
    private readonly ConcurrentQueue<byte[]> frames = new();
    private readonly Task reader;
    private volatile bool closing;

    public ForgedDevice(Uri server)
    {
        raw = RawClient.Connect(server);
        reader = Task.Run(Read);
    }

    /// <summary>This device's number in the session, once welcomed.</summary>
    public int Player { get; private set; }

    private void Read()
    {
        while (!closing)
        {
            var frame = raw.Receive();
            if (frame is null)
            {
                if (raw.State != WebSocketState.Open) return;
                continue;
            }
            if (frame.Length > 0 && frame[0] == (byte)FrameType.Ping) Send(Frames.Empty(FrameType.Pong));
            else frames.Enqueue(frame);
        }
    }

    public void Send(byte[] frame)
    {
        lock (sendGate) raw.Send(frame);
    }

    /// <summary>Waits for a frame of the type, running <paramref name="step"/> (the honest devices' frames) meanwhile.</summary>
    public byte[] WaitFor(FrameType type, Action step)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < Limit)
        {
            while (frames.TryDequeue(out var frame))
                if (frame[0] == (byte)type) return frame;
            step();
        }
        throw new TimeoutException($"The forged device got no {type} frame within {Limit.TotalSeconds} s.");
    }

    /// <summary>Joins the named session; returns this device's number.</summary>
    public int Join(string room, Action step)
    {
        Send(Frames.Start(new StartFrame(false, true, 2, room)));
        Player = Frames.ReadWelcome(WaitFor(FrameType.Welcome, step)).LocalPlayer;
        return Player;
    }

    /// <summary>Sends a remote call with the role it claims.</summary>
    public void Call(uint objectId, byte index, RpcRole role, params int[] args)
        => Send(Frames.Rpc(new RpcMessage(objectId, 0, index, role, args)));

    public void Dispose()
    {
        closing = true;
        raw.Dispose();
        try { reader.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
