using System.Buffers.Binary;

namespace Pawnstorm.Protocol;

/// <summary>
/// A remote call's message: the 8-byte header (object id, behaviour index, call index, sender role), then each
/// argument as a 32-bit little-endian word, with no padding. A call with n arguments is 8 + 4n bytes long.
/// </summary>
public readonly record struct RpcMessage(uint ObjectId, ushort Behaviour, byte Index, RpcRole Role, int[] Arguments)
{
    public int Length => Wire.RpcHeaderBytes + 4 * Arguments.Length;

    public int LengthInBits => Length * 8;

    /// <summary>Writes the message; the span must hold <see cref="Length"/> bytes.</summary>
    public void WriteTo(Span<byte> span)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(span, ObjectId);
        BinaryPrimitives.WriteUInt16LittleEndian(span[4..], Behaviour);
        span[6] = Index;
        span[7] = (byte)Role;
        for (int i = 0; i < Arguments.Length; i++)
            BinaryPrimitives.WriteInt32LittleEndian(span[(Wire.RpcHeaderBytes + 4 * i)..], Arguments[i]);
    }

    public byte[] ToArray()
    {
        var bytes = new byte[Length];
        WriteTo(bytes);
        return bytes;
    }

    /// <summary>Reads a message, checking its length is a whole number of arguments within the limit and its role is known.</summary>
    public static RpcMessage Read(ReadOnlySpan<byte> span)
    {
        var header = ReadHeader(span);
        int count = (span.Length - Wire.RpcHeaderBytes) / 4;
        var args = new int[count];
        for (int i = 0; i < count; i++)
            args[i] = BinaryPrimitives.ReadInt32LittleEndian(span[(Wire.RpcHeaderBytes + 4 * i)..]);
        return header with { Arguments = args };
    }

    /// <summary>Reads and checks the header only; <see cref="Arguments"/> is empty.</summary>
    public static RpcMessage ReadHeader(ReadOnlySpan<byte> span)
    {
        if (span.Length < Wire.RpcHeaderBytes) throw new MalformedFrameException("remote call shorter than its header");
        int argBytes = span.Length - Wire.RpcHeaderBytes;
        if (argBytes % 4 != 0) throw new MalformedFrameException("remote call arguments are not whole words");
        if (argBytes / 4 > Wire.MaxRpcArguments) throw new MalformedFrameException("remote call has too many arguments");
        var role = (RpcRole)span[7];
        if (role is not (RpcRole.Proxy or RpcRole.InputAuthority or RpcRole.StateAuthority))
            throw new MalformedFrameException("remote call names an unknown sender role");
        return new RpcMessage(
            BinaryPrimitives.ReadUInt32LittleEndian(span),
            BinaryPrimitives.ReadUInt16LittleEndian(span[4..]),
            span[6],
            role,
            Array.Empty<int>());
    }
}
