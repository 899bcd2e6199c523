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

/// <summary>The variables of one rule evaluation.</summary>
internal readonly struct RuleScope(AuthInfo? auth, Node root, Node newRoot, DbPath here, Bindings? vars, long now)
{
    public object? Auth => auth?.RuleValue;
    public Node OldRoot => root;
    public Node NewRoot => newRoot;
    public DbPath Here => here;
    public Bindings? Vars => vars;
    public long Now => now;
}
