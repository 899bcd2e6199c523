/*
 * Grows a mutable tree, one builder per path segment, as Add is called for each leaf, then Build
 * converts it recursively into nodes.
 */
using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>Gathers leaves by path and turns them into immutable nodes bottom-up, in one pass.</summary>
internal sealed class TreeBuilder
{
    private Node? leaf;
    private Dictionary<string, TreeBuilder>? children;

    public void Add(string[] segments, Node value)
    {
        var at = this;
        foreach (var key in segments)
        {
            at.children ??= new Dictionary<string, TreeBuilder>(StringComparer.Ordinal);
            if (!at.children.TryGetValue(key, out var next)) at.children[key] = next = new TreeBuilder();
            at = next;
        }
        // An empty segment list sets this builder's own leaf; a repeated path keeps the last
        // value.
        at.leaf = value;
    }

    public Node Build()
    {
        // Children win over a leaf held at the same place.
        if (children is null) return leaf ?? Node.Null;
        return Node.Object(children.Select(kv => KeyValuePair.Create(kv.Key, kv.Value.Build())));
    }
}
