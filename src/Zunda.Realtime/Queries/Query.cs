namespace Zunda.Realtime.Queries;

public enum QueryOrder { Key, Value, Priority, Child }

/// <summary>One end of a range: a value of the ordering and, for ties, the key to start or end at.</summary>
public sealed record QueryBound(Node Value, string? Key = null);

/// <summary>
/// A sorted and filtered view of a node's children: one ordering, an inclusive range and a limit from one end.
/// Immutable; two queries with the same parts are equal, so listeners of one query can share one stream.
/// Builders refuse what the protocol refuses, so every engine rejects the same queries the same way.
/// </summary>
public sealed record Query
{
    private Query(QueryOrder order, DbPath child)
    {
        Order = order;
        ChildPath = child;
    }

    public QueryOrder Order { get; }
    /// <summary>The child whose value orders the children, for <see cref="QueryOrder.Child"/>.</summary>
    public DbPath ChildPath { get; }
    public QueryBound? Start { get; private init; }
    public QueryBound? End { get; private init; }
    public int? First { get; private init; }
    public int? Last { get; private init; }

    public static Query ByKey() => new(QueryOrder.Key, DbPath.Root);
    public static Query ByValue() => new(QueryOrder.Value, DbPath.Root);
    public static Query ByPriority() => new(QueryOrder.Priority, DbPath.Root);

    public static Query ByChild(DbPath child)
    {
        if (child.IsRoot) throw new ArgumentException("A child ordering needs a child path", nameof(child));
        return new(QueryOrder.Child, child);
    }

    public Query StartAt(Node value, string? key = null)
    {
        if (Start is not null) throw new ArgumentException("startAt is already set (or equalTo was used)");
        return this with { Start = Bound(value, key, "startAt") };
    }

    public Query EndAt(Node value, string? key = null)
    {
        if (End is not null) throw new ArgumentException("endAt is already set (or equalTo was used)");
        return this with { End = Bound(value, key, "endAt") };
    }

    public Query EqualTo(Node value, string? key = null)
    {
        if (Start is not null || End is not null) throw new ArgumentException("equalTo cannot be combined with startAt or endAt");
        var bound = Bound(value, key, "equalTo");
        return this with { Start = bound, End = bound };
    }

    public Query LimitToFirst(int count) => this with { First = Limit(count, "limitToFirst") };
    public Query LimitToLast(int count) => this with { Last = Limit(count, "limitToLast") };

    public Query StartAt(string value, string? key = null) => StartAt(Node.Leaf(value), key);
    public Query EndAt(string value, string? key = null) => EndAt(Node.Leaf(value), key);
    public Query EqualTo(string value, string? key = null) => EqualTo(Node.Leaf(value), key);

    /// <summary>True when start and end are one bound, as equalTo makes them.</summary>
    public bool IsEquality => Start is not null && Start == End;

    private int Limit(int count, string name)
    {
        if (First is not null || Last is not null) throw new ArgumentException("Only one of limitToFirst and limitToLast may be set");
        if (count <= 0) throw new ArgumentOutOfRangeException(nameof(count), $"{name} must be a positive integer");
        return count;
    }

    private QueryBound Bound(Node value, string? key, string name)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.IsObject) throw new ArgumentException($"{name} takes a JSON primitive (null, a boolean, a number or a string)");
        if (Order == QueryOrder.Key)
        {
            if (value.LeafValue is not string) throw new ArgumentException($"When ordering by key, {name} takes a string");
            if (key is not null) throw new ArgumentException($"When ordering by key, {name} takes no key name");
        }
        return new QueryBound(value, key);
    }
}
