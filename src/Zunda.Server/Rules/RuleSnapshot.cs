using Zunda.Realtime;

namespace Zunda.Server.Rules;

/// <summary><c>root</c>, <c>data</c>, <c>newData</c> and what their methods return: a place in one version of the tree.</summary>
internal sealed class RuleSnapshot(Node root, DbPath path)
{
    private Node? node;

    public Node Root { get; } = root;
    public DbPath Path { get; } = path;
    public Node Node => node ??= Root.At(Path);

    public RuleSnapshot Child(object? relative)
    {
        if (relative is not string text || text.Length == 0) throw new RuleFault("child() needs a non-empty text");
        DbPath sub;
        try { sub = DbPath.Parse(text); }
        catch (InvalidKeyException e) { throw new RuleFault(e.Message); }
        if (sub.IsRoot) throw new RuleFault("child() needs a key");
        return new RuleSnapshot(Root, Path.Child(sub));
    }

    public RuleSnapshot Parent() =>
        Path.IsRoot ? throw new RuleFault("the root has no parent") : new RuleSnapshot(Root, Path.Parent);

    public object? Val()
    {
        var n = Node;
        if (n.IsObject) throw new RuleFault("val() of a node with children");
        return RuleValues.FromLeaf(n.LeafValue);
    }

    public bool HasChild(object? name) => !Child(name).Node.IsNull;

    public bool HasChildren(object? names)
    {
        if (names is null) return Node.IsObject;
        if (names is not string[] list) throw new RuleFault("hasChildren() needs a list of names");
        foreach (var name in list) if (!HasChild(name)) return false;
        return true;
    }
}
