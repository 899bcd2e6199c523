using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Xunit;
using Zunda.Realtime.Tests.Server;
using Zunda.Server;
using Zunda.Server.Auth;
using Zunda.Server.Postgres;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>Limits counted in the shared store: requests spread over two nodes get what one node would give.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedLimitsTests(PostgresCluster cluster) : IAsyncLifetime
{
    private readonly RuledNodes nodes = new(new AccessOptions { Limits = new RateLimitOptions { SignUpsPerMinute = 2 } });

    private Task<HttpClient> Node(string store) => nodes.Start(store);

    private static async Task<HttpStatusCode> SignUp(HttpClient node, string name)
    {
        using var answer = await node.PostAsJsonAsync("accounts/signup", new { name, email = name + "@x.mx", password = "contraseña-de-" + name });
        return answer.StatusCode;
    }

    private static async Task<HttpStatusCode> Raise(HttpClient node, string idToken, int n)
    {
        var alert = $$"""{"TITULO":"t","DESCRIPCION":"d","LON":"1","LAT":"2","QUIEN":"rosa","HORA":"h","TIPO":"N"}""";
        using var answer = await node.PutAsync($"NewAlerts/{n}.json?auth={Uri.EscapeDataString(idToken)}", new StringContent(alert, Encoding.UTF8, "application/json"));
        return answer.StatusCode;
    }

    [SkippableFact]
    public async Task Sign_ups_and_alerts_spread_over_two_nodes_are_held_to_the_limits_of_one()
    {
        var store = await cluster.NewDatabaseAsync();
        using var first = await Node(store);
        using var second = await Node(store);
        Assert.Equal(HttpStatusCode.Created, await SignUp(first, "rosa"));
        Assert.Equal(HttpStatusCode.Created, await SignUp(second, "beto"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUp(first, "ciro"));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignUp(second, "dora"));

        string idToken;
        using (var login = await first.PostAsJsonAsync("auth/login", new { user = "rosa", pass = "contraseña-de-rosa" }))
            idToken = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("idToken").GetString()!;
        // Five alerts a minute per user, whichever node each goes to.
        var raised = new List<HttpStatusCode>();
        for (var n = 1; n <= 8; n++) raised.Add(await Raise(n % 2 == 0 ? first : second, idToken, n));
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 5), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)], raised);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await nodes.DisposeAsync();
}
