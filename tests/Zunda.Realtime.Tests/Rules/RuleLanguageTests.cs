/*
 * Exercises the rule parser and evaluator directly, mostly without a server: rules are parsed from
 * inline JSON and asked whether a read or write is granted over a small fixed tree. A write is
 * judged from the tree before and the tree after it, so the tests build the second with SetAt and
 * pass both. Other tests cover rule files that must fail to load, index lookup, the cascade of
 * read grants and validation. One test starts the embedded backend, to show that a load failure
 * reaches whoever starts it.
 */
using Xunit;
using Zunda.Server.Rules;

namespace Zunda.Realtime.Tests.Rules;

/// <summary>The expression language on its own: one write rule per case over a small tree.</summary>
public sealed class RuleLanguageTests
{
    /// <summary>
    /// Shared by the tests and never changed by them: SetAt's result is passed on as the new tree,
    /// and this one stays the state before the write.
    /// </summary>
    private static readonly Node Tree = Node.FromJson("""
        { "k": { "Clave": 1234, "n": 5, "t": "hola", "obj": { "a": 1 } }, "p": { "x": { "owner": "ana", "n": 1 } } }
        """);

    /// <summary>
    /// The rule sits under k/$c and the write goes to k/w, so inside the rule $c is 'w', data is
    /// the absent k/w, newData is newValue and data.parent() is k.
    /// </summary>
    private static bool Check(string rule, string newValue = "1", string user = "ana")
    {
        // Serializing the rule escapes its quotes and backslashes, so any expression can be put
        // into the JSON as one string.
        var rules = AccessRules.Parse($$"""{ "rules": { "k": { "$c": { ".write": {{System.Text.Json.JsonSerializer.Serialize(rule)}} } } } }""");
        var path = DbPath.Parse("k/w");
        return rules.CanWrite(AuthInfo.User(user), Tree, Tree.SetAt(path, Node.FromJson(newValue)), [path]);
    }

    /// <summary>
    /// The false rows ending in "|| true" tell a fault from a plain false: if the left side merely
    /// gave false, the right side would grant the write. The numeric rows use n = 5, so n + 1 is 6
    /// and n lies in the range from 5 to below 6.
    /// </summary>
    [Theory]
    [InlineData("root.child('k/Clave').val() + '' === '1234'", true)]   // a number joins as its JSON text
    [InlineData("root.child('k').child('n').val() + 1 === 6", true)]
    [InlineData("root.child('k/t').val() + 1 === 'hola1'", true)]
    [InlineData("root.child('k/t').val().length === 4 && root.child('k/t').val().beginsWith('ho')", true)]
    [InlineData("$c.matches(/^w$/) && !$c.matches(/^x/)", true)]
    [InlineData("$c === 'w' && auth.uid === 'ana' && auth.token.rol === 'usuario'", true)]
    [InlineData("auth.token.dispositivo === null", true)]               // a missing claim reads as null
    [InlineData("newData.val() === 1 && newData.isNumber() && !newData.isString()", true)]
    [InlineData("data.parent().child('n').val() >= 5 && data.parent().child('n').val() < 6", true)]
    [InlineData("root.child('k').hasChildren(['n', 't']) && !root.child('k').hasChild('z')", true)]
    [InlineData("newData.parent().child('w').exists() && !data.exists()", true)]
    [InlineData("1 === '1'", false)]                                    // strict: a number is not its text
    [InlineData("root.child('k/obj').val() === null", false)]           // val() of a node with children is a fault
    [InlineData("root.child(root.child('k/none').val()).exists() || true", false)] // a fault makes the whole rule false
    [InlineData("'abc' < 'abd'", false)]                                // order only on numbers
    [InlineData("root.child('k/n').val()", false)]                      // only true grants
    [InlineData("root.parent().exists() || true", false)]
    public void Expressions(string rule, bool expected) => Assert.Equal(expected, Check(rule));

    /// <summary>
    /// Each fault must surface at Parse, before any request is judged, and as RuleLoadException
    /// even where the JSON itself is cut short. An unknown dotted key such as ".wirte" is refused
    /// rather than taken for a child name, and two wildcards may not share a node.
    /// </summary>
    [Theory]
    [InlineData("""{ "rules": { ".read": "auth.uid === $u" } }""")]            // unbound variable
    [InlineData("""{ "rules": { ".read": "newData.exists()" } }""")]           // newData in a read
    [InlineData("""{ "rules": { ".write": "data.exists(" } }""")]
    [InlineData("""{ "rules": { ".write": "data.frobnicate()" } }""")]
    [InlineData("""{ "rules": { ".write": "data.matches(/[/)" } }""")]
    [InlineData("""{ "rules": { ".wirte": true } }""")]
    [InlineData("""{ "rules": { "$a": {}, "$b": {} } }""")]
    [InlineData("""{ "rules": { "a": 1 } }""")]
    [InlineData("""{ "rules": {} , "extra": 1 }""")]
    [InlineData("""{ "rules": { ".read": true """)]
    [InlineData("""{ "rules": { "a": { ".indexOn": 3 } } }""")]
    [InlineData("""{ "rules": { "a": { ".indexOn": ["h", 3] } } }""")]
    [InlineData("""{ "rules": { "a": { ".indexOn": "a.b" } } }""")]
    [InlineData("""{ "rules": { "a": { ".indexOn": "" } } }""")]
    public void Faulty_rule_files_do_not_load(string json) => Assert.Throws<RuleLoadException>(() => AccessRules.Parse(json));

    [Theory]
    [InlineData("dinosaurs", "height", true)]
    [InlineData("dinosaurs", "dimensions/height", true)]
    [InlineData("dinosaurs", "weight", false)]
    [InlineData("scores", ".value", true)]
    [InlineData("scores", "height", false)]
    [InlineData("users/ana/posts", "Hora", true)]            // through a wildcard
    [InlineData("users/admin/posts", "Hora", false)]         // the literal beats the wildcard
    [InlineData("dinosaurs/x", "height", false)]             // an index covers the children of its own node only
    [InlineData("", "height", false)]
    public void Indexes_are_declared_per_node_and_found_through_wildcards(string location, string index, bool declared)
    {
        // The declaration "dimensions/height/" has a trailing slash but must match a query for
        // "dimensions/height". A lone string and an array are both accepted. The empty admin node
        // hides $u completely, so users/admin/posts finds no index.
        var rules = AccessRules.Parse("""
            { "rules": {
                "dinosaurs": { ".indexOn": ["height", "dimensions/height/"] },
                "scores": { ".indexOn": ".value" },
                "users": { "$u": { "posts": { ".indexOn": "Hora" } }, "admin": { } }
            } }
            """);
        Assert.Equal(declared, rules.IsIndexed(DbPath.Parse(location), index));
    }

    [Fact]
    public async Task A_faulty_rule_folder_stops_the_server_from_starting()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zunda-rules-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The main file is the built-in one, so the broken expression in the devices file is
            // what must stop the start.
            File.WriteAllText(Path.Combine(folder, RuleFiles.MainFile), RuleFiles.BuiltIn(RuleFiles.MainFile));
            File.WriteAllText(Path.Combine(folder, RuleFiles.DevicesFile), """{ "rules": { ".read": "auth.uid ===" } }""");
            // The data directory lies inside the rule folder, so deleting that folder in the
            // finally block removes both.
            var start = Zunda.Server.EmbeddedBackend.EnsureRunningAsync(new Zunda.Server.BackendOptions
            {
                DataDirectory = Path.Combine(folder, "data"), AccessRules = true, Accounts = false, StaticMaps = null,
                Access = new Zunda.Server.Auth.AccessOptions { RulesDirectory = folder },
            });
            await Assert.ThrowsAsync<RuleLoadException>(() => start);
        }
        finally { Zunda.Realtime.Tests.Server.TestServer.DeleteFolder(folder); }
    }

    [Fact]
    public void Reads_cascade_from_the_first_grant_and_are_never_filtered()
    {
        // None of these paths exist in Tree; the answers come from the rules and the path alone.
        var rules = AccessRules.Parse("""
            { "rules": { "a": { ".read": "auth.uid === 'ana'", "b": { ".read": false } }, "c": { "d": { ".read": true } } } }
            """);
        var ana = AuthInfo.User("ana");
        Assert.True(rules.CanRead(ana, Tree, DbPath.Parse("a/b/z")));          // granted above, a deeper false cannot take it back
        Assert.False(rules.CanRead(AuthInfo.User("beto"), Tree, DbPath.Parse("a/b")));
        Assert.True(rules.CanRead(ana, Tree, DbPath.Parse("c/d")));
        Assert.False(rules.CanRead(ana, Tree, DbPath.Parse("c")));              // a readable child does not open its parent
        Assert.False(rules.CanRead(null, Tree, DbPath.Parse("a")));
    }

    [Fact]
    public void Validation_covers_ancestors_and_changed_descendants_but_not_deletions()
    {
        var rules = AccessRules.Parse("""
            { "rules": { "p": { ".write": true, "$x": { ".validate": "newData.hasChild('owner')",
                "owner": { ".validate": "newData.isString()" }, "$other": { ".validate": false } } } } }
            """);
        // The text "null" stands for a deletion, so the new tree lacks the node; other text is
        // parsed as the new value.
        bool Write(string path, string json)
        {
            var at = DbPath.Parse(path);
            return rules.CanWrite(null, Tree, Tree.SetAt(at, json == "null" ? Node.Null : Node.FromJson(json)), [at]);
        }
        // The stored p/x also has n, which $other would refuse. It is not part of this write, so
        // it does not block it.
        Assert.True(Write("p/x/owner", "\"beto\""));
        Assert.False(Write("p/x/owner", "7"));                  // the written leaf
        Assert.False(Write("p/y", """{"owner":"a","junk":1}""")); // a new descendant with no place
        Assert.False(Write("p/y/junk", "1"));                    // the ancestor $x lacks owner
        Assert.True(Write("p/x", "null"));                        // deleting is not validated
        // Without owner, p/x still exists because n remains, so the rule at $x is checked and
        // fails. Deleting p/x whole leaves nothing to check.
        Assert.False(Write("p/x/owner", "null"));                 // ...but what remains of the parent is
    }
}
