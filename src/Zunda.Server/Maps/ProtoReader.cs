/*
 * A forward cursor over a span: callers loop until End, take a Key, then read or Skip exactly that
 * field's value, or the next key is read from the wrong place. Being a struct, it must be passed
 * by ref for a helper's progress to count.
 */
using System.Text;

namespace Zunda.Server.Maps;

/// <summary>Reads protocol buffer wire format from a byte range: keys, varints, zigzag and length-delimited fields.</summary>
internal ref struct ProtoReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    public int Position;

    public readonly bool End => Position >= data.Length;

    /// <summary>The next field's number and wire type.</summary>
    public (int Field, int Wire) Key()
    {
        ulong key = Varint();
        // The low three bits are the wire type: 0x1A, or 26, gives field 3, wire type 2.
        return ((int)(key >> 3), (int)(key & 7));
    }

    public ulong Varint()
    {
        ulong value = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (Position >= data.Length) throw new InvalidDataException("varint runs past the end");
            byte b = data[Position++];
            // Seven bits per byte, lowest first: 0xAC 0x02 gives 44 + 256 = 300.
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new InvalidDataException("varint longer than 10 bytes");
    }

    public long SignedVarint()
    {
        ulong v = Varint();
        // Undoes zigzag: 0, 1, 2, 3 become 0, -1, 1, -2.
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    public ReadOnlySpan<byte> Bytes()
    {
        ulong length = Varint();
        // Compared unsigned before the casts, so a huge length cannot wrap.
        if (length > (ulong)(data.Length - Position)) throw new InvalidDataException("field runs past the end");
        var slice = data.Slice(Position, (int)length);
        Position += (int)length;
        return slice;
    }

    public string String() => Encoding.UTF8.GetString(Bytes());

    public void Skip(int wire)
    {
        switch (wire)
        {
            case 0: Varint(); break;
            case 1: Advance(8); break;
            case 2: Bytes(); break;
            case 5: Advance(4); break;
            default: throw new InvalidDataException($"unknown wire type {wire}");
        }
    }

    private void Advance(int n)
    {
        if (Position + n > data.Length) throw new InvalidDataException("field runs past the end");
        Position += n;
    }
}
