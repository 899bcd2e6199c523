using Zunda.Realtime;

namespace Zunda.Server.Rules;

/// <summary>
/// <c>root</c>, <c>data</c>, <c>newData</c> and what their methods return: a place in one version of the tree.
/// Its path and node are found only when asked, and a child's node from its parent's when that is known.
/// </summary>
internal sealed class RuleSnapshot
{
    private readonly RuleSnapshot? parent;
    private readonly DbPath sub;
    private readonly int depth;
    private readonly ReadLog? log;
    private DbPath? path;
    private Node? node;

    public RuleSnapshot(Node root, DbPath path, Node? node = null, ReadLog? log = null)
    {
        Root = root;
        this.path = path;
        this.node = node;
        this.log = log;
    }

    /// <summary>The place of the first <paramref name="depth"/> keys of <paramref name="location"/>, whose node is known.</summary>
    public RuleSnapshot(Node root, DbPath location, int depth, Node node, ReadLog? log = null)
    {
        Root = root;
        sub = location;
        this.depth = depth;
        this.node = node;
        this.log = log;
    }

    private RuleSnapshot(RuleSnapshot parent, DbPath sub)
    {
        Root = parent.Root;
        this.parent = parent;
        this.sub = sub;
        log = parent.log;
    }

    public Node Root { get; }
    public DbPath Path => path ??= parent is null ? RuleScope.Prefix(sub, depth) : parent.Path.Child(sub);

    /// <summary>The node here, noted as read: the answer of the rule now depends on it.</summary>
    public Node Node
    {
        get
        {
            log?.Read(Path);
            return Known;
        }
    }

    // Walking down to a child reads nothing the rule sees.
    private Node Known => node ??= parent is null ? Root.At(Path) : parent.Known.At(sub);

    public RuleSnapshot Child(object? relative) => Child(Parse(relative));

    public RuleSnapshot Child(DbPath relative) => new(this, relative);

    public RuleSnapshot Parent() =>
        Path.IsRoot ? throw new RuleFault("the root has no parent") : new RuleSnapshot(Root, Path.Parent, log: log);

    public object? Val() => ValueOf(Node);

    public static object? ValueOf(Node n)
    {
        if (n.IsObject) throw new RuleFault("val() of a node with children");
        return RuleValues.FromLeaf(n.LeafValue);
    }

    public bool HasChild(object? name) => HasChild(Parse(name));

    public bool HasChild(DbPath relative)
    {
        log?.Read(Path.Child(relative));
        return !Known.At(relative).IsNull;
    }

    public bool HasChildren(object? names)
    {
        if (names is null) return Node.IsObject;
        if (names is not string[] list) throw new RuleFault("hasChildren() needs a list of names");
        foreach (var name in list) if (!HasChild(name)) return false;
        return true;
    }

    public bool HasChildren(DbPath[] names)
    {
        foreach (var name in names) if (!HasChild(name)) return false;
        return true;
    }

    /// <summary>The relative path a child() or hasChild() argument names, or null when it faults.</summary>
    public static DbPath? Relative(object? relative)
    {
        try { return Parse(relative); }
        catch (RuleFault) { return null; }
    }

    /// <summary>The relative paths of a hasChildren() list, or null when any of them faults.</summary>
    public static DbPath[]? Relatives(object? names)
    {
        if (names is not string[] list) return null;
        var paths = new DbPath[list.Length];
        for (var i = 0; i < list.Length; i++)
            if (Relative(list[i]) is { } p) paths[i] = p;
            else return null;
        return paths;
    }

    private static DbPath Parse(object? relative)
    {
        if (relative is not string text || text.Length == 0) throw new RuleFault("child() needs a non-empty text");
        DbPath sub;
        try { sub = DbPath.Parse(text); }
        catch (InvalidKeyException e) { throw new RuleFault(e.Message); }
        if (sub.IsRoot) throw new RuleFault("child() needs a key");
        return sub;
    }
}
