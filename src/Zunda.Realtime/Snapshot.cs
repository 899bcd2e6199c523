namespace Zunda.Realtime;

/// <summary>What a listener receives: the whole node at a path, at one moment.</summary>
public sealed class Snapshot(string? key, Node node)
{
    public string? Key { get; } = key;
    public Node Node { get; } = node;
    public bool Exists => !Node.IsNull;
    /// <summary>The value as text, as every reader compares it ("1" for both 1 and "1"); null when missing.</summary>
    public string? Text => Node.Text;
    public Snapshot Child(string name) => new(name, Node.Child(name));
    public bool HasChild(string name) => !Node.Child(name).IsNull;
    /// <summary>Children names in the database's order.</summary>
    public IEnumerable<string> ChildNames => Node.Children.Keys;
    public IEnumerable<Snapshot> Children => Node.Children.Select(kv => new Snapshot(kv.Key, kv.Value));
    public int ChildCount => Node.Children.Count;

    /// <summary>
    /// Where, below this node (relative paths), it differs from the one its listener received before; null when
    /// that is not known (a first delivery, a change at or above the node, a database that does not tell).
    /// A listener over a large node can look only there.
    /// </summary>
    public IReadOnlyList<DbPath>? Changed { get; init; }
}
