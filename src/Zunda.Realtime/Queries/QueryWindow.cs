namespace Zunda.Realtime.Queries;

/// <summary>Which children a query keeps, found in children already sorted in its order.</summary>
public static class QueryWindow
{
    /// <summary>The value a child is ordered by under <paramref name="query"/>.</summary>
    public static Node SortValue(Query query, Node child) => query.Order switch
    {
        QueryOrder.Value => child,
        QueryOrder.Child => child.At(query.ChildPath),
        // Keys order themselves; priorities are not stored, so every child has none.
        _ => Node.Null,
    };

    public static QueryEntry EntryOf(Query query, string key, Node child) =>
        new(query.Order == QueryOrder.Key ? Node.Null : SortValue(query, child), key);

    /// <summary>Positions [from, to) of the kept children in <paramref name="sorted"/>.</summary>
    public static (int From, int To) Range(Query query, IReadOnlyList<QueryEntry> sorted)
    {
        var order = QueryEntryOrder.For(query.Order);
        var from = query.Start is { } start ? LowerBound(sorted, StartEntry(query, start), order) : 0;
        var to = query.End is { } end ? UpperBound(sorted, EndEntry(query, end), order) : sorted.Count;
        if (to < from) to = from;
        if (query.First is { } first && to - from > first) to = from + first;
        if (query.Last is { } last && to - from > last) from = to - last;
        return (from, to);
    }

    /// <summary>The kept children of <paramref name="node"/>, found by sorting them (for small nodes and local copies).</summary>
    public static Node Apply(Query query, Node node)
    {
        if (!node.IsObject) return node;
        var order = QueryEntryOrder.For(query.Order);
        var sorted = new List<QueryEntry>(node.Children.Count);
        foreach (var (key, child) in node.Children) sorted.Add(EntryOf(query, key, child));
        // Children come in key order already, which is the whole order when ordering by key.
        if (query.Order != QueryOrder.Key) sorted.Sort(order);
        return Pick(node, sorted, Range(query, sorted));
    }

    /// <summary>The children of <paramref name="node"/> at the given positions of <paramref name="sorted"/>.</summary>
    public static Node Pick(Node node, IReadOnlyList<QueryEntry> sorted, (int From, int To) range)
    {
        if (range.From == 0 && range.To == sorted.Count && sorted.Count == node.Children.Count) return node;
        var kept = new List<KeyValuePair<string, Node>>(range.To - range.From);
        for (var i = range.From; i < range.To; i++)
        {
            var key = sorted[i].Key!;
            kept.Add(KeyValuePair.Create(key, node.Child(key)));
        }
        return Node.Object(kept);
    }

    private static QueryEntry StartEntry(Query query, QueryBound bound) => query.Order == QueryOrder.Key
        ? new QueryEntry(Node.Null, (string)bound.Value.LeafValue!)
        : bound.Key is null ? QueryEntry.Before(bound.Value) : new QueryEntry(bound.Value, bound.Key);

    private static QueryEntry EndEntry(Query query, QueryBound bound) => query.Order == QueryOrder.Key
        ? new QueryEntry(Node.Null, (string)bound.Value.LeafValue!)
        : bound.Key is null ? QueryEntry.After(bound.Value) : new QueryEntry(bound.Value, bound.Key);

    // First position whose entry is not below the bound.
    private static int LowerBound(IReadOnlyList<QueryEntry> sorted, QueryEntry bound, QueryEntryOrder order)
    {
        int lo = 0, hi = sorted.Count;
        while (lo < hi)
        {
            var mid = lo + (hi - lo) / 2;
            if (order.Compare(sorted[mid], bound) < 0) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    // First position whose entry is above the bound.
    private static int UpperBound(IReadOnlyList<QueryEntry> sorted, QueryEntry bound, QueryEntryOrder order)
    {
        int lo = 0, hi = sorted.Count;
        while (lo < hi)
        {
            var mid = lo + (hi - lo) / 2;
            if (order.Compare(sorted[mid], bound) <= 0) lo = mid + 1; else hi = mid;
        }
        return lo;
    }
}
