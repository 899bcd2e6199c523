/*
 * Turns the bytes of one map data block into calls on an IOsmSink, one call per node, way or
 * relation. Read goes over the block first to collect strings, coordinate settings and the
 * position of each group, then Group hands every element to the decoder for its kind. The decoders
 * fill number lists in a shared Context, check them against each other, resolve string indexes and
 * call the sink. Those lists are refilled for later elements, so what a sink receives holds only
 * during the call. Malformed data throws InvalidDataException, possibly after earlier elements
 * have already reached the sink.
 */
namespace Zunda.Server.Maps;

/// <summary>What an import takes from an OpenStreetMap data block.</summary>
internal interface IOsmSink
{
    /// <summary>Every node, with its tags only when it has any (most have none).</summary>
    void Node(long id, double lat, double lon, IReadOnlyList<KeyValuePair<string, string>> tags);
    /// <summary>
    /// The refs are full node ids in path order, with the deltas already summed. Both lists belong
    /// to the reader, which clears them for the next element, so a sink must copy what it keeps.
    /// </summary>
    void Way(long id, IReadOnlyList<long> refs, IReadOnlyList<KeyValuePair<string, string>> tags);
    void Relation(long id, IReadOnlyList<OsmMember> members, IReadOnlyList<KeyValuePair<string, string>> tags);
}

/// <summary>One member of a relation: a node, way or relation, with its role ("outer", "inner", …).</summary>
internal readonly record struct OsmMember(OsmMemberType Type, long Ref, string Role);

internal enum OsmMemberType { Node, Way, Relation }

/// <summary>
/// Decodes one PrimitiveBlock: its string table, then plain nodes, dense nodes, ways and relations of each group.
/// </summary>
internal static class OsmBlockReader
{
    /// <summary>
    /// One shared empty array, so the many untagged elements cost no allocation and never see the
    /// reused tag list.
    /// </summary>
    private static readonly KeyValuePair<string, string>[] NoTags = [];

    public static void Read(ReadOnlySpan<byte> block, IOsmSink sink)
    {
        var strings = new List<string>();
        // These values stand when the block leaves the fields out: raw coordinates then count
        // steps of 100 nanodegrees from zero.
        long granularity = 100, latOffset = 0, lonOffset = 0;
        // Groups are only noted in this pass and decoded after it, because the granularity and
        // offsets they need may come later in the block. Positions are kept because a span cannot
        // be stored in a list.
        var groups = new List<(int Start, int Length)>();
        var r = new ProtoReader(block);
        while (!r.End)
        {
            var (field, wire) = r.Key();
            if (field == 1 && wire == 2)
            {
                var table = new ProtoReader(r.Bytes());
                while (!table.End)
                {
                    var (f, w) = table.Key();
                    if (f == 1 && w == 2) strings.Add(table.String()); else table.Skip(w);
                }
            }
            else if (field == 2 && wire == 2)
            {
                int length = r.Bytes().Length;
                // Bytes has already moved Position past the payload, so the start is found by
                // going back: 50 bytes ending at position 130 start at 80.
                groups.Add((r.Position - length, length));
            }
            else if (field == 17 && wire == 0) granularity = (long)r.Varint();
            else if (field == 19 && wire == 0) latOffset = (long)r.Varint();
            else if (field == 20 && wire == 0) lonOffset = (long)r.Varint();
            else r.Skip(wire);
        }
        var ctx = new Context(strings, granularity, latOffset, lonOffset, sink);
        foreach (var (start, length) in groups) Group(block.Slice(start, length), ctx);
    }

    /// <summary>
    /// Settings of one block plus scratch lists that all its elements share to save allocations.
    /// Each decoder must clear the lists it fills before reading, or values of the previous element
    /// would leak into the next.
    /// </summary>
    private sealed record Context(List<string> Strings, long Granularity, long LatOffset, long LonOffset, IOsmSink Sink)
    {
        public readonly List<KeyValuePair<string, string>> Tags = [];
        public readonly List<long> Refs = [];
        public readonly List<long> Keys = [];
        public readonly List<long> Values = [];
        public readonly List<long> Ids = [];
        public readonly List<long> Lats = [];
        public readonly List<long> Lons = [];
        public readonly List<long> KeysVals = [];
        public readonly List<long> Roles = [];
        public readonly List<long> Types = [];
        public readonly List<OsmMember> Members = [];

        /// <summary>
        /// With granularity 100 and offset 0, a raw value of 356,000,000 becomes 35,600,000,000
        /// nanodegrees, which is 35.6 degrees.
        /// </summary>
        public double Lat(long raw) => 1e-9 * (LatOffset + Granularity * raw);
        public double Lon(long raw) => 1e-9 * (LonOffset + Granularity * raw);

        /// <summary>
        /// The range is checked on the long before the cast, so an oversized index cannot wrap
        /// round to a valid one; a varint too large for a long arrives negative and is refused as
        /// well.
        /// </summary>
        public string At(long index) =>
            index >= 0 && index < Strings.Count ? Strings[(int)index] : throw new InvalidDataException("string index out of range");
    }

    private static void Group(ReadOnlySpan<byte> group, Context ctx)
    {
        var r = new ProtoReader(group);
        while (!r.End)
        {
            var (field, wire) = r.Key();
            // The element kinds handled below are all length-delimited, so a field of any other
            // wire type is passed over.
            if (wire != 2) { r.Skip(wire); continue; }
            switch (field)
            {
                case 1: PlainNode(r.Bytes(), ctx); break;
                case 2: Dense(r.Bytes(), ctx); break;
                case 3: Way(r.Bytes(), ctx); break;
                case 4: Relation(r.Bytes(), ctx); break;
                default: r.Bytes(); break;
            }
        }
    }

    private static void PlainNode(ReadOnlySpan<byte> data, Context ctx)
    {
        long id = 0, lat = 0, lon = 0;
        ctx.Keys.Clear(); ctx.Values.Clear();
        var r = new ProtoReader(data);
        while (!r.End)
        {
            var (field, wire) = r.Key();
            switch (field)
            {
                // Node ids are zigzag encoded, unlike the plain varint ids of ways and relations.
                case 1 when wire == 0: id = r.SignedVarint(); break;
                case 2: Numbers(ref r, wire, ctx.Keys, signed: false, delta: false); break;
                case 3: Numbers(ref r, wire, ctx.Values, signed: false, delta: false); break;
                case 8 when wire == 0: lat = r.SignedVarint(); break;
                case 9 when wire == 0: lon = r.SignedVarint(); break;
                default: r.Skip(wire); break;
            }
        }
        // The sink is called only after the loop because fields may come in any order; an id or
        // coordinate that was absent is passed on as 0.
        ctx.Sink.Node(id, ctx.Lat(lat), ctx.Lon(lon), PairTags(ctx));
    }

    /// <summary>
    /// Dense nodes are stored as columns: entry i of the id, latitude and longitude lists together
    /// makes node i, so the three must be equally long. Each column is delta coded and summed up by
    /// Numbers.
    /// </summary>
    private static void Dense(ReadOnlySpan<byte> data, Context ctx)
    {
        ctx.Ids.Clear(); ctx.Lats.Clear(); ctx.Lons.Clear(); ctx.KeysVals.Clear();
        var r = new ProtoReader(data);
        while (!r.End)
        {
            var (field, wire) = r.Key();
            switch (field)
            {
                case 1: Numbers(ref r, wire, ctx.Ids, signed: true, delta: true); break;
                case 8: Numbers(ref r, wire, ctx.Lats, signed: true, delta: true); break;
                case 9: Numbers(ref r, wire, ctx.Lons, signed: true, delta: true); break;
                case 10: Numbers(ref r, wire, ctx.KeysVals, signed: false, delta: false); break;
                default: r.Skip(wire); break;
            }
        }
        int n = ctx.Ids.Count;
        if (ctx.Lats.Count != n || ctx.Lons.Count != n) throw new InvalidDataException("dense nodes with unequal id and coordinate lists");
        // This cursor runs on across all nodes and must not be reset in the loop. With the list 5,
        // 6, 0, 0, 7, 8, 0 the first node gets the tag 5=6, the second none and the third 7=8, the
        // numbers being string indexes.
        int kv = 0;
        for (int i = 0; i < n; i++)
        {
            IReadOnlyList<KeyValuePair<string, string>> tags = NoTags;
            // An empty list means that no node of this set has tags, and then there are no closing
            // zeros to step over either.
            if (ctx.KeysVals.Count > 0)
            {
                ctx.Tags.Clear();
                while (kv < ctx.KeysVals.Count && ctx.KeysVals[kv] != 0)
                {
                    if (kv + 1 >= ctx.KeysVals.Count) throw new InvalidDataException("dense node tag without a value");
                    ctx.Tags.Add(new(ctx.At(ctx.KeysVals[kv]), ctx.At(ctx.KeysVals[kv + 1])));
                    kv += 2;
                }
                kv++; // the 0 that ends this node's tags
                if (ctx.Tags.Count > 0) tags = ctx.Tags;
            }
            ctx.Sink.Node(ctx.Ids[i], ctx.Lat(ctx.Lats[i]), ctx.Lon(ctx.Lons[i]), tags);
        }
    }

    private static void Way(ReadOnlySpan<byte> data, Context ctx)
    {
        long id = 0;
        ctx.Keys.Clear(); ctx.Values.Clear(); ctx.Refs.Clear();
        var r = new ProtoReader(data);
        while (!r.End)
        {
            var (field, wire) = r.Key();
            switch (field)
            {
                case 1 when wire == 0: id = (long)r.Varint(); break;
                case 2: Numbers(ref r, wire, ctx.Keys, signed: false, delta: false); break;
                case 3: Numbers(ref r, wire, ctx.Values, signed: false, delta: false); break;
                case 8: Numbers(ref r, wire, ctx.Refs, signed: true, delta: true); break;
                default: r.Skip(wire); break;
            }
        }
        ctx.Sink.Way(id, ctx.Refs, PairTags(ctx));
    }

    private static void Relation(ReadOnlySpan<byte> data, Context ctx)
    {
        long id = 0;
        ctx.Keys.Clear(); ctx.Values.Clear(); ctx.Roles.Clear(); ctx.Refs.Clear(); ctx.Types.Clear(); ctx.Members.Clear();
        var r = new ProtoReader(data);
        while (!r.End)
        {
            var (field, wire) = r.Key();
            switch (field)
            {
                case 1 when wire == 0: id = (long)r.Varint(); break;
                case 2: Numbers(ref r, wire, ctx.Keys, signed: false, delta: false); break;
                case 3: Numbers(ref r, wire, ctx.Values, signed: false, delta: false); break;
                case 8: Numbers(ref r, wire, ctx.Roles, signed: false, delta: false); break;
                case 9: Numbers(ref r, wire, ctx.Refs, signed: true, delta: true); break;
                case 10: Numbers(ref r, wire, ctx.Types, signed: false, delta: false); break;
                default: r.Skip(wire); break;
            }
        }
        // Role, id and type of member i sit at index i of three separate lists, so a difference in
        // length would pair them wrongly.
        if (ctx.Roles.Count != ctx.Refs.Count || ctx.Types.Count != ctx.Refs.Count)
            throw new InvalidDataException("relation members with unequal role, id and type lists");
        for (int i = 0; i < ctx.Refs.Count; i++)
        {
            var type = ctx.Types[i] switch
            {
                0 => OsmMemberType.Node, 1 => OsmMemberType.Way, 2 => OsmMemberType.Relation,
                _ => throw new InvalidDataException("relation member of an unknown type"),
            };
            ctx.Members.Add(new OsmMember(type, ctx.Refs[i], ctx.At(ctx.Roles[i])));
        }
        ctx.Sink.Relation(id, ctx.Members, PairTags(ctx));
    }

    /// <summary>
    /// Key i belongs to value i. The result is either NoTags or the shared Tags list, which the
    /// next call overwrites, so it has to reach the sink before another element is decoded.
    /// </summary>
    private static IReadOnlyList<KeyValuePair<string, string>> PairTags(Context ctx)
    {
        if (ctx.Keys.Count != ctx.Values.Count) throw new InvalidDataException("tag keys and values differ in number");
        if (ctx.Keys.Count == 0) return NoTags;
        ctx.Tags.Clear();
        for (int i = 0; i < ctx.Keys.Count; i++) ctx.Tags.Add(new(ctx.At(ctx.Keys[i]), ctx.At(ctx.Values[i])));
        return ctx.Tags;
    }

    /// <summary>A packed (or, as writers may, unpacked) list of varints, added to <paramref name="into"/>.</summary>
    private static void Numbers(ref ProtoReader r, int wire, List<long> into, bool signed, bool delta)
    {
        // A delta list continues from its last stored value, so one split over several fields, or
        // written one number per field, still sums correctly. Deltas 10, 3, -1 are stored as 10,
        // 13, 12. This relies on the caller having cleared the list for a new element.
        long last = into.Count > 0 && delta ? into[^1] : 0;
        if (wire == 0)
        {
            long v = signed ? r.SignedVarint() : (long)r.Varint();
            into.Add(delta ? last + v : v);
            return;
        }
        if (wire != 2) { r.Skip(wire); return; }
        var packed = new ProtoReader(r.Bytes());
        while (!packed.End)
        {
            long v = signed ? packed.SignedVarint() : (long)packed.Varint();
            last = delta ? last + v : v;
            into.Add(last);
        }
    }
}
