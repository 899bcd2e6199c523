namespace Zunda.Realtime.Http;

/// <summary>Tree comparisons and arithmetic the local view needs.</summary>
internal static class NodeComparison
{
    public static bool Same(Node a, Node b) => ReferenceEquals(a, b) || a.Equals(b);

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
