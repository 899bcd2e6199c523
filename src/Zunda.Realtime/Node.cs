using System.Collections.Immutable;
using System.Text.Json;

namespace Zunda.Realtime;

/// <summary>
/// An immutable tree value: null (absent), a leaf (long, double, string or bool) or children.
/// Writes return a new tree, so a snapshot handed to another thread never changes under it.
/// Empty objects do not exist: a node whose last child goes away becomes null.
/// </summary>
public sealed class Node
{
    public static readonly Node Null = null!; // contract stub
    public bool IsNull => throw new NotImplementedException();
    public bool IsLeaf => throw new NotImplementedException();
    /// <summary>long, double, string or bool for leaves; null otherwise.</summary>
    public object? LeafValue => throw new NotImplementedException();
    /// <summary>Children in <see cref="ChildOrder"/>; empty for leaves and null.</summary>
    public ImmutableSortedDictionary<string, Node> Children => throw new NotImplementedException();

    public static Node Leaf(long value) => throw new NotImplementedException();
    public static Node Leaf(double value) => throw new NotImplementedException();
    public static Node Leaf(string value) => throw new NotImplementedException();
    public static Node Leaf(bool value) => throw new NotImplementedException();
    /// <summary>From a CLR value: null, numbers, string, bool, Node, or dictionaries of those.</summary>
    public static Node From(object? value) => throw new NotImplementedException();
    public static Node Object(IEnumerable<KeyValuePair<string, Node>> children) => throw new NotImplementedException();

    public Node Child(string key) => throw new NotImplementedException();
    public Node At(DbPath path) => throw new NotImplementedException();
    /// <summary>Replaces the node at <paramref name="path"/>; Null removes it and prunes emptied parents.</summary>
    public Node SetAt(DbPath path, Node value) => throw new NotImplementedException();
    /// <summary>Multi-path update: each relative path below <paramref name="path"/> is set in turn.</summary>
    public Node UpdateAt(DbPath path, IEnumerable<KeyValuePair<DbPath, Node>> values) => throw new NotImplementedException();

    /// <summary>The leaf's text form (numbers in invariant shortest form, booleans "True"/"False" as the phone SDK writes them); null for null; JSON for objects.</summary>
    public string? Text => throw new NotImplementedException();

    /// <summary>Parses JSON; keys are checked with <see cref="KeyRules"/> (".sv" server values are kept as objects for the server to resolve).</summary>
    public static Node FromJson(string json) => throw new NotImplementedException();
    public static Node FromJson(JsonElement element) => throw new NotImplementedException();
    public string ToJson() => throw new NotImplementedException();
    public void WriteJson(Utf8JsonWriter writer) => throw new NotImplementedException();
}
