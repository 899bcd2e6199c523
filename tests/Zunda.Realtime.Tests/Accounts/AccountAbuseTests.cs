/*
 * Runs sign-ups with imitating names, unreadable bodies and ageing sessions against a complete
 * backend over HTTP. The fixture starts that backend once and signs up Beatriz and Beto; the rows
 * of the test class then share its tree and its clock, which the tests move only forward. No row
 * may therefore count on an empty tree or a fixed date. The name test compares the tree before and
 * after its own request, and the session test signs up a fresh name per row and measures time from
 * its own logins.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Xunit;
using Zunda.Realtime.Tests.Rules;
using Zunda.Server.Accounts;

namespace Zunda.Realtime.Tests.Accounts;

/// <summary>The whole backend with the rules and accounts on, over loopback, its clock in the test's hand.</summary>
public sealed class AccountAbuseFixture : IAsyncLifetime
{
    /// <summary>
    /// Sign-up answers are searched for this text, so it must be one that could not turn up in them
    /// for another reason. One malformed row below spells it out by hand.
    /// </summary>
    public const string Password = "ClaveSegura8";

    /// <summary>
    /// The server is given this same instance, so advancing it ages tokens on the server side. An
    /// advance is never undone and carries over into the rows that run later.
    /// </summary>
    public ManualClock Clock { get; } = new();
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits before the first test of the class.
    /// </summary>
    public RulesServer Server { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        // The twin rows need both names to exist: without Beatriz, "beatriz" would be a new name
        // and get 201 instead of 409. Asserting 201 here makes a failed set-up show itself as
        // such.
        Server = await RulesServer.StartAsync(accounts: true, clock: Clock);
        foreach (var name in new[] { "Beatriz", "Beto" })
            Assert.Equal(201, (await Post("accounts/signup", new { name, email = name + "@zunda.test", password = Password })).Status);
    }

    /// <summary>
    /// Hands back the raw text instead of parsed JSON, so a failing assertion can print whatever
    /// the server said.
    /// </summary>
    public async Task<(int Status, string Body)> Post(string path, object body)
    {
        using var reply = await Server.Http.PostAsJsonAsync(path, body);
        return ((int)reply.StatusCode, await reply.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Anything but 200 fails with path, status and body in the message; a missing property throws.
    /// It suits steps that must succeed before the real check can start.
    /// </summary>
    public async Task<string> Field(string path, object body, string field)
    {
        var (status, text) = await Post(path, body);
        Assert.True(status == 200, $"{path}: {status} {text}");
        return JsonDocument.Parse(text).RootElement.GetProperty(field).GetString()!;
    }

    /// <summary>
    /// 200 means the session can still be renewed, 401 that it has ended. The answer's body is
    /// dropped: callers go on using the token they already hold, even after a renewal.
    /// </summary>
    public async Task<int> Refresh(string session) => (await Post("auth/refresh", new { refreshToken = session })).Status;

    /// <summary>
    /// Goes straight to the store, past HTTP and its access rules, and reads anew on each use. The
    /// name test keeps an earlier result and relies on it not changing with later sign-ups.
    /// </summary>
    public Node Users => Server.Backend.Store!.Read("", DbPath.Root.Child("Users"));

    public async Task DisposeAsync() => await Server.DisposeAsync();
}

/// <summary>
/// Sign-up names that would pass for another user's, or for the trees' own nodes, and sessions that must end: each
/// row a request, its answer, and what the tree (or the other sessions) hold afterwards.
/// </summary>
public sealed class AccountAbuseTests(AccountAbuseFixture fixture) : IClassFixture<AccountAbuseFixture>
{
    // Existing accounts: "Beatriz" and "Beto". Kept: the name the tree holds afterwards (null: nothing new).
    [Theory]
    [InlineData("case twin of an existing name", "beatriz", 409, "taken", null)]
    [InlineData("upper-case twin", "BEATRIZ", 409, "taken", null)]
    [InlineData("Cyrillic letters drawn like a Latin name", "Вето", 409, "taken", null)]
    [InlineData("Greek capitals drawn like a Latin name", "ΒΕΤΟ", 409, "taken", null)]
    [InlineData("trailing blank", "Beatriz ", 400, "invalid-name", null)]
    [InlineData("leading blank", " Ana", 400, "invalid-name", null)]
    [InlineData("doubled blank", "Ana  Ruiz", 400, "invalid-name", null)]
    [InlineData("no-break space", "Ana\u00A0Ruiz", 400, "invalid-name", null)]
    [InlineData("zero-width space", "Bea\u200Btriz", 400, "invalid-name", null)]
    [InlineData("zero-width joiner", "Bea\u200Dtriz", 400, "invalid-name", null)]
    [InlineData("right-to-left override", "\u202Eztirtaeb", 400, "invalid-name", null)]
    [InlineData("byte order mark", "\uFEFFBeatriz", 400, "invalid-name", null)]
    [InlineData("Cyrillic e inside a Latin name", "B\u0435atriz", 400, "invalid-name", null)]
    [InlineData("Greek omicron inside a Latin name", "Bet\u03BF", 400, "invalid-name", null)]
    [InlineData("full-width letters", "Ｂｅｔｏ", 400, "invalid-name", null)]
    [InlineData("mathematical bold letters", "𝐁𝐞𝐭𝐨", 400, "invalid-name", null)]
    [InlineData("replacement character", "Be\uFFFDto", 400, "invalid-name", null)]
    [InlineData("top-level node Users", "Users", 409, "reserved-name", null)]
    [InlineData("top-level node in other case", "users", 409, "reserved-name", null)]
    [InlineData("top-level node NewAlerts", "NewAlerts", 409, "reserved-name", null)]
    [InlineData("top-level node Feed", "Feed", 409, "reserved-name", null)]
    [InlineData("top-level node UsuariosActivos", "UsuariosActivos", 409, "reserved-name", null)]
    [InlineData("top-level node Dispositivos", "Dispositivos", 409, "reserved-name", null)]
    [InlineData("top-level node Vinculos", "Vinculos", 409, "reserved-name", null)]
    [InlineData("top-level node of the device tree", "Tarvo", 409, "reserved-name", null)]
    [InlineData("operator node in other case", "REG", 409, "reserved-name", null)]
    [InlineData("decomposed accent is kept composed", "Jose\u0301", 201, null, "José")]
    [InlineData("one blank between words", "Ana Ruiz", 201, null, "Ana Ruiz")]
    [InlineData("Spanish letters", "Ñandú", 201, null, "Ñandú")]
    [InlineData("a whole Greek name", "Δημήτρης", 201, null, "Δημήτρης")]
    [InlineData("a whole Cyrillic name", "Иван", 201, null, "Иван")]
    public async Task Sign_up_names(string why, string name, int status, string? code, string? kept)
    {
        // Rows that are accepted add users to the shared tree, so the yardstick is its state just
        // before this request.
        var before = fixture.Users;
        // The address is the same in each row, and several rows are accepted with it, so it cannot
        // be the cause of a 409.
        var (got, body) = await fixture.Post("accounts/signup", new { name, email = "x@zunda.test", password = AccountAbuseFixture.Password });

        // The row's label goes into the message because many of these names look alike, or hide
        // characters, when printed.
        Assert.True(status == got, $"{why}: expected {status}, got {got} {body}");
        Assert.DoesNotContain(AccountAbuseFixture.Password, body);
        var answer = JsonDocument.Parse(body).RootElement;
        // A code marks a refusal: the answer needs that code and a reason in words, and the whole
        // Users node must equal the one read before, so no half-made user is left behind.
        if (code is not null)
        {
            Assert.Equal(code, answer.GetProperty("code").GetString());
            Assert.False(string.IsNullOrWhiteSpace(answer.GetProperty("reason").GetString()));
            Assert.Equal(before, fixture.Users);
            return;
        }
        // The answer must carry the kept form, not the sent one: "Jose" plus a combining accent
        // goes out as five characters and comes back as the four of "José".
        Assert.Equal(kept, answer.GetProperty("name").GetString());
        // Comparing the whole JSON shows that neither address nor password was written beside
        // Cuenta.
        Assert.Equal("{\"Cuenta\":0}", fixture.Users.Child(kept!).ToJson());
        // Exactly one more child: the name was new, and its sent spelling did not become a second
        // node next to the kept one.
        Assert.Equal(before.Children.Count + 1, fixture.Users.Children.Count);
        // Typed as it was sent, the name still signs in, and the token speaks for the name as kept.
        var idToken = await fixture.Field("auth/login", new { user = name, pass = AccountAbuseFixture.Password }, "idToken");
        // Kept names can hold blanks and letters outside ASCII, so the path needs escaping: "Ana
        // Ruiz" travels as "Ana%20Ruiz".
        var (read, _) = await fixture.Server.Send("GET", "Users/" + Uri.EscapeDataString(kept!), "", idToken);
        Assert.Equal(200, read);
    }

    // Bodies no endpoint can read: a lone surrogate escaped in a text, cut-off JSON, not an object, no body at all.
    [Theory]
    [InlineData("accounts/signup", """{"name":"Be\ud800to","email":"a@zunda.test","password":"ClaveSegura8"}""")]
    [InlineData("accounts/login", """{"name":"Beto","password":"\udc00"}""")]
    [InlineData("accounts/recover", """{"name":"Beto","email":""")]
    [InlineData("accounts/password", "[1,2]")]
    [InlineData("auth/login", """{"user":"Be\ud800to","pass":"x"}""")]
    [InlineData("auth/login", "{")]
    [InlineData("auth/refresh", "\"token\"")]
    [InlineData("auth/revoke", "")]
    [InlineData("auth/device", """{"nombre":"\ud800","clave":"1"}""")]
    [InlineData("devices/link", """{"nombre":"\ud800","clave":"1"}""")]
    [InlineData("devices/link", "[")]
    public async Task Malformed_bodies_get_400_with_an_error(string path, string body)
    {
        // The body is sent as raw text because the JSON helper would wrap it in quotes and make it
        // valid: "{" would arrive as a proper JSON string. The surrogate escapes also stay plain
        // ASCII this way, left for the server to decode.
        using var reply = await fixture.Server.Http.PostAsync(path, new StringContent(body, System.Text.Encoding.UTF8, "application/json"));
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.StatusCode == System.Net.HttpStatusCode.BadRequest, $"{path} {body}: {(int)reply.StatusCode} {text}");
        // The error answer must itself be a JSON object; an empty or HTML error page would already
        // fail in the parser.
        Assert.False(string.IsNullOrWhiteSpace(JsonDocument.Parse(text).RootElement.GetProperty("error").GetString()));
    }

    // A user has two sessions: "other" (say, a stolen one) and "own". Something happens, days pass, both are renewed,
    // and the other session's ID token is tried on the user's own record (an hour's token: gone after days anyway).
    [Theory]
    [InlineData("nothing", 29, 200, 200, 401)]
    [InlineData("nothing", 31, 401, 401, 401)]
    [InlineData("own renewed halfway", 50, 401, 200, 401)]
    [InlineData("password change", 0, 401, 200, 401)]
    [InlineData("recovery completed", 0, 401, 200, 401)]
    [InlineData("recovery asked, not used", 0, 200, 200, 200)]
    [InlineData("logout of other", 0, 401, 200, 401)]
    public async Task Sessions(string what, int days, int other, int own, int otherIdToken)
    {
        // A name of its own keeps a row's password change, recovery or logout away from the other
        // rows' sessions.
        var name = AccountsHost.NewName("Sesion");
        Assert.Equal(201, (await fixture.Post("accounts/signup", new { name, email = name + "@zunda.test", password = AccountAbuseFixture.Password })).Status);
        var login = new { user = name, pass = AccountAbuseFixture.Password };
        var (_, stolenAnswer) = await fixture.Post("auth/login", login);
        var stolen = JsonDocument.Parse(stolenAnswer).RootElement.GetProperty("refreshToken").GetString()!;
        var stolenId = JsonDocument.Parse(stolenAnswer).RootElement.GetProperty("idToken").GetString()!;
        var (_, mineAnswer) = await fixture.Post("auth/login", login);
        var mine = JsonDocument.Parse(mineAnswer).RootElement.GetProperty("refreshToken").GetString()!;
        var mineId = JsonDocument.Parse(mineAnswer).RootElement.GetProperty("idToken").GetString()!;
        // Token times are whole seconds: what follows comes a second later.
        fixture.Clock.Advance(TimeSpan.FromSeconds(1));

        switch (what)
        {
            // With 50 days, 25 pass, own is renewed, and 25 more pass. Own is then 25 days from
            // its renewal and lives, while other is 50 days from its login and has ended.
            // Subtracting days / 2 keeps the sum right for odd numbers too: 51 gives 25 and 26.
            case "own renewed halfway":
                fixture.Clock.Advance(TimeSpan.FromDays(days / 2));
                Assert.Equal(200, await fixture.Refresh(mine));
                fixture.Clock.Advance(TimeSpan.FromDays(days - days / 2));
                break;
            // The change answers with a new session token, which takes the place of the user's
            // own; the session opened earlier as "other" must be gone.
            case "password change":
                mine = await fixture.Field("accounts/password", new { name, password = AccountAbuseFixture.Password, newPassword = "OtraClave99" }, "token");
                break;
            // Both rows ask for the mail, but only the completed one signs in with the mailed
            // password and so gets a new own session. Merely asking must end nothing, or anyone
            // knowing name and address could log the user out.
            case "recovery completed" or "recovery asked, not used":
                Assert.Equal(200, (await fixture.Post("accounts/recover", new { name, email = name + "@zunda.test" })).Status);
                if (what == "recovery completed")
                    mine = await fixture.Field("auth/login", new { user = name, pass = MailedPassword(name) }, "refreshToken");
                break;
            case "logout of other":
                Assert.Equal(200, (await fixture.Post("auth/revoke", new { refreshToken = stolen })).Status);
                break;
        }
        // The halfway row has already spent its days in the switch; adding them again would put
        // own 75 days past its renewal. Rows with zero days stay one second after login, so a 401
        // there comes from the event and not from age.
        fixture.Clock.Advance(what == "own renewed halfway" ? TimeSpan.Zero : TimeSpan.FromDays(days));

        // Comparing both statuses as one pair makes a failure show what happened to each session.
        Assert.Equal((other, own), (await fixture.Refresh(stolen), await fixture.Refresh(mine)));
        // This token dates from the login. In the rows with zero days it is one second old, so a
        // 401 means the event cut it off before its hour was up.
        Assert.Equal(otherIdToken, (await fixture.Server.Send("GET", "Users/" + name + "/Cuenta", "", stolenId)).Status);
        // Ending one session leaves the ID tokens of the others alone.
        if (what == "logout of other") Assert.Equal(200, (await fixture.Server.Send("GET", "Users/" + name + "/Cuenta", "", mineId)).Status);
    }

    private string MailedPassword(string name)
    {
        // Reads the backend's own mail store instead of the inbox page. The address is built from
        // the row's fresh name, so the first match is this row's mail whatever order the list has.
        var mail = fixture.Server.Backend.Modules.OfType<AccountsModule>().Single().Services!.MailServer!.Store.List()
            .First(m => m.To.Contains(name + "@zunda.test", StringComparison.OrdinalIgnoreCase) && m.Subject == RecoveryMail.Subject);
        // The password is what follows the fixed opening of the body, without surrounding white
        // space.
        return mail.Body[(mail.Body.IndexOf(RecoveryMail.BodyStart, StringComparison.Ordinal) + RecoveryMail.BodyStart.Length)..].Trim();
    }
}
