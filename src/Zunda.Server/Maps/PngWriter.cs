using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

namespace Zunda.Server.Maps;

/// <summary>
/// An opaque picture as PNG: RGB, each row filtered against the one above, deflated by the runtime's zlib at its
/// fastest level, which packs a map's flat colours well and costs a fraction of a general encoder.
/// </summary>
internal static class PngWriter
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private const byte UpFilter = 2;

    /// <summary>The PNG of <paramref name="rgba"/>: rows of <paramref name="rowBytes"/> bytes, red first, alpha ignored.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height, int rowBytes)
    {
        using var output = new MemoryStream(64 << 10);
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8; // bits per sample
        header[9] = 2; // RGB
        // compression, filter method and interlace stay 0
        Chunk(output, "IHDR"u8, header);

        using var packed = new MemoryStream(64 << 10);
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            int rgb = width * 3;
            var above = new byte[rgb];
            var row = new byte[rgb];
            var line = new byte[rgb + 1];
            line[0] = UpFilter;
            for (int y = 0; y < height; y++)
            {
                var source = rgba.Slice(y * rowBytes, width * 4);
                for (int x = 0, o = 0; x < width; x++, o += 3)
                {
                    row[o] = source[4 * x];
                    row[o + 1] = source[4 * x + 1];
                    row[o + 2] = source[4 * x + 2];
                }
                Subtract(row, above, line.AsSpan(1));
                z.Write(line);
                (above, row) = (row, above);
            }
        }
        Chunk(output, "IDAT"u8, packed.GetBuffer().AsSpan(0, (int)packed.Length));
        Chunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void Subtract(ReadOnlySpan<byte> row, ReadOnlySpan<byte> above, Span<byte> into)
    {
        int i = 0;
        for (; i + Vector<byte>.Count <= row.Length; i += Vector<byte>.Count)
            (new Vector<byte>(row[i..]) - new Vector<byte>(above[i..])).CopyTo(into[i..]);
        for (; i < row.Length; i++) into[i] = (byte)(row[i] - above[i]);
    }

    private static void Chunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Of(type, data));
        output.Write(word);
    }

    /// <summary>The CRC of PNG chunks (the common one of zlib and Ethernet), over the type and the data.</summary>
    private static class Crc32
    {
        private static readonly uint[] Table = Make();

        private static uint[] Make()
        {
            var table = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                table[n] = c;
            }
            return table;
        }

        public static uint Of(ReadOnlySpan<byte> type, ReadOnlySpan<byte> data) => ~Add(Add(0xFFFFFFFFu, type), data);

        private static uint Add(uint crc, ReadOnlySpan<byte> bytes)
        {
            foreach (byte b in bytes) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }
    }
}
