using Zunda.Realtime;

namespace Zunda.Server.Rules;

/// <summary>The wildcard keys bound on the way down the rule tree, innermost first.</summary>
internal sealed class Bindings(string name, string value, Bindings? outer)
{
    private readonly string name = name;
    private readonly string value = value;
    private readonly Bindings? outer = outer;

    public static string? Find(Bindings? b, string name)
    {
        for (; b is not null; b = b.outer) if (b.name == name) return b.value;
        return null;
    }
}

/// <summary>
/// The variables of one rule evaluation. The walks down the tree pass the nodes they stand on, so <c>data</c> and
/// <c>newData</c> need no second walk from the root; the place itself is the first <see cref="Depth"/> keys of
/// <see cref="Location"/>, made into a path only when a rule asks for it.
/// </summary>
internal readonly struct RuleScope(AuthInfo? auth, Node root, Node newRoot, DbPath location, int depth, Bindings? vars, long now,
    Node oldHere, Node newHere, ReadLog? log = null)
{
    public object? Auth => auth?.RuleValue;
    public Node OldRoot => root;
    public Node NewRoot => newRoot;
    public DbPath Location => location;
    public int Depth => depth;
    public Bindings? Vars => vars;
    public long Now => now;
    public Node OldHere => oldHere;
    public Node NewHere => newHere;
    /// <summary>Where the places read are noted, when the caller wants to know what the answer depends on.</summary>
    public ReadLog? Log => log;

    /// <summary>The first <paramref name="depth"/> keys of <paramref name="path"/>.</summary>
    public static DbPath Prefix(DbPath path, int depth)
    {
        while (path.Depth > depth) path = path.Parent;
        return path;
    }
}
