/*
 * Plays one long session of two phones, ana and beto, against a running backend. The steps share
 * the phones and the server's data, so their order matters: device keys exist before they are
 * linked, and each alert is gone before the next is raised. A step presses what is on show and
 * then waits in JourneyPhone.Until, which steps the phones it is given, so that one can react to
 * what the other did. Windows are closed after use because Press throws when something covers its
 * target. The private helpers prepare device keys and raise, await and withdraw alerts.
 */
using Xunit;
using Zunda.App.Alerts;
using Zunda.App.Chat;
using Zunda.App.Contacts;
using Zunda.App.Devices;
using Zunda.App.Routes;
using Zunda.App.Tests.Alerts;
using Zunda.Realtime;
using Zunda.Testing;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Journey;

/// <summary>
/// Two signed-in users on the real server with the access rules on, each doing once what the main screen's windows
/// offer, through the buttons and fields on screen. Every action must end with something the user sees, and no
/// request of either phone may be turned away.
/// </summary>
public class JourneyTests
{
    /// <summary>
    /// Writes a device's key as the operator, before any phone exists, so that the link form has
    /// something to compare with. A sentinel needs it in two databases: for CentinelaCasa, "u-1"
    /// goes to "CentinelaCasa/Clave" in the main one and to "Tarvo/CentinelaCasa/Clave" in "tarvo".
    /// </summary>
    private static async Task Provision(AlertsBackend backend, string device, string key, bool sentinel)
    {
        await using var op = Operator.Client(backend.BaseUrl);
        op.Set(DbPath.Parse(device + "/Clave"), Node.From(key));
        // Flushed before the client is disposed, so the write is not left pending when the next
        // step relies on the key.
        await op.Flush();
        if (!sentinel) return;
        await using var unit = Operator.Client(backend.BaseUrl, "tarvo");
        unit.Set(DbPath.Parse("Tarvo/" + device + "/Clave"), Node.From(key));
        await unit.Flush();
    }

    [Fact]
    public async Task Two_users_do_everything_the_windows_offer_with_nothing_refused_and_every_outcome_on_screen()
    {
        // Generous limits keep this busy session from being turned away for its number of
        // requests, which is not what is tested here.
        await using var backend = await AlertsBackend.StartAsync(Operator.Generous);
        // CajaZunda is not linked through the form later on: it serves as the contact's id and is
        // opened from its own entry in the device window.
        foreach (var (device, key, sentinel) in new[]
                 {
                     ("SensorCasa", "s-1", false), ("BotonCasa", "b-1", false), ("CamaraCasa", "c-1", false),
                     ("CentinelaCasa", "u-1", true), ("CajaZunda", "z-1", false),
                 })
            await Provision(backend, device, key, sentinel);
        // Declared after the backend, so that both phones are disposed before the server they talk
        // to.
        await using var ana = new JourneyPhone(backend, "ana");
        await using var beto = new JourneyPhone(backend, "beto");
        var both = new[] { ana, beto };
        // The contact's notice and the alerts come next, so nothing is pressed until ana's phone
        // has at least two non-empty entries in cercanos and the mail sender is loaded.
        JourneyPhone.Until(() => ana.Master.cercanos.Count(t => t.Length > 0) >= 2 && Master.mailsender == AlertsBackend.Sender,
            "both users published where they are", both);

        // ---- The tutorial, skipped on both phones ----
        foreach (var phone in both)
        {
            phone.Press("Omitir");
            Assert.False(phone.Root.GetInChildren<Zunda.App.Tutorial>()!.tmaster!.ActiveInHierarchy);
        }

        // ---- Contactos: a contact with an alarm box as id ----
        ana.Press("BotonContactos");
        ana.Type("f1name", "vecina@zunda.test");
        ana.Type("f1id", "CajaZunda");
        // "Agregar" is also a button of the device window, so the search is limited to the slot's
        // own form. Without a limit the last match on show would be pressed.
        ana.Press("Agregar", ana.Shown("f1add"));
        JourneyPhone.Until(() => ana.Says(ContactTexts.Sent("vecina@zunda.test")), "the contact's notice went out", both);
        ana.Press("Cerrar", ana.Shown("contactswindow"));

        // ---- Alerts: quick, normal and Amber, each withdrawn by its raiser with beto's comment under it ----
        RaiseQuick(ana);
        WaitSent(ana, beto);
        // Only this first alert goes through beto's comment; the next two are withdrawn directly.
        Withdraw(ana, beto, commentFirst: true);

        ana.Press(ana.Master.AlertControls.alarmbt!);
        ana.Press("Crear", ana.Shown("prealerta"));
        // Pressed with the title still empty: the form must stay open and show the notice at once,
        // and it is then filled in and sent from the same place.
        ana.Press("Normal", ana.Shown("addalerta"));
        Assert.Equal(AlertTexts.MissingTitle, ana.Text("Aviso", ana.Shown("addalerta")));
        ana.Type("titulofield", "Robo");
        ana.Type("descripcionfield", "Coche rojo en la esquina");
        ana.Press("Normal", ana.Shown("addalerta"));
        WaitSent(ana, beto);
        Withdraw(ana, beto, commentFirst: false);

        ana.Press(ana.Master.AlertControls.alarmbt!);
        ana.Press("Crear", ana.Shown("prealerta"));
        ana.Type("titulofield", "Niña extraviada");
        ana.Type("descripcionfield", "Vestido rojo");
        ana.Press("Amber", ana.Shown("addalerta"));
        WaitSent(ana, beto);
        Withdraw(ana, beto, commentFirst: false);

        // ---- Comunidad: a post with a picture, liked by beto ----
        var picture = Zunda.App.Tests.Community.CommunityHarness.PictureFile(Path.Combine(ana.DataDirectory, "galeria"), "parque.png");
        ana.Press("BotonComunidad");
        ana.Press("Publicar");
        ana.Type("contenido", "Parque limpio hoy");
        // The choice as the gallery window hands it over (a drop onto the window hands it over the same way).
        var feed = ana.Root.GetInChildren<Zunda.App.FeedSystem>()!;
        feed.selection!.Picked(picture);
        // The post is sent only once the feed holds the chosen path.
        JourneyPhone.Until(() => feed.impath == picture, "the picture was taken", both);
        ana.Press("Enviar", ana.Shown("subirpanel"));
        // The text alone is not enough: the loading sign must be gone too. A feed without such a
        // sign counts as loaded.
        JourneyPhone.Until(() => ana.Says("Parque limpio hoy") && !(ana.Root.FindDeep("feedwindow")!.FindChild("loading")?.ActiveInHierarchy ?? false),
            "ana's post is published and listed", both);
        beto.Press("BotonComunidad");
        JourneyPhone.Until(() => beto.Says("Parque limpio hoy"), "beto's feed shows ana's post", both);
        // Rows are made again when the picture arrives or a like is counted: look the row up each time, and
        // while it is being made again there may be none for a moment.
        ScreenObject? Post(JourneyPhone p) => p.Root.SelfAndDescendants().LastOrDefault(o => o.ActiveInHierarchy && !o.IsDestroyed && o.FindDeep("botbar") != null
            && o.SelfAndDescendants().Any(t => t.Get<TextLabel>()?.Text == "Parque limpio hoy"));
        // Gives false while the row or its label is missing, so a wait simply tries again during a
        // rebuild. The count is compared as text, "1" and not 1.
        bool Likes(JourneyPhone p, string count) => Post(p) is { } row && p.Showing("Likes", row) is { } likes && JourneyPhone.TextOf(likes) == count;
        // The row is made again when the picture arrives; beto presses once it shows, as a user would.
        JourneyPhone.Until(() => Post(beto)?.FindDeep("im")?.Get<PictureView>() is { HasPicture: true }, "the post's picture shows in beto's feed", both);
        // The row can vanish between the wait and the press. A null row would make Press search
        // the whole screen for "Like", so its absence throws instead.
        beto.Press("Like", Post(beto) ?? throw new InvalidOperationException("beto's post left the feed"));
        // Likes comes first in the condition because it fails when there is no row; otherwise
        // "liked" would be searched for on the whole screen.
        JourneyPhone.Until(() => Likes(beto, "1") && beto.Showing("liked", Post(beto)) != null,
            "beto's like counts on his phone", both);
        JourneyPhone.Until(() => Likes(ana, "1"), "beto's like counts on ana's phone", both);
        beto.Press("Cerrar", beto.Shown("feedwindow"));
        ana.Press("Cerrar", ana.Shown("feedwindow"));

        // ---- Dispositivos: each kind with a wrong key, then the right one; the alarm box sounds ----
        ana.Press("BotonDispositivos");
        foreach (var (device, key, kind) in new[]
                 {
                     ("SensorCasa", "s-1", "Sensor"), ("BotonCasa", "b-1", "Boton"), ("CamaraCasa", "c-1", "Cam"), ("CentinelaCasa", "u-1", "Centinela"),
                 })
        {
            // Each round opens the form anew and sends a wrong key first, for instance "s-1x" for
            // "s-1". The refusal leaves the form open with name and kind in place, so only the key
            // is typed again.
            ana.Press("Agregar", ana.Shown("devicewindow"));
            ana.Type("dispname", device);
            ana.Type("dispclave", key + "x");
            var drop = ana.Shown("disptipo").Get<DropDown>()!;
            drop.Value = drop.Options.IndexOf(kind);
            ana.Press("OK", ana.Shown("adddispwindow"));
            JourneyPhone.Until(() => ana.Says(DeviceTexts.Refused), device + ": the wrong key is refused in the form", both);
            ana.Type("dispclave", key);
            ana.Press("OK", ana.Shown("adddispwindow"));
            // The row is looked up by this device's name, so rows from earlier rounds cannot end
            // the wait.
            JourneyPhone.Until(() => ana.Says(DeviceTexts.Linked(device)) && ana.Master.DeviceList.disprows!.FindChild(device) != null,
                device + ": linked and listed", both);
        }
        JourneyPhone.Until(() => !(ana.Root.FindDeep("loaddevices")?.ActiveInHierarchy ?? false), "the list is loaded", both);
        ana.Press("CajaZunda");
        ana.Press("Alarma", ana.Shown("zundaboxwindow"));
        // Compared by its beginning only, so the label may carry more text after it.
        JourneyPhone.Until(() => ana.SaysSomething(t => t.StartsWith(DeviceTexts.AlarmSounding("CajaZunda"), StringComparison.Ordinal)), "the box sounds", both);
        ana.Press("Cerrar", ana.Shown("zundaboxwindow"));
        ana.Press("Cerrar", ana.Shown("devicewindow"));

        // ---- Rutas: record a route and send it to beto ----
        ana.Press("BotonRutas");
        ana.Press("BotonRastreo");
        // The same button starts and stops the recording. Stopping waits for the badge, so that
        // the route has a point in it before it ends.
        JourneyPhone.Until(() => ana.Says(RouteTexts.Recording), "the badge shows the recording once a point is written", both);
        ana.Press("BotonRastreo");
        JourneyPhone.Until(() => ana.Says(RouteTexts.Start), "recording stopped", both);
        // The recorded route is the row named "1". Field and button are then looked up inside that
        // row, as "Enviar" is used in several windows.
        var row = ana.Shown("1", ana.Shown("rutaswindow"));
        ana.Type("usuariofield", "beto", row);
        ana.Press("Enviar", row);
        JourneyPhone.Until(() => ana.Says(RouteTexts.Sent), "the route was sent", both);
        ana.Press("Cerrar", ana.Shown("rutaswindow"));
        beto.Press("BotonRutas");
        // The copy is recognised by a label that reads exactly "ana", the sender's name.
        JourneyPhone.Until(() => beto.Says("ana"), "beto's routes list ana's copy", both);
        beto.Press("Cerrar", beto.Shown("rutaswindow"));

        // ---- Lugares: save the view centre ----
        ana.Press("BotonLugares");
        ana.Type("locationname", "Casa");
        ana.Press("AddLocation");
        JourneyPhone.Until(() => ana.Says(PlacesTexts.Saved("Casa")), "the place is saved", both);
        ana.Press("Cerrar", ana.Shown("locwindow"));

        // ---- Chat: ana writes, beto gets the notice, answers, and goes back to his list ----
        ana.Press("BotonChat");
        ana.Type("findusuario", "beto");
        ana.Press("BuscarUsuario");
        JourneyPhone.Until(() => ana.Says("beto"), "the conversation with beto opens", both);
        ana.Type("chatinput", "Hola beto");
        // The send button is searched for beside the input, in its parent, because other windows
        // have an "Enviar" too.
        ana.Press("Enviar", ana.Shown("chatinput").Parent);
        // Beto has not opened his chat yet, so the text can only reach him through the banner. It
        // is matched as a part, since the preview may hold more than the message.
        JourneyPhone.Until(() => beto.SaysSomething(t => t.Contains("Hola beto", StringComparison.Ordinal)), "beto's banner previews the message", both);
        beto.Press("BotonChat");
        JourneyPhone.Until(() => beto.Stage.FindAllWithTag(ChatSystem.ListRowTag).Any(r => r.Name == "ana"), "beto's list has ana", both);
        beto.Press(beto.Stage.FindAllWithTag(ChatSystem.ListRowTag).First(r => r.Name == "ana"));
        beto.Type("chatinput", "Hola ana");
        beto.Press("Enviar", beto.Shown("chatinput").Parent);
        JourneyPhone.Until(() => ana.SaysSomething(t => t == "Hola ana"), "ana's open conversation shows the answer", both);
        // The banner of ana's first message sits over the header a few seconds; it goes by itself.
        JourneyPhone.Until(() => beto.Root.FindChild("AvisoPush") is null or { IsDestroyed: true } or { ActiveInHierarchy: false }, "the banner went", both);
        // The button is in the header, where Press would throw while the banner still covered it.
        beto.Press("Atras");
        // The row was already found before the conversation was opened, so this wait also asks
        // that it is active again.
        JourneyPhone.Until(() => beto.Stage.FindAllWithTag(ChatSystem.ListRowTag).Any(r => r.Name == "ana" && r.ActiveInHierarchy), "back on the list", both);
        beto.Press("CerrarChats");
        ana.Press("Atras");
        ana.Press("CerrarChats");

        // ---- Contactos: the contact goes, after one question ----
        ana.Press("BotonContactos");
        ana.Press("Borrar", ana.Shown("f1"));
        ana.Press("Confirmar", ana.Shown("confirmacion"));
        JourneyPhone.Until(() => ana.Shown("f1add").ActiveInHierarchy, "the slot is free again", both);
        ana.Press("Cerrar", ana.Shown("contactswindow"));

        // ---- Cerrar sesión and back in: the tutorial stays closed ----
        ana.Press("CerrarSesion");
        ana.Press("Confirmar", ana.Shown("confirmacion"));
        JourneyPhone.Until(() => ana.Stage.CurrentScreenName == "Login", "the login form", both);
        ana.Type("Username", "ana");
        ana.Type("Password", TestSession.Password);
        ana.Press("Acceder");
        // The main screen is named "1". Root and Master are looked up afresh on each use, so the
        // phone's helpers work on the new screen after the change from "Login".
        JourneyPhone.Until(() => ana.Stage.CurrentScreenName == "1" && ana.Says("ana"), "ana is back on her map", both);
        // Skipped once, the tutorial stays closed after logging in again.
        Assert.False(ana.Root.GetInChildren<Zunda.App.Tutorial>()!.tmaster!.ActiveInHierarchy);

        // Looks through all lines collected since the start, so a request refused in the
        // background fails the test even when every outcome showed. Lines that begin with
        // "FAILURE" count as well.
        Assert.Empty(ana.Refusals());
        Assert.Empty(beto.Refusals());
    }

    /// <summary>
    /// Holds the alarm button instead of clicking it; a plain press opens the "prealerta" window.
    /// The hint must show at once, and the hold lasts 0.1 s longer than QuickSeconds so that the
    /// limit is surely passed before the release.
    /// </summary>
    private static void RaiseQuick(JourneyPhone ana)
    {
        ana.Stage.Input.PointerDown(ana.Master.AlertControls.alarmbt!);
        Assert.True(ana.Says(AlertControls.HoldHint));
        ana.Stage.RunFor(AlertControls.QuickSeconds + 0.1);
        ana.Stage.Input.PointerUp();
    }

    /// <summary>
    /// Waits for both ends of an alert: the confirmation on ana's phone and a live marker on beto's
    /// map. Withdraw relies on the second, as it looks the marker up on his map.
    /// </summary>
    private static void WaitSent(JourneyPhone ana, JourneyPhone beto)
    {
        JourneyPhone.Until(() => ana.Says(AlertTexts.SentTo(1, 1)), "the confirmation of what went out", ana, beto);
        JourneyPhone.Until(() => beto.Master.MapPanel.Children.Any(c => c.Tag == Master.AlertTag && !c.IsDestroyed), "beto's map shows the alert", ana, beto);
    }

    /// <summary>
    /// Takes back the one alert on the map, optionally after beto has commented on it, and returns
    /// only when no trace is left that could mislead the next round.
    /// </summary>
    private static void Withdraw(JourneyPhone ana, JourneyPhone beto, bool commentFirst)
    {
        // The marker's name identifies the alert on both maps. Single throws when there is no live
        // alert or more than one, so alerts must be raised and withdrawn one at a time.
        var number = ana.Master.MapPanel.Children.Single(c => c.Tag == Master.AlertTag && !c.IsDestroyed).Name;
        ScreenObject Marker(JourneyPhone p) => p.Master.MapPanel.FindChild(number)!;
        if (commentFirst)
        {
            beto.Press(Marker(beto));
            beto.Press("Foro", beto.Shown("Child", beto.Shown("DetalleAlerta")));
            beto.Type("forotext", "Yo también lo vi");
            beto.Press("Enviar", beto.Shown("forowindow"));
            // The emptied input is part of the outcome: the comment must be listed and the field
            // ready for another.
            JourneyPhone.Until(() => beto.Says("Yo también lo vi") && beto.Master.Forum.forotext!.Text == "", "beto's comment is listed", ana, beto);
            beto.Press("Cerrar", beto.Shown("forowindow"));
            // Beto did not raise this alert, so he must not be offered its removal. FindDeep is
            // used because Shown would throw on a hidden button.
            Assert.False(beto.Root.FindDeep("DetalleAlerta")!.FindDeep("Borrar")!.ActiveInHierarchy);
            beto.Press("Cerrar", beto.Shown("Child", beto.Shown("DetalleAlerta")));
        }
        ana.Press(Marker(ana));
        ana.Press("Borrar", ana.Shown("Child", ana.Shown("DetalleAlerta")));
        ana.Press("Confirmar", ana.Shown("confirmacion"));
        JourneyPhone.Until(() => ana.Says(AlertTexts.Withdrawn), "\"Alerta retirada\"", ana, beto);
        // A marker that is gone from the panel and one that is destroyed but still listed both
        // count as removed.
        JourneyPhone.Until(() => beto.Master.MapPanel.FindChild(number) is null or { IsDestroyed: true }, "the alert left beto's map", ana, beto);
        // Every round waits for the same SentTo(1, 1) text, so a confirmation left on screen would
        // end the next WaitSent before its own alert was sent.
        JourneyPhone.Until(() => !ana.SaysSomething(t => t.StartsWith("Alerta enviada", StringComparison.Ordinal)), "the confirmation hid", ana, beto);
    }
}
