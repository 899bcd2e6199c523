/*
 * Collects nodes, ways and relations in memory and writes them as an OpenStreetMap PBF file. The
 * Add methods hand out ids, which callers pass on as references, so a way must be added before a
 * relation can name it. Write splits each list into chunks; Primitive turns a chunk into a
 * protobuf message with its own string table, and Block compresses and frames it. Nothing reaches
 * the disk until Write is called.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Zunda.Realtime.Tests.Maps;

/// <summary>Writes small OpenStreetMap PBF extracts: a header block, then data blocks of dense nodes, ways and relations.</summary>
public sealed class OsmExtractWriter
{
    public readonly record struct Node(long Id, double Lat, double Lon, (string, string)[] Tags);
    public readonly record struct Way(long Id, long[] Refs, (string, string)[] Tags);
    /// <summary>Members are ways, each with its role.</summary>
    public readonly record struct Relation(long Id, (long Way, string Role)[] Members, (string, string)[] Tags);

    private readonly List<Node> nodes = [];
    private readonly List<Way> ways = [];
    private readonly List<Relation> relations = [];
    /// <summary>
    /// Nodes, ways and relations draw from this one counter, so ids rise within each list and no
    /// two items share one.
    /// </summary>
    private long nextId = 1;

    public long AddNode(double lat, double lon, params (string, string)[] tags)
    {
        nodes.Add(new Node(nextId, lat, lon, tags));
        return nextId++;
    }

    /// <summary>A way through new nodes at the given points.</summary>
    public long AddWay((double Lat, double Lon)[] points, params (string, string)[] tags)
    {
        // ToArray makes the nodes right here, before nextId is read as the way's own id.
        var refs = points.Select(p => AddNode(p.Lat, p.Lon)).ToArray();
        ways.Add(new Way(nextId, refs, tags));
        return nextId++;
    }

    /// <summary>A closed way (an area) around the box.</summary>
    public long AddArea(double south, double west, double north, double east, params (string, string)[] tags)
    {
        var refs = new[] { (south, west), (south, east), (north, east), (north, west) }.Select(p => AddNode(p.Item1, p.Item2)).ToList();
        // Repeating the first node's id closes the ring: four corners give five references.
        refs.Add(refs[0]);
        ways.Add(new Way(nextId, refs.ToArray(), tags));
        return nextId++;
    }

    /// <summary>A relation of ways with their roles ("outer", "inner").</summary>
    public long AddRelation((long Way, string Role)[] members, params (string, string)[] tags)
    {
        relations.Add(new Relation(nextId, members, tags));
        return nextId++;
    }

    public void Write(string path, int itemsPerBlock = 8000)
    {
        using var file = File.Create(path);
        var header = new ProtoWriter().String(4, "OsmSchema-V0.6").String(4, "DenseNodes");
        Block(file, "OSMHeader", header.ToArray());
        // Nodes go before ways and ways before relations, so a reader going forward has already
        // met what a reference names.
        foreach (var chunk in nodes.Chunk(itemsPerBlock)) Block(file, "OSMData", Primitive(chunk, []));
        foreach (var chunk in ways.Chunk(itemsPerBlock)) Block(file, "OSMData", Primitive([], chunk));
        foreach (var chunk in relations.Chunk(itemsPerBlock)) Block(file, "OSMData", Primitive([], [], chunk));
    }

    private static byte[] Primitive(Node[] nodes, Way[] ways, Relation[]? relations = null)
    {
        // Slot 0 is taken from the start, so tag strings get indexes from 1 up and 0 is free to
        // end a node's tags.
        var strings = new List<string> { "" };
        var index = new Dictionary<string, int>();
        int S(string s)
        {
            if (!index.TryGetValue(s, out int i)) { index[s] = i = strings.Count; strings.Add(s); }
            return i;
        }
        var group = new ProtoWriter();
        if (nodes.Length > 0)
        {
            var keysVals = new List<ulong>();
            foreach (var n in nodes)
            {
                foreach (var (k, v) in n.Tags) { keysVals.Add((ulong)S(k)); keysVals.Add((ulong)S(v)); }
                // Each node needs this end mark, even one without tags, or the tags that follow
                // would shift to the wrong node.
                keysVals.Add(0);
            }
            // Coordinates are whole numbers of 1e-7 degree, the format's default unit: 20.5
            // becomes 205000000.
            group.Message(2, new ProtoWriter()
                .PackedSigned(1, Deltas(nodes.Select(n => n.Id)))
                .PackedSigned(8, Deltas(nodes.Select(n => (long)Math.Round(n.Lat * 1e7))))
                .PackedSigned(9, Deltas(nodes.Select(n => (long)Math.Round(n.Lon * 1e7))))
                .Packed(10, keysVals));
        }
        foreach (var w in ways)
            group.Message(3, new ProtoWriter().Varint(1, (ulong)w.Id)
                .Packed(2, w.Tags.Select(t => (ulong)S(t.Item1)))
                .Packed(3, w.Tags.Select(t => (ulong)S(t.Item2)))
                .PackedSigned(8, Deltas(w.Refs)));
        foreach (var rel in relations ?? [])
            group.Message(4, new ProtoWriter().Varint(1, (ulong)rel.Id)
                .Packed(2, rel.Tags.Select(t => (ulong)S(t.Item1)))
                .Packed(3, rel.Tags.Select(t => (ulong)S(t.Item2)))
                .Packed(8, rel.Members.Select(m => (ulong)S(m.Role)))
                .PackedSigned(9, Deltas(rel.Members.Select(m => m.Way)))
                .Packed(10, rel.Members.Select(_ => 1UL)));
        // The table is built after the group because S adds strings while tags are encoded, though
        // it is written ahead of the group.
        var table = new ProtoWriter();
        foreach (var s in strings) table.String(1, s);
        return new ProtoWriter().Message(1, table).Message(2, group).ToArray();
    }

    private static IEnumerable<long> Deltas(IEnumerable<long> values)
    {
        // Ids 5, 6, 9 come out as 5, 1, 3: small steps make short varints.
        long last = 0;
        foreach (long v in values) { yield return v - last; last = v; }
    }

    private static void Block(Stream file, string type, byte[] data)
    {
        using var packed = new MemoryStream();
        // The inner using ends the zlib stream before packed is read; otherwise its last bytes
        // would be missing.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true)) z.Write(data);
        var blob = new ProtoWriter().Varint(2, (ulong)data.Length).Bytes(3, packed.ToArray()).ToArray();
        var header = new ProtoWriter().String(1, type).Varint(3, (ulong)blob.Length).ToArray();
        Span<byte> size = stackalloc byte[4];
        // A reader needs this fixed-size length first to know where the header ends; the header
        // then gives the blob's length.
        BinaryPrimitives.WriteInt32BigEndian(size, header.Length);
        file.Write(size);
        file.Write(header);
        file.Write(blob);
    }
}
