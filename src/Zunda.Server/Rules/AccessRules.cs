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

    public bool CanRead(AuthInfo? auth, Node root, DbPath path, long now = 0)
    {
        RuleNode? rule = top;
        Bindings? vars = null;
        var here = DbPath.Root;
        for (var level = 0; ; level++)
        {
            if (rule.Read is { } read && read.Holds(new RuleScope(auth, root, root, here, vars, now))) return true;
            if (level == path.Depth) return false;
            var key = path.Segments[level];
            here = here.Child(key);
            rule = rule.Match(key, ref vars);
            if (rule is null) return false;
        }
    }

    /// <summary>
    /// Whether a write that turns <paramref name="oldRoot"/> into <paramref name="newRoot"/> may happen, where
    /// <paramref name="locations"/> are the paths it sets (one, or each key of a multi-path update).
    /// </summary>
    public bool CanWrite(AuthInfo? auth, Node oldRoot, Node newRoot, IReadOnlyList<DbPath> locations, long now = 0)
    {
        foreach (var location in locations)
            if (!Granted(auth, oldRoot, newRoot, location, now)) return false;
        var validated = new HashSet<DbPath>();
        foreach (var location in locations)
            if (!Valid(auth, oldRoot, newRoot, location, validated, now)) return false;
        return true;
    }

    private bool Granted(AuthInfo? auth, Node oldRoot, Node newRoot, DbPath location, long now)
    {
        RuleNode? rule = top;
        Bindings? vars = null;
        var here = DbPath.Root;
        for (var level = 0; ; level++)
        {
            if (rule.Write is { } write && write.Holds(new RuleScope(auth, oldRoot, newRoot, here, vars, now))) return true;
            if (level == location.Depth) return false;
            var key = location.Segments[level];
            here = here.Child(key);
            rule = rule.Match(key, ref vars);
            if (rule is null) return false;
        }
    }

    // The location and its ancestors, then what changed below it.
    private bool Valid(AuthInfo? auth, Node oldRoot, Node newRoot, DbPath location, HashSet<DbPath> validated, long now)
    {
        RuleNode? rule = top;
        Bindings? vars = null;
        var here = DbPath.Root;
        for (var level = 0; ; level++)
        {
            var after = newRoot.At(here);
            if (rule.Validate is { } validate && !after.IsNull && validated.Add(here)
                && (level == location.Depth || !ReferenceEquals(after, oldRoot.At(here)))
                && !validate.Holds(new RuleScope(auth, oldRoot, newRoot, here, vars, now)))
                return false;
            if (level == location.Depth) break;
            var key = location.Segments[level];
            here = here.Child(key);
            rule = rule.Match(key, ref vars);
            if (rule is null) return true;
        }
        return Descendants(auth, oldRoot, newRoot, rule, here, vars, validated, now);
    }

    private static bool Descendants(AuthInfo? auth, Node oldRoot, Node newRoot, RuleNode rule, DbPath here, Bindings? vars,
        HashSet<DbPath> validated, long now)
    {
        var after = newRoot.At(here);
        if (!after.IsObject) return true;
        var before = oldRoot.At(here);
        foreach (var (key, child) in after.Children)
        {
            var old = before.Child(key);
            if (ReferenceEquals(child, old) || child.Equals(old)) continue;
            var childVars = vars;
            var childRule = rule.Match(key, ref childVars);
            if (childRule is null) continue;
            var path = here.Child(key);
            if (childRule.Validate is { } validate && validated.Add(path)
                && !validate.Holds(new RuleScope(auth, oldRoot, newRoot, path, childVars, now)))
                return false;
            if (!Descendants(auth, oldRoot, newRoot, childRule, path, childVars, validated, now)) return false;
        }
        return true;
    }
}
