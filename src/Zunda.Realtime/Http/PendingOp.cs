namespace Zunda.Realtime.Http;

/// <summary>
/// One of this client's own writes as listeners see it before the server confirms it. Streams and write
/// answers travel on different connections, so either may come first. A set whose value a stream has
/// already shown goes when it is acknowledged; one not shown yet stays until the stream next reports its
/// path, so the view neither falls back to the state from before the write nor sticks to it after others
/// wrote over it. An increment goes at once when acknowledged: the server's count already holds it.
/// </summary>
internal sealed class PendingOp(long writeId, DbPath path, Node? value, double delta)
{
    public long WriteId { get; } = writeId;
    public DbPath Path { get; } = path;
    /// <summary>The value set (Null removes); null for an increment.</summary>
    public Node? Value { get; } = value;
    public double Delta { get; } = delta;
    public bool IsIncrement => Value is null;
    public bool Acknowledged { get; set; }
    /// <summary>A stream has shown the server holding this set's value.</summary>
    public bool Seen { get; set; }

    public static PendingOp Set(long id, DbPath path, Node value) => new(id, path, value, 0);
    public static PendingOp Increment(long id, DbPath path, double delta) => new(id, path, null, delta);

    /// <summary>The node at <paramref name="at"/> after this op, given the node there before it.</summary>
    public Node ApplyTo(DbPath at, Node before)
    {
        if (Path.IsAncestorOrSelfOf(at))
        {
            if (Value is { } set) return set.At(at.RelativeTo(Path));
            // Below a counter there is nothing.
            return Path.Equals(at) ? NodeComparison.Add(before, Delta) : Node.Null;
        }
        if (at.IsAncestorOrSelfOf(Path))
        {
            var relative = Path.RelativeTo(at);
            return before.SetAt(relative, Value ?? NodeComparison.Add(before.At(relative), Delta));
        }
        return before;
    }
}
