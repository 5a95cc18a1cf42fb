using System.Buffers.Binary;
using System.Text;

namespace Pawnstorm.Protocol;

/// <summary>
/// Reads the fields of one frame in order, little-endian, checking every read against the frame's length.
/// A read past the end, or leftover bytes at <see cref="End"/>, throw <see cref="MalformedFrameException"/>.
/// </summary>
public ref struct FrameReader
{
    private readonly ReadOnlySpan<byte> data;
    private int offset;

    /// <summary>Starts after the type byte.</summary>
    public FrameReader(ReadOnlySpan<byte> frame)
    {
        if (frame.Length < 1) throw new MalformedFrameException("empty frame");
        data = frame;
        offset = 1;
    }

    public FrameType Type => (FrameType)data[0];
    public int Remaining => data.Length - offset;
    public int Offset => offset;

    public byte Byte() => Take(1)[0];
    public bool Bool() => Byte() != 0;
    public ushort UInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public int Int32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
    public uint UInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
    public long Int64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
    public ReadOnlySpan<byte> Bytes(int count) => Take(count);
    public float Single() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    /// <summary>A count of 32-bit words followed by the words.</summary>
    public int[] Words(int max)
    {
        int count = UInt16();
        if (count > max) throw new MalformedFrameException($"{count} words, at most {max} allowed");
        var words = new int[count];
        var span = Take(count * 4);
        for (int i = 0; i < count; i++) words[i] = BinaryPrimitives.ReadInt32LittleEndian(span[(i * 4)..]);
        return words;
    }

    /// <summary>A length byte followed by that many bytes of UTF-8.</summary>
    public string Utf8()
    {
        int length = Byte();
        var bytes = Take(length);
        try { return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes); }
        catch (DecoderFallbackException) { throw new MalformedFrameException("text is not valid UTF-8"); }
    }

    /// <summary>The rest of the frame.</summary>
    public ReadOnlySpan<byte> Rest()
    {
        var rest = data[offset..];
        offset = data.Length;
        return rest;
    }

    /// <summary>Fails when bytes are left over.</summary>
    public readonly void End()
    {
        if (offset != data.Length) throw new MalformedFrameException($"{data.Length - offset} bytes left over");
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > data.Length - offset) throw new MalformedFrameException("frame ends early");
        var span = data.Slice(offset, count);
        offset += count;
        return span;
    }
}
