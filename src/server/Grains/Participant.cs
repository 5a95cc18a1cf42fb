using Pawnstorm.Server.Limits;

namespace Pawnstorm.Server.Grains;

/// <summary>
/// One seat of a session as its grain keeps it: its number, the connection it is on (none while it waits for its
/// device), the numbering of frames both ways, and, for a seat that is kept over a dropped connection, its token's
/// hash and the frames sent to it that its device has not yet said it took in.
/// </summary>
internal sealed class Participant(int number, IConnectionObserver? observer, byte[]? seatTokenHash, int maxRefusalsPerMinute, TimeProvider time)
{
    /// <summary>Most bytes kept for a resume; past it the oldest go, and a device that missed them cannot resume.</summary>
    public const int MaxKeptBytes = 256 * 1024;

    private readonly Queue<byte[]> kept = new();
    private int keptBytes;

    public int Number { get; } = number;
    public int MaxRefusalsPerMinute { get; } = maxRefusalsPerMinute;

    /// <summary>The connection's observer; null while the seat waits for its device.</summary>
    public IConnectionObserver? Observer { get; set; } = observer;

    /// <summary>Which of the seat's connections is the current one.</summary>
    public int Connection { get; set; } = SeatConnection.First;

    /// <summary>The hash of the seat's token; a resume that takes the seat from a live connection renews it.</summary>
    public byte[]? SeatTokenHash { get; set; } = seatTokenHash;
    public bool KeepsSeat => SeatTokenHash is not null;
    public bool IsAway => Observer is null;

    /// <summary>Number of the next delivery to the current connection (each connection counts from 0).</summary>
    public long NextSequence { get; set; }

    /// <summary>Number of the next frame expected from this participant, over all its connections.</summary>
    public long NextIn { get; set; }

    /// <summary>Session frames sent to this seat over all its connections.</summary>
    public long Delivered { get; private set; }

    /// <summary>Number of the oldest frame still kept for a resume.</summary>
    public long KeptFrom => Delivered - kept.Count;

    public Dictionary<long, byte[]> Early { get; } = new();
    public RateLimiter Refusals { get; } = new(maxRefusalsPerMinute / 60.0, maxRefusalsPerMinute, time);

    /// <summary>Whether the connection's gateway kept it alive since the session last probed its participants.</summary>
    public bool HeardSinceProbe { get; set; }

    public long? LeaveAt { get; set; }
    public long LeaveAskedAt { get; set; }

    /// <summary>The grace period's timer while the seat waits.</summary>
    public ITimer? Grace { get; set; }

    /// <summary>When the seat began to wait, on the server's clock.</summary>
    public DateTimeOffset? AwaySince { get; set; }

    public SeatState Store() => new()
    {
        Number = Number, Observer = Observer, Connection = Connection, SeatTokenHash = SeatTokenHash,
        NextSequence = NextSequence, NextIn = NextIn, Delivered = Delivered, Kept = kept.ToArray(),
        AwaySince = AwaySince, MaxRefusalsPerMinute = MaxRefusalsPerMinute,
    };

    public static Participant Restore(SeatState s, TimeProvider time)
    {
        var p = new Participant(s.Number, s.Observer, s.SeatTokenHash, s.MaxRefusalsPerMinute, time)
        {
            Connection = s.Connection, NextSequence = s.NextSequence, NextIn = s.NextIn, Delivered = s.Delivered, AwaySince = s.AwaySince,
        };
        foreach (var frame in s.Kept)
        {
            p.kept.Enqueue(frame);
            p.keptBytes += frame.Length;
        }
        return p;
    }

    /// <summary>Counts a frame sent to the seat and keeps it for a resume, if the seat is kept.</summary>
    public void Sent(byte[] frame)
    {
        Delivered++;
        if (!KeepsSeat) return;
        kept.Enqueue(frame);
        keptBytes += frame.Length;
        while (keptBytes > MaxKeptBytes) keptBytes -= kept.Dequeue().Length;
    }

    /// <summary>Forgets what the device took in.</summary>
    public void Acknowledge(long received)
    {
        while (KeptFrom < received && kept.Count > 0) keptBytes -= kept.Dequeue().Length;
    }

    /// <summary>Whether a device that took in this many frames can be sent the rest.</summary>
    public bool CanReplayFrom(long received) => KeepsSeat && received >= KeptFrom && received <= Delivered;

    /// <summary>The frames after the first <paramref name="received"/>, in order.</summary>
    public byte[][] ReplayFrom(long received)
    {
        Acknowledge(received);
        return kept.ToArray();
    }

    public void StopGrace()
    {
        Grace?.Dispose();
        Grace = null;
        AwaySince = null;
    }
}
