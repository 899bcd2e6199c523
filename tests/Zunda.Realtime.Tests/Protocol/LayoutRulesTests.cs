/*
 * Compares the built-in rule files with the layout lists of the protocol, in both directions. Rule
 * text is parsed into a set of node paths, and the names its expressions use are picked out with a
 * regular expression. Paths from both sides have their wildcard names reduced to the bare wildcard
 * before they are compared. Each check runs once per rule file, and one test feeds the parser a
 * small sample to prove that an extra node would be noticed.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;
using Zunda.Protocol;
using Zunda.Server.Rules;

namespace Zunda.Realtime.Tests.Protocol;

/// <summary>The rule files and the protocol's layout describe the same trees, node for node.</summary>
public sealed partial class LayoutRulesTests
{
    public static TheoryData<string> Files => new() { RuleFiles.MainFile, RuleFiles.DevicesFile };

    /// <summary>
    /// Anything but the main file gets the devices layout, so a third entry in Files needs a case
    /// here.
    /// </summary>
    private static IReadOnlyList<LayoutNode> LayoutOf(string file) => file == RuleFiles.MainFile ? TreeLayout.Main : TreeLayout.Devices;

    [Theory, MemberData(nameof(Files))]
    public void Every_rule_node_is_in_the_layout_and_every_ruled_layout_node_has_rules(string file)
    {
        var ruled = RuleNodes(RuleFiles.BuiltIn(file));
        var layout = LayoutOf(file).Where(n => n.Ruled).Select(n => Normal(n.Pattern)).ToHashSet();

        // Each direction has its own assertion, and what is left over is sorted so that a failure
        // lists the paths in a steady order.
        Assert.Empty(ruled.Except(layout).Order());
        Assert.Empty(layout.Except(ruled).Order());
        // The sets above hide repeats, so this compares counts to catch a pattern listed twice.
        Assert.Equal(LayoutOf(file).Count, LayoutOf(file).Select(n => n.Pattern).Distinct().Count());
    }

    [Theory, MemberData(nameof(Files))]
    public void Nodes_the_rules_leave_closed_are_named_by_their_expressions_and_have_no_rule_node(string file)
    {
        var text = RuleFiles.BuiltIn(file);
        var ruled = RuleNodes(text);
        foreach (var node in LayoutOf(file).Where(n => !n.Ruled))
        {
            Assert.DoesNotContain(Normal(node.Pattern), ruled);
            // Only the last segment is looked up, since an expression names one child at a time.
            Assert.Contains(node.Pattern.Split(TreeLayout.Separator)[^1], ChildNames(text));
        }
    }

    [Theory, MemberData(nameof(Files))]
    public void Every_name_an_expression_reads_is_a_layout_name(string file)
    {
        // Expressions in the devices file may also read the main tree, so its names are allowed
        // there. Wildcard segments are dropped because they are placeholders, not literal names.
        var names = LayoutOf(file).Concat(file == RuleFiles.DevicesFile ? TreeLayout.Main : [])
            .SelectMany(n => n.Pattern.Split(TreeLayout.Separator))
            .Where(s => !s.StartsWith(TreeLayout.Wildcard, StringComparison.Ordinal))
            .ToHashSet();
        var named = ChildNames(RuleFiles.BuiltIn(file));
        // Without this, a pattern that matched nothing would let the next assertion pass on an
        // empty set.
        Assert.NotEmpty(named);
        Assert.Empty(named.Except(names).Order());
    }

    [Fact]
    public void The_cross_check_sees_a_rule_node_the_layout_lacks()
    {
        // "$n" becomes "$", "Extra" is found below it, and "$other" is left out because it only
        // refuses.
        var text = """{ "rules": { "Feed": { "$n": { "Extra": { ".read": true }, "$other": { ".validate": false } } } } }""";
        Assert.Equal(["Feed", "Feed/$", "Feed/$/Extra"], RuleNodes(text).Order());
    }

    // Wildcard names differ between the files' nesting levels; only their place matters.
    private static string Normal(string pattern) =>
        string.Join(TreeLayout.Separator, pattern.Split(TreeLayout.Separator).Select(s => s.StartsWith(TreeLayout.Wildcard, StringComparison.Ordinal) ? TreeLayout.Wildcard : s));

    /// <summary>Every node the rules name, except catch-alls that only refuse ("$other": {".validate": false}).</summary>
    private static HashSet<string> RuleNodes(string text)
    {
        using var document = JsonDocument.Parse(text);
        var found = new HashSet<string>();
        void Walk(JsonElement node, string prefix)
        {
            foreach (var child in node.EnumerateObject())
            {
                // Names with a leading dot are rules, not nodes, and a value that is no object has
                // nothing to walk into.
                if (child.Name.StartsWith('.') || child.Value.ValueKind != JsonValueKind.Object) continue;
                if (IsRefusal(child)) continue;
                // The path keeps its wildcard names while walking; only the stored copy is
                // normalised.
                var path = prefix.Length == 0 ? child.Name : prefix + TreeLayout.Separator + child.Name;
                found.Add(Normal(path));
                Walk(child.Value, path);
            }
        }
        Walk(document.RootElement.GetProperty("rules"), "");
        return found;
    }

    /// <summary>
    /// Expects a child whose value is an object, which Walk has checked. The property list must be
    /// exactly ".validate", so a wildcard that also has ".read" counts as a node, and so does one
    /// whose ".validate" is an expression.
    /// </summary>
    private static bool IsRefusal(JsonProperty child) =>
        child.Name.StartsWith(TreeLayout.Wildcard, StringComparison.Ordinal)
        && child.Value.EnumerateObject().Select(p => p.Name).SequenceEqual([".validate"])
        && child.Value.GetProperty(".validate").ValueKind == JsonValueKind.False;

    private static HashSet<string> ChildNames(string text) =>
        ChildCall().Matches(text).Select(m => m.Groups[1].Value).ToHashSet();

    /// <summary>
    /// Takes single-quoted literals only. "hasChild" needs its own alternative because its capital
    /// C does not match "child"; a name built from a variable is not found.
    /// </summary>
    [GeneratedRegex(@"(?:child|hasChild)\('([^']+)'\)")]
    private static partial Regex ChildCall();
}
