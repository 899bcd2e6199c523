/*
 * Drives a headless phone and the access-rules backend together, then checks results on both
 * sides: screens, preferences and log on the phone, stored data and HTTP statuses on the server.
 * Most tests begin with LoggedIn, which makes a new account and goes through the login form. The
 * phone advances only while its main loop is run, so waits go through Until, RunFor or Eventually,
 * not a plain await. The backend is shared by the class, so each test uses its own user.
 */
using Zunda.Testing;
using System.Net;
using System.Net.Http.Headers;
using Xunit;
using Zunda.App.Alerts;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Access;

/// <summary>The app against the embedded backend with the access rules on: sign-in, sessions, and the relay.</summary>
public class SignedInAppTests(RulesBackend server) : IClassFixture<RulesBackend>
{
    /// <summary>A fresh installation whose user logged in through the form and reached the main screen.</summary>
    private async Task<(RulesPhone Phone, string Name)> LoggedIn(string stem, Preferences? prefs = null, string? folder = null)
    {
        var name = await server.NewUser(stem);
        var phone = new RulesPhone(server, folder ?? RulesPhone.NewFolder(), prefs ?? Preferences.InMemory());
        // Gives the start-up time to settle on the login form; LogIn throws if the current screen
        // holds no LoginProcess.
        phone.Stage.RunFor(4);
        phone.LogIn(name, RulesBackend.Password);
        phone.Until(() => phone.Screen == "1", "main screen after login");
        return (phone, name);
    }

    /// <summary>Pumps the phone's main loop until the server-side check holds.</summary>
    private static async Task Eventually(RulesPhone phone, Func<Task<bool>> check, string what)
    {
        // The deadline is wall-clock time, because the server answers in real time while RunFor
        // moves the phone's own clock. The check runs before the deadline is looked at, so it gets
        // at least one try.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!await check())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException(what + "; log:\n" + string.Join("\n", phone.Matching(_ => true)));
            phone.Stage.RunFor(0.05);
            await Task.Delay(5);
        }
    }

    private static void NoRefusals(RulesPhone phone)
    {
        // Looks only at lines logged so far, so call it after the awaited reads and writes have
        // come through.
        Assert.Empty(phone.Matching(l => l.Contains("Permission denied") || l.Contains("expired") || l.StartsWith("FAILURE", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_user_logged_in_through_the_form_publishes_the_token_and_reads_the_account()
    {
        var (phone, name) = await LoggedIn("Ana");
        await using var _ = phone;
        var master = phone.Component<Master>();
        // The account type arriving from the database shows that a signed-in read was allowed;
        // other tests wait for the same sign.
        phone.Until(() => master.tipocuenta == "0", "Cuenta read from Users/<name>");
        phone.Until(() => Master.mytoken.Length > 0 && phone.Prefs.GetInt(PreferenceKeys.Clave) > 0, "push token and slot");
        var clave = phone.Prefs.GetInt(PreferenceKeys.Clave);

        // Only the user name is polled for. Token and radius are then read once, so the test also
        // needs them to be in the slot by the time the name is.
        await Eventually(phone, async () => (await server.Read($"UsuariosActivos/{clave}")).Child(ActiveUserPaths.User).Text == name, "slot written");
        var slot = await server.Read($"UsuariosActivos/{clave}");
        Assert.Equal(Master.mytoken, slot.Child(ActiveUserPaths.Token).Text);
        Assert.Equal(ValueText.Single(Master.radius), slot.Child(ActiveUserPaths.Radius).Text);
        await Eventually(phone, async () => (await server.Read($"Users/{name}/Token")).Text == Master.mytoken, "user's token written");
        Assert.Equal(1, phone.Prefs.GetInt(PreferenceKeys.User));
        NoRefusals(phone);
        // The refresh token sits in the data folder for its owner only.
        Assert.NotNull(phone.Session.Read());
        // File.GetUnixFileMode is not supported on Windows; elsewhere the mode must be exactly
        // owner read and write (0600).
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(phone.Session.Path));
    }

    [Fact]
    public async Task A_remembered_user_resumes_after_a_restart_until_the_session_is_revoked()
    {
        // The same preferences and folder go to all three phones below, which makes them restarts
        // of one installation. Each phone is disposed before the next opens the folder.
        var prefs = Preferences.InMemory();
        var folder = RulesPhone.NewFolder();
        var (first, name) = await LoggedIn("Beto", prefs, folder);
        var refresh = first.Session.Read()!;
        await first.DisposeAsync();

        await using (var again = new RulesPhone(server, folder, prefs))
        {
            again.Until(() => again.Screen == "1", "main screen for the remembered user");
            Assert.True(again.Keeper.SignedIn);
            var master = again.Component<Master>();
            again.Until(() => master.tipocuenta == "0", "signed-in read after resuming");
            Assert.Equal(name, master.usuario);
            NoRefusals(again);
        }

        // Ends the session on the server only. The folder and preferences still describe a
        // remembered user, so the next phone tries to resume and has to learn of the refusal from
        // the server.
        await server.Revoke(refresh);
        await using var refused = new RulesPhone(server, folder, prefs);
        // The refusal may come before the 3 s (the form at once) or after (the main screen sends the user back); on a
        // loaded machine the renewal's back-off alone can take most of twenty seconds.
        refused.Until(() => refused.Has(l => l.Contains("Session not renewed") || l.Contains("back to the login form")), "refused resume", 60);
        refused.Stage.RunFor(4);
        Assert.Equal("Login", refused.Screen);
        var load = refused.Stage.CurrentScreen!.Find("load")!;
        Assert.Equal(LoginProcess.EntranceState, load.Require<AnimationPlayer>().CurrentState);
        Assert.Equal(0, prefs.GetInt(PreferenceKeys.User));
        // Which of the two texts carries the message depends on the route back to the form, so
        // either one will do.
        var said = new[] { refused.Component<LoginProcess>().statusT!.Text, refused.Component<LoginNotice>().text!.Text };
        Assert.Contains(LoginProcess.SessionEndedText, said);
        // What the old session kept is gone with it.
        Assert.False(File.Exists(Path.Combine(folder, Zunda.Realtime.Offline.TreeCache.FileName)));

        // The form then logs in as usual.
        refused.LogIn(name, RulesBackend.Password);
        refused.Until(() => refused.Screen == "1", "main screen after logging in again");
    }

    [Fact]
    public async Task Logging_out_revokes_the_refresh_token_and_forgets_it()
    {
        var (phone, _) = await LoggedIn("Ceci");
        await using var _ = phone;
        var refresh = phone.Session.Read()!;
        // Shows the token is live before logging out; without this, the 401 below could have
        // another cause.
        Assert.Equal(200, await server.RefreshStatus(refresh));

        // LogOut is followed by a press on the confirming button, and only then does the test
        // expect the session to end.
        phone.Component<Master>().LogOut();
        phone.Stage.Input.Click(phone.Stage.CurrentScreen!.Find("Confirmar")!);
        // Forgotten here once the server has heard it end, so a sign-out without a connection can still finish.
        await Eventually(phone, async () => phone.Session.Read() is null, "session forgotten");
        Assert.Equal(401, await server.RefreshStatus(refresh));
        Assert.False(phone.Keeper.SignedIn);
        phone.Stage.RunFor(4);
        Assert.Equal("Login", phone.Screen);
    }

    [Fact]
    public async Task An_expired_id_token_is_renewed_and_the_write_goes_through_unasked()
    {
        var (phone, name) = await LoggedIn("Dani");
        await using var _ = phone;
        var master = phone.Component<Master>();
        phone.Until(() => master.tipocuenta == "0", "first read");
        var before = phone.Keeper.IdToken;

        // Moves the server's clock past the life of the ID token without waiting. The offset is
        // never set back, so tests that run later on this fixture see the shifted time too; adding
        // to it keeps time from going backwards.
        server.Clock.Offset += TimeSpan.FromHours(2);
        phone.Services.Database.Set(UserPaths.Field(name, "Tracking"), 1);
        await Eventually(phone, async () => (await server.Read($"Users/{name}/Tracking")).Text == "1", "write after expiry");
        Assert.NotEqual(before, phone.Keeper.IdToken);
        // NoRefusals would be too strict here, as it also rejects log lines with "expired", which
        // this test may cause.
        Assert.Empty(phone.Matching(l => l.Contains("Permission denied")));
    }

    [Fact]
    public async Task The_relay_wants_a_credential_and_delivers_the_users_request_up_to_the_limit()
    {
        var (phone, _) = await LoggedIn("Eva");
        await using var _ = phone;
        var push = ZundaApp.Of(phone.Stage);
        // The stream must be online before anything is sent, since the test expects the relay to
        // report the message as delivered.
        phone.Until(() => Master.mytoken.Length > 0 && push.Push!.Connected, "push stream online");
        var recipient = Master.mytoken;

        // Builds a new message for each call, because HttpClient refuses to send the same
        // HttpRequestMessage twice.
        HttpRequestMessage Form(string? token)
        {
            var request = new HttpRequestMessage(HttpMethod.Post, "relay/" + Relay.DelayedMessageScript)
            {
                Content = new FormUrlEncodedContent([new("recipient", recipient), new("titulo", "Hola"), new("descripcion", "Prueba")]),
            };
            if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            return request;
        }

        using (var anonymous = await server.Http.SendAsync(Form(null)))
        {
            Assert.Equal(HttpStatusCode.Unauthorized, anonymous.StatusCode);
            Assert.Contains("sign in", await anonymous.Content.ReadAsStringAsync());
        }
        using (var forged = await server.Http.SendAsync(Form("not-a-token")))
            Assert.Equal(HttpStatusCode.Unauthorized, forged.StatusCode);

        // The app's own request carries the user's token and reaches the phone.
        var sent = push.Relay.SendNotificationWithDelay(phone.Stage, recipient, "Hola", "Prueba");
        // The send waits on the phone's main loop, so the loop is run until it completes.
        phone.Until(() => sent.IsCompleted, "relay request");
        Assert.Contains(phone.Matching(l => l.StartsWith(Relay.SuccessLine, StringComparison.Ordinal)), l => l.Contains("delivered"));

        // Counting starts at 1 because the app's own request already used one of the 4. Three more
        // pass here and the fifth gets 429, which also shows that the two refused requests above
        // took nothing from this user's allowance.
        for (var i = 1; i < RulesBackend.RelayLimit; i++)
            using (var ok = await server.Http.SendAsync(Form(phone.Keeper.IdToken)))
                Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        using var over = await server.Http.SendAsync(Form(phone.Keeper.IdToken));
        Assert.Equal(HttpStatusCode.TooManyRequests, over.StatusCode);
        Assert.Contains("Too many requests", await over.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_saved_place_is_its_owners_alone_and_listed_on_her_main_screen()
    {
        var (ana, name) = await LoggedIn("Flor");
        await using var _ = ana;
        var master = ana.Component<Master>();
        ana.Until(() => master.tipocuenta == "0", "first read");
        master.SavedPlaces.locationname!.Text = "Casa";
        master.SavedPlaces.AddLocation();
        ana.Until(() => master.SavedPlaces.locstatusT!.Text == PlacesTexts.Saved("Casa"), "place saved");
        var places = await server.Read($"Users/{name}/Lugares");
        // Exactly one place must exist; its key is not known beforehand and is taken from this
        // read for the requests below.
        var place = Assert.Single(places.Children).Value;
        Assert.Equal("Casa", place.Child("NOMBRE").Text);
        NoRefusals(ana);

        // Another signed-in user may neither read nor overwrite it.
        var (other, _) = await LoggedIn("Gabo");
        await using var __ = other;
        var key = places.Children.Keys.Single();
        // Goes straight to the REST address with the other user's valid token, so the refusal
        // comes from the server's rules and not from the app. A signed-in user without the right
        // gets 401 here, not 403.
        using var read = await server.Http.GetAsync($"Users/{name}/Lugares.json?auth={other.Keeper.IdToken}");
        Assert.Equal(HttpStatusCode.Unauthorized, read.StatusCode);
        using var write = await server.Http.PutAsync($"Users/{name}/Lugares/{key}/NOMBRE.json?auth={other.Keeper.IdToken}",
            new StringContent("\"Mía\""));
        Assert.Equal(HttpStatusCode.Unauthorized, write.StatusCode);
        // Read back as the operator, to show that the refused write left the name unchanged.
        Assert.Equal("Casa", (await server.Read($"Users/{name}/Lugares/{key}/NOMBRE")).Text);
    }
}
