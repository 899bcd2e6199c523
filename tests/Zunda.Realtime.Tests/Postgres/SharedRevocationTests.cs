using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Xunit;
using Zunda.Realtime.Tests.Server;
using Zunda.Server;
using Zunda.Server.Auth;
using Zunda.Server.Postgres;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>
/// Nodes on one PostgreSQL database: a logout or a new password on one ends the ID tokens on every node, also on one
/// started later; the mail any node's server receives is in every node's inbox.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedRevocationTests(PostgresCluster cluster) : IAsyncLifetime
{
    private readonly RuledNodes nodes = new(new AccessOptions { OperatorSecret = "operator-secret-for-revocations" });

    private Task<HttpClient> Node(string store) => nodes.Start(store);

    private static async Task<(string IdToken, string Refresh)> Login(HttpClient node, string password)
    {
        using var answer = await node.PostAsJsonAsync("auth/login", new { user = "rosa", pass = password });
        var body = JsonDocument.Parse(await answer.Content.ReadAsStringAsync()).RootElement;
        Assert.True(answer.IsSuccessStatusCode, body.ToString());
        return (body.GetProperty("idToken").GetString()!, body.GetProperty("refreshToken").GetString()!);
    }

    private static async Task<HttpStatusCode> Read(HttpClient node, string idToken)
    {
        using var answer = await node.GetAsync("Users/rosa.json?auth=" + Uri.EscapeDataString(idToken));
        return answer.StatusCode;
    }

    private static async Task Refused(HttpClient node, string idToken, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (await Read(node, idToken) != HttpStatusCode.Unauthorized)
        {
            Assert.True(DateTime.UtcNow < deadline, what);
            await Task.Delay(20);
        }
    }

    [SkippableFact]
    public async Task Ended_sessions_are_refused_on_the_other_nodes_and_on_one_started_after()
    {
        var store = await cluster.NewDatabaseAsync();
        using var first = await Node(store);
        using var second = await Node(store);
        using (var signUp = await first.PostAsJsonAsync("accounts/signup", new { name = "rosa", email = "rosa@x.mx", password = "contraseña-de-rosa" }))
            Assert.Equal(HttpStatusCode.Created, signUp.StatusCode);
        var (loggedOut, refresh) = await Login(first, "contraseña-de-rosa");
        var (kept, _) = await Login(first, "contraseña-de-rosa");
        var keptBy = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        Assert.Equal(HttpStatusCode.OK, await Read(second, loggedOut));

        using (var revoke = await first.PostAsJsonAsync("auth/revoke", new { refreshToken = refresh })) revoke.EnsureSuccessStatusCode();
        await Refused(second, loggedOut, "a token of the logged-out session still reads on the other node");
        Assert.Equal(HttpStatusCode.OK, await Read(second, kept));

        // Token times are whole seconds, and a token of the very second of a new password is the new session's.
        while (DateTimeOffset.UtcNow.ToUnixTimeSeconds() <= keptBy) await Task.Delay(20);
        using (var change = await first.PostAsJsonAsync("accounts/password", new { name = "rosa", password = "contraseña-de-rosa", newPassword = "otra-contraseña-larga" }))
            Assert.True(change.IsSuccessStatusCode, await change.Content.ReadAsStringAsync());
        await Refused(second, kept, "a token from before the new password still reads on the other node");

        using var later = await Node(store);
        Assert.Equal(HttpStatusCode.Unauthorized, await Read(later, loggedOut));
        Assert.Equal(HttpStatusCode.Unauthorized, await Read(later, kept));
        var (fresh, _) = await Login(second, "otra-contraseña-larga");
        Assert.Equal(HttpStatusCode.OK, await Read(later, fresh));
    }

    [SkippableFact]
    public async Task A_mail_sent_through_one_node_is_in_every_node_s_inbox_and_old_recovery_mail_goes_from_all()
    {
        var store = await cluster.NewDatabaseAsync();
        using var first = await Node(store);
        using var second = await Node(store);
        using (var signUp = await first.PostAsJsonAsync("accounts/signup", new { name = "rosa", email = "rosa@x.mx", password = "contraseña-de-rosa" }))
            Assert.Equal(HttpStatusCode.Created, signUp.StatusCode);
        using (var recover = await first.PostAsJsonAsync("accounts/recover", new { name = "rosa", email = "rosa@x.mx" }))
            Assert.True(recover.IsSuccessStatusCode, await recover.Content.ReadAsStringAsync());
        var inbox = await second.GetStringAsync("mail?auth=operator-secret-for-revocations");
        Assert.Contains("rosa@x.mx", inbox, StringComparison.Ordinal);

        var mail = nodes[1].Modules.OfType<Zunda.Server.Accounts.AccountsModule>().Single().Services!.MailServer!.Store;
        Assert.Equal(0, mail.DeleteOlder(Zunda.Server.Accounts.RecoveryMail.Subject, DateTimeOffset.UtcNow.AddMinutes(-1)));
        Assert.Equal(1, mail.DeleteOlder(Zunda.Server.Accounts.RecoveryMail.Subject, DateTimeOffset.UtcNow.AddMinutes(1)));
        Assert.DoesNotContain("rosa@x.mx", await first.GetStringAsync("mail?auth=operator-secret-for-revocations"), StringComparison.Ordinal);
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await nodes.DisposeAsync();
}
