/*
 * Builds protobuf messages field by field in memory, without a schema. Key and Raw write the
 * low-level numbers, and the field methods return the writer so that calls can be chained; fields
 * land in call order. Nested messages are finished in their own writer first, since their length
 * goes before them.
 */
using System.Text;

namespace Zunda.Realtime.Tests.Maps;

/// <summary>Protocol buffer wire format for the fixtures the map tests write themselves.</summary>
public sealed class ProtoWriter
{
    private readonly MemoryStream buffer = new();

    public byte[] ToArray() => buffer.ToArray();

    public ProtoWriter Varint(int field, ulong value) { Key(field, 0); Raw(value); return this; }
    public ProtoWriter Signed(int field, long value) => Varint(field, Zigzag(value));
    public ProtoWriter Bytes(int field, byte[] value) { Key(field, 2); Raw((ulong)value.Length); buffer.Write(value); return this; }
    public ProtoWriter String(int field, string value) => Bytes(field, Encoding.UTF8.GetBytes(value));
    public ProtoWriter Message(int field, ProtoWriter message) => Bytes(field, message.ToArray());

    public ProtoWriter PackedSigned(int field, IEnumerable<long> values) => Packed(field, values.Select(Zigzag));
    public ProtoWriter Packed(int field, IEnumerable<ulong> values)
    {
        var inner = new ProtoWriter();
        foreach (ulong v in values) inner.Raw(v);
        return Bytes(field, inner.ToArray());
    }

    /// <summary>A message preceded by its length, as lists of messages are stored.</summary>
    public ProtoWriter Delimited(ProtoWriter message)
    {
        var bytes = message.ToArray();
        Raw((ulong)bytes.Length);
        buffer.Write(bytes);
        return this;
    }

    /// <summary>
    /// Maps small negatives to small numbers, so they stay short: 0, -1, 1, -2 become 0, 1, 2, 3.
    /// </summary>
    public static ulong Zigzag(long v) => (ulong)((v << 1) ^ (v >> 63));

    private void Key(int field, int wire) => Raw((ulong)(field << 3 | wire));

    private void Raw(ulong value)
    {
        // Seven bits go in each byte, lowest first, with the high bit set while more follow: 300
        // becomes AC 02.
        while (value >= 0x80) { buffer.WriteByte((byte)(value | 0x80)); value >>= 7; }
        buffer.WriteByte((byte)value);
    }
}
