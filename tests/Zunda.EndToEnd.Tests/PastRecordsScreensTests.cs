/*
 * Seeds archived records straight into the database file, starts the desktop on that folder, then
 * puts one live post and one live message through the running backend. The test then walks through
 * the feed, the alert list and a conversation in turn, opening the older records from each and
 * taking a checked screenshot on the way. The walk depends on its order: the pages of one section
 * are closed again before the next section's button is clicked.
 */
using Microsoft.Data.Sqlite;
using Zunda.EndToEnd.Tests.Harness;
using Zunda.Realtime;
using Zunda.Server.Retention;

namespace Zunda.EndToEnd.Tests;

/// <summary>
/// The pages of archived records on a phone-sized and a tablet-sized window: the feed's older posts, the user's past
/// alerts from the alert list, and a conversation's older messages. Every text lies inside the window.
/// </summary>
public sealed class PastRecordsScreensTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(45);
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so the two window sizes do not share
    /// these folders.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("zunda-e2e-past-").FullName;
    private readonly string partner = Directory.CreateTempSubdirectory("zunda-e2e-past-b-").FullName;

    // What a sweep would have left in the archive table of the window's own database.
    private void Archive(params (string Kind, string Owner, string Place, string Json)[] records)
    {
        var file = Path.Combine(data, "realtime.db");
        using var archive = new ArchiveStore(file);
        // Without pooling, disposing the connection really closes the file; a pooled one would
        // keep it open in the test process while the desktop uses it.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        connection.Open();
        using var transaction = connection.BeginTransaction();
        var at = DateTimeOffset.UtcNow.AddDays(-8).ToUnixTimeMilliseconds();
        // Each record gets a time one millisecond after the one before it, starting eight days
        // ago, so the times are distinct and follow the order of the arguments.
        foreach (var (kind, owner, place, json) in records)
            archive.Insert(transaction, kind, owner, DbPath.Parse(place), at++, Node.FromJson(json));
        // Without the commit, disposing the transaction would roll the inserts back.
        transaction.Commit();
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void The_feed_the_alert_list_and_a_conversation_show_their_older_records(int width, int height)
    {
        // Both users are set up before the desktop starts: ana is the one whose folder the window
        // opens, beto the one she talks to.
        SharedBackend.RememberOn(data, (data, "ana"), (partner, "beto"));
        Archive(
            (ArchiveStore.Feed, "", "Feed/1", """{"User":"carla","Hora":"10/12/2026 08:15:00","Text":"Alguien perdió un perro café con collar rojo cerca del mercado; lo tengo en casa, escríbanme para devolverlo.","Likes":4}"""),
            (ArchiveStore.Feed, "", "Feed/2", """{"User":"beto","Hora":"11/12/2026 19:40:00","Text":"Gracias a todos por avisar del corte de agua.","Likes":1}"""),
            (ArchiveStore.Alerts, "ana", "NewAlerts/17", """{"TITULO":"Robo a transeúnte","DESCRIPCION":"Dos personas en moto, esquina con Juárez","LON":"-100.4521","LAT":"20.54668","QUIEN":"ana","HORA":"12/12/2026 21:05:00","TIPO":"N","1":{"Text":"Yo también los vi","User":"beto"}}"""),
            (ArchiveStore.Chat, "ana/beto", "Users/ana/Chat/beto/1", """{"Texto":"¿Vas a la junta de vecinos del jueves?","Hora":"09/12/2026 18:00:00","Sender":"beto"}"""),
            (ArchiveStore.Chat, "ana/beto", "Users/ana/Chat/beto/2", """{"Texto":"Sí, ahí nos vemos","Hora":"09/12/2026 18:02:00","Sender":"ana"}"""));
        using var desktop = DesktopProcess.Start("--size", $"{width}x{height}", "--data-directory", data);
        var database = SharedBackend.WaitFor(desktop, data, Long);
        // The number follows the archived posts 1 and 2, so this live post does not reuse the key
        // of an older one.
        database.Put("Feed/3", """{"User":"beto","Hora":"22/12/2026 18:05:00","Text":"Se fue la luz en la calle Hidalgo","Likes":0}""");
        // A live message is stored once under each user's branch, so both copies are written; the
        // archived messages above have one record each, owned by the pair "ana/beto".
        foreach (var copy in new[] { "Users/ana/Chat/beto/3", "Users/beto/Chat/ana/3" })
            database.Put(copy, """{"Texto":"¿Llegaste bien?","Hora":"22/12/2026 18:10:00","Sender":"beto"}""");
        var window = desktop.Window(Long);
        XDisplay.Move(window, 0, 0);
        var size = $"{width}x{height}";

        // The live post marks the feed as open: its text is in the database but not on the screen
        // the click starts from.
        desktop.ClickUntil(window, "Comunidad", width, height, frame => frame.Any(t => t.Text == "Se fue la luz en la calle Hidalgo"), Long);
        desktop.WaitForSettledText("Ver anteriores", width, height, Long);
        Shot(desktop, window, width, height, $"feedend-{size}");
        desktop.ClickUntil(window, "Ver anteriores", width, height, frame => frame.Any(t => t.Text == "Publicaciones anteriores"), Long);
        desktop.WaitForSettledText("Gracias a todos por avisar del corte de agua.", width, height, Long);
        Shot(desktop, window, width, height, $"feed-{size}");
        // Two pages lie open here. The first close is done when the archive page's title is gone,
        // the second when the feed's own "Nueva publicación" is gone, so each waits for its own
        // page.
        desktop.ClickUntil(window, "Cerrar", width, height, frame => frame.All(t => t.Text != "Publicaciones anteriores"), Long);
        desktop.ClickUntil(window, "Cerrar", width, height, frame => frame.All(t => t.Text != "Nueva publicación"), Long);

        desktop.ClickUntil(window, "Alertas", width, height, frame => frame.Any(t => t.Text == "Mis alertas anteriores"), Long);
        Shot(desktop, window, width, height, $"list-{size}");
        desktop.ClickUntil(window, "Mis alertas anteriores", width, height, frame => frame.Any(t => t.Text == "Robo a transeúnte"), Long);
        desktop.WaitForSettledText("Dos personas en moto, esquina con Juárez", width, height, Long);
        Shot(desktop, window, width, height, $"alerts-{size}");
        desktop.ClickUntil(window, "Cerrar", width, height, frame => frame.All(t => t.Text != "Robo a transeúnte"), Long);
        // Closes the list itself, after the archive page above it, so that the Chat button can be
        // reached.
        desktop.ClickUntil(window, "Cerrar", width, height, frame => frame.All(t => t.Text != "Alertas cercanas"), Long);

        const string search = "Buscar usuario por nombre";
        desktop.ClickUntil(window, "Chat", width, height, frame => frame.Any(t => t.Text == search), Long);
        // The hint disappears once the field has the focus; only then does typed text go there.
        desktop.ClickUntil(window, search, width, height, frame => frame.All(t => t.Text != search), Long);
        desktop.TypeUntilShown("beto");
        XDisplay.Key("Return");
        desktop.WaitForSettledText("¿Llegaste bien?", width, height, Long);
        Shot(desktop, window, width, height, $"conversation-{size}");
        desktop.ClickUntil(window, "Ver anteriores", width, height, frame => frame.Any(t => t.Text == "Mensajes anteriores"), Long);
        desktop.WaitForSettledText("¿Vas a la junta de vecinos del jueves?", width, height, Long);
        Shot(desktop, window, width, height, $"chat-{size}");
        Assert.Empty(desktop.Trace.MissingGlyphs());
        Assert.Empty(desktop.Refusals());
    }

    private static void Shot(DesktopProcess desktop, string window, int width, int height, string name)
    {
        var path = Path.Combine(RepoPaths.Screenshots, $"past-{name}.png");
        var (w, h, colours) = XDisplay.CaptureDrawn(window, path, 20);
        Assert.Equal((width, height), (w, h));
        Assert.True(colours >= 20, $"only {colours} colours in {path}");
        // A box may pass the right or bottom edge by up to half a pixel: in a window 540 wide, one
        // ending at 540.4 passes and one ending at 540.6 fails. The left and top edges have no
        // such allowance.
        var outside = desktop.Trace.Frame().Where(t => t.X < 0 || t.Y < 0 || t.X + t.Width > width + 0.5f || t.Y + t.Height > height + 0.5f).ToList();
        Assert.True(outside.Count == 0, $"{name}: texts outside the window: " + string.Join(" | ", outside.Select(t => t.Text)));
    }

    public void Dispose()
    {
        // Each folder has its own try, so a failure to delete the first does not keep the second
        // from being removed, nor does a file still in use fail the test.
        foreach (var dir in new[] { data, partner })
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
