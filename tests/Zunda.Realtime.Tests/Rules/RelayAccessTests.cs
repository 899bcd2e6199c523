/*
 * Posts to the relay scripts of a running server and checks both the HTTP status and the number of
 * notices waiting at two installations. The fixture starts one server for the whole class and
 * collects a bearer token for each sender. Each table row then registers two new installations and
 * reloads the tree around their tokens before it sends its request, so its counts do not depend on
 * the rows before it. The registration limits are tested apart, on a push server started for that
 * test alone.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Xunit;
using Zunda.Realtime.Tests.Push;
using Zunda.Server.Push;

namespace Zunda.Realtime.Tests.Rules;

/// <summary>
/// One relay request: who sends it, to which script, to whom ("A" = the token on the panic button's list and
/// subscribed to "/topics/all", "B" = another installation's token), in whose name, and the notices each
/// installation holds afterwards.
/// </summary>
public sealed record RelayCase(string Name, string Who, string Script, string To, string? Nombre, int Status, int NoticesAtA, int NoticesAtB = 0)
{
    public override string ToString() => Name;
}

public sealed class RelayAccessFixture : IAsyncLifetime
{
    public RulesServer Server { get; private set; } = null!;
    public Dictionary<string, string> Tokens { get; } = new();
    public PushHub Hub => Server.Backend.Modules.OfType<PushModule>().Single().Hub;

    /// <summary>
    /// The tree goes in before the device tokens are requested, because the keys passed for boton1
    /// and cam1 are the Clave values it holds. Row loads the tree again later but leaves those keys
    /// unchanged.
    /// </summary>
    public async Task InitializeAsync()
    {
        Server = await RulesServer.StartAsync();
        await Server.Load("", RelayAccessTests.Tree("-", "-"));
        Tokens["ana"] = Server.UserToken("ana");
        Tokens["beto"] = Server.UserToken("beto");
        Tokens["boton1"] = await Server.DeviceToken("boton1", "b-key");
        Tokens["cam1"] = await Server.DeviceToken("cam1", "c-key");
        Tokens["operator"] = RulesServer.OperatorSecret;
    }

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>With the rules on: only the operator broadcasts, and a panic notice speaks for a button (its own credential or a
/// user who proved its key), to its own list.</summary>
public sealed class RelayAccessTests(RelayAccessFixture fixture) : IClassFixture<RelayAccessFixture>
{
    private const string Delayed = "SendNotificationWithDelay2.php";
    private const string Panic = "TevrinBotonNotif.php";

    /// <summary>
    /// onList fills both the token list and the Token of boton1, while other becomes only ana's own
    /// token, so a notice to it is off the button's list. Only ana is linked to boton1, and cam1
    /// has no Tokens at all; the refused rows rest on these gaps.
    /// </summary>
    public static string Tree(string onList, string other) => $$"""
        {
          "Users": { "ana": { "Cuenta": 0, "Token": "{{other}}" } },
          "Dispositivos": { "boton1": { "Status": 1, "Tokens": { "1": "{{onList}}" } }, "cam1": { "Status": 1 } },
          "Vinculos": { "boton1": { "ana": "b-key" } },
          "boton1": { "Clave": "b-key", "Token": "{{onList}}" },
          "cam1": { "Clave": "c-key" }
        }
        """;

    public static readonly RelayCase[] Cases =
    [
        new("a user broadcasts to every installation", "ana", Delayed, "/topics/all", null, 403, 0),
        new("a device broadcasts to every installation", "boton1", Delayed, "/topics/all", null, 403, 0),
        new("a panic notice to every installation", "boton1", Panic, "/topics/all", "boton1", 403, 0),
        new("the operator broadcasts", "operator", Delayed, "/topics/all", null, 200, 1),
        new("a user who never linked the button fakes its panic notice", "beto", Panic, "A", "boton1", 403, 0),
        new("a user who linked the button raises its alert to a phone on its list", "ana", Panic, "A", "boton1", 202, 1),
        new("a user who linked the button sends to a phone off its list", "ana", Panic, "B", "boton1", 403, 0),
        new("a user sends in the name of a button she never linked", "ana", Panic, "A", "cam1", 403, 0),
        new("a panic notice without a credential", "none", Panic, "A", "boton1", 401, 0),
        new("a device without a token list sends a panic notice", "cam1", Panic, "A", "cam1", 403, 0),
        new("a panic notice to a token off the button's list", "boton1", Panic, "B", "boton1", 403, 0),
        new("a panic notice in another button's name", "boton1", Panic, "A", "cam1", 403, 0),
        new("the button notifies a phone on its list", "boton1", Panic, "A", "boton1", 202, 1),
        new("a user notifies one installation", "ana", Delayed, "B", null, 202, 0, 1),
    ];

    /// <summary>
    /// Only the name travels to the theory; Row looks the case up again with Single, so a duplicate
    /// name throws.
    /// </summary>
    public static IEnumerable<object[]> Names => Cases.Select(c => new object[] { c.Name });

    [Theory]
    [MemberData(nameof(Names))]
    public async Task Row(string name)
    {
        var row = Cases.Single(c => c.Name == name);
        var server = fixture.Server;
        // New installations start with no notices, although the hub is shared by the class.
        var (a, aSecret) = fixture.Hub.Register();
        var (b, _) = fixture.Hub.Register();
        // Only A subscribes, so the operator's broadcast must leave one notice at A and none at B.
        fixture.Hub.Subscribe(a, PushTopics.All);
        await server.Load("", Tree(a, b));

        // "A" and "B" become this row's tokens; other text, such as "/topics/all", is sent as it
        // stands.
        var fields = new List<KeyValuePair<string, string>> { new("recipient", row.To switch { "A" => a, "B" => b, _ => row.To }) };
        if (row.Script == Panic) fields.Add(new("nombre", row.Nombre!));
        else fields.AddRange([new("titulo", "Aviso"), new("descripcion", "Hola")]);
        using var request = new HttpRequestMessage(HttpMethod.Post, "relay/" + row.Script) { Content = new FormUrlEncodedContent(fields) };
        // "none" has no entry in Tokens, so that request goes out without an Authorization header
        // and must get 401.
        if (fixture.Tokens.TryGetValue(row.Who, out var token)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var reply = await server.Http.SendAsync(request);
        var body = await reply.Content.ReadAsStringAsync();

        Assert.True(row.Status == (int)reply.StatusCode, $"{row.Name}: expected {row.Status}, got {(int)reply.StatusCode} {body}");
        if (row.Status >= 400) Assert.False(string.IsNullOrEmpty(JsonDocument.Parse(body).RootElement.GetProperty("error").GetString()));
        // Counted after refusals too: a 403 that still delivered the notice would fail here.
        Assert.Equal(row.NoticesAtA, fixture.Hub.CountWaiting(a));
        Assert.Equal(row.NoticesAtB, fixture.Hub.CountWaiting(b));
    }

    /// <summary>
    /// Eight posts come from one client, so the lower limit decides: with 5 per address and 100 in
    /// all, five are admitted and three get 429; with 100 and 3, three are admitted and five
    /// refused.
    /// </summary>
    [Theory]
    [InlineData(5, 100, 5)]
    [InlineData(100, 3, 3)]
    public async Task Anonymous_registrations_are_limited_per_address_and_in_all(int perAddress, int inAll, int admitted)
    {
        await using var server = await PushServer.StartAsync(push: new PushOptions { RegistrationsPerMinute = perAddress, RegistrationsPerMinuteInAll = inAll });
        var answers = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            using var reply = await server.Http.PostAsync("push/register", new StringContent("", Encoding.UTF8));
            answers.Add((int)reply.StatusCode);
            if (reply.StatusCode == System.Net.HttpStatusCode.TooManyRequests)
                Assert.False(string.IsNullOrEmpty(JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString()));
        }
        // The order counts as well: once a registration is refused, no later one may be admitted.
        Assert.Equal([.. Enumerable.Repeat(200, admitted), .. Enumerable.Repeat(429, 8 - admitted)], answers);
        Assert.Equal(admitted, server.Hub.Registrations);
    }
}
