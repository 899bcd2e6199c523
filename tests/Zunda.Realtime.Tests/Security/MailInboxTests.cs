/*
 * Checks who may read the mail page of the standalone server, under which host names its pages
 * answer, and how long recovery mails stay on disk. InboxServer starts one process for the whole
 * MailInboxTests class, creates a recovery mail and keeps the temporary password found in it, so
 * that each row of Requests can tell whether the mail leaked. RecoveryMailRetentionTests stands
 * apart: it writes mail files into a folder of its own and then starts an embedded backend on it.
 */
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using System.Text.RegularExpressions;
using Xunit;
using Zunda.Realtime.Tests.Server;
using Zunda.Server;
using Zunda.Server.Accounts;
using Zunda.Server.Pages;

namespace Zunda.Realtime.Tests.Security;

/// <summary>The standalone server with a recovery mail in its inbox, and a signed-in user who would like to read it.</summary>
public sealed class InboxServer : IAsyncLifetime
{
    public const string Secret = "secreto-del-operador-0123456789";
    public const string PublicName = "zunda.example";
    private readonly string folder = TestServer.NewFolder();
    private StandaloneProcess server = null!;

    public Uri Url { get; private set; } = null!;
    public string Temporary { get; private set; } = "";
    public string UserToken { get; private set; } = "";

    public async Task InitializeAsync()
    {
        // Port 0 lets the system pick a free port, so the address is known only once
        // ListeningAsync returns.
        server = StandaloneProcess.Start(["--port", "0", "--data", folder, "--operator-secret", Secret, "--public-host", PublicName]);
        Url = await server.ListeningAsync();
        using var http = new HttpClient { BaseAddress = Url };
        foreach (var (user, email) in new[] { ("Rosa", "rosa@zunda.test"), ("Intrusa", "intrusa@zunda.test") })
            (await http.PostAsJsonAsync("accounts/signup", new { name = user, email, password = "ClaveDeRosa1" })).EnsureSuccessStatusCode();
        (await http.PostAsJsonAsync("accounts/recover", new { name = "Rosa", email = "rosa@zunda.test" })).EnsureSuccessStatusCode();
        using var login = await http.PostAsJsonAsync("accounts/login", new { name = "Intrusa", password = "ClaveDeRosa1" });
        UserToken = (await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;
        // Reading the inbox comes after the recovery request, which creates the mail. The page is
        // HTML-decoded first because the password may hold escaped characters; the match then runs
        // up to the next space or tag, and gives an empty string if nothing is found.
        var page = WebUtility.HtmlDecode(await Send(HttpMethod.Get, "mail?auth=" + Secret).Content.ReadAsStringAsync());
        Temporary = Regex.Match(page, RecoveryMail.BodyStart + "([^\\s<]+)").Groups[1].Value;
    }

    /// <summary>
    /// The connection goes to Url whatever host says; only the Host header changes, which imitates
    /// a browser that reached this address under another name. Send buffers the whole answer by
    /// default, so its content can still be read after the client is disposed. An empty form is not
    /// null and posts an empty field.
    /// </summary>
    public HttpResponseMessage Send(HttpMethod method, string path, string? host = null, string? bearer = null, string? form = null)
    {
        using var http = new HttpClient { BaseAddress = Url };
        var request = new HttpRequestMessage(method, path);
        if (host is not null) request.Headers.Host = host;
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (form is not null) request.Content = new FormUrlEncodedContent([new("secreto", form)]);
        return http.Send(request);
    }

    public async Task DisposeAsync()
    {
        // The process has to stop before its data folder is deleted.
        await server.DisposeAsync();
        TestServer.DeleteFolder(folder);
    }
}

public sealed class MailInboxTests(InboxServer server) : IClassFixture<InboxServer>
{
    /// <summary>
    /// Credentials are written as words because this static table is built without the fixture,
    /// whose token exists only at run time. The 421 rows for mail carry the right secret, so the
    /// refusal comes from the host name alone. Two of those names merely begin with an accepted
    /// one, which a prefix comparison would let through.
    /// </summary>
    public static TheoryData<string, string, string, string, int> Requests => new()
    {
        // method, path, credential ("op", "user", "wrong" or "" as auth=/Bearer/form), Host ("" for the server's own), status
        { "GET", "mail", "", "", 401 },
        { "GET", "mail?auth=wrong", "", "", 401 },
        { "GET", "mail?auth=user", "", "", 401 },
        { "GET", "mail", "bearer:user", "", 401 },
        { "GET", "mail", "bearer:wrong", "", 401 },
        { "GET", "mail?access_token=op", "", "", 401 },
        { "POST", "mail", "form:wrong", "", 401 },
        { "POST", "mail", "form:", "", 401 },
        { "GET", "mail?auth=op", "", "", 200 },
        { "GET", "mail", "bearer:op", "", 200 },
        { "POST", "mail", "form:op", "", 200 },
        { "GET", "mail?auth=op", "", "localhost", 200 },
        { "GET", "mail?auth=op", "", "[::1]", 200 },
        { "GET", "mail?auth=op", "", "zunda.example", 200 },
        // A page whose name was rebound to loopback: the browser still says its own name.
        { "GET", "mail?auth=op", "", "rebind.attacker.example", 421 },
        { "GET", "mail?auth=op", "", "zunda.example.attacker.example", 421 },
        { "GET", "mail?auth=op", "", "localhost.attacker.example", 421 },
        { "POST", "mail", "form:op", "rebind.attacker.example", 421 },
        { "GET", "pages/members", "", "", 200 },
        { "GET", "pages/send?text=hola", "", "zunda.example", 200 },
        { "GET", "pages/send?text=hola", "", "rebind.attacker.example", 421 },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task The_inbox_opens_to_the_operator_only_and_no_page_to_a_stranger_name(string method, string path, string credential, string host, int status)
    {
        // Guards the check on the body below: with an empty password, Contains would be true on
        // any page and the 200 rows would prove nothing.
        Assert.Matches("^\\S{12}$", server.Temporary);
        string Value(string who) => who switch { "op" => InboxServer.Secret, "user" => server.UserToken, _ => who };
        // Also turns access_token=op into the real secret, so that row shows a right secret
        // refused under the wrong parameter name. A new row whose query value starts with op or
        // user would be rewritten too.
        path = path.Replace("=op", "=" + InboxServer.Secret).Replace("=user", "=" + server.UserToken);
        // "form:" splits into "form" and an empty value, while an empty credential has no colon
        // and gives two empty strings, so nothing is sent.
        var (kind, who) = credential.IndexOf(':') is var colon and > 0 ? (credential[..colon], credential[(colon + 1)..]) : ("", "");
        using var response = server.Send(new HttpMethod(method), path, host.Length == 0 ? null : host,
            kind == "bearer" ? Value(who) : null, kind == "form" ? Value(who) : null);
        var body = WebUtility.HtmlDecode(await response.Content.ReadAsStringAsync());

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal("nosniff", response.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal("DENY", response.Headers.GetValues("X-Frame-Options").Single());
        if (!path.StartsWith("mail", StringComparison.Ordinal)) return;
        Assert.Equal(status == 200, body.Contains(server.Temporary, StringComparison.Ordinal));
        Assert.DoesNotContain(InboxServer.Secret, body);
        if (status == 421) Assert.Equal(OwnHostsEndpoints.RefusedText, body);
        if (status == 401)
        {
            Assert.DoesNotContain("Recuperación", body);
            Assert.Contains("solo la abre el operador", body);
            Assert.Contains("name=\"secreto\"", body);
        }
        // Both the opened inbox and the page asking for the secret must stay out of caches.
        if (status != 421) Assert.Contains("no-store", response.Headers.CacheControl?.ToString());
    }
}

/// <summary>The recovery mails on disk, with real files: one past its keeping time is gone at the next start.</summary>
public sealed class RecoveryMailRetentionTests
{
    [Fact]
    public async Task Recovery_mails_older_than_a_week_are_deleted_and_other_mail_is_kept()
    {
        var folder = TestServer.NewFolder();
        var inbox = Path.Combine(folder, "mail", "inbox");
        Zunda.Realtime.PrivateFolder.Ensure(folder);
        Directory.CreateDirectory(inbox);
        var now = DateTimeOffset.UtcNow;
        // The age goes into the file name alone, as UTC ticks padded to 19 digits; the files
        // themselves are all written now. An alert differs from a recovery mail only in its
        // subject, so the subject has to decide what may be deleted.
        string Mail(string subjectKind, TimeSpan age)
        {
            var message = RecoveryMail.Build("servicio@zunda.local", "rosa@zunda.test", "Temporal1234");
            if (subjectKind != "recovery") message.Subject = "Alerta de Rosa";
            var name = (now - age).UtcTicks.ToString("D19", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8] + ".eml";
            message.WriteTo(Path.Combine(inbox, name));
            return name;
        }
        var oldRecovery = Mail("recovery", TimeSpan.FromDays(8));
        var youngRecovery = Mail("recovery", TimeSpan.FromDays(6));
        var oldAlert = Mail("alert", TimeSpan.FromDays(30));
        try
        {
            // The clean-up must be done by the time the start returns, since the folder is listed
            // right after. Ages of 6 and 8 days lie on either side of the week, and the 30-day
            // alert shows that age alone deletes nothing.
            await using var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions { DataDirectory = folder, StaticMaps = null });
            var left = Directory.GetFiles(inbox, "*.eml").Select(Path.GetFileName).Order().ToArray();
            Assert.Equal(new[] { youngRecovery, oldAlert }.Order(), left);
            Assert.DoesNotContain(oldRecovery, left);
        }
        finally { TestServer.DeleteFolder(folder); }
    }
}
