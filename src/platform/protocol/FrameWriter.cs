/*
 * Builds a frame in a growable array: the constructor stores the type byte, each field method
 * reserves room through Grow, writes there and returns the same writer for chaining, and ToArray
 * copies out the written part. Fields carry no tags, so the order of calls is the layout that the
 * matching reader in Frames must follow.
 */
using System.Buffers.Binary;
using System.Text;

namespace Pawnstorm.Protocol;

/// <summary>Builds one frame: the type byte, then fields in order, little-endian.</summary>
public sealed class FrameWriter
{
    private byte[] buffer;
    private int length;

    public FrameWriter(FrameType type, int capacity = 32)
    {
        // Capacity is only a starting size; the floor of 8 leaves room for the type byte even when
        // 0 is passed.
        buffer = new byte[Math.Max(capacity, 8)];
        buffer[0] = (byte)type;
        length = 1;
    }

    public int Length => length;

    public FrameWriter Byte(byte value) { Grow(1)[0] = value; return this; }
    public FrameWriter Bool(bool value) => Byte(value ? (byte)1 : (byte)0);
    public FrameWriter UInt16(ushort value) { BinaryPrimitives.WriteUInt16LittleEndian(Grow(2), value); return this; }
    public FrameWriter Int32(int value) { BinaryPrimitives.WriteInt32LittleEndian(Grow(4), value); return this; }
    public FrameWriter UInt32(uint value) { BinaryPrimitives.WriteUInt32LittleEndian(Grow(4), value); return this; }
    public FrameWriter Int64(long value) { BinaryPrimitives.WriteInt64LittleEndian(Grow(8), value); return this; }
    public FrameWriter Single(float value) { BinaryPrimitives.WriteSingleLittleEndian(Grow(4), value); return this; }

    public FrameWriter Words(ReadOnlySpan<int> words)
    {
        // The count precedes the words, so three words take 2 + 12 = 14 bytes.
        UInt16((ushort)words.Length);
        var span = Grow(words.Length * 4);
        for (int i = 0; i < words.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(span[(i * 4)..], words[i]);
        return this;
    }

    public FrameWriter Utf8(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        // The prefix is one byte and counts encoded bytes, not characters; throwing here leaves
        // the writer unchanged.
        if (bytes.Length > byte.MaxValue) throw new ArgumentException("Text longer than 255 UTF-8 bytes.", nameof(text));
        Byte((byte)bytes.Length);
        bytes.CopyTo(Grow(bytes.Length));
        return this;
    }

    /// <summary>
    /// Writes no length, so the reader must know it, as with the fixed-size seat token.
    /// </summary>
    public FrameWriter Bytes(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Grow(bytes.Length));
        return this;
    }

    /// <summary>The finished frame, exactly as long as what was written.</summary>
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    /// <summary>
    /// Counts the bytes as written at once, so the caller must fill them all. A resize replaces the
    /// array, so finish with one span before asking for another. With 30 of 32 bytes used, asking
    /// for 8 gives max(64, 38) = 64.
    /// </summary>
    private Span<byte> Grow(int count)
    {
        if (length + count > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + count));
        var span = buffer.AsSpan(length, count);
        length += count;
        return span;
    }
}
