using System.Text.Json;
using Zunda.Realtime;

namespace Zunda.Server.Rules;

/// <summary>
/// The rules of one database. Reads and writes are granted by the first true .read/.write on the way from
/// the root to the location (a grant covers the whole subtree); a write must also pass every .validate of
/// the nodes it changes to a non-null value: the location, its ancestors and its changed descendants.
/// Deletions are not validated. <c>root</c> is always the tree before the write.
/// </summary>
public sealed class AccessRules
{
    private readonly RuleNode top;

    private AccessRules(RuleNode top) => this.top = top;

    /// <summary>Refuses everything (but the operator, who never reaches the rules).</summary>
    public static AccessRules DenyAll { get; } = new(RuleNode.Load(JsonDocument.Parse("{}").RootElement, "", new HashSet<string>()));

    /// <summary>Parses a rule file: {"rules": {...}}. Throws <see cref="RuleLoadException"/> on any fault.</summary>
    public static AccessRules Parse(string json, string source = "rules")
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("rules", out var rules) || root.EnumerateObject().Count() != 1)
                throw new RuleLoadException($"{source}: expected {{\"rules\": {{...}}}}");
            return new AccessRules(RuleNode.Load(rules, source, new HashSet<string>()));
        }
        catch (JsonException e) { throw new RuleLoadException($"{source}: {e.Message}"); }
    }

    /// <summary>Whether the rules at <paramref name="location"/> declare an index of its children by <paramref name="index"/> (a child path or ".value").</summary>
    public bool IsIndexed(DbPath location, string index)
    {
        RuleNode? rule = top;
        Bindings? vars = null;
        foreach (var key in location.Segments)
        {
            rule = rule.Match(key, ref vars);
            if (rule is null) return false;
        }
        return rule.IndexOn.Contains(index);
    }

    /// <summary>Whether <paramref name="path"/> may be read; <paramref name="log"/>, when given, notes what the answer rests on.</summary>
    public bool CanRead(AuthInfo? auth, Node root, DbPath path, long now = 0, ReadLog? log = null)
    {
        RuleNode? rule = top;
        Bindings? vars = null;
        var node = root;
        for (var level = 0; ; level++)
        {
            if (rule.Read is { } read && read.Holds(new RuleScope(auth, root, root, path, level, vars, now, node, node, log))) return true;
            if (level == path.Depth) return false;
            var key = path.Segments[level];
            node = node.Child(key);
            rule = rule.Match(key, ref vars);
            if (rule is null) return false;
        }
    }

    /// <summary>
    /// Whether a write that turns <paramref name="oldRoot"/> into <paramref name="newRoot"/> may happen, where
    /// <paramref name="locations"/> are the paths it sets (one, or each key of a multi-path update); <paramref name="log"/>,
    /// when given, notes the places the answer rests on.
    /// </summary>
    public bool CanWrite(AuthInfo? auth, Node oldRoot, Node newRoot, IReadOnlyList<DbPath> locations, long now = 0, ReadLog? log = null)
    {
        foreach (var location in locations)
            if (!Granted(auth, oldRoot, newRoot, location, now, log)) return false;
        // One location never reaches a node twice; several may share ancestors, each validated once.
        var validated = locations.Count > 1 ? new HashSet<DbPath>() : null;
        foreach (var location in locations)
            if (!Valid(auth, oldRoot, newRoot, location, validated, now, log)) return false;
        return true;
    }

    private bool Granted(AuthInfo? auth, Node oldRoot, Node newRoot, DbPath location, long now, ReadLog? log)
    {
        RuleNode? rule = top;
        Bindings? vars = null;
        Node before = oldRoot, after = newRoot;
        for (var level = 0; ; level++)
        {
            if (rule.Write is { } write && write.Holds(new RuleScope(auth, oldRoot, newRoot, location, level, vars, now, before, after, log))) return true;
            if (level == location.Depth) return false;
            var key = location.Segments[level];
            before = before.Child(key);
            after = after.Child(key);
            rule = rule.Match(key, ref vars);
            if (rule is null) return false;
        }
    }

    private static bool FirstVisit(HashSet<DbPath>? validated, DbPath location, int depth) =>
        validated is null || validated.Add(RuleScope.Prefix(location, depth));

    // The location and its ancestors, then what changed below it.
    private bool Valid(AuthInfo? auth, Node oldRoot, Node newRoot, DbPath location, HashSet<DbPath>? validated, long now, ReadLog? log)
    {
        RuleNode? rule = top;
        Bindings? vars = null;
        Node before = oldRoot, after = newRoot;
        for (var level = 0; ; level++)
        {
            if (rule.Validate is { } validate && !after.IsNull && FirstVisit(validated, location, level)
                && (level == location.Depth || !ReferenceEquals(after, before))
                && !validate.Holds(new RuleScope(auth, oldRoot, newRoot, location, level, vars, now, before, after, log)))
                return false;
            if (level == location.Depth) break;
            var key = location.Segments[level];
            before = before.Child(key);
            after = after.Child(key);
            rule = rule.Match(key, ref vars);
            if (rule is null) return true;
        }
        return Descendants(auth, oldRoot, newRoot, rule, location, before, after, vars, validated, now, log);
    }

    private static bool Descendants(AuthInfo? auth, Node oldRoot, Node newRoot, RuleNode rule, DbPath here, Node before, Node after,
        Bindings? vars, HashSet<DbPath>? validated, long now, ReadLog? log)
    {
        if (!after.IsObject) return true;
        foreach (var (key, child) in after.Children)
        {
            var old = before.Child(key);
            if (ReferenceEquals(child, old) || child.Equals(old)) continue;
            var childVars = vars;
            var childRule = rule.Match(key, ref childVars);
            if (childRule is null) continue;
            var path = here.Child(key);
            if (childRule.Validate is { } validate && (validated is null || validated.Add(path))
                && !validate.Holds(new RuleScope(auth, oldRoot, newRoot, path, path.Depth, childVars, now, old, child, log)))
                return false;
            if (!Descendants(auth, oldRoot, newRoot, childRule, path, old, child, childVars, validated, now, log)) return false;
        }
        return true;
    }
}
