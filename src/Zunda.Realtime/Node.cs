using System.Collections;
using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zunda.Realtime;

/// <summary>
/// An immutable tree value: null (absent), a leaf (long, double, string or bool) or children.
/// Writes return a new tree, so a snapshot handed to another thread never changes under it.
/// Empty objects do not exist: a node whose last child goes away becomes null.
/// </summary>
public sealed class Node : IEquatable<Node>
{
    internal static readonly ImmutableSortedDictionary<string, Node> NoChildren =
        ImmutableSortedDictionary.Create<string, Node>(ChildOrder.Instance);

    public static readonly Node Null = new(null);

    // One field keeps a node small, as a large tree holds millions: the leaf's value (long, double, string or
    // bool), or the children (a sorted array while few, see NodeChildren), or null.
    private readonly object? body;

    private Node(object? body) => this.body = body;

    private object? LeafObject => body is NodeChildren.Entry[] or ImmutableSortedDictionary<string, Node> ? null : body;
    private NodeChildren Entries => new(body);

    public bool IsNull => body is null;
    public bool IsLeaf => body is not null && LeafObject is not null;
    public bool IsObject => body is NodeChildren.Entry[] or ImmutableSortedDictionary<string, Node>;
    /// <summary>long, double, string or bool for leaves; null otherwise.</summary>
    public object? LeafValue => LeafObject;
    /// <summary>Children in <see cref="ChildOrder"/>; empty for leaves and null.</summary>
    public NodeChildren Children => Entries;

    // Leaves that recur (flags, counts, short names and codes) are one node each, shared by every record holding
    // them: nodes never change, so sharing is safe, and a large tree holds millions of them.
    private static readonly Node True = new(true), False = new(false);
    private const long SmallLow = -1, SmallHigh = 255;
    private static readonly Node[] Smalls = Enumerable.Range(0, (int)(SmallHigh - SmallLow + 1)).Select(i => new Node(SmallLow + i)).ToArray();
    // Short texts seen lately, by hash; a slot keeps the last text that landed in it. Bounded, lock-free.
    private const int ShortText = 24;
    private static readonly Node?[] Texts = new Node?[4096];

    public static Node Leaf(long value) => value is >= SmallLow and <= SmallHigh ? Smalls[value - SmallLow] : new(value);

    /// <summary>Non-finite numbers cannot be stored (JSON has no form for them).</summary>
    public static Node Leaf(double value)
    {
        if (!double.IsFinite(value)) throw new ArgumentException($"A stored number must be finite, not {value.ToString(CultureInfo.InvariantCulture)}", nameof(value));
        return new(value);
    }

    public static Node Leaf(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length > ShortText) return new(value);
        ref var slot = ref Texts[(string.GetHashCode(value, StringComparison.Ordinal) & int.MaxValue) % Texts.Length];
        if (Volatile.Read(ref slot) is { body: string known } seen && string.Equals(known, value, StringComparison.Ordinal)) return seen;
        var made = new Node(value);
        Volatile.Write(ref slot, made);
        return made;
    }

    public static Node Leaf(bool value) => value ? True : False;

    /// <summary>
    /// From a CLR value: null, numbers, string, bool, Node, dictionaries of those (string keys), or sequences
    /// (stored as objects keyed "0", "1", ...). A float is widened to double as the phone SDK does.
    /// </summary>
    public static Node From(object? value) => value switch
    {
        null => Null,
        Node n => n,
        string s => Leaf(s),
        bool b => Leaf(b),
        long l => Leaf(l),
        int i => Leaf(i),
        short s16 => Leaf(s16),
        byte b8 => Leaf(b8),
        sbyte s8 => Leaf(s8),
        ushort u16 => Leaf(u16),
        uint u32 => Leaf(u32),
        ulong u64 => u64 <= long.MaxValue ? Leaf((long)u64) : Leaf((double)u64),
        float f => Leaf((double)f),
        double d => Leaf(d),
        decimal m => m == decimal.Truncate(m) && m >= long.MinValue && m <= long.MaxValue ? Leaf((long)m) : Leaf((double)m),
        IEnumerable<KeyValuePair<string, Node>> nodes => Object(nodes),
        IEnumerable<KeyValuePair<string, object?>> objects => Object(objects.Select(kv => KeyValuePair.Create(kv.Key, From(kv.Value)))),
        IDictionary dict => Object(DictionaryEntries(dict)),
        IEnumerable seq => Object(SequenceEntries(seq)),
        _ => throw new ArgumentException($"Cannot store a value of type {value.GetType().Name}", nameof(value)),
    };

    private static IEnumerable<KeyValuePair<string, Node>> DictionaryEntries(IDictionary dict)
    {
        foreach (DictionaryEntry e in dict)
            yield return KeyValuePair.Create(e.Key as string ?? throw new ArgumentException("Dictionary keys must be strings"), From(e.Value));
    }

    private static IEnumerable<KeyValuePair<string, Node>> SequenceEntries(IEnumerable seq)
    {
        var i = 0;
        foreach (var item in seq) yield return KeyValuePair.Create((i++).ToString(CultureInfo.InvariantCulture), From(item));
    }

    /// <summary>
    /// An object of the given children. Null children are dropped; no children at all gives <see cref="Null"/>.
    /// Keys are checked; ".sv" is accepted only as a whole server value.
    /// </summary>
    public static Node Object(IEnumerable<KeyValuePair<string, Node>> children)
    {
        var given = new List<KeyValuePair<string, Node>>();
        var serverKey = false;
        foreach (var (key, child) in children)
        {
            if (key == ServerValues.Key) serverKey = true;
            else KeyRules.Check(key);
            given.Add(KeyValuePair.Create(key, child ?? Null));
        }
        var body = NodeChildren.Body(given);
        if (body is null) return Null;
        var node = new Node(body);
        if (serverKey && !ServerValues.IsServerValue(node))
            throw new InvalidKeyException(ServerValues.Key, "only {\".sv\":\"timestamp\"} or {\".sv\":{\"increment\":n}} may use this key");
        return node;
    }

    public Node Child(string key) => Entries.TryGetValue(key, out var c) ? c : Null;

    public Node At(DbPath path)
    {
        var node = this;
        foreach (var key in path.Segments)
        {
            node = node.Child(key);
            if (node.IsNull) return Null;
        }
        return node;
    }

    /// <summary>
    /// Replaces the node at <paramref name="path"/>; Null removes it and prunes emptied parents.
    /// Returns this same instance when nothing changes, so callers can tell a no-op by reference.
    /// </summary>
    public Node SetAt(DbPath path, Node value) => SetAt(path.Segments, 0, value ?? Null);

    private Node SetAt(IReadOnlyList<string> segments, int index, Node value)
    {
        if (index == segments.Count) return Equals(value) ? this : value;
        var key = segments[index];
        var old = Child(key);
        var updated = old.SetAt(segments, index + 1, value);
        if (ReferenceEquals(old, updated)) return this;
        // A leaf that gains a child becomes an object: its own value goes.
        var next = NodeChildren.With(IsObject ? body : null, key, updated);
        return next is null ? Null : new Node(next);
    }

    /// <summary>Multi-path update: each relative path below <paramref name="path"/> is set in turn, in the given order.</summary>
    public Node UpdateAt(DbPath path, IEnumerable<KeyValuePair<DbPath, Node>> values)
    {
        var result = this;
        foreach (var (relative, value) in values) result = result.SetAt(path.Child(relative), value);
        return result;
    }

    /// <summary>
    /// The text form every reader compares: strings as they are, whole numbers in invariant digits, other
    /// numbers in the shortest invariant form that reads back the same (so 1.0 reads "1"), booleans
    /// "True"/"False" (what the phone SDK's ToString of a boxed bool gives); JSON for objects; null for null.
    /// </summary>
    public string? Text => LeafObject switch
    {
        null => IsNull ? null : ToJson(),
        string s => s,
        long l => l.ToString(CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "True" : "False",
        _ => LeafObject.ToString(),
    };

    /// <summary>The leaf as a number when it is one (or numeric text), else null.</summary>
    public double? AsDouble() => LeafObject switch
    {
        long l => l,
        double d => d,
        string s when ValueText.TryParseDouble(s, out var v) => v,
        _ => null,
    };

    /// <summary>Parses JSON; keys are checked with <see cref="KeyRules"/> (".sv" server values are kept as objects for the server to resolve).</summary>
    public static Node FromJson(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
        return FromJson(doc.RootElement);
    }

    public static Node FromJson(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.Null or JsonValueKind.Undefined => Null,
        JsonValueKind.String => Leaf(element.GetString()!),
        JsonValueKind.True => Leaf(true),
        JsonValueKind.False => Leaf(false),
        JsonValueKind.Number => Number(element),
        JsonValueKind.Object => Object(element.EnumerateObject().Select(p => KeyValuePair.Create(p.Name, FromJson(p.Value)))),
        JsonValueKind.Array => Object(element.EnumerateArray().Select((e, i) => KeyValuePair.Create(i.ToString(CultureInfo.InvariantCulture), FromJson(e)))),
        _ => throw new FormatException($"Unexpected JSON {element.ValueKind}"),
    };

    // Integral numbers within long become long (so 1.0 and 1 are the same leaf); others double.
    private static Node Number(JsonElement element)
    {
        if (element.TryGetInt64(out var l)) return Leaf(l);
        var d = element.GetDouble();
        if (!double.IsFinite(d)) throw new FormatException("Number out of range");
        if (d == Math.Floor(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18) return Leaf((long)d);
        return Leaf(d);
    }

    public string ToJson()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            WriteJson(writer);
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public void WriteJson(Utf8JsonWriter writer)
    {
        switch (LeafObject)
        {
            case string s: writer.WriteStringValue(s); return;
            case long l: writer.WriteNumberValue(l); return;
            case double d: writer.WriteRawValue(d.ToString("R", CultureInfo.InvariantCulture), skipInputValidation: true); return;
            case bool b: writer.WriteBooleanValue(b); return;
        }
        if (body is null) { writer.WriteNullValue(); return; }
        writer.WriteStartObject();
        foreach (var (key, child) in Entries)
        {
            writer.WritePropertyName(key);
            child.WriteJson(writer);
        }
        writer.WriteEndObject();
    }

    public bool Equals(Node? other)
    {
        if (ReferenceEquals(this, other)) return true;
        if (other is null) return false;
        if (IsLeaf || other.IsLeaf) return LeafEquals(LeafObject, other.LeafObject);
        if (Entries.Count != other.Entries.Count) return false;
        // Both sides are in one order: walking them side by side costs a step per child where a lookup would
        // cost a search, and a child shared by both trees (most of them, after a small change) is one reference test.
        using var mine = Entries.GetEnumerator();
        using var theirs = other.Entries.GetEnumerator();
        while (mine.MoveNext() && theirs.MoveNext())
        {
            var (key, child) = mine.Current;
            var (theirKey, theirChild) = theirs.Current;
            if (!string.Equals(key, theirKey, StringComparison.Ordinal) || !child.Equals(theirChild)) return false;
        }
        return true;
    }

    // 1 and 1.0 are one value, as they are once written to JSON.
    private static bool LeafEquals(object? a, object? b) => (a, b) switch
    {
        (long x, long y) => x == y,
        (double x, double y) => x.Equals(y),
        (long x, double y) => y == Math.Floor(y) && (double)x == y && y >= long.MinValue && y < 9.2233720368547758E18 && x == (long)y,
        (double x, long y) => LeafEquals(y, x),
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        (bool x, bool y) => x == y,
        _ => false,
    };

    public override bool Equals(object? obj) => obj is Node n && Equals(n);

    public override int GetHashCode()
    {
        switch (LeafObject)
        {
            case long l: return l.GetHashCode();
            case double d: return d == Math.Floor(d) && d >= long.MinValue && d < 9.2233720368547758E18 ? ((long)d).GetHashCode() : d.GetHashCode();
            case string s: return StringComparer.Ordinal.GetHashCode(s);
            case bool b: return b.GetHashCode();
        }
        var h = new HashCode();
        foreach (var (key, child) in Entries) { h.Add(key, StringComparer.Ordinal); h.Add(child.GetHashCode()); }
        return h.ToHashCode();
    }

    public override string ToString() => IsNull ? "null" : ToJson();
}
