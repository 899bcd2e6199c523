/*
 * Drives one or more phones against a started backend and checks what each side ends up with:
 * stored alerts, markers, list rows, banners, mails and sign-outs. Each test starts its own
 * backend, signs its phones on, then alternates an action with LoopbackPhone.Pump, which is handed
 * a condition, a limit and the phones to keep running. A phone left out of a Pump call gets no
 * turn there, so a check on what it received has to name it. The phones share the static fields of
 * Master, such as mailsender and mytoken, while preferences, services and screens are read through
 * each phone. Waiting for tokens and nearby lists comes first, because an alert raised earlier
 * would find no neighbour to notify.
 */
using Zunda.Testing;
using Xunit;
using Zunda.App.Alerts;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit.Widgets;
using Zunda.App.Tests.Harness;

namespace Zunda.App.Tests.Alerts;

public class AlertsLoopbackTests
{
    /// <summary>
    /// Follows one alert through its whole life: raised by a hold, seen and announced on the second
    /// phone, mailed, commented on, then deleted by its owner. The steps build on each other: the
    /// number captured after raising is the key for the later lookups of marker, row, banner data
    /// and database node.
    /// </summary>
    [Fact]
    public async Task A_held_quick_alert_reaches_the_other_phone_as_marker_row_and_banner_mails_the_contacts_and_deleting_removes_it_on_both()
    {
        await using var backend = await AlertsBackend.StartAsync();
        await using var ana = new LoopbackPhone(backend, "ana");
        await using var beto = new LoopbackPhone(backend, "beto");
        // A non-empty token shows that a phone has registered for push. Both are needed before
        // beto's token can be looked for in ana's nearby list.
        LoopbackPhone.Pump(() => ana.Controller.myDeviceToken.Length > 0 && beto.Controller.myDeviceToken.Length > 0, 20, ana, beto);
        var betoToken = beto.Controller.myDeviceToken;
        // Both published their slots; ana's nearby users include beto (and herself).
        LoopbackPhone.Pump(() => ana.Master.cercanos.Contains(betoToken), 20, ana, beto);
        // The sender address arrives from the backend after start-up, so the alert must wait for
        // it; the From check on the mails below relies on it.
        LoopbackPhone.Pump(() => Master.mailsender == AlertsBackend.Sender, 10, ana, beto);

        // Slots 1 and 4 hold good addresses and slot 2 a malformed one, so the failure falls
        // between two deliveries. Slot 3 is left unset and must add neither a mail nor an error.
        ana.Prefs.SetString(PreferenceKeys.ContactName(1), "vecina@zunda.test");
        ana.Prefs.SetString(PreferenceKeys.ContactName(2), "no es un correo");
        ana.Prefs.SetString(PreferenceKeys.ContactName(4), "primo@zunda.test");

        // Hold the button through the real pointer for 100 frames and more.
        var button = ana.Master.AlertControls.alarmbt!;
        ana.Stage.Input.PointerDown(button);
        for (var i = 0; i < 105; i++) ana.Stage.Step();
        ana.Stage.Input.PointerUp();
        // A press let go too early opens the pre-alert panel. Finding it closed after the release
        // shows that the hold had already fired the quick alert.
        Assert.False(ana.Master.AlertControls.prealerta!.Active);

        // The condition itself captures the number: it is reassigned on each poll from the name of
        // ana's first marker, and beto's marker and row are looked up only once it is non-null.
        // The wait therefore ends with a number that both phones know.
        string? number = null;
        LoopbackPhone.Pump(() => (number = ana.Markers.FirstOrDefault()?.Name) != null && beto.Marker(number) != null && beto.Row(number) != null,
            15, ana, beto);
        Assert.Equal("Alerta Rápida", beto.Marker(number!)!.Get<NewAlert>()!.title);
        Assert.Equal("Alerta Rápida", AlertsHarness.Label(beto.Row(number!)!, "Nombre"));
        Assert.Equal("ana", AlertsHarness.Label(beto.Row(number!)!, "User"));
        LoopbackPhone.Pump(() => beto.Banner != null, 15, ana, beto);
        Assert.Equal("Alertas Zunda", beto.Banner!.TitleLabel!.Text);
        Assert.Equal("Se ha publicado una alerta cerca a ti.", beto.Banner.BodyLabel!.Text);
        // The notice names the alert, so pressed it opens that one.
        Zunda.App.Platform.PushMessage? pressed = null;
        // Subscribed before the click, since the event is raised by the press and a later handler
        // would leave pressed null.
        beto.Services.NoticeTapped += m => pressed = m;
        beto.Stage.Input.Click(beto.Banner.Object);
        Assert.Equal(number, pressed!.Data[Zunda.Protocol.PushTexts.AlertKey]);
        LoopbackPhone.Pump(() => beto.Stage.FindWithTag("alertdata")?.FindChild("Child") is { Active: true } open
            && AlertsHarness.Label(open, "Id") == number, 10, ana, beto);

        // Two good contacts get the notice; the malformed one in between does not stop the other.
        LoopbackPhone.Pump(() => backend.Mails.Count >= 2, 20, ana, beto);
        // One confirmation says what went out: beto (ana's own installation is not counted) and the two good contacts.
        LoopbackPhone.Pump(() => AlertsHarness.Label(ana.Master.AlertRaising.enviada!, "Texto") == AlertTexts.SentTo(1, 2), 20, ana, beto);
        Assert.Equal(AlertTexts.MailFailed("no es un correo"), ana.Master.AlertRaising.alertstatusT!.Text);
        // Sorted by recipient because the order of arrival is not part of the rule: "primo" then
        // comes before "vecina" whichever was delivered first.
        var mails = backend.Mails.OrderBy(m => m.To).ToList();
        Assert.Equal(["primo@zunda.test", "vecina@zunda.test"], mails.Select(m => m.To));
        Assert.All(mails, m => Assert.Equal("Notificaciones Zunda", m.Subject));
        Assert.All(mails, m => Assert.Equal(AlertsBackend.Sender, m.From));
        // Below the notice as it always read: who raised what, when, where, and a map of the place to go to.
        var alert = (await ana.Services.Database.ReadOnce(DbPath.Parse("NewAlerts/" + number))).Node;
        // Only the first eight characters of the stored latitude are compared, for example
        // "20.54668" out of a longer number, and the mail line is checked with StartsWith, so the
        // longitude and the remaining map parameters are left open. A stored latitude shorter than
        // eight characters would throw here.
        var map = backend.BaseUrl + "maps/staticmap?center=" + alert.Child("LAT").Text![..8];
        Assert.All(mails, m =>
        {
            // Line endings are unified first so that the fixed indexes below hold whether the mail
            // arrived with CRLF or LF.
            var lines = m.Body.ReplaceLineEndings("\n").Split('\n');
            // The expected opening is cut from the notice built with empty arguments, up to its
            // first colon, so the check follows the wording in MailTexts without depending on the
            // values filled in.
            Assert.StartsWith(MailTexts.AlertNotice("", "").Split(':')[0], lines[0]);
            Assert.Equal("", lines[1]);
            Assert.Equal("ana activó la alerta \"Alerta Rápida\": " + AlertTexts.QuickDescription, lines[2]);
            Assert.Equal("Hora: " + alert.Child("HORA").Text, lines[3]);
            Assert.StartsWith("Ubicación: 20.54", lines[4]);
            Assert.StartsWith("Mapa: " + map, lines[5]);
        });

        // The loading screen covers ana's map until her mails are done.
        LoopbackPhone.Pump(() => !ana.Master.AlertRaising.loadingscreen!.Active, 10, ana, beto);

        // Beto comments under it and may not delete it; ana may, after one question, and both see it go with its forum.
        beto.Stage.Input.Click(beto.Marker(number!)!);
        // The delete button is hidden on a phone that did not raise the alert. Hiding is only half
        // of the rule; the direct call to BorrarAlerta below checks that the method refuses as
        // well.
        Assert.False(beto.Stage.FindWithTag("alertdata")!.FindChild("Child")!.FindDeep("Borrar")!.Active);
        // The comment may be posted only once beto's forum has found the alert, so the text is
        // entered after this wait.
        LoopbackPhone.Pump(() => !beto.Master.Forum.ForoAlertGone, 10, ana, beto);
        beto.Master.Forum.forotext!.Text = "Yo también lo vi";
        beto.Master.Forum.PostForo();
        // The field empties as the entry goes into the outbox; it is stored once the forum lists it.
        Assert.Equal("", beto.Master.Forum.forotext!.Text);
        // Both conditions are needed: the first shows the entry is listed, the second that nothing
        // is still waiting in the outbox to be sent.
        LoopbackPhone.Pump(() => beto.Master.Forum.currentforotext[0] == "Yo también lo vi" && beto.Services.Outbox.Pending.Count == 0, 10, ana, beto);
        // Called directly, past the hidden button. The refusal must come at once, with the status
        // text set and no confirmation dialog opened.
        beto.Master.AlertControls.BorrarAlerta();
        Assert.Equal(AlertTexts.NotOwnAlert, beto.Master.AlertRaising.alertstatusT!.Text);
        Assert.Null(beto.Stage.CurrentScreen!.Root.FindChild("confirmacion"));

        ana.Stage.Input.Click(ana.Marker(number!)!);
        var detail = ana.Stage.FindWithTag("alertdata")!.FindChild("Child")!;
        var borrar = detail.FindDeep("Borrar")!;
        Assert.True(borrar.Active);
        ana.Stage.Input.Click(borrar);
        var question = ana.Stage.CurrentScreen!.Root.FindChild("confirmacion")!;
        // The marker is still there while the question is open: pressing the delete button only
        // asks, and Confirmar is what removes the alert.
        Assert.NotNull(ana.Marker(number!));
        ana.Stage.Input.Click(question.FindDeep("Confirmar")!);
        // Waits on both phones together, because beto learns of the deletion through the server,
        // and also on ana's own message that the alert was withdrawn.
        LoopbackPhone.Pump(() => ana.Marker(number!) == null && beto.Marker(number!) == null && beto.Row(number!) == null
            && ana.Master.AlertRaising.enviada!.Active && AlertsHarness.Label(ana.Master.AlertRaising.enviada!, "Texto") == AlertTexts.Withdrawn, 15, ana, beto);
        // A detail panel left open on the deleted alert must close by itself on both phones,
        // beto's included, though he pressed nothing.
        Assert.False(detail.Active);
        Assert.False(beto.Stage.FindWithTag("alertdata")!.FindChild("Child")!.Active);
        Assert.False((await beto.Services.Database.ReadOnce(DbPath.Parse("NewAlerts/" + number))).Exists);
        // A second press on the panel's number (what once sent a refused delete) says the alert is gone and sends nothing.
        ana.Master.AlertControls.BorrarAlerta();
        Assert.Equal(AlertTexts.AlertGone, ana.Master.AlertRaising.alertstatusT!.Text);
        Assert.Null(ana.Stage.CurrentScreen!.Root.FindChild("confirmacion"));
        // Flushing first gives outstanding writes their answer, so a refusal would already be in
        // the log when the two checks below search it.
        await ana.Services.Database.Flush();
        Assert.False(ana.Has(l => l.StartsWith("FAILURE") || l.Contains("refused")));
        Assert.False(beto.Has(l => l.StartsWith("FAILURE") || l.Contains("refused")));
    }

    /// <summary>
    /// Logging out with a connection must undo everything the phone published: its active-user
    /// slot, its push token and its session. The other phone then raises an alert to show that the
    /// absence has effect and not just that the records are gone.
    /// </summary>
    [Fact]
    public async Task A_phone_logged_out_leaves_the_nearby_users_and_the_push_channel_and_its_session_ends()
    {
        await using var backend = await AlertsBackend.StartAsync();
        await using var ana = new LoopbackPhone(backend, "ana");
        await using var beto = new LoopbackPhone(backend, "beto");
        LoopbackPhone.Pump(() => ana.Controller.myDeviceToken.Length > 0 && beto.Controller.myDeviceToken.Length > 0, 20, ana, beto);
        var betoToken = beto.Controller.myDeviceToken;
        LoopbackPhone.Pump(() => ana.Master.cercanos.Contains(betoToken), 20, ana, beto);
        // The slot path is built from the phone's Clave and the session keeper is held in a local,
        // both before the logout, because the checks afterwards still need them once beto has
        // signed out.
        var slot = DbPath.Parse("UsuariosActivos/" + beto.Prefs.GetInt(PreferenceKeys.Clave).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var keeper = beto.Services.Keeper!;

        // Beto logs out through his button and its question.
        beto.Master.LogOut();
        beto.Stage.Input.Click(beto.Stage.CurrentScreen!.Root.FindChild("confirmacion")!.FindDeep("Confirmar")!);
        // The pending flag back at 0 says the server has confirmed the sign-out, and SignedIn
        // turning false says the local session has ended. Either alone could be true halfway
        // through.
        LoopbackPhone.Pump(() => beto.Prefs.GetInt(PreferenceKeys.SignOutPending) == 0 && !keeper.SignedIn, 20, ana, beto);
        Assert.False((await ana.Services.Database.ReadOnce(slot)).Exists);
        Assert.False(beto.Services.Push!.Connected);
        using (var http = new HttpClient { BaseAddress = backend.BaseUrl })
        {
            // Nothing can reach the old token any more, and the session's refresh token renews nothing.
            using var relayed = await http.PostAsync("push/subscribe?token=" + Uri.EscapeDataString(betoToken), new StringContent("{}"));
            Assert.Equal(System.Net.HttpStatusCode.NotFound, relayed.StatusCode);
        }
        // Resuming has to fail even though the keeper object is still alive, which shows the
        // session cannot be brought back from what it holds.
        Assert.False(await keeper.ResumeAsync());

        // Ana's next alert counts no neighbour, and beto's login screen shows no notice.
        LoopbackPhone.Pump(() => !ana.Master.cercanos.Contains(betoToken), 10, ana, beto);
        // The own-token static is the last phone's in this process; in a window of her own it is ana's.
        Master.mytoken = ana.Controller.myDeviceToken;
        ana.Master.AlertRaising.titulofield!.Text = "Robo";
        ana.Master.AlertRaising.descripcionfield!.Text = "En la esquina";
        ana.Master.AlertRaising.NormalAlert();
        // Zero neighbours and zero mails: beto has left, ana's own installation is not counted,
        // and she has no contacts stored in this test.
        LoopbackPhone.Pump(() => AlertsHarness.Label(ana.Master.AlertRaising.enviada!, "Texto") == AlertTexts.SentTo(0, 0), 20, ana, beto);
        // A notice to ana's own slot is allowed; one to another slot fails the check. The space
        // before the key matters: without it a line ending in 112 would pass for key 12.
        Assert.False(ana.Has(l => l.StartsWith("Alert notice to active user") && !l.EndsWith(" " + ana.Prefs.GetInt(PreferenceKeys.Clave).ToString(System.Globalization.CultureInfo.InvariantCulture))));
        Assert.Null(beto.Banner);
    }

    /// <summary>
    /// The same logout with the server down. The phone must show itself as logged out at once yet
    /// keep what it needs to tell the server, and finish the job when the server returns.
    /// </summary>
    [Fact]
    public async Task A_phone_logged_out_without_a_connection_leaves_once_the_server_is_back()
    {
        await using var backend = await AlertsBackend.StartAsync();
        await using var beto = new LoopbackPhone(backend, "beto");
        // With one phone, its own token in its own nearby list is the sign that its slot reached
        // the server and came back. Stopping the backend before that would leave nothing to
        // remove.
        LoopbackPhone.Pump(() => beto.Controller.myDeviceToken.Length > 0 && beto.Master.cercanos.Contains(beto.Controller.myDeviceToken), 20, beto);
        var betoToken = beto.Controller.myDeviceToken;
        var slot = DbPath.Parse("UsuariosActivos/" + beto.Prefs.GetInt(PreferenceKeys.Clave).ToString(System.Globalization.CultureInfo.InvariantCulture));
        var keeper = beto.Services.Keeper!;
        await backend.StopAsync();

        beto.Master.LogOut();
        beto.Stage.Input.Click(beto.Stage.CurrentScreen!.Root.FindChild("confirmacion")!.FindDeep("Confirmar")!);
        LoopbackPhone.Pump(() => !beto.Services.Push!.Connected && beto.Has(l => l.StartsWith("Push: sign-off not confirmed")), 10, beto);
        // Kept only to finish the sign-out: the login screen shows, and nothing the server must hear is forgotten.
        Assert.Equal(1, beto.Prefs.GetInt(PreferenceKeys.SignOutPending));
        Assert.True(keeper.SignedIn);

        await backend.StartAgainAsync();
        LoopbackPhone.Pump(() => beto.Prefs.GetInt(PreferenceKeys.SignOutPending) == 0 && !keeper.SignedIn, 40, beto);
        // Read through an operator client, because beto's own session has ended by now.
        await using (var db = Operator.Client(backend.BaseUrl))
            Assert.False((await db.ReadOnce(slot)).Exists);
        using (var http = new HttpClient { BaseAddress = backend.BaseUrl })
        {
            using var relayed = await http.PostAsync("push/subscribe?token=" + Uri.EscapeDataString(betoToken), new StringContent("{}"));
            Assert.Equal(System.Net.HttpStatusCode.NotFound, relayed.StatusCode);
        }
        Assert.False(await keeper.ResumeAsync());
    }

    /// <summary>
    /// An amber alert must mail first and push afterwards, and a contact that is refused must not
    /// break that chain. The order is read from the phone's log.
    /// </summary>
    [Fact]
    public async Task An_amber_alert_with_a_refused_contact_still_mails_the_others_and_then_pushes()
    {
        await using var backend = await AlertsBackend.StartAsync();
        await using var ana = new LoopbackPhone(backend, "ana");
        LoopbackPhone.Pump(() => ana.Master.cercanos.Any(t => t.Length > 0) && Master.mailsender == AlertsBackend.Sender, 20, ana);
        ana.Prefs.SetString(PreferenceKeys.ContactName(2), "no es un correo");
        ana.Prefs.SetString(PreferenceKeys.ContactName(3), "tia@zunda.test");
        ana.Master.AlertRaising.titulofield!.Text = "Niña extraviada";
        ana.Master.AlertRaising.descripcionfield!.Text = "Vestido rojo";
        ana.Master.AlertRaising.AmberAlert();
        LoopbackPhone.Pump(() => ana.Has(l => l.StartsWith("Successfully Sent Message With Delay!")), 20, ana);

        Assert.Equal(["tia@zunda.test"], backend.Mails.Select(m => m.To));
        Assert.Equal(AlertTexts.MailFailed("no es un correo"), ana.Master.AlertRaising.alertstatusT!.Text);
        Assert.True(ana.Master.AlertRaising.alertstatusT!.Object.Parent!.Active);
        List<string> lines;
        // The log is copied under its lock because lines may be added while the search runs; both
        // indexes must come from the same snapshot.
        lock (ana.Lines) lines = ana.Lines.ToList();
        var refused = lines.FindIndex(l => l.StartsWith("Mail to no es un correo failed"));
        var pushed = lines.FindIndex(l => l.StartsWith("Alert notice to active user"));
        // FindIndex gives -1 for a line that was not logged, and the range rejects both cases: a
        // missing refusal lies below 0, and a missing push makes the upper bound -2.
        Assert.InRange(refused, 0, pushed - 1);
        // Written as a text or null so that a failure prints a readable reason instead of a bare
        // boolean.
        Assert.Null(ana.Master.AlertRaising.loadingscreen is { Active: true } ? "loading screen shown" : null);
    }

    [Fact]
    public async Task Fifty_alerts_raised_at_once_by_five_phones_are_all_stored_and_shown_everywhere_none_overwritten()
    {
        // Ten alerts a phone within a second: past the per-user alert limit, which has its own tests.
        await using var backend = await AlertsBackend.StartAsync(Operator.Generous);
        // Only 70 numbers are free, so the five phones, drawing from the same view, collide often.
        await using (var db = Operator.Client(backend.BaseUrl))
        {
            // Fills 1 to 3000 except the multiples of 43. There are 69 of those (43 × 69 = 2967),
            // so 3000 - 69 = 2931 entries are written, the count the phones wait for below. Each
            // entry has a QUIEN and no title, which lets the checks tell it from a raised alert.
            var taken = new Dictionary<DbPath, Node>();
            for (var n = 1; n <= 3000; n++)
                if (n % 43 != 0) taken[DbPath.Parse(n.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/QUIEN")] = Node.From("viejo");
            db.Update(DbPath.Parse("NewAlerts"), taken);
            await db.Flush();
        }
        // Declared outside the try so that the finally block disposes the phones already created
        // even if a later one fails to start.
        var phones = new List<LoopbackPhone>();
        try
        {
            for (var p = 0; p < 5; p++) phones.Add(new LoopbackPhone(backend, "vecino" + p, push: false));
            var all = phones.ToArray();
            LoopbackPhone.Pump(() => all.All(ph => ph.Master.KnownAlerts.Children.Count == 2931), 20, all);

            foreach (var phone in all)
            {
                phone.Master.AlertRaising.descripcionfield!.Text = "rafaga";
                // No Pump runs between these calls, so the phones choose their numbers before any
                // has been shown another's new alerts.
                for (var i = 0; i < 10; i++)
                {
                    phone.Master.AlertRaising.titulofield!.Text = $"{phone.Master.usuario}-{i}";
                    phone.Master.AlertRaising.NormalAlert();
                }
            }
            var titles = all.SelectMany(ph => Enumerable.Range(0, 10).Select(i => $"{ph.Master.usuario}-{i}")).OrderBy(t => t).ToList();
            // Fifty markers on each phone, not 2981: the filler entries are known to the phones
            // but draw no marker. Comparing titles afterwards catches an overwrite, since the lost
            // alert's title would be absent.
            LoopbackPhone.Pump(() => all.All(ph => ph.Markers.Count() == 50), 30, all);
            foreach (var phone in all)
                Assert.Equal(titles, phone.Markers.Select(m => m.Get<NewAlert>()!.title).OrderBy(t => t));

            var stored = await phones[0].Services.Database.ReadOnce(DbPath.Parse("NewAlerts"));
            // 2931 fillers plus 50 alerts. The next check also wants each filler to have exactly
            // one child, so an alert written over or into one would be noticed.
            Assert.Equal(2981, stored.ChildCount);
            Assert.Equal(2931, stored.Children.Count(c => c.Child("QUIEN").Text == "viejo" && c.ChildCount == 1));
            Assert.Equal(titles, stored.Children.Where(c => c.Child("TITULO").Exists).Select(c => c.Child("TITULO").Text!).OrderBy(t => t));
        }
        finally
        {
            foreach (var phone in phones) await phone.DisposeAsync();
        }
    }
}
