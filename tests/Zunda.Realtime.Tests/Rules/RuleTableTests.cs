/*
 * Runs every row of the rule table twice, once over HTTP against a real server and once against
 * in-memory engines, and asks both for the same status and the same final trees. The server rows
 * share one fixture, which starts the server and prepares a token for each caller name, so each
 * row reloads both trees before it sends its request. The in-memory rows build new engines and
 * turn the caller name into a caller directly, without a token. Both end in Expected, which works
 * out the trees a row should leave from the starting JSON and the row's changes.
 */
using Xunit;
using Zunda.Realtime.Memory;
using Zunda.Server.Auth;
using Zunda.Server.Rules;

namespace Zunda.Realtime.Tests.Rules;

/// <summary>What a row must leave behind: the starting trees with the row's changes, nothing else.</summary>
internal static class Expected
{
    /// <summary>
    /// A row changes one namespace only, so for the other one this returns the starting tree
    /// untouched. Changes are applied in order, and a null JSON puts Node.Null at its path, which
    /// stands for a removal.
    /// </summary>
    public static Node Tree(RuleCase row, string ns)
    {
        var tree = Node.FromJson(ns == RuleFiles.DeviceNamespace ? RuleTable.Devices : RuleTable.Main);
        if (row.Ns != ns) return tree;
        foreach (var (path, json) in row.Changes) tree = tree.SetAt(DbPath.Parse(path), json is null ? Node.Null : Node.FromJson(json));
        return tree;
    }

    public static void Same(Node expected, Node actual, string what) =>
        Assert.True(expected.Equals(actual), $"{what}:\nexpected {expected}\nactual   {actual}");
}

public sealed class RulesServerFixture : IAsyncLifetime
{
    public RulesServer Server { get; private set; } = null!;
    public Dictionary<string, string> Tokens { get; } = new();

    public async Task InitializeAsync()
    {
        Server = await RulesServer.StartAsync();
        await Server.Load("", RuleTable.Main);
        await Server.Load(RuleFiles.DeviceNamespace, RuleTable.Devices);
        foreach (var user in new[] { "ana", "beto", "eva", "nuevo", "ghost" }) Tokens[user] = Server.UserToken(user);
        Tokens["cam1"] = await Server.DeviceToken("cam1", "1234");
        Tokens["sent1"] = await Server.DeviceToken("sent1", "s-key", RuleFiles.DeviceNamespace);
        // The same token under a second name, as the in-memory test also maps both names to one
        // device caller.
        Tokens["sent1@main"] = Tokens["sent1"];
        // Issued two hours ago with a life of one hour, so it ran out an hour before the test.
        Tokens["expired"] = Server.UserToken("ana", new FixedClock(DateTimeOffset.UtcNow.AddHours(-2)));
        // Signed with a key made here instead of the one in the server's folder. A 401 for it must
        // say that the token could not be parsed.
        Tokens["forged"] = new TokenSigner(new byte[32]).Issue("ana", new Dictionary<string, object> { ["rol"] = "usuario" }, TimeSpan.FromHours(1));
        Tokens["operator"] = RulesServer.OperatorSecret;
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>Each row over HTTP against the real server with the rules on: its status, then both whole trees.</summary>
public sealed class RuleTableServerTests(RulesServerFixture fixture) : IClassFixture<RulesServerFixture>
{
    [Theory]
    [MemberData(nameof(RuleTable.Names), MemberType = typeof(RuleTable))]
    public async Task Row(string name)
    {
        var row = RuleTable.Find(name);
        var server = fixture.Server;
        // Rows share the server, so what an earlier row wrote has to be replaced before this one
        // runs.
        await server.Load("", RuleTable.Main);
        await server.Load(RuleFiles.DeviceNamespace, RuleTable.Devices);

        // A name without an entry, such as "none", leaves the token null and the request goes out
        // without auth. A new signed caller in the table therefore needs an entry in the fixture.
        fixture.Tokens.TryGetValue(row.Who, out var token);
        var (status, body) = await server.Send(row.Method, row.Path, row.Ns, token, row.Body, row.IfMatch);

        Assert.True(row.Status == status, $"{row.Name}: expected {row.Status}, got {status} {body}");
        if (status == 401) Assert.Contains(row.Who is "expired" ? "Auth token is expired" : row.Who is "forged" ? "Could not parse auth token." : "Permission denied", body);
        if (row.Hidden is { } hidden) Assert.DoesNotContain(hidden, body);
        if (row.Shown is { } shown) Assert.Contains(shown, body);
        // Both trees are compared after a refusal too, so a request answered with 401 that still
        // wrote something fails here.
        Expected.Same(Expected.Tree(row, ""), await server.Tree(""), row.Name + " (main)");
        Expected.Same(Expected.Tree(row, RuleFiles.DeviceNamespace), await server.Tree(RuleFiles.DeviceNamespace), row.Name + " (devices)");
    }
}

/// <summary>The same rows against the in-memory engine behind the same rule files.</summary>
public sealed class RuleTableMemoryTests
{
    private static readonly RuleFiles Files = RuleFiles.Load();

    [Theory]
    [MemberData(nameof(RuleTable.Names), MemberType = typeof(RuleTable))]
    public void Row(string name)
    {
        var row = RuleTable.Find(name);
        var trees = new Dictionary<string, RuledMemoryTree>
        {
            [""] = Engine("", RuleTable.Main),
            [RuleFiles.DeviceNamespace] = Engine(RuleFiles.DeviceNamespace, RuleTable.Devices),
        };
        var engine = trees[row.Ns];
        var caller = Caller(row.Who);
        var path = DbPath.Parse(row.Path);
        // "POST>DELETE" is a method override over HTTP and a plain delete here. The value read by
        // GET is dropped, so a row's Hidden and Shown texts are checked only against the server.
        var outcome = row.Method switch
        {
            "GET" => engine.Read(caller, path, out _),
            "PUT" => engine.Put(caller, path, Node.FromJson(row.Body!), row.IfMatch),
            "DELETE" or "POST>DELETE" => engine.Put(caller, path, Node.Null, row.IfMatch),
            "PATCH" => engine.Patch(caller, path, PatchBody(row.Body!)),
            _ => throw new ArgumentException(row.Method),
        };
        var status = outcome switch { AccessOutcome.Done => 200, AccessOutcome.Denied => 401, _ => 412 };

        Assert.True(row.Status == status, $"{row.Name}: expected {row.Status}, got {status}");
        Expected.Same(Expected.Tree(row, ""), trees[""].Tree.Root, row.Name + " (main)");
        Expected.Same(Expected.Tree(row, RuleFiles.DeviceNamespace), trees[RuleFiles.DeviceNamespace].Tree.Root, row.Name + " (devices)");
    }

    private static List<KeyValuePair<DbPath, Node>> PatchBody(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        // The list is filled before the document is disposed; a lazy query would read it too late.
        // Each property name is parsed as a path, so a key may reach below the patched node.
        return [.. doc.RootElement.EnumerateObject().Select(p => KeyValuePair.Create(DbPath.Parse(p.Name), Node.FromJson(p.Value)))];
    }

    private static RuledMemoryTree Engine(string ns, string json)
    {
        var tree = new InMemoryTree();
        // The tree is filled before the rules are put around it, so the starting data is not
        // judged by them.
        tree.Set(DbPath.Root, Node.FromJson(json));
        return new RuledMemoryTree(tree, Files.For(ns), ns);
    }

    /// <summary>
    /// No token is parsed here, so expired and forged callers are given by their kind. Any name not
    /// listed becomes a signed user whose sign-in does not run out.
    /// </summary>
    private static Caller Caller(string who) => who switch
    {
        "none" => Zunda.Server.Auth.Caller.Anonymous,
        "operator" => Zunda.Server.Auth.Caller.Operator,
        "expired" => new Caller(CallerKind.Expired),
        "forged" => new Caller(CallerKind.Invalid),
        "cam1" => Device("cam1", ""),
        "sent1" or "sent1@main" => Device("sent1", RuleFiles.DeviceNamespace),
        _ => new Caller(CallerKind.Signed, AuthInfo.User(who), DateTimeOffset.MaxValue),
    };

    private static Caller Device(string name, string ns) => new(CallerKind.Signed,
        new AuthInfo("#dev:" + name, new Dictionary<string, object> { ["rol"] = "dispositivo", ["dispositivo"] = name, ["ns"] = ns }),
        DateTimeOffset.MaxValue);
}
