/*
 * Turns the JSON of a rule file into a tree of nodes and tells, key by key, which node governs a
 * child. Load calls itself for each nested object and passes down the set of $ names bound so far;
 * Expression parses the rules and ReadIndexOn the index lists. A mistake in any of them ends the
 * load with a RuleLoadException that names the place. Once built, a node is only read: Match takes
 * one step down and adds a binding when the step goes through a wildcard.
 */
using System.Text.Json;

namespace Zunda.Server.Rules;

/// <summary>One level of a rule file: its three rules, its literal children and at most one $wildcard.</summary>
internal sealed class RuleNode
{
    public RuleExpression? Read { get; private init; }
    public RuleExpression? Write { get; private init; }
    public RuleExpression? Validate { get; private init; }
    public IReadOnlyDictionary<string, RuleNode> Children { get; private init; } = new Dictionary<string, RuleNode>();
    /// <summary>
    /// Set together with Wildcard, or both are null; the name keeps its $ sign, as expressions
    /// write it.
    /// </summary>
    public string? WildcardName { get; private init; }
    public RuleNode? Wildcard { get; private init; }
    /// <summary>The children's child paths (and ".value") this node's children are indexed by.</summary>
    public IReadOnlySet<string> IndexOn { get; private init; } = new HashSet<string>();

    /// <summary>The rule for a child key: the literal one wins over the wildcard, which binds the key.</summary>
    public RuleNode? Match(string key, ref Bindings? vars)
    {
        // A literal hit is final even if that child has no rules of its own, and it leaves vars
        // alone. Beside a $uid wildcard, a literal "admin" matches without a binding, while "bob"
        // goes to the wildcard and adds $uid = "bob".
        if (Children.TryGetValue(key, out var literal)) return literal;
        if (Wildcard is null) return null;
        vars = new Bindings(WildcardName!, key, vars);
        return Wildcard;
    }

    public static RuleNode Load(JsonElement element, string where, IReadOnlySet<string> bound)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new RuleLoadException($"{where}: expected an object");
        RuleExpression? read = null, write = null, validate = null;
        var children = new Dictionary<string, RuleNode>(StringComparer.Ordinal);
        string? wildcardName = null;
        RuleNode? wildcard = null;
        var indexOn = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            var key = property.Name;
            var at = where + "/" + key;
            switch (key)
            {
                case ".read": read = Expression(property.Value, at, bound, allowNewData: false); continue;
                case ".write": write = Expression(property.Value, at, bound, allowNewData: true); continue;
                case ".validate": validate = Expression(property.Value, at, bound, allowNewData: true); continue;
                case ".indexOn": ReadIndexOn(property.Value, at, indexOn); continue;
            }
            // The four known rules have continued the loop by now, so a misspelt one such as .raed
            // stops the load instead of passing as a child key.
            if (key.StartsWith('.')) throw new RuleLoadException($"{at}: unknown rule {key}");
            if (key.StartsWith('$'))
            {
                if (wildcardName is not null) throw new RuleLoadException($"{at}: a second wildcard beside {wildcardName}");
                // Bindings.Find returns the innermost match, so a second $uid further down would
                // hide the outer one.
                if (bound.Contains(key)) throw new RuleLoadException($"{at}: {key} is already bound above");
                wildcardName = key;
                // A copy of the set, so the name holds only below this wildcard and the
                // expressions of a literal sibling cannot use it.
                wildcard = Load(property.Value, at, new HashSet<string>(bound) { key });
                continue;
            }
            if (Zunda.Realtime.KeyRules.Problem(key) is { } problem) throw new RuleLoadException($"{at}: {problem}");
            children[key] = Load(property.Value, at, bound);
        }
        return new RuleNode
        {
            Read = read, Write = write, Validate = validate, Children = children, WildcardName = wildcardName, Wildcard = wildcard,
            IndexOn = indexOn,
        };
    }

    // A child path ("height", "a/b") or ".value", alone or in a list.
    private static void ReadIndexOn(JsonElement value, string where, HashSet<string> into)
    {
        var names = value.ValueKind switch
        {
            JsonValueKind.String => [value],
            JsonValueKind.Array => value.EnumerateArray().ToList(),
            _ => throw new RuleLoadException($"{where}: .indexOn is a child path or a list of them"),
        };
        foreach (var name in names)
        {
            if (name.ValueKind != JsonValueKind.String) throw new RuleLoadException($"{where}: .indexOn is a child path or a list of them");
            var text = name.GetString()!;
            if (text != ".value")
            {
                try
                {
                    var path = Zunda.Realtime.DbPath.Parse(text);
                    // Passes through the catch below, which takes only InvalidKeyException.
                    if (path.IsRoot) throw new RuleLoadException($"{where}: an empty .indexOn path");
                    // Keeps the spelling DbPath gives the parsed path, not the one in the file.
                    text = path.ToString();
                }
                catch (Zunda.Realtime.InvalidKeyException e) { throw new RuleLoadException($"{where}: {e.Message}"); }
            }
            into.Add(text);
        }
    }

    private static RuleExpression Expression(JsonElement value, string where, IReadOnlySet<string> bound, bool allowNewData)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.True: return new ConstantExpression(true);
            case JsonValueKind.False: return new ConstantExpression(false);
            case JsonValueKind.String:
                // The parser knows only the text of the expression; the catch puts the place in
                // the rule file before its message.
                try { return RuleParser.Parse(value.GetString()!, bound, allowNewData); }
                catch (RuleLoadException e) { throw new RuleLoadException($"{where}: {e.Message}"); }
            default: throw new RuleLoadException($"{where}: a rule is true, false or an expression text");
        }
    }
}
