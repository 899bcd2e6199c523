namespace Zunda.Realtime.Http;

/// <summary>Structural equality of trees, cheap when subtrees are shared.</summary>
internal static class NodeComparison
{
    public static bool Same(Node a, Node b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a.IsNull || b.IsNull) return a.IsNull && b.IsNull;
        if (a.IsLeaf || b.IsLeaf) return a.IsLeaf && b.IsLeaf && Equals(a.LeafValue, b.LeafValue);
        var left = a.Children;
        var right = b.Children;
        if (left.Count != right.Count) return false;
        foreach (var (key, child) in left)
            if (!right.TryGetValue(key, out var other) || !Same(child, other)) return false;
        return true;
    }

    /// <summary>Numeric add as the server does it: integers stay integers, anything else counts as 0.</summary>
    public static Node Add(Node current, double delta)
    {
        var isWhole = delta == Math.Floor(delta) && Math.Abs(delta) < 9e15;
        return current.LeafValue switch
        {
            long l when isWhole => Node.Leaf(l + (long)delta),
            long l => Node.Leaf(l + delta),
            double d => Node.Leaf(d + delta),
            _ => isWhole ? Node.Leaf((long)delta) : Node.Leaf(delta),
        };
    }
}
