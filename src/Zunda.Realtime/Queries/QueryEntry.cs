namespace Zunda.Realtime.Queries;

/// <summary>
/// A child's place in a query's order: the value it is ordered by and its key. A bound without a key stands
/// before (<see cref="Edge"/> -1) or after (+1) every key with its value.
/// </summary>
public readonly record struct QueryEntry(Node Value, string? Key, sbyte Edge = 0)
{
    public static QueryEntry Before(Node value) => new(value, null, -1);
    public static QueryEntry After(Node value) => new(value, null, 1);
}

/// <summary>
/// The protocol's order of children: by value type (null, false, true, numbers, strings, objects), numbers
/// numerically, strings by UTF-16 code units, objects all alike; ties by key in <see cref="ChildOrder"/>.
/// Ordering by key compares keys alone.
/// </summary>
public sealed class QueryEntryOrder : IComparer<QueryEntry>
{
    public static readonly QueryEntryOrder ByKey = new(true);
    public static readonly QueryEntryOrder ByValue = new(false);

    private readonly bool keysOnly;

    private QueryEntryOrder(bool keysOnly) => this.keysOnly = keysOnly;

    public static QueryEntryOrder For(QueryOrder order) => order == QueryOrder.Key ? ByKey : ByValue;

    public int Compare(QueryEntry x, QueryEntry y)
    {
        if (!keysOnly)
        {
            var byValue = CompareValues(x.Value, y.Value);
            if (byValue != 0) return byValue;
        }
        if (x.Edge != 0 || y.Edge != 0) return x.Edge.CompareTo(y.Edge);
        return ChildOrder.Instance.Compare(x.Key, y.Key);
    }

    public static int CompareValues(Node x, Node y)
    {
        var rank = Rank(x).CompareTo(Rank(y));
        if (rank != 0) return rank;
        return (x.LeafValue, y.LeafValue) switch
        {
            (long a, long b) => a.CompareTo(b),
            (long a, double b) => CompareMixed(a, b),
            (double a, long b) => -CompareMixed(b, a),
            (double a, double b) => a.CompareTo(b),
            (string a, string b) => string.CompareOrdinal(a, b),
            _ => 0,
        };
    }

    // A long beyond 2^53 loses digits as a double; compare exactly where that matters.
    private static int CompareMixed(long a, double b)
    {
        var asDouble = (double)a;
        if (asDouble != b) return asDouble.CompareTo(b);
        if (b >= 9.2233720368547758E18) return -1;
        return a.CompareTo((long)b);
    }

    private static int Rank(Node node) => node.LeafValue switch
    {
        null => node.IsNull ? 0 : 5,
        bool b => b ? 2 : 1,
        long or double => 3,
        string => 4,
        _ => 5,
    };
}
