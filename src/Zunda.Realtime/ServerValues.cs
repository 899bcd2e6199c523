using System.Globalization;

namespace Zunda.Realtime;

/// <summary>
/// Placeholders that the server fills in when it applies a write: {".sv":"timestamp"} and {".sv":{"increment":n}}.
/// </summary>
public static class ServerValues
{
    public const string Key = ".sv";

    public static Node Timestamp { get; } = Make(Node.Leaf("timestamp"));

    public static Node Increment(double delta) =>
        Make(Node.Object([KeyValuePair.Create("increment", IsWhole(delta) ? Node.Leaf((long)delta) : Node.Leaf(delta))]));

    private static Node Make(Node inner) => Node.Object([KeyValuePair.Create(Key, inner)]);

    /// <summary>True when the node is exactly one of the two placeholders.</summary>
    public static bool IsServerValue(Node node)
    {
        if (node.Children.Count != 1 || !node.Children.TryGetValue(Key, out var inner)) return false;
        if (inner.LeafValue is string s) return s == "timestamp";
        return inner.Children.Count == 1
            && inner.Children.TryGetValue("increment", out var delta)
            && delta.LeafValue is long or double;
    }

    /// <summary>True when a placeholder appears anywhere in the value.</summary>
    public static bool Contains(Node value)
    {
        if (value.IsLeaf || value.IsNull) return false;
        if (IsServerValue(value)) return true;
        foreach (var child in value.Children.Values) if (Contains(child)) return true;
        return false;
    }

    /// <summary>
    /// Fills in every placeholder of <paramref name="value"/>, where <paramref name="current"/> is what is stored at
    /// the same place now. An increment of a missing or non-numeric value gives the delta; long arithmetic stays
    /// long unless it overflows, anything with a fraction is double.
    /// </summary>
    public static Node Resolve(Node value, Node current, long nowMs)
    {
        if (value.IsLeaf || value.IsNull) return value;
        if (IsServerValue(value))
        {
            var inner = value.Children[Key];
            if (inner.LeafValue is string) return Node.Leaf(nowMs);
            return Add(current.LeafValue, inner.Children["increment"].LeafValue!);
        }
        var changed = false;
        var resolved = new List<KeyValuePair<string, Node>>(value.Children.Count);
        foreach (var (key, child) in value.Children)
        {
            var r = Resolve(child, current.Child(key), nowMs);
            changed |= !ReferenceEquals(r, child);
            resolved.Add(KeyValuePair.Create(key, r));
        }
        return changed ? Node.Object(resolved) : value;
    }

    private static Node Add(object? existing, object delta)
    {
        if (existing is long a && delta is long b)
        {
            var sum = unchecked(a + b);
            // Overflow shows as a sign flip against both operands.
            if (((a ^ sum) & (b ^ sum)) < 0) return Node.Leaf((double)a + b);
            return Node.Leaf(sum);
        }
        var d = Convert.ToDouble(delta, CultureInfo.InvariantCulture);
        return existing switch
        {
            long l => Node.Leaf(l + d),
            double x => Node.Leaf(x + d),
            _ => delta is long whole ? Node.Leaf(whole) : Node.Leaf(d),
        };
    }

    private static bool IsWhole(double d) => double.IsFinite(d) && d == Math.Floor(d) && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18;
}
