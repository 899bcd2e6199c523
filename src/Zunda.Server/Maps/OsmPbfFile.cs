using System.Buffers.Binary;
using System.IO.Compression;

namespace Zunda.Server.Maps;

/// <summary>
/// The blocks of an OpenStreetMap PBF file, one at a time: each is a 4-byte big-endian header length, a
/// BlobHeader (type and data size) and a Blob (raw or zlib data). Reading may start at any block's offset,
/// which is how an interrupted import resumes. A file that ends inside a block, or whose block does not
/// parse, throws <see cref="InvalidDataException"/> naming the offset.
/// </summary>
internal sealed class OsmPbfFile : IDisposable
{
    private const int MaxHeader = 64 * 1024;
    private const int MaxBlob = 32 * 1024 * 1024;

    private readonly FileStream stream;

    public OsmPbfFile(string path)
    {
        stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
    }

    public long Length => stream.Length;

    public readonly record struct Block(string Type, byte[] Data, long Next);

    /// <summary>The block at <paramref name="offset"/>, or null at the end of the file.</summary>
    public Block? Read(long offset)
    {
        if (offset >= stream.Length) return null;
        stream.Position = offset;
        Span<byte> size = stackalloc byte[4];
        ReadExactly(size, offset, "block size");
        int headerLength = BinaryPrimitives.ReadInt32BigEndian(size);
        if (headerLength <= 0 || headerLength > MaxHeader) throw Damaged(offset, "block header size out of range");
        var header = new byte[headerLength];
        ReadExactly(header, offset, "block header");
        string type = "";
        long dataSize = -1;
        var h = new ProtoReader(header);
        while (!h.End)
        {
            var (field, wire) = h.Key();
            if (field == 1 && wire == 2) type = h.String();
            else if (field == 3 && wire == 0) dataSize = (long)h.Varint();
            else h.Skip(wire);
        }
        if (type.Length == 0 || dataSize < 0 || dataSize > MaxBlob) throw Damaged(offset, "block header incomplete");
        var blob = new byte[dataSize];
        ReadExactly(blob, offset, "block data");
        return new Block(type, Unpack(blob, offset), stream.Position);
    }

    private static byte[] Unpack(byte[] blob, long offset)
    {
        var b = new ProtoReader(blob);
        int rawSize = -1;
        while (!b.End)
        {
            var (field, wire) = b.Key();
            switch (field)
            {
                case 1 when wire == 2: return b.Bytes().ToArray();
                case 2 when wire == 0: rawSize = (int)Math.Min(MaxBlob + 1, b.Varint()); break;
                case 3 when wire == 2:
                    if (rawSize < 0 || rawSize > MaxBlob) throw Damaged(offset, "compressed block without a valid size");
                    var packed = b.Bytes();
                    var raw = new byte[rawSize];
                    try
                    {
                        using var input = new MemoryStream(packed.ToArray());
                        using var zlib = new ZLibStream(input, CompressionMode.Decompress);
                        zlib.ReadExactly(raw);
                    }
                    catch (Exception e) when (e is InvalidDataException or EndOfStreamException)
                    {
                        throw Damaged(offset, "compressed data does not unpack");
                    }
                    return raw;
                case 4 or 6 or 7 when wire == 2: throw Damaged(offset, "compression other than zlib");
                default: b.Skip(wire); break;
            }
        }
        throw Damaged(offset, "block without data");
    }

    private void ReadExactly(Span<byte> buffer, long offset, string what)
    {
        if (stream.Read(buffer) is int n && n < buffer.Length && (n == 0 || stream.ReadAtLeast(buffer[n..], buffer.Length - n, throwOnEndOfStream: false) < buffer.Length - n))
            throw Damaged(offset, $"file ends inside the {what}");
    }

    private static InvalidDataException Damaged(long offset, string why) => new($"{why} (block at byte {offset})");

    public void Dispose() => stream.Dispose();
}
