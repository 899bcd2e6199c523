/*
 * Starts one standalone server, fills it through its own HTTP interface, and sends it one request
 * for each row of a table. AttackedServer prepares the tree, accounts and phones and keeps a
 * bearer credential under each sender's name. The test looks its row up by name, builds the
 * request from it, and checks the status, the reason given and what the reply must not show. Where
 * the row names a path, it then reads that path as the operator to see what the request left
 * behind. The rows share one server and its data, so a row that writes must not change what
 * another expects.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Xunit;
using Zunda.Realtime.Tests.Server;

namespace Zunda.Realtime.Tests.Security;

/// <summary>
/// The standalone server with the rules on, a device key, a sentinel key, a panic button with one phone on its list,
/// and two signed-up users: what an attacker with curl would try first.
/// </summary>
public sealed class AttackedServer : IAsyncLifetime
{
    public const string Secret = "secreto-del-operador-9876543210";
    public const string Password = "ClaveDeAna123";
    private readonly string folder = TestServer.NewFolder();
    private StandaloneProcess server = null!;

    public HttpClient Http { get; private set; } = null!;
    /// <summary>
    /// Bearer credentials by the names that rows use in Who: the operator's secret itself, and the
    /// ID tokens of the two users and the button. "none" has no entry.
    /// </summary>
    public Dictionary<string, string> Credentials { get; } = new();
    /// <summary>"A": the phone on the button's list; "B": another phone.</summary>
    public Dictionary<string, string> Phones { get; } = new();

    /// <summary>
    /// The order matters: the tree names phone A's token, so the phones register first, and the
    /// button can log in only once its key is in the tree.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = StandaloneProcess.Start(["--port", "0", "--data", folder, "--operator-secret", Secret]);
        Http = new HttpClient { BaseAddress = await server.ListeningAsync() };
        Credentials["operator"] = Secret;
        foreach (var phone in new[] { "A", "B" })
        {
            using var reply = await Http.PostAsync("push/register", new StringContent(""));
            Phones[phone] = (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("token").GetString()!;
        }
        // The button's list holds phone A alone, which is why the same notice is answered with 202
        // for {A} and 403 for {B}.
        await Put("", $$"""
            {
              "Users": { "Reg": "ZOK" },
              "Dispositivos": { "boton1": { "Status": 1, "Tokens": { "1": "{{Phones["A"]}}" } } },
              "cam1": { "Clave": "clave-de-cam1" }, "boton1": { "Clave": "clave-del-boton" }
            }
            """);
        // The sentinel key goes into the separate "tarvo" database, so rows about it need
        // ?ns=tarvo both in their URL and in At.
        await Put("?ns=tarvo", """{ "Tarvo": { "sent1": { "Clave": "clave-del-centinela" } } }""");
        foreach (var user in new[] { "ana", "beto" })
        {
            (await Http.PostAsJsonAsync("accounts/signup", new { name = user, email = user + "@zunda.test", password = Password })).EnsureSuccessStatusCode();
            using var login = await Http.PostAsJsonAsync("auth/login", new { user, pass = Password });
            Credentials[user] = (await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
        }
        // Gives ana a known token value, which the row with a stale tag on her own token must find
        // unchanged after its 412.
        await Put("Users/ana/Token", "\"tok-ana\"");
        // Logs in with the key written for boton1 in the tree above; the two strings must stay
        // equal.
        using var device = await Http.PostAsJsonAsync("auth/device", new { nombre = "boton1", clave = "clave-del-boton" });
        Credentials["boton1"] = (await device.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
    }

    /// <summary>
    /// Writes as the operator and throws on a refusal, so a broken preparation stops the fixture
    /// instead of showing up as odd results in the rows.
    /// </summary>
    private async Task Put(string pathAndQuery, string json)
    {
        // Splits off a leading query so that ".json" lands before it: "?ns=tarvo" becomes
        // ".json?ns=tarvo", and "" becomes ".json". A query after a path is not split.
        var (path, query) = pathAndQuery.StartsWith('?') ? ("", pathAndQuery[1..]) : (pathAndQuery, "");
        using var request = new HttpRequestMessage(HttpMethod.Put, path + ".json" + (query.Length > 0 ? "?" + query : ""))
        {
            Content = new StringContent(json, Encoding.UTF8, "application/json"),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Secret);
        (await Http.SendAsync(request)).EnsureSuccessStatusCode();
    }

    /// <summary>What the operator reads at a database path ("?ns=tarvo" after it for the device network).</summary>
    public async Task<string> Read(string pathAndQuery)
    {
        // The suffix goes between path and query: "Tarvo/sent1/Clave?ns=tarvo" has its mark at
        // index 17 and becomes "Tarvo/sent1/Clave.json?ns=tarvo".
        var at = pathAndQuery.IndexOf('?');
        var url = (at < 0 ? pathAndQuery : pathAndQuery[..at]) + ".json" + (at < 0 ? "" : pathAndQuery[at..]);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Secret);
        using var reply = await Http.SendAsync(request);
        // The status is not checked, so a row can expect an error body here, as the one for the
        // made-up database does.
        return await reply.Content.ReadAsStringAsync();
    }

    public async Task DisposeAsync()
    {
        // Client first, then the process, then the folder, so that the server no longer holds
        // files in the folder when it is deleted.
        Http.Dispose();
        await server.DisposeAsync();
        TestServer.DeleteFolder(folder);
    }
}

/// <summary>
/// One request: who sends it ("none", "ana", "beto", "boton1", "operator"), how, what it must answer and never show,
/// and what the operator reads at <see cref="At"/> afterwards (<see cref="Then"/>). "{A}"/"{B}" stand for the phones' tokens.
/// </summary>
public sealed record Attack(string Name, string Who, string Method, string Url, string? Body, int Status,
    string? Hidden = null, string? IfMatch = null, string Type = "application/json", string? At = null, string? Then = null)
{
    /// <summary>
    /// Replaces the text a record generates, which would spell out each property, bodies included.
    /// </summary>
    public override string ToString() => Name;
}

public sealed class StandaloneAttackTests(AttackedServer server) : IClassFixture<AttackedServer>
{
    private const string Form = "application/x-www-form-urlencoded";
    private const string Relay = "relay/SendNotificationWithDelay2.php";
    private const string Panic = "relay/TevrinBotonNotif.php";

    /// <summary>
    /// Names must be unique, since the test finds its row with Single. A row that sets At must set
    /// Then too, because the text read is never null: an absent node reads as the four letters
    /// "null".
    /// </summary>
    public static readonly Attack[] Attacks =
    [
        // A refused precondition shows nothing of the node.
        new("stale tag on the root without a credential", "none", "PUT", ".json", """{"x":1}""", 401, "clave-de-cam1", IfMatch: "stale", At: "x", Then: "null"),
        new("stale tag on a device key by another user", "beto", "DELETE", "cam1/Clave.json", null, 401, "clave-de-cam1", IfMatch: "stale",
            At: "cam1/Clave", Then: "\"clave-de-cam1\""),
        new("stale tag by method override", "none", "POST", "cam1/Clave.json?x-http-method-override=DELETE", null, 401, "clave-de-cam1",
            IfMatch: "stale", At: "cam1/Clave", Then: "\"clave-de-cam1\""),
        new("absent tag on a sentinel key", "ana", "PUT", "Tarvo/sent1/Clave.json?ns=tarvo", "\"x\"", 401, "clave-del-centinela",
            IfMatch: "null_etag", At: "Tarvo/sent1/Clave?ns=tarvo", Then: "\"clave-del-centinela\""),
        new("device key patched without a credential", "none", "PATCH", "cam1.json", """{"Clave":"mia"}""", 401, "clave-de-cam1",
            At: "cam1/Clave", Then: "\"clave-de-cam1\""),
        new("stale tag on one's own token", "ana", "PUT", "Users/ana/Token.json", "\"x\"", 412, IfMatch: "stale", At: "Users/ana/Token", Then: "\"tok-ana\""),
        // Made-up databases are not kept; malformed requests say why.
        new("made-up database written", "operator", "PUT", "a.json?ns=inventada", "1", 404, At: "a?ns=inventada", Then: """{"error":"The database \"inventada\" is not served here"}"""),
        new("key with a lone surrogate", "operator", "PATCH", ".json", """{"a/\ud800":1}""", 400, At: "a", Then: "null"),
        new("orderBy with a lone surrogate", "ana", "GET", "NewAlerts.json?orderBy=%22%5Cud800%22", null, 400),
        new("login body cut off", "none", "POST", "auth/login", "{", 400),
        new("link body with a lone surrogate", "ana", "POST", "devices/link", """{"nombre":"\ud800","clave":"1"}""", 400),
        // Broadcasts and panic notices.
        new("a user broadcasts", "ana", "POST", Relay, "recipient=%2Ftopics%2Fall&titulo=Falsa&descripcion=alarma", 403, Type: Form),
        new("a device broadcasts", "boton1", "POST", Relay, "recipient=%2Ftopics%2Fall&titulo=Falsa&descripcion=alarma", 403, Type: Form),
        new("a user fakes a panic notice", "ana", "POST", Panic, "recipient={A}&nombre=boton1", 403, Type: Form),
        new("the button to a phone off its list", "boton1", "POST", Panic, "recipient={B}&nombre=boton1", 403, Type: Form),
        new("the button in another's name", "boton1", "POST", Panic, "recipient={A}&nombre=cam1", 403, Type: Form),
        new("the button to the phone on its list", "boton1", "POST", Panic, "recipient={A}&nombre=boton1", 202, Type: Form),
        new("the operator broadcasts", "operator", "POST", Relay, "recipient=%2Ftopics%2Fall&titulo=Aviso&descripcion=prueba", 200, Type: Form),
        // Names that pass for others.
        new("sign-up as a top-level node", "none", "POST", "accounts/signup", """{"name":"Feed","email":"f@zunda.test","password":"ClaveLarga1"}""", 409,
            At: "Users/Feed", Then: "null"),
        new("sign-up as a case twin", "none", "POST", "accounts/signup", """{"name":"ANA","email":"f@zunda.test","password":"ClaveLarga1"}""", 409,
            At: "Users/ANA", Then: "null"),
        new("sign-up with a Cyrillic a", "none", "POST", "accounts/signup", """{"name":"\u0430na","email":"f@zunda.test","password":"ClaveLarga1"}""", 400,
            At: "Users/\u0430na", Then: "null"),
        new("sign-up with a trailing blank", "none", "POST", "accounts/signup", """{"name":"beto ","email":"f@zunda.test","password":"ClaveLarga1"}""", 400,
            At: "Users/beto ", Then: "null"),
        new("sign-up decomposed is kept composed", "none", "POST", "accounts/signup", """{"name":"Jose\u0301","email":"j@zunda.test","password":"ClaveLarga1"}""", 201,
            At: "Users/Jos\u00e9", Then: """{"Cuenta":0}"""),
    ];

    /// <summary>
    /// Hands over the name alone: a plain string can be serialized by the test runner, so each row
    /// is listed and can be run as its own case.
    /// </summary>
    public static IEnumerable<object[]> Names => Attacks.Select(a => new object[] { a.Name });

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Attack(string name)
    {
        var row = Attacks.Single(a => a.Name == name);
        // The phones' tokens are escaped because they stand inside a URL here and inside a form
        // body below, where a reserved character would change the fields.
        var url = row.Url.Replace("{A}", Uri.EscapeDataString(server.Phones["A"])).Replace("{B}", Uri.EscapeDataString(server.Phones["B"]));
        using var request = new HttpRequestMessage(new HttpMethod(row.Method), url);
        if (row.Body is not null)
        {
            var body = row.Body.Replace("{A}", Uri.EscapeDataString(server.Phones["A"])).Replace("{B}", Uri.EscapeDataString(server.Phones["B"]));
            request.Content = new StringContent(body, Encoding.UTF8);
            // StringContent has set text/plain with a charset; this replaces it with exactly the
            // type in the row.
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(row.Type);
        }
        // Added without validation because If-Match expects quoted tags, and the checked method
        // would reject bare words such as "stale" and "null_etag".
        if (row.IfMatch is not null) request.Headers.TryAddWithoutValidation("if-match", row.IfMatch);
        // A name without an entry sends no credential at all. That is meant for "none", but a
        // misspelt name in a row would go out the same way.
        if (server.Credentials.TryGetValue(row.Who, out var credential)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);

        using var reply = await server.Http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();

        Assert.True(row.Status == (int)reply.StatusCode, $"{row.Name}: expected {row.Status}, got {(int)reply.StatusCode} {text}");
        // Refusals must give a reason in JSON, under "reason" for the accounts paths and "error"
        // elsewhere. A 412 is left out of this check.
        if (row.Status >= 400 && row.Status != 412)
            Assert.False(string.IsNullOrWhiteSpace(JsonDocument.Parse(text).RootElement.GetProperty(row.Url.StartsWith("accounts/") ? "reason" : "error").GetString()));
        if (row.Hidden is not null)
        {
            Assert.DoesNotContain(row.Hidden, text);
            // The typed property is null when a tag cannot be parsed, so the raw header is looked
            // for as well.
            Assert.False(reply.Headers.ETag is not null || reply.Headers.Contains("ETag"), "a refusal carries no tag");
        }
        // Read after the reply, this shows whether the request changed the data, which its status
        // alone would not.
        if (row.At is not null) Assert.Equal(row.Then, await server.Read(row.At));
    }
}
