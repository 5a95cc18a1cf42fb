using System.Buffers.Binary;
using Pawnstorm.Protocol;

namespace Pawnstorm.Server.Limits;

/// <summary>
/// Watches the raw bytes a device sends, below the WebSocket layer, and finds every frame header in them: data
/// frames, fragments and control frames alike each take one token from the connection's rate budget, a frame without
/// a mask is refused as soon as its second byte is in, and a frame that announces more than the largest frame is
/// refused before its payload is read. Not thread-safe: the connection's one reader feeds it.
/// </summary>
internal sealed class FrameMeter(RateLimiter budget, int maxPayload = Wire.MaxFrameBytes)
{
    private const int MaxHeaderBytes = 14;
    private readonly byte[] header = new byte[MaxHeaderBytes];
    private int headerLength;
    private long payloadLeft;

    /// <summary>Frame headers seen so far (each one counted against the budget).</summary>
    public long Frames { get; private set; }

    /// <summary>Why the device's bytes were refused, once they have been; nothing after that is looked at.</summary>
    public string? Violation { get; private set; }

    /// <summary>Looks at the next bytes of the stream; returns the close reason when they break a rule, else null.</summary>
    public string? Scan(ReadOnlySpan<byte> data)
    {
        int i = 0;
        while (Violation is null && i < data.Length)
        {
            if (payloadLeft > 0)
            {
                int skip = (int)Math.Min(payloadLeft, data.Length - i);
                i += skip;
                payloadLeft -= skip;
                continue;
            }
            header[headerLength++] = data[i++];
            if (headerLength == 2)
            {
                Frames++;
                if ((header[1] & 0x80) == 0) return Violation = CloseReasons.UnmaskedFrame;
                if (!budget.TryTake()) return Violation = CloseReasons.RateLimit;
            }
            if (headerLength >= 2 && headerLength == HeaderSize())
            {
                headerLength = 0;
                ulong length = PayloadLength();
                if (length > (ulong)maxPayload) return Violation = CloseReasons.FrameTooLarge;
                payloadLeft = (long)length;
            }
        }
        return Violation;
    }

    private int HeaderSize() => 2 + (header[1] & 0x7F) switch { 126 => 2, 127 => 8, _ => 0 } + 4;

    private ulong PayloadLength() => (header[1] & 0x7F) switch
    {
        126 => BinaryPrimitives.ReadUInt16BigEndian(header.AsSpan(2)),
        127 => BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(2)),
        var small => (ulong)small,
    };
}
