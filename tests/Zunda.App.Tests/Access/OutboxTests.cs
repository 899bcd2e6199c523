/*
 * Runs phones against an embedded backend that the tests stop and start again, and checks that
 * writes made meanwhile are kept, shown as pending, sent later and stored once. Most tests follow
 * one path: start a backend on a server folder, remember users while it is up, take it down, act
 * on the phone, start it again on the same folder and port, and step the phone until its outbox is
 * empty. What was stored is then read through a separate client or the server's mail inbox, not
 * from the phone. Server folder and port tie the runs of one backend together, while phone folder
 * and preferences tie the windows of one phone together. The backend must be down before its
 * folder is deleted.
 */
using Microsoft.Data.Sqlite;
using Xunit;
using Zunda.App.Alerts;
using Zunda.App.Chat;
using Zunda.App.Community;
using Zunda.App.Map;
using Zunda.App.Routes;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Server;
using Zunda.Server.Mail;
using Zunda.Testing;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;
using static Zunda.App.Tests.Access.OfflineStartTests;

namespace Zunda.App.Tests.Access;

/// <summary>What a user does while the backend is down goes out once it is back, once and in order.</summary>
public class OutboxTests
{
    /// <summary>
    /// The mail tests put this address in a contact slot or type it into the contact form, then
    /// expect it as the recipient in the server's inbox.
    /// </summary>
    private const string Contact = "vecina@zunda.test";

    /// <summary>The phone's data folder knows the backend's mail server, as a desktop beside it would.</summary>
    private static void KnowMailOf(string serverFolder, string phoneFolder)
    {
        // CreateDirectory also accepts a folder that is already there, so the method can be called
        // again for the same phone after a backend restart.
        var mail = Directory.CreateDirectory(Path.Combine(phoneFolder, "mail")).FullName;
        // A file the server lacks is skipped, which leaves the phone's earlier copy in place.
        // Overwriting matters to MailOutOfReach, whose altered endpoint file is replaced by the
        // next call.
        foreach (var file in new[] { "smtp.json", "smtp-password" })
            if (File.Exists(Path.Combine(serverFolder, "mail", file))) File.Copy(Path.Combine(serverFolder, "mail", file), Path.Combine(mail, file), overwrite: true);
    }

    /// <summary>A free loopback port other than <paramref name="port"/>.</summary>
    private static int OtherPort(int port)
    {
        // Binding to port 0 makes the system choose a free port. The listener is stopped before
        // the number is returned, so that the caller can bind it, and a draw that hits the
        // excluded port is simply repeated.
        while (true)
        {
            var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
            probe.Start();
            var free = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            if (free != port) return free;
        }
    }

    /// <summary>
    /// Stops the backend, then closes the pooled SQLite connections, which would otherwise keep
    /// database files open after disposal and could block deleting the folder. When a test fails
    /// between taking the backend down and starting it again, its finally block calls this on the
    /// same object, so disposal has to bear a second call.
    /// </summary>
    private static async Task Down(EmbeddedBackend backend)
    {
        await backend.DisposeAsync();
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Reads one path with a client opened just for it, so the result is what the backend holds and
    /// not what a phone has cached or still shows as pending.
    /// </summary>
    private static async Task<Node> Read(EmbeddedBackend backend, DbPath path)
    {
        await using var op = Operator.Client(backend.BaseUrl);
        return (await op.ReadOnce(path)).Node;
    }

    [Fact]
    public void Kept_writes_with_one_record_are_found_as_so_many_stored_items_and_no_more()
    {
        // The record appears in the list under 1 and 3, while 2 holds a different text and Quien
        // is no numbered item. The list is written with 3 first, so the expected order 1, 3 shows
        // that numbers decide and not the order in the JSON.
        var record = Node.FromJson("{\"Texto\":\"ok\",\"Hora\":\"25/12/2026 10:00:00\"}");
        var items = Node.FromJson("{\"3\":" + record.ToJson() + ",\"2\":{\"Texto\":\"otro\"},\"1\":" + record.ToJson() + ",\"Quien\":\"ana\"}");
        var list = DbPath.Parse("Users/ana/Chat/beto");
        var sighting = new OutboxSighting();
        // One sighting object remembers what it has handed out: the first call finds 1, the second
        // skips it and finds 3, and the third gets null because both matches are used up. Two
        // equal kept writes can therefore not claim the same stored item.
        Assert.Equal([1, 3, null], new[] { sighting.Find(list, items, record), sighting.Find(list, items, record), sighting.Find(list, items, record) });
        // Another list's items are its own.
        Assert.Equal(1, sighting.Find(DbPath.Parse("Users/beto/Chat/ana"), items, record));
    }

    /// <summary>
    /// The alert is raised on a phone that has never seen the backend up in this window, so it
    /// cannot know which numbers are taken. The test fills most numbers before the phone can
    /// connect, then checks the number chosen, the mail, a second phone and that nothing is
    /// repeated.
    /// </summary>
    [Fact]
    public async Task A_quick_alert_raised_while_the_backend_is_down_takes_a_free_number_once_reaches_another_phone_and_then_mails()
    {
        var serverFolder = NewFolder("queued-server");
        var (anaFolder, betoFolder) = (NewFolder("queued-ana"), NewFolder("queued-beto"));
        var (anaPrefs, betoPrefs) = (Preferences.InMemory(), Preferences.InMemory());
        var backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder));
        // The phone is given one address for its whole life, so the backend must later come back
        // on this same port to be found.
        var port = backend.BaseUrl.Port;
        try
        {
            // Both users are remembered while the backend still runs, since the phones later start
            // from what these folders and preferences hold.
            var ana = await RememberedUser(backend, anaFolder, anaPrefs);
            await RememberedUser(backend, betoFolder, betoPrefs);
            KnowMailOf(serverFolder, anaFolder);
            anaPrefs.SetString(PreferenceKeys.ContactName(1), Contact);
            await Down(backend);

            await using var phone = new RulesPhone(backend.BaseUrl, anaFolder, anaPrefs, s => s.SmtpUser = MailAccount);
            phone.UntilMoving(() => phone.Screen == "1", "main screen without a backend");
            phone.UntilMoving(() => Indicator(phone).Shown == ConnectionState.Offline, "offline shown");
            var raising = phone.Component<Master>().Feature<AlertRaising>();
            raising.QuickAlert();
            // The marker is the sign that the alert was accepted and is waiting; only then are the
            // numbers taken behind the phone's back.
            phone.UntilMoving(() => phone.Stage.FindAllWithTag(AlertRaising.PendingTag).Count == 1, "pending marker");

            // Meanwhile others took all numbers but a few, none of which the phone has seen taken (written where the
            // phone cannot reach yet, so it cannot have been quicker).
            var taken = Enumerable.Range(AlertPaths.FirstSlot, AlertPaths.LastSlot).Where(n => n % 30 != 0).ToList();
            backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder, OtherPort(port)));
            await using (var op = Operator.Client(backend.BaseUrl))
            {
                var filler = AlertRecord.Write("Otra", "lejos", 10, 10, "otro", "2026-01-01 00:00:00", AlertPaths.KindOrdinary);
                // Keys are relative to the path of the alerts, so each number hangs directly under
                // the root of the update. Numbers divisible by 30, such as 30 or 60, were left out
                // and stay free for the phone.
                op.Update(AlertPaths.All, taken.ToDictionary(n => DbPath.Root.Child(n), _ => filler));
                // The filler must have reached the backend before it goes down again, or the phone
                // would find numbers free that should be taken.
                await op.Flush();
            }
            await Down(backend);
            backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder, port));
            // The mail settings are copied anew because the restarted backend may have written
            // different ones, and the contact's mail can only go out with those in force.
            KnowMailOf(serverFolder, anaFolder);
            phone.UntilMoving(() => phone.Services.Outbox.Pending.Count == 0 && phone.Stage.FindAllWithTag(AlertRaising.PendingTag).Count == 0,
                "queued alert stored", 60);
            var alerts = await Read(backend, AlertPaths.All);
            var own = Assert.Single(alerts.Children, c => c.Value.Child(AlertPaths.Who).Text == ana);
            Assert.DoesNotContain(int.Parse(own.Key, System.Globalization.CultureInfo.InvariantCulture), taken);
            // The count shows that nothing was overwritten: had the phone's alert replaced a
            // filler, the total would still be the number of fillers instead of one more.
            Assert.Equal(taken.Count + 1, alerts.Children.Count);
            Assert.Single(phone.Matching(l => l.StartsWith("Alerta publicada: " + own.Key, StringComparison.Ordinal)));

            // The contact's mail comes once the record is stored, and the confirmation says what went out.
            var inbox = new MailStore(Path.Combine(serverFolder, "mail", "inbox"));
            phone.UntilMoving(() => inbox.List().Count > 0 && raising.enviada!.Active, "mail and confirmation", 30);
            var mail = Assert.Single(inbox.List());
            Assert.Equal(Contact, mail.To);
            Assert.Contains(own.Value.Child(AlertPaths.Time).Text!, mail.Body);
            // The confirmation has to count the one contact that was mailed.
            Assert.EndsWith(" y 1 contacto", raising.enviada!.FindChild("Texto")!.Get<Zunda.Toolkit.Widgets.TextLabel>()!.Text);

            // The second phone opens only now, so its marker, named after the alert's number, can
            // come only from what the backend stored.
            await using var other = new RulesPhone(backend.BaseUrl, betoFolder, betoPrefs);
            other.UntilMoving(() => other.Screen == "1" && other.Component<Master>().MapPanel.FindChild(own.Key) != null, "marker on the other phone", 40);
            // Time runs on for the sender's longest retry delay, so that a write or mail wrongly
            // left in the queue would get its chance to go out twice before the counts are checked
            // again.
            phone.Stage.RunFor(OutboxSender.LastRetrySeconds);
            Assert.Single(inbox.List());
            Assert.Single(phone.Matching(l => l.StartsWith("Alerta publicada", StringComparison.Ordinal)));
        }
        finally
        {
            await Down(backend);
            Directory.Delete(serverFolder, recursive: true);
        }
    }

    /// <summary>
    /// Three windows of the same phone share a folder and preferences: one online that records
    /// route points, one offline that makes a write of each kind, and one that finds the backend
    /// again and sends them. Nothing passes between them but what is on disk and in the
    /// preferences, so the test also covers saving and loading the outbox.
    /// </summary>
    [Fact]
    public async Task Writes_made_while_the_backend_is_down_go_out_once_in_their_order_after_the_window_was_closed_and_opened_again()
    {
        var serverFolder = NewFolder("order-server");
        var (anaFolder, betoFolder) = (NewFolder("order-ana"), NewFolder("order-beto"));
        var (anaPrefs, betoPrefs) = (Preferences.InMemory(), Preferences.InMemory());
        var backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder));
        var port = backend.BaseUrl.Port;
        try
        {
            // Beto has to exist before the alert is written, because his name goes into it as its
            // author. That alert, number 7, is the one whose forum is used later.
            var beto = await RememberedUser(backend, betoFolder, betoPrefs);
            await using (var op = Operator.Client(backend.BaseUrl))
            {
                op.Set(AlertPaths.Alert(7), AlertRecord.Write("Robo", "En la esquina", TestPhone.Here.Longitude, TestPhone.Here.Latitude,
                    beto, "2026-01-01 10:00:00", AlertPaths.KindOrdinary));
                await op.Flush();
            }
            var ana = await RememberedUser(backend, anaFolder, anaPrefs);
            await using (var op = Operator.Client(backend.BaseUrl))
            {
                // Setting the tracking value on the backend makes the phone take up recording by
                // itself when it opens, without anybody pressing the switch.
                op.Set(RoutePaths.Tracking(ana), 1);
                await op.Flush();
            }
            Assert.Equal("1", (await Read(backend, RoutePaths.Tracking(ana))).Text);
            // Once more with the connection: the recording resumes and the route is on the kept tree.
            int onlinePoints;
            await using (var online = new RulesPhone(backend.BaseUrl, anaFolder, anaPrefs))
            {
                online.UntilMoving(() => online.Has(l => l.StartsWith(RouteTexts.UploadedLine, StringComparison.Ordinal)), "a point stored online");
                await online.Services.Outbox.Written;
                // Closed with nothing kept: what it recorded is stored.
                online.UntilMoving(() => online.Services.Outbox.Pending.Count == 0, "nothing kept");
                // Counted after the outbox has emptied and while the window is still open, since
                // its log is the source. The number goes into the sum of points at the end.
                onlinePoints = online.Matching(l => l.StartsWith(RouteTexts.UploadedLine, StringComparison.Ordinal)).Count;
            }
            // Points carry their time to the second: the next window's first one must not be this one's last twin.
            await Task.Delay(1100);
            await Down(backend);

            // Declared outside the window's block because the kept entries are compared with what
            // the next window sends, after this one has closed.
            List<OutboxEntry> made;
            var picture = Zunda.App.Tests.Community.CommunityHarness.PictureFile(Path.Combine(anaFolder, "galeria"), "calle.png");
            await using (var phone = new RulesPhone(backend.BaseUrl, anaFolder, anaPrefs))
            {
                phone.UntilMoving(() => phone.Screen == "1", "main screen without a backend");
                var master = phone.Component<Master>();
                phone.Stage.RunFor(OutboxSender.StartSeconds);
                master.Feature<AlertRaising>().QuickAlert();

                // The forum and the chat partner are chosen through static fields, so they must be
                // set before the forum or chat is opened.
                Master.currentforo = "7";
                var forum = master.Feature<Forum>();
                forum.GetForo();
                forum.ShowForo();
                // The backend is down, so alert 7 can come only from what the earlier window kept.
                // The entry is posted once the forum has found its alert.
                phone.UntilMoving(() => !forum.ForoAlertGone, "forum from the kept alerts");
                forum.forotext!.Text = "Yo también lo vi";
                forum.PostForo();

                var feed = phone.Component<FeedSystem>();
                feed.selection!.Picked(picture);
                // The picture must have arrived in the form before the post is submitted, or the
                // post would be queued without it.
                phone.UntilMoving(() => feed.impath == picture, "picture picked");
                feed.contenido!.Text = "Calle cerrada";
                feed.SubirContenido();

                var chat = phone.Component<ChatSystem>();
                ChatSystem.currentchatuser = beto;
                chat.OpenChat();
                chat.chatinput!.Text = "¿Estás bien?";
                chat.EnviarMensaje();

                var places = master.Feature<SavedPlaces>();
                places.locationname!.Text = "Casa";
                places.AddLocation();

                // The alert's marker is tied to this delay, so the time has to pass before the
                // rows and markers are counted.
                phone.Stage.RunFor(AlertRaising.PendingAfterSeconds);
                // Each where it shows, marked as waiting.
                Assert.Single(phone.Stage.FindAllWithTag(AlertRaising.PendingTag));
                var pendingEntry = Assert.Single(phone.Stage.FindAllWithTag(Forum.PendingRowTag));
                Assert.EndsWith(AlertTexts.Pending, pendingEntry.FindDeep("user")!.Get<Zunda.Toolkit.Widgets.TextLabel>()!.Text);
                // With a pending entry in the list, the notice of an empty forum must be off.
                Assert.False(forum.nohay!.Active);
                Assert.StartsWith(AlertTexts.Pending, feed.pendingT!.Text);
                var message = Assert.Single(phone.Stage.FindAllWithTag(ChatSystem.MessageRowTag));
                Assert.EndsWith(AlertTexts.Pending, message.FindChild("Hora")!.Get<Zunda.Toolkit.Widgets.TextLabel>()!.Text);
                Assert.Equal(PlacesTexts.Pending("Casa"), places.locstatusT!.Text);
                Assert.Equal("", forum.forotext.Text);
                Assert.Equal("", chat.chatinput.Text);

                // The next window reads the list from disk, so its last save must be finished
                // before this one closes.
                await phone.Services.Outbox.Written;
                made = phone.Services.Outbox.Pending.ToList();
            }
            string[] kinds = [OutboxEntry.Alert, OutboxEntry.ForumEntry, OutboxEntry.FeedPost, OutboxEntry.Message, OutboxEntry.Place];
            // Route points are left out of the comparison because recording goes on during the
            // test and may put them anywhere between the other writes. The remaining kinds must
            // stand in the order the user made them.
            Assert.Equal(kinds, made.Where(e => e.Type != OutboxEntry.RoutePoint).Select(e => e.Type));
            Assert.Contains(made, e => e.Type == OutboxEntry.RoutePoint);
            // The post's picture waits beside the list, its owner's alone.
            var kept = Path.Combine(anaFolder, Outbox.AttachmentPrefix + made.Single(e => e.Type == OutboxEntry.FeedPost).Id);
            Assert.Equal(File.ReadAllBytes(picture), File.ReadAllBytes(kept));
            // The kept picture may be read and written by its owner only. Windows has no Unix file
            // modes and the call would throw there, so the check is left out.
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));

            backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder, port));
            int storedPoints;
            await using (var again = new RulesPhone(backend.BaseUrl, anaFolder, anaPrefs))
            {
                // Waits for the ids made offline to disappear, not for an empty outbox, because
                // this window records too and may keep adding route points of its own.
                again.UntilMoving(() => again.Services.Outbox.Pending.All(e => !made.Any(m => m.Id == e.Id)), "the kept writes sent", 60);
                await again.Services.Outbox.Written;
                Assert.False(File.Exists(kept));
                // Sent one after the other as they were made.
                var stored = again.Matching(l => l.StartsWith("Pending write stored (", StringComparison.Ordinal))
                    .Select(l => l["Pending write stored (".Length..l.IndexOf(')')]).Take(made.Count);
                // The kind is cut from between the brackets of each log line, so "Pending write
                // stored (abc)" gives "abc". Only as many lines as there were kept entries are
                // taken, since later ones belong to points this window recorded itself.
                Assert.Equal(made.Select(e => e.Type), stored);
                Assert.Empty(again.Matching(l => l.StartsWith("Pending write given up", StringComparison.Ordinal)));
                // The recording stops, so the points can be counted.
                var tracking = again.Component<Tracking>();
                again.UntilMoving(() => tracking.Ready, "recording switch ready");
                tracking.GetTracking();
                // GetTracking switches the recording, here from on to off. Once it is off and the
                // outbox is empty, no further point can change the counts.
                again.UntilMoving(() => !tracking.Recording && again.Services.Outbox.Pending.Count == 0, "recording stopped, nothing kept");
                await again.Services.Database.Flush();
                storedPoints = again.Matching(l => l.StartsWith("Pending write stored (" + OutboxEntry.RoutePoint, StringComparison.Ordinal)).Count;
            }

            // Each once.
            Assert.Single((await Read(backend, AlertPaths.All)).Children, c => c.Value.Child(AlertPaths.Who).Text == ana);
            var alert = await Read(backend, AlertPaths.Alert(7));
            Assert.Single(alert.Children, c => c.Value.Child(AlertPaths.ForumText).Text == "Yo también lo vi");
            var post = Assert.Single((await Read(backend, FeedPaths.All)).Children, c => c.Value.Child(FeedPaths.Text).Text == "Calle cerrada");
            // The post's picture field holds an address, so the image is fetched from it and
            // compared byte by byte with the file picked offline.
            using (var http = new HttpClient())
                Assert.Equal(File.ReadAllBytes(picture), await http.GetByteArrayAsync(post.Value.Child(FeedPaths.Picture).Text));
            // A message is stored once in each partner's own copy of the conversation, and both
            // must hold it exactly once.
            foreach (var copy in new[] { ChatPaths.Conversation(ana, beto), ChatPaths.Conversation(beto, ana) })
                Assert.Single((await Read(backend, copy)).Children, c => c.Value.Child(ChatPaths.Text).Text == "¿Estás bien?");
            Assert.Single((await Read(backend, PlacePaths.All(ana))).Children, c => c.Value.Child(PlacePaths.Name).Text == "Casa");
            // Every point once: those stored with the connection, and each one kept, which the next window stored.
            var routes = await Read(backend, RoutePaths.All(ana));
            // Below each route only objects are points; plain values beside them are skipped, as
            // is the entry "Current", which is not counted as a route.
            var points = routes.Children.Where(r => r.Key != "Current").SelectMany(r => r.Value.Children.Where(p => p.Value.IsObject)).Count();
            // With 2 points stored online and 5 sent by the last window, exactly 7 must be there:
            // fewer would mean a lost point, more a point sent twice.
            Assert.Equal(onlinePoints + storedPoints, points);
            // The last window also stores points of its own, so the number may exceed that of the
            // kept ones but not fall below it.
            Assert.True(storedPoints >= made.Count(e => e.Type == OutboxEntry.RoutePoint));
        }
        finally
        {
            await Down(backend);
            Directory.Delete(serverFolder, recursive: true);
        }
    }

    /// <summary>
    /// Recreates by hand what a window leaves when it closes between storing a post and sending its
    /// picture: the post on the backend, the same post still in the outbox, and the picture beside
    /// it. The phone must recognise the stored post and add the picture to it.
    /// </summary>
    [Fact]
    public async Task A_post_stored_by_a_closed_window_before_its_picture_gets_the_kept_picture_once_and_stray_pictures_are_removed()
    {
        var serverFolder = NewFolder("picture-server");
        var folder = NewFolder("picture-phone");
        var prefs = Preferences.InMemory();
        var backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder));
        try
        {
            var ana = await RememberedUser(backend, folder, prefs);
            // The closed window stored the post and kept its picture, which did not go out.
            var record = Node.Object(new Dictionary<string, Node>
            {
                [FeedPaths.User] = Node.Leaf(ana), [FeedPaths.Time] = Node.Leaf(ValueText.Now()),
                [FeedPaths.Text] = Node.Leaf("Bache en la calle"), [FeedPaths.Likes] = Node.Leaf(0L),
            });
            await using (var op = Operator.Client(backend.BaseUrl))
            {
                // Stored under number 4 without a picture, from the same record that goes into the
                // outbox entry, which lets the two be matched by content.
                op.Set(FeedPaths.Post(4), record);
                await op.Flush();
            }
            var picture = File.ReadAllBytes(Zunda.App.Tests.Community.CommunityHarness.PictureFile(Path.Combine(folder, "galeria"), "bache.png"));
            var entry = OutboxEntry.New(OutboxEntry.FeedPost, ana, record, new() { [FeedPosts.PictureArg] = "1" });
            var kept = new Outbox(Path.Combine(folder, Outbox.FileName), _ => { });
            _ = kept.Add(entry, 0, picture);
            // The entry and its picture must be on disk before the phone opens, as it loads its
            // outbox from this folder.
            await kept.Written;
            // This file bears the attachment prefix but an id that belongs to no entry, so nothing
            // would ever send it.
            var stray = Path.Combine(folder, Outbox.AttachmentPrefix + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(stray, [1, 2, 3]);

            await using var phone = new RulesPhone(backend.BaseUrl, folder, prefs);
            phone.UntilMoving(() => phone.Screen == "1" && phone.Services.Outbox.Pending.Count == 0, "the kept post sent", 60);
            await phone.Services.Outbox.Written;
            var posts = (await Read(backend, FeedPaths.All)).Children.Where(c => c.Value.Child(FeedPaths.Text).Text == "Bache en la calle").ToList();
            var post = Assert.Single(posts);
            // The key is still 4, so the sender completed the existing post instead of storing a
            // second one under a new number.
            Assert.Equal("4", post.Key);
            using (var http = new HttpClient())
                Assert.Equal(picture, await http.GetByteArrayAsync(post.Value.Child(FeedPaths.Picture).Text));
            // Both files must be gone: the kept picture because it was sent, the stray one because
            // no entry refers to it.
            Assert.Empty(Directory.EnumerateFiles(folder, Outbox.AttachmentPrefix + "*"));
        }
        finally
        {
            await Down(backend);
            Directory.Delete(serverFolder, recursive: true);
        }
    }

    /// <summary>
    /// Unlike the tests that open the phone offline, this one opens chat, forum and places while
    /// connected and then loses the backend. It checks each write one frame after it is made, and
    /// later that pending and stored rows are never shown together.
    /// </summary>
    [Fact]
    public async Task Writes_made_in_an_open_window_after_the_backend_went_show_at_once_as_pending_free_their_fields_and_give_way_to_their_stored_rows()
    {
        var serverFolder = NewFolder("open-server");
        var (anaFolder, betoFolder) = (NewFolder("open-ana"), NewFolder("open-beto"));
        var anaPrefs = Preferences.InMemory();
        var backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder));
        var port = backend.BaseUrl.Port;
        try
        {
            var beto = await RememberedUser(backend, betoFolder, Preferences.InMemory());
            await using (var op = Operator.Client(backend.BaseUrl))
            {
                op.Set(AlertPaths.Alert(7), AlertRecord.Write("Robo", "En la esquina", TestPhone.Here.Longitude, TestPhone.Here.Latitude,
                    beto, "2026-01-01 10:00:00", AlertPaths.KindOrdinary));
                await op.Flush();
            }
            var ana = await RememberedUser(backend, anaFolder, anaPrefs);
            await using var phone = new RulesPhone(backend.BaseUrl, anaFolder, anaPrefs);
            phone.UntilMoving(() => phone.Screen == "1" && Indicator(phone).Shown == ConnectionState.Connected, "connected");
            var master = phone.Component<Master>();
            // Destroyed and inactive rows are filtered out, so the counts mean what the user can
            // see.
            List<ScreenObject> Tagged(string tag) => phone.Stage.FindAllWithTag(tag).Where(r => !r.IsDestroyed && r.Active).ToList();
            string Label(ScreenObject row, string name) => row.FindDeep(name)!.Get<TextLabel>()!.Text;

            // Everything open while connected: a conversation with a message in it, a forum, the places.
            var chat = phone.Component<ChatSystem>();
            ChatSystem.currentchatuser = beto;
            chat.OpenChat();
            chat.chatinput!.Text = "Hola";
            chat.EnviarMensaje();
            // This leaves one stored message and an empty outbox as the starting point, from which
            // the later row counts follow.
            phone.UntilMoving(() => Tagged(ChatSystem.MessageRowTag).Count == 1 && phone.Services.Outbox.Pending.Count == 0, "a message stored");
            Master.currentforo = "7";
            var forum = master.Feature<Forum>();
            forum.GetForo();
            forum.ShowForo();
            // The forum has found its alert and shows its empty notice, so any entry seen later
            // comes from this test.
            phone.UntilMoving(() => !forum.ForoAlertGone && forum.nohay!.Active, "the forum open");
            var places = master.Feature<SavedPlaces>();
            master.locwindow!.Show();
            places.MyLocations();
            phone.UntilMoving(() => places.locempty!.Active, "the places open");
            var feed = phone.Component<FeedSystem>();

            await Down(backend);
            phone.UntilMoving(() => Indicator(phone).Shown == ConnectionState.Offline, "offline shown");
            // A single step of a sixtieth of a second follows each write, which proves that its
            // pending row does not wait for a timeout or a failed attempt.
            void Frame() => phone.Stage.Step(1.0 / 60);

            forum.forotext!.Text = "Los vi pasar";
            forum.PostForo();
            Frame();
            // The field is free at once and the entry waits in the list: Enter again on it queues nothing.
            Assert.Equal("", forum.forotext.Text);
            var pendingEntry = Assert.Single(Tagged(Forum.PendingRowTag));
            Assert.Equal(CommunityTexts.PendingBy(ana), Label(pendingEntry, "user"));
            forum.PostForo();
            Assert.Single(phone.Services.Outbox.Pending, e => e.Type == OutboxEntry.ForumEntry);

            chat.chatinput.Text = "¿Estás bien?";
            chat.EnviarMensaje();
            Frame();
            Assert.Equal("", chat.chatinput.Text);
            // One row is the message stored earlier, the other the new one that waits.
            Assert.Equal(2, Tagged(ChatSystem.MessageRowTag).Count);
            Assert.Single(Tagged(ChatSystem.MessageRowTag), r => Label(r, "Hora").EndsWith(AlertTexts.Pending, StringComparison.Ordinal)
                && Label(r, "Text") == "¿Estás bien?");

            feed.contenido!.Text = "Calle cerrada";
            feed.SubirContenido();
            Frame();
            Assert.Equal("", feed.contenido.Text);
            Assert.StartsWith(AlertTexts.Pending, feed.pendingT!.Text);
            Assert.Contains("Calle cerrada", feed.pendingT.Text);

            places.locationname!.Text = "Casa";
            places.AddLocation();
            Frame();
            Assert.Equal("", places.locationname.Text);
            Assert.Equal(PlacesTexts.Pending("Casa"), places.locstatusT!.Text);
            // Pending and stored places share one row tag, so a single row here is the pending
            // one; its label tells which.
            var pendingPlace = Assert.Single(Tagged(SavedPlaces.PlaceRowTag));
            Assert.Equal(PlacesTexts.Pending("Casa"), Label(pendingPlace, "Nombre"));
            Assert.False(places.locempty!.Active);

            backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder, port));
            // Each pending row gives way to its stored one, never both at once.
            var (mostPlaces, mostMessages, mostEntries) = (0, 0, 0);
            // The condition is evaluated again and again while the phone runs, and on each pass it
            // records the highest number of rows seen. A pending row and its stored twin showing
            // together would be caught even if only for a moment.
            phone.UntilMoving(() =>
            {
                mostPlaces = Math.Max(mostPlaces, Tagged(SavedPlaces.PlaceRowTag).Count);
                mostMessages = Math.Max(mostMessages, Tagged(ChatSystem.MessageRowTag).Count);
                // Stored and pending forum entries have separate tags and are added up, whereas
                // places and messages each use one tag for both.
                mostEntries = Math.Max(mostEntries, Tagged(ForoIm.RowTag).Count + Tagged(Forum.PendingRowTag).Count);
                return phone.Services.Outbox.Pending.Count == 0 && places.PlaceRows.Count == 1 && Tagged(Forum.PendingRowTag).Count == 0
                    && forum.currentforotext[0] == "Los vi pasar"
                    && Tagged(ChatSystem.MessageRowTag).All(r => !Label(r, "Hora").EndsWith(AlertTexts.Pending, StringComparison.Ordinal));
            }, "the kept writes stored and shown", 60);
            // One place, two messages and one forum entry are the most allowed. The messages are
            // the early one and the later one, so a third row would mean that the later one was
            // shown twice.
            Assert.Equal((1, 2, 1), (mostPlaces, mostMessages, mostEntries));
            var storedPlace = Assert.Single(Tagged(SavedPlaces.PlaceRowTag));
            Assert.Equal("Casa", Label(storedPlace, "Nombre"));
            Assert.Equal(2, Tagged(ChatSystem.MessageRowTag).Count);
            Assert.False(feed.pendingT.Object.Parent!.Active);

            Assert.Single((await Read(backend, AlertPaths.Alert(7))).Children, c => c.Value.Child(AlertPaths.ForumText).Text == "Los vi pasar");
            Assert.Single((await Read(backend, FeedPaths.All)).Children, c => c.Value.Child(FeedPaths.Text).Text == "Calle cerrada");
            Assert.Single((await Read(backend, ChatPaths.Conversation(beto, ana))).Children, c => c.Value.Child(ChatPaths.Text).Text == "¿Estás bien?");
            Assert.Single((await Read(backend, PlacePaths.All(ana))).Children);
        }
        finally
        {
            await Down(backend);
            Directory.Delete(serverFolder, recursive: true);
        }
    }

    /// <summary>
    /// Here the mail is not tied to an alert: adding a contact sends that person a notice. The test
    /// checks that it is kept while the backend is away, sent once afterwards, and reported on the
    /// contact screen.
    /// </summary>
    [Fact]
    public async Task A_new_contact_s_notice_that_could_not_go_out_without_the_backend_goes_once_it_is_back()
    {
        var serverFolder = NewFolder("notice-server");
        var folder = NewFolder("notice-phone");
        var prefs = Preferences.InMemory();
        var backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder));
        var port = backend.BaseUrl.Port;
        try
        {
            var ana = await RememberedUser(backend, folder, prefs);
            KnowMailOf(serverFolder, folder);
            await using var phone = new RulesPhone(backend.BaseUrl, folder, prefs, s => s.SmtpUser = MailAccount);
            phone.UntilMoving(() => phone.Screen == "1" && Indicator(phone).Shown == ConnectionState.Connected, "connected");
            await Down(backend);
            phone.UntilMoving(() => Indicator(phone).Shown == ConnectionState.Offline, "offline shown");

            var friends = phone.Stage.CurrentScreen!.Root.GetInChildren<Zunda.App.Contacts.Friends>()!;
            // Name and id are typed into the fields of slot 2, so Add must be called with 2 to use
            // them.
            friends.f2name!.Text = Contact;
            friends.f2id!.Text = "vecina";
            friends.Add(2);
            phone.UntilMoving(() => friends.statusT!.Text == Zunda.App.Contacts.ContactTexts.NotSentYet(Contact), "the notice said to wait", 30);
            Assert.Single(phone.Services.Outbox.Pending, e => e.Type == OutboxEntry.Mail);

            backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder, port));
            KnowMailOf(serverFolder, folder);
            var inbox = new MailStore(Path.Combine(serverFolder, "mail", "inbox"));
            phone.UntilMoving(() => friends.statusT!.Text == AlertTexts.MailSentLater(Contact), "the kept notice sent", 60);
            var mail = Assert.Single(inbox.List());
            Assert.Equal(Contact, mail.To);
            Assert.Contains(ana, mail.Body);
            // Said where it was asked for, not on the next alert's confirmation; nothing is left to send.
            Assert.Empty(phone.Services.Outbox.Pending);
            // Runs one second past the mail retry delay, so a notice still queued would show up as
            // a second mail.
            phone.Stage.RunFor(OutboxSender.MailRetrySeconds + 1);
            Assert.Single(inbox.List());
        }
        finally
        {
            await Down(backend);
            Directory.Delete(serverFolder, recursive: true);
        }
    }

    /// <summary>The phone's mail server is out of reach: its endpoint file names a port where nothing listens.</summary>
    private static void MailOutOfReach(string serverFolder, string phoneFolder)
    {
        // Starts from a valid copy and changes only the port, so the user and password stay right.
        // A later KnowMailOf overwrites the file and makes the server reachable again.
        KnowMailOf(serverFolder, phoneFolder);
        var endpoint = Path.Combine(phoneFolder, "mail", "smtp.json");
        var json = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(endpoint))!;
        json["port"] = OtherPort(json["port"]!.GetValue<int>());
        File.WriteAllText(endpoint, json.ToJsonString());
    }

    /// <summary>
    /// The backend stays up throughout and only the mail server is out of reach at first. With 24
    /// retry hours the kept mail is sent, so the inbox holds 1 mail and then 2 after the next
    /// alert; with 0 hours it is given up, and the inbox holds 0 and then 1.
    /// </summary>
    [Theory]
    [InlineData(24, true)]
    [InlineData(0, false)]
    public async Task A_contact_mail_that_could_not_go_out_is_tried_again_within_its_hours_and_the_next_confirmation_says_how_it_went(
        int retryHours, bool sent)
    {
        var serverFolder = NewFolder("mail-server");
        var folder = NewFolder("mail-phone");
        var prefs = Preferences.InMemory();
        var backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder));
        try
        {
            await RememberedUser(backend, folder, prefs);
            prefs.SetString(PreferenceKeys.ContactName(1), Contact);
            // The broken settings must be in place before the phone opens and raises its alert, so
            // that the first attempt to mail fails.
            MailOutOfReach(serverFolder, folder);
            await using var phone = new RulesPhone(backend.BaseUrl, folder, prefs, s =>
            {
                s.SmtpUser = MailAccount;
                s.MailRetryHours = retryHours;
            });
            phone.UntilMoving(() => phone.Screen == "1" && Indicator(phone).Shown == ConnectionState.Connected, "connected");
            var raising = phone.Component<Master>().Feature<AlertRaising>();
            raising.QuickAlert();
            phone.UntilMoving(() => raising.alertstatusT!.Text == AlertTexts.MailRetrying(Contact), "the mail said to wait", 30);
            Assert.Single(phone.Services.Outbox.Pending, e => e.Type == OutboxEntry.Mail);

            var inbox = new MailStore(Path.Combine(serverFolder, "mail", "inbox"));
            // Both cases get working settings back, so the hours allowed are what separates sent
            // from given up.
            KnowMailOf(serverFolder, folder);
            var outcome = sent ? AlertTexts.MailSentLater(Contact) : AlertTexts.MailGivenUp(Contact);
            phone.UntilMoving(() => raising.alertstatusT!.Text == outcome, "the kept mail's outcome", 60);
            Assert.Equal(sent ? 1 : 0, inbox.List().Count);

            // The next alert's confirmation says it too.
            raising.alertstatusT!.Text = "";
            raising.QuickAlert();
            phone.UntilMoving(() => inbox.List().Count == (sent ? 2 : 1), "the next alert's mail", 30);
            // The new confirmation has its own text about the second alert, so the earlier mail's
            // outcome is looked for inside it and not compared as a whole.
            phone.UntilMoving(() => raising.alertstatusT!.Text.Contains(outcome, StringComparison.Ordinal), "the next confirmation", 30);
            Assert.Empty(phone.Services.Outbox.Pending);
            Assert.All(inbox.List(), m => Assert.Equal(Contact, m.To));
        }
        finally
        {
            await Down(backend);
            Directory.Delete(serverFolder, recursive: true);
        }
    }
}
