/*
 * Exercises push notices from sender to receiver against a backend started inside the test, with
 * PushPhone objects acting as installations of the app. A phone must be online before its token
 * can be used, so tests call WaitOnline first. Sends are started without awaiting, then Pump runs
 * the phones until a condition holds, mostly a log line, a banner or a finished task. The later
 * tests follow the token into the database, where an account claims one of the numbered
 * UsuariosActivos slots and remembers its number in the preferences as Clave.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;
using Zunda.App.Tests.Access;
using Zunda.App.Tests.Harness;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Realtime;

namespace Zunda.App.Tests.Push;

public class PushEndToEndTests
{
    /// <summary>
    /// Outcomes are recognised by these log prefixes. The leading "ERROR " is not part of the
    /// message: the listener puts it before error-level entries, as the handler in the time-out
    /// test does.
    /// </summary>
    private const string Success = "Successfully Sent Message With Delay!\nFrom web server: ";
    private const string Failure = "ERROR Error: Failed to Send Message.\nFrom web server: ";

    [Fact]
    public async Task A_notice_sent_through_the_relay_runs_the_receivers_handler_and_shows_a_banner()
    {
        await using var backend = await PushBackend.StartAsync();
        await using var ana = new PushPhone(backend, "ana");
        await using var beto = new PushPhone(backend, "beto");
        ana.WaitOnline();
        var betoToken = beto.WaitOnline();
        // The log identifies a token by its fingerprint only; the label on screen shows it in
        // full.
        Assert.Equal(1, beto.Count("Received Registration Token: " + Log.Fingerprint(betoToken)));
        Assert.False(beto.Has(l => l.Contains(betoToken, StringComparison.Ordinal)), "the push token is in the log in clear");
        Assert.Equal(betoToken, beto.TokenLabel.Text);

        // The task is dropped because the result shows up in the log. Both phones are pumped, as
        // the sender has to log its outcome and the receiver has to run its handler.
        _ = ana.Relay.SendNotificationWithDelay(ana.Stage, betoToken, "Alertas Zunda", "Se ha publicado una alerta cerca a ti.");
        PushPhone.Pump(() => beto.Count("Received a new message from: zunda-relay") == 1 && ana.Has(l => l.StartsWith(Success)), ana, beto);

        Assert.Equal("Se ha publicado una alerta cerca a ti.", beto.TokenLabel.Text);
        Assert.Equal(PushNotificationController.NoDataText, beto.DataLabel.Text);
        var banner = beto.Banner;
        Assert.NotNull(banner);
        Assert.Equal("Alertas Zunda", banner!.TitleLabel!.Text);
        Assert.Equal("Se ha publicado una alerta cerca a ti.", banner.BodyLabel!.Text);
        Assert.Null(ana.Banner);
        Assert.Equal([Success + "delivered: the notice reached the recipient's open connection\n"], ana.Matching(l => l.StartsWith(Success)));
        // The banner goes after a few seconds.
        beto.Stage.RunFor(NoticeBanner.ShowSeconds + 0.5);
        Assert.Null(beto.Banner);

        // A user who never linked the button cannot send its panic notice; the button itself can, and its data entry reaches the data label.
        ana.Lines.Clear();
        var refused = ana.Relay.SendPanicButtonList(ana.Stage, [betoToken], "Porton");
        PushPhone.Pump(() => refused.IsCompleted, ana);
        Assert.Equal([Failure + "HTTP/1.1 403 Forbidden: forbidden: a panic notice comes only from the panic button or a phone that linked it"],
            ana.Matching(l => l.StartsWith(Failure)));
        var button = ana.ButtonRelay(await backend.PanicButton("Porton", betoToken));
        _ = button.SendPanicButtonList(ana.Stage, [betoToken], "Porton");
        PushPhone.Pump(() => beto.DataLabel.Text == "Porton", ana, beto);
        Assert.False(beto.Has(l => l.StartsWith("FAILURE")));
    }

    [Fact]
    public async Task A_notice_for_an_offline_installation_arrives_once_it_connects_with_its_kept_token()
    {
        await using var backend = await PushBackend.StartAsync();
        await using var ana = new PushPhone(backend, "ana");
        ana.WaitOnline();
        // Both beto phones get this folder, which is what carries the token from the first to the
        // second.
        var folder = PushPhone.NewFolder();
        string token;
        // Leaving the block disposes the phone, which takes the installation offline while its
        // token stays valid.
        await using (var beto = new PushPhone(backend, "beto", folder)) token = beto.WaitOnline();
        // The server has seen beto's stream close.
        PushPhone.Pump(() => backend.Hub.OpenConnections == 1, ana);

        _ = ana.Relay.SendNotificationWithDelay(ana.Stage, token, "Movimiento detectado", "Tu dispositivo Zunda ha detectado movimiento");
        PushPhone.Pump(() => ana.Has(l => l.StartsWith(Success)), ana);
        Assert.StartsWith(Success + "queued:", ana.Matching(l => l.StartsWith(Success)).Single());

        await using var again = new PushPhone(backend, "beto", folder);
        PushPhone.Pump(() => again.Banner != null, again);
        Assert.Equal(token, again.Controller.myDeviceToken);
        Assert.Equal("Movimiento detectado", again.Banner!.TitleLabel!.Text);
        // Ana and beto make two; beto's second connection must not count as another subscriber.
        Assert.Equal(2, backend.Hub.Subscribers(PushNotificationController.AllTopic));
    }

    [Fact]
    public async Task Failed_requests_log_the_error_line_and_the_panic_list_stops_at_the_first_gap()
    {
        await using var backend = await PushBackend.StartAsync();
        await using var ana = new PushPhone(backend, "ana");
        var own = ana.WaitOnline();

        _ = ana.Relay.SendNotificationWithDelay(ana.Stage, "sin-token", "t", "d");
        PushPhone.Pump(() => ana.Has(l => l.StartsWith(Failure)), ana);
        Assert.Equal([Failure + "HTTP/1.1 404 Not Found: unknown recipient: no device holds this token"], ana.Matching(l => l.StartsWith(Failure)));

        ana.Lines.Clear();
        // Unset entries are null, and the first null ends the list. Entry 0 is delivered, entry 1
        // gets a 404 without stopping the run, entry 2 is the gap and entry 3 is not reached,
        // which gives two outcomes.
        var tokens = new string?[100];
        tokens[0] = own;
        tokens[1] = "desconocido";
        tokens[3] = own;   // after the gap: never sent
        var button = ana.ButtonRelay(await backend.PanicButton("Porton", own, "desconocido", own));
        var task = button.SendPanicButtonList(ana.Stage, tokens, "Porton");
        // If the sender read the array lazily, this would close the gap and more than two outcomes
        // would follow.
        tokens[2] = own;   // a change after the start does not count
        PushPhone.Pump(() => task.IsCompleted, ana);
        var outcomes = ana.Matching(l => l.StartsWith(Success) || l.StartsWith(Failure));
        Assert.Equal(2, outcomes.Count);
        Assert.StartsWith(Success + "delivered", outcomes[0]);
        Assert.StartsWith(Failure + "HTTP/1.1 404", outcomes[1]);
    }

    [Fact]
    public async Task A_relay_that_never_answers_ends_with_the_error_line_after_the_time_out()
    {
        // Port 0 lets the system pick a free port, which is read back from LocalEndpoint below.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = new List<TcpClient>();
        // Connections are accepted and held but never answered, so the request ends by time-out
        // and not by a refused or closed connection. The loop runs on another thread, hence the
        // lock around the list.
        _ = Task.Run(async () => { while (true) { var c = await silent.AcceptTcpClientAsync(); lock (accepted) accepted.Add(c); } });
        var stage = new Zunda.Toolkit.Stage();
        var lines = new List<string>();
        var log = Log.Silent();
        log.Written += (level, text) => { lock (lines) lines.Add((level == LogLevel.Error ? "ERROR " : "") + text); };
        using var http = new HttpClient();
        var relay = new Relay(new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/relay/"), http, log, TimeSpan.FromSeconds(0.3));
        var task = relay.SendNotificationWithDelay(stage, "t", "a", "b");
        // The 5 second limit is far above the relay's 0.3, so a time-out that does not work fails
        // the test instead of hanging it.
        Assert.True(stage.RunUntil(() => task.IsCompleted, 5));
        Assert.Equal([Failure + "Request timeout: no answer within 0.3 s"], lines);
        lock (accepted) foreach (var c in accepted) c.Dispose();
    }

    [Fact]
    public async Task UploadToken_takes_a_free_slot_once_keeps_it_across_logins_and_a_second_account_takes_its_own()
    {
        await using var backend = await PushBackend.StartAsync();
        // Every slot but 41 and 42 is held by another installation.
        await using (var db = Operator.Client(backend.BaseUrl))
        {
            for (var c = 1; c <= 99; c++)
                if (c is not (41 or 42)) db.Set(DbPath.Parse($"UsuariosActivos/{c}"), Node.Object(new Dictionary<string, Node>
                {
                    ["Token"] = Node.Leaf("otro-" + c), ["User"] = Node.Leaf("vecino" + c),
                }));
            // The slots must have reached the server before the phone starts looking for a free
            // one.
            await db.Flush();
        }
        await using var ana = new PushPhone(backend, "ana");
        var token = ana.WaitOnline();
        PushPhone.Pump(() => ana.Count("Clave Obtenida") == 1, ana);
        var anas = ana.Prefs.GetInt(PreferenceKeys.Clave);
        // Either free slot is acceptable; the rest of the test works from the one chosen.
        Assert.Contains(anas, new[] { 41, 42 });
        await ana.Services.Database.Flush();
        var slot = await ana.Services.Database.ReadOnce(DbPath.Parse($"UsuariosActivos/{anas}"));
        Assert.Equal(token, slot.Child("Token").Text);
        Assert.Equal("ana", slot.Child("User").Text);
        // The slot stores numbers as text, so the expected values go through the same formatting.
        Assert.Equal(ValueText.Single(Master.longps), slot.Child("LON").Text);
        Assert.Equal(ValueText.Single(Master.latgps), slot.Child("LAT").Text);
        Assert.Equal(ValueText.Single(Master.radius), slot.Child("RADIUS").Text);
        Assert.Equal(token, (await ana.Services.Database.ReadOnce(DbPath.Parse("Users/ana/Token"))).Text);

        // Ana again on this installation: the same slot, the token published again.
        await LogInAgain(ana, "ana");
        PushPhone.Pump(() => ana.Count("Received Registration Token: " + Log.Fingerprint(token)) == 2, ana);
        await ana.Services.Database.Flush();
        // The count staying at one shows that the second login reused the saved slot instead of
        // claiming another.
        Assert.Equal(1, ana.Count("Clave Obtenida"));
        Assert.Equal(anas, ana.Prefs.GetInt(PreferenceKeys.Clave));

        // Another account on the same installation may not write ana's slot: it takes the free one.
        TestSession.SignUp(backend.BaseUrl, "carla");
        await LogInAgain(ana, "carla");
        // The third token line belongs to carla's login, and the second "Clave Obtenida" shows
        // that a new slot was claimed.
        PushPhone.Pump(() => ana.Count("Received Registration Token: " + Log.Fingerprint(token)) == 3 && ana.Count("Clave Obtenida") == 2, ana);
        ana.Stage.RunFor(0.2);
        await ana.Services.Database.Flush();
        var carlas = ana.Prefs.GetInt(PreferenceKeys.Clave);
        // The free slots add up to 83, so this is the other one: if ana holds 41, carla must hold
        // 42.
        Assert.Equal(83 - anas, carlas);
        var carlasSlot = await ana.Services.Database.ReadOnce(DbPath.Parse($"UsuariosActivos/{carlas}"));
        Assert.Equal(("carla", token), (carlasSlot.Child("User").Text, carlasSlot.Child("Token").Text));
        // Ana's slot must still carry her name, though the saved Clave now points to carla's.
        Assert.Equal("ana", (await ana.Services.Database.ReadOnce(DbPath.Parse($"UsuariosActivos/{anas}/User"))).Text);
        Assert.Equal(token, (await ana.Services.Database.ReadOnce(DbPath.Parse("Users/carla/Token"))).Text);
        Assert.False(ana.Has(l => l.Contains("Permission denied")), string.Join("\n", ana.Matching(l => l.Contains("denied"))));
    }

    /// <summary>Logs out and signs <paramref name="user"/> in on the same installation, back on the main screen.</summary>
    private static async Task LogInAgain(PushPhone phone, string user)
    {
        phone.Stage.Screens.Load("Login");
        phone.Stage.Step(0);
        Assert.True(await phone.Services.Keeper!.LoginAsync(user, TestSession.Password));
        // The login screen is bypassed, so the test itself stores the logged-in mark and the name
        // before it loads the main screen.
        phone.Prefs.SetInt(PreferenceKeys.User, 1);
        phone.Prefs.SetString(PreferenceKeys.Username, user);
        phone.Stage.Screens.Load("1");
        phone.Stage.Step(0);
    }

    [Fact]
    public async Task A_new_token_overwrites_both_entries_and_subscribes_again()
    {
        await using var backend = await PushBackend.StartAsync();
        // The installation kept a registration that this server does not know: the saved token comes first,
        // then the server refuses it and the client registers anew.
        var folder = PushPhone.NewFolder();
        Directory.CreateDirectory(folder);
        // A made-up token of 43 characters, recognisable in the checks below.
        var stale = "Zz" + new string('q', 41);
        File.WriteAllText(Path.Combine(folder, "push.json"),
            $"{{\"server\":\"{backend.BaseUrl}\",\"token\":\"{stale}\",\"secret\":\"s\"}}");
        await using var ana = new PushPhone(backend, "ana", folder);
        // Waiting for a non-empty token is not enough, because the stale one is reported first;
        // the condition holds only once a different token is in place and the connection is up.
        PushPhone.Pump(() => ana.Controller.myDeviceToken.Length > 0 && ana.Controller.myDeviceToken != stale && ana.Push.Connected, ana);
        var fresh = ana.Controller.myDeviceToken;
        // Both tokens are announced once each, so the handler runs for the saved token as well as
        // for its replacement.
        Assert.Equal(1, ana.Count("Received Registration Token: " + Log.Fingerprint(stale)));
        Assert.Equal(1, ana.Count("Received Registration Token: " + Log.Fingerprint(fresh)));
        Assert.Equal(fresh, Master.mytoken);
        PushPhone.Pump(() => backend.Hub.IsSubscribed(fresh, PushNotificationController.AllTopic), ana);
        PushPhone.Pump(() => ana.Count("Clave Obtenida") == 1, ana);
        ana.Stage.RunFor(0.2);
        await ana.Services.Database.Flush();
        var clave = ana.Prefs.GetInt(PreferenceKeys.Clave);
        Assert.InRange(clave, 1, 99);
        Assert.Equal(fresh, (await ana.Services.Database.ReadOnce(DbPath.Parse("Users/ana/Token"))).Text);
        Assert.Equal(fresh, (await ana.Services.Database.ReadOnce(DbPath.Parse($"UsuariosActivos/{clave}/Token"))).Text);
        // The change of token must update the slot already claimed, not claim a second one.
        Assert.Equal(1, ana.Count("Clave Obtenida"));
        // The new token must also replace the saved registration, or the next start would offer
        // the refused one again.
        Assert.Contains(fresh, File.ReadAllText(Path.Combine(folder, "push.json")));
    }
}
