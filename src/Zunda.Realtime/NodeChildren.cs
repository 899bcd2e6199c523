using System.Collections;
using System.Collections.Immutable;

namespace Zunda.Realtime;

/// <summary>
/// The children of a node, in <see cref="ChildOrder"/>. Most objects are records of a few fields: those keep them
/// in one sorted array, a pair of references a child, and a write copies it. Above <see cref="ArrayLimit"/>
/// children an object keeps a balanced tree, so a write to one child of a long list stays logarithmic.
/// </summary>
public readonly struct NodeChildren : IReadOnlyDictionary<string, Node>
{
    public const int ArrayLimit = 32;

    /// <summary>One child of a record.</summary>
    internal readonly record struct Entry(string Key, Node Value);

    private readonly Entry[]? few;
    private readonly ImmutableSortedDictionary<string, Node>? many;

    internal NodeChildren(object? body)
    {
        few = body as Entry[];
        many = body as ImmutableSortedDictionary<string, Node>;
    }

    public int Count => few?.Length ?? many?.Count ?? 0;

    public Node this[string key] => TryGetValue(key, out var child) ? child : throw new KeyNotFoundException(key);

    public bool ContainsKey(string key) => TryGetValue(key, out _);

    public bool TryGetValue(string key, out Node value)
    {
        if (few is not null)
        {
            var at = Find(few, key);
            value = at >= 0 ? few[at].Value : null!;
            return at >= 0;
        }
        if (many is not null && many.TryGetValue(key, out var found))
        {
            value = found;
            return true;
        }
        value = null!;
        return false;
    }

    public IEnumerable<string> Keys
    {
        get
        {
            foreach (var (key, _) in this) yield return key;
        }
    }

    public IEnumerable<Node> Values
    {
        get
        {
            foreach (var (_, child) in this) yield return child;
        }
    }

    public Enumerator GetEnumerator() => new(few, many);
    IEnumerator<KeyValuePair<string, Node>> IEnumerable<KeyValuePair<string, Node>>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>
    /// The body of an object of the given children, where a later one of a key wins and a Null one removes it;
    /// null when none is left.
    /// </summary>
    internal static object? Body(List<KeyValuePair<string, Node>> given)
    {
        // Sorted by key, then by place, so the last of each key is the one kept.
        var order = new int[given.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) => ChildOrder.Instance.Compare(given[a].Key, given[b].Key) is var c && c != 0 ? c : a.CompareTo(b));
        var kept = new List<Entry>(given.Count);
        for (var i = 0; i < order.Length; i++)
        {
            if (i + 1 < order.Length && given[order[i + 1]].Key == given[order[i]].Key) continue;
            var (key, child) = given[order[i]];
            if (!child.IsNull) kept.Add(new Entry(key, child));
        }
        if (kept.Count == 0) return null;
        if (kept.Count <= ArrayLimit) return kept.ToArray();
        var tree = Node.NoChildren.ToBuilder();
        foreach (var (key, child) in kept) tree[key] = child;
        return tree.ToImmutable();
    }

    /// <summary>
    /// The body of <paramref name="body"/> (an object's, or null for none) with <paramref name="key"/> set to
    /// <paramref name="child"/>, or removed when it is Null; null when no child is left.
    /// </summary>
    internal static object? With(object? body, string key, Node child)
    {
        if (body is ImmutableSortedDictionary<string, Node> tree)
        {
            var changed = child.IsNull ? tree.Remove(key) : tree.SetItem(key, child);
            // Back to an array only well below the limit, so a list at the limit does not switch on every write.
            if (changed.Count > ArrayLimit / 2) return changed;
            var back = new Entry[changed.Count];
            var n = 0;
            foreach (var (k, v) in changed) back[n++] = new Entry(k, v);
            return back.Length == 0 ? null : back;
        }
        var entries = body as Entry[] ?? [];
        var at = Find(entries, key);
        if (child.IsNull)
        {
            if (at < 0) return entries.Length == 0 ? null : entries;
            if (entries.Length == 1) return null;
            var fewer = new Entry[entries.Length - 1];
            Array.Copy(entries, 0, fewer, 0, at);
            Array.Copy(entries, at + 1, fewer, at, entries.Length - at - 1);
            return fewer;
        }
        if (at >= 0)
        {
            var same = (Entry[])entries.Clone();
            same[at] = new Entry(entries[at].Key, child);
            return same;
        }
        var place = ~at;
        if (entries.Length == ArrayLimit)
        {
            var grown = Node.NoChildren.ToBuilder();
            foreach (var (k, v) in entries) grown[k] = v;
            grown[key] = child;
            return grown.ToImmutable();
        }
        var more = new Entry[entries.Length + 1];
        Array.Copy(entries, 0, more, 0, place);
        more[place] = new Entry(key, child);
        Array.Copy(entries, place, more, place + 1, entries.Length - place);
        return more;
    }

    // The index of the key, or the complement of where it would go.
    private static int Find(Entry[] entries, string key)
    {
        int lo = 0, hi = entries.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >>> 1;
            var order = ChildOrder.Instance.Compare(entries[mid].Key, key);
            if (order == 0) return mid;
            if (order < 0) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }

    public struct Enumerator : IEnumerator<KeyValuePair<string, Node>>
    {
        private readonly Entry[]? few;
        private ImmutableSortedDictionary<string, Node>.Enumerator many;
        private readonly bool tree;
        private int index;

        internal Enumerator(Entry[]? few, ImmutableSortedDictionary<string, Node>? many)
        {
            this.few = few;
            tree = many is not null;
            this.many = tree ? many!.GetEnumerator() : default;
            index = -1;
        }

        public KeyValuePair<string, Node> Current =>
            tree ? many.Current : KeyValuePair.Create(few![index].Key, few[index].Value);

        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (tree) return many.MoveNext();
            return few is not null && ++index < few.Length;
        }

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            if (tree) many.Dispose();
        }
    }
}
