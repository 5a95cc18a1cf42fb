/*
 * Writes the PNG signature and then the header, one compressed data chunk and the end chunk, in
 * the order the format demands. Chunk frames each part with its length and checksum, and an
 * existing file at the path is overwritten.
 */
using System.IO.Compression;
using Pawnstorm.Engine.World;

namespace Pawnstorm.Game.Tests.Art;

/// <summary>Writes a texture as an 8-bit RGBA PNG, for looking at the drawn art.</summary>
internal static class PngWriter
{
    public static void Write(string path, Texture t)
    {
        using var file = File.Create(path);
        file.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        WriteBigEndian(header, 0, (uint)t.Width);
        WriteBigEndian(header, 4, (uint)t.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        using var raw = new MemoryStream();
        // The compressor must be closed before raw is read, or the end of its data would be
        // missing; leaveOpen keeps raw usable.
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            for (int y = 0; y < t.Height; y++)
            {
                // Each row starts with its filter type, and 0 means unfiltered.
                z.WriteByte(0);
                z.Write(t.Pixels, y * t.Width * 4, t.Width * 4);
            }
        }
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        WriteBigEndian(len, 0, (uint)data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum runs over type and data but not the length, and is inverted at the end.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        var c = new byte[4];
        WriteBigEndian(c, 0, crc);
        s.Write(c);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc;
    }

    /// <summary>
    /// Most significant byte first: 258 becomes 0, 0, 1, 2.
    /// </summary>
    private static void WriteBigEndian(byte[] b, int o, uint v)
    {
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }
}
