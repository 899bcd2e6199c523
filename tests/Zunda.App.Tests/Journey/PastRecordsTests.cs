/*
 * Seeds a real server through an operator client, runs one retention sweep by hand, then walks a
 * single phone through the feed, the alert list and a conversation. Each screen opens its own
 * past-records page with a button, and the test waits for loading to end before it reads the rows.
 * The steps share that phone and backend, so their order matters: a page is closed before the next
 * screen is used, and the server is stopped only for the last check.
 */
using Xunit;
using Zunda.App.Alerts;
using Zunda.App.Chat;
using Zunda.App.Community;
using Zunda.App.Map;
using Zunda.App.Platform;
using Zunda.App.Tests.Chat;
using Zunda.App.Tests.Alerts;
using Zunda.Protocol;
using Zunda.Realtime;
using Zunda.Server.Retention;
using Zunda.Testing;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Journey;

/// <summary>
/// What the sweep moved out is read back on screen, through the buttons the user presses, against the real server:
/// the feed's and a conversation's older records and the user's own past alerts, newest first a page at a time, and
/// a Spanish message when the server cannot be reached.
/// </summary>
public class PastRecordsTests
{
    /// <summary>
    /// Builds a database record from name and value pairs; a field named twice throws, because
    /// ToDictionary refuses duplicate keys.
    /// </summary>
    private static Node Record(params (string Key, object Value)[] fields) => Node.From(fields.ToDictionary(f => f.Key, f => (object?)f.Value));

    /// <summary>
    /// Reads the page as the user sees it, from the highest row to the lowest, by sorting on Y
    /// instead of trusting child order. Destroyed rows are skipped, since they may still be among
    /// the children.
    /// </summary>
    private static List<string> Titles(PastRecords page) =>
        [.. page.rows!.Children.Where(r => r.Name.StartsWith("pasado", StringComparison.Ordinal) && !r.IsDestroyed).OrderByDescending(r => r.Position.Y)
            .Select(r => JourneyPhone.TextOf(r.FindChild("Texto")!))];

    [Fact]
    public async Task The_feed_a_conversation_and_the_alert_list_page_back_through_what_left_them_and_say_when_they_cannot()
    {
        var backend = await AlertsBackend.StartAsync(Operator.Generous, new RetentionOptions { FeedKept = 5, MessagesKept = 5, Every = TimeSpan.Zero });
        await TestSession.SignUpAsync(backend.BaseUrl, "ana");
        await TestSession.SignUpAsync(backend.BaseUrl, "beto");
        var now = ValueText.Now();
        var aged = ValueText.DateTime(DateTime.Now.AddDays(-8));
        await using (var op = Operator.Client(backend.BaseUrl))
        {
            // Eight of each against a limit of five: ids 4 to 8 stay live and ids 1 to 3 are moved
            // out.
            for (var n = 1; n <= 8; n++)
            {
                op.Set(DbPath.Root.Child(FeedNodes.Root).Child(n), Record((FeedNodes.User, "beto"), (FeedNodes.Time, now), (FeedNodes.Text, "post " + n), (FeedNodes.Likes, 0L)));
                // Each message is written twice, once under each user, so a conversation that is
                // three over its limit adds six to the sweep's count.
                foreach (var (a, b) in new[] { ("ana", "beto"), ("beto", "ana") })
                    op.Set(DbPath.Root.Child(UserNodes.Root).Child(a).Child(UserNodes.Chat).Child(b).Child(n),
                        Record((ChatNodes.Text, "m" + n), (ChatNodes.Time, now), (ChatNodes.Sender, "beto")));
            }
            // Both alerts are dated eight days back so that the sweep takes them; they differ in
            // owner, which is what the own-alerts page is tested on.
            foreach (var (n, who) in new[] { (7, "ana"), (9, "beto") })
                op.Set(DbPath.Root.Child(AlertNodes.Root).Child(n), Record((AlertNodes.Title, "Robo " + who), (AlertNodes.Description, "de " + who),
                    (AlertNodes.Lon, "-100.45"), (AlertNodes.Lat, "20.54"), (AlertNodes.Who, who), (AlertNodes.Time, aged), (AlertNodes.Kind, "N")));
            // One forum entry under alert 7, read back later as the count in that row's "Datos"
            // text.
            op.Set(DbPath.Root.Child(AlertNodes.Root).Child(7).Child(1), Record((AlertNodes.ForumText, "lo vi"), (AlertNodes.ForumUser, "beto")));
            // The writes must have reached the server before the sweep runs, or its counts would
            // fall short.
            await op.Flush();
        }
        var counts = await backend.Backend.Modules.OfType<RetentionModule>().Single().Sweep!.RunAsync();
        // Two alerts, three posts (8 - 5) and six messages (two copies of 8 - 5).
        Assert.Equal(new SweepCounts(2, 3, 6, 0), counts);

        var ana = new JourneyPhone(backend, "ana");
        // Set once the test itself has stopped the server, so that the cleanup does not dispose it
        // a second time.
        var stopped = false;
        try
        {
            JourneyPhone.Until(() => ana.Showing("BotonComunidad") != null, "the main screen", ana);

            // The feed: after its five live posts, the three that left, newest first, and no button once all came.
            ana.Press("BotonComunidad");
            var feed = ana.Master.feedwindow!.Get<FeedSystem>()!;
            JourneyPhone.Until(() => feed.Layout.Count == 5 && feed.anteriores!.Active, "the feed's end", ana);
            feed.elementscroll!.ScrollToBottom();
            // One frame, so that the scroll takes effect before the button is pressed.
            ana.Stage.Step();
            ana.Press(feed.anteriores!);
            JourneyPhone.Until(() => feed.past!.Shown == 3 && !feed.past.IsLoading, "the feed's older posts", ana);
            Assert.Equal(["post 3", "post 2", "post 1"], Titles(feed.past!));
            Assert.False(feed.past!.more!.Object.Active);
            ana.Press("Cerrar", feed.past.Object);
            ana.Press("Cerrar", ana.Shown("feedwindow"));

            // The user's own past alerts, from the alert list: beto's stays out.
            ana.Press("BotonAlertas");
            var alerts = ana.Master.Feature<AlertControls>().past!;
            ana.Press("MisAnteriores");
            JourneyPhone.Until(() => !alerts.IsLoading && alerts.Shown == 1, "the own past alerts", ana);
            Assert.Equal(["de ana"], Titles(alerts));
            Assert.EndsWith("1 entrada en su foro", JourneyPhone.TextOf(alerts.rows!.FindChild("pasado0")!.FindChild("Datos")!));
            ana.Press("Cerrar", alerts.Object);

            // A conversation: its older messages from its top.
            var chat = ChatPhone.Of(ana.Stage);
            // The conversation partner is static state and has to be set before the chat is
            // opened.
            ChatSystem.currentchatuser = "beto";
            chat.OpenChat();
            JourneyPhone.Until(() => chat.cuantosmensajes == 5, "the conversation", ana);
            ana.Press("VerAnteriores", chat.chatwindow);
            JourneyPhone.Until(() => !chat.past!.IsLoading && chat.past.Shown == 3, "the conversation's older messages", ana);
            Assert.Equal(["m3", "m2", "m1"], Titles(chat.past!));

            // The server gone: the page says so in Spanish and keeps its button.
            ana.Press("Cerrar", chat.past!.Object);
            await backend.DisposeAsync();
            stopped = true;
            // The page was closed while the server still ran, so opening it again forces a new
            // request, which now fails.
            ana.Press("VerAnteriores", chat.chatwindow);
            JourneyPhone.Until(() => !chat.past.IsLoading && chat.past.status!.Object.Active, "the failure told", ana);
            Assert.Equal(HistoryClient.Failed, chat.past.status!.Text);
            Assert.Equal(PastRecords.More, JourneyPhone.TextOf(chat.past.more!.Object));
            // The button stays active after a failure, so the user can ask again.
            Assert.True(chat.past.more.Object.Active);
        }
        finally
        {
            await ana.DisposeAsync();
            if (!stopped) await backend.DisposeAsync();
        }
    }
}
