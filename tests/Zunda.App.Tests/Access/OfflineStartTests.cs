/*
 * Runs whole phones against an embedded backend that is stopped and restarted, or against a
 * DeadServer that gives no answer. Most tests first let RememberedUser log in online, so the
 * phone's folder and preferences hold a session and a kept tree, then stop the backend and open a
 * new RulesPhone on the same folder. What passes from one phone to the next is that folder and the
 * Preferences object. A restarted backend needs its old data folder and port, because the phone
 * still calls the old address. Waits step the phone until a condition holds.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Xunit;
using Zunda.App.Alerts;
using Zunda.App.Cloud;
using Zunda.App.Map;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Offline;
using Zunda.Server;
using Zunda.Testing;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Access;

/// <summary>A remembered user starting while the backend is down, hangs or comes back late.</summary>
public class OfflineStartTests
{
    public const string MailSender = "alertas@zunda.test", MailAccount = "servicio@zunda.test";

    /// <summary>
    /// Port 0 leaves the choice to the backend; a test that restarts it reads the port from BaseUrl
    /// and passes it back in. The generous limits keep repeated writes and sign-ups from being
    /// refused for their rate.
    /// </summary>
    internal static BackendOptions Options(string folder, int port = 0, bool maps = false) => new()
    {
        DataDirectory = folder,
        Port = port,
        StaticMaps = maps ? new() : null,
        AccessRules = true,
        OperatorMail = MailSender,
        ServiceAccount = MailAccount,
        Access = Operator.Access(Operator.Generous),
        SeedNodes = new Dictionary<string, string> { ["Users/Reg"] = "ZOK", ["Users/Mail"] = MailSender },
    };

    /// <summary>
    /// Gives only a path and creates nothing. The GUID keeps tests that run at the same time out of
    /// each other's folders.
    /// </summary>
    internal static string NewFolder(string stem) => Path.Combine(Path.GetTempPath(), $"zunda-{stem}-" + Guid.NewGuid().ToString("N"));

    /// <summary>A phone whose user logged in through the form and saw their account once; the phone is closed again.</summary>
    internal static async Task<string> RememberedUser(EmbeddedBackend backend, string folder, Preferences prefs)
    {
        // Six hex digits of a GUID make a short name that is new for each call, such as Off1a2b3c,
        // so accounts do not collide.
        var name = "Off" + Guid.NewGuid().ToString("N")[..6];
        await TestSession.SignUpAsync(backend.BaseUrl, name);
        await using var phone = new RulesPhone(backend.BaseUrl, folder, prefs);
        // Four seconds of stage time let the splash pass, so the login form is there to be filled
        // in.
        phone.Stage.RunFor(4);
        phone.LogIn(name, TestSession.Password);
        phone.Until(() => phone.Screen == "1", "main screen after login");
        var master = phone.Component<Master>();
        // The account has to be read before the phone closes, because the offline starts expect to
        // find it in the kept tree.
        phone.Until(() => master.tipocuenta == "0", "account read");
        phone.Until(() => phone.Component<ConnectionIndicator>().Shown == ConnectionState.Connected, "connected");
        return name;
    }

    internal static ConnectionIndicator Indicator(RulesPhone phone) => phone.Component<ConnectionIndicator>();

    /// <summary>
    /// Follows one alert through an outage: the phone starts from its kept tree, queues the alert,
    /// shows it as pending, then stores it and swaps its marker and row once the backend returns.
    /// It also checks that the outage leaves few log lines.
    /// </summary>
    [Fact]
    public async Task A_remembered_user_starts_on_the_kept_tree_while_the_backend_is_down_and_connects_when_it_comes_back()
    {
        var serverFolder = NewFolder("late-server");
        var folder = NewFolder("late-phone");
        var prefs = Preferences.InMemory();
        var backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder));
        var port = backend.BaseUrl.Port;
        try
        {
            var name = await RememberedUser(backend, folder, prefs);
            var kept = Path.Combine(folder, TreeCache.FileName);
            Assert.True(File.Exists(kept));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
            // Pooled SQLite connections keep the database file open after the backend has stopped.
            // Clearing the pools releases it, so the same folder can be opened again or deleted.
            await backend.DisposeAsync();
            SqliteConnection.ClearAllPools();

            // Started before the phone is built, so the elapsed time covers all its renewal
            // attempts and can bound their number below.
            var away = Stopwatch.StartNew();
            await using var phone = new RulesPhone(backend.BaseUrl, folder, prefs);
            // Repeated renewal failures are logged at debug level, so without this they could not
            // be counted.
            phone.Services.Log.Debugging = true;
            phone.Until(() => phone.Screen == "1", "main screen without a backend");
            var master = phone.Component<Master>();
            phone.Until(() => master.tipocuenta == "0", "account from the kept tree");
            Assert.Equal(name, master.usuario);
            phone.Until(() => Indicator(phone).Shown == ConnectionState.Offline, "offline shown");
            Assert.Equal(ConnectionIndicator.OfflineText, Indicator(phone).conexionT!.Text);
            // Goes past the outbox sender's start delay, so the alert is raised with the sender
            // already due to run.
            phone.Stage.RunFor(OutboxSender.StartSeconds + 0.5);
            var raising = master.Feature<AlertRaising>();
            raising.QuickAlert();
            phone.Until(() => phone.Stage.FindAllWithTag(AlertRaising.PendingTag).Count == 1, "pending marker");
            // The list shows it too, marked as the map marks it.
            var list = master.Feature<AlertListener>().alertwindow!;
            // A destroyed row can still be among the children, so it is left out before rows are
            // counted.
            List<ScreenObject> Rows() => list.Children.Where(r => !r.IsDestroyed).ToList();
            string Text(ScreenObject row, string label) => row.FindDeep(label)!.Get<TextLabel>()!.Text;
            var pendingRow = Assert.Single(Rows());
            Assert.Equal(AlertTexts.QuickTitle, Text(pendingRow, "Nombre"));
            Assert.Equal(name, Text(pendingRow, "User"));
            Assert.Equal(AlertTexts.Pending, Text(pendingRow, "Datos"));
            master.Feature<AlertControls>().AlarmWindowOn();
            // Lets at least one refresh of the rows' facts go by; it must not overwrite the
            // pending text.
            phone.Stage.RunFor(AlertDisplay.FactsEverySeconds + 0.5);
            Assert.Equal(AlertTexts.Pending, Text(pendingRow, "Datos"));
            Assert.False(master.Feature<AlertControls>().alertwindowF!.FindDeep("SinAlertas")!.Active);

            // Every stream and write wants a token meanwhile; the renewal still waits 1, 2, 4 s between its tries.
            int Renewals() => phone.Matching(l => l.Contains("/auth/refresh failed", StringComparison.Ordinal)).Count;
            // Renewals searches with Contains, so it counts failures with the DEBUG prefix too.
            // The StartsWith check near the end of the test counts only those without it.
            phone.UntilMoving(() => Renewals() >= 3, "three renewals without an answer", 30);
            // With waits of 1, 2 and 4 s the tries fall at about 0, 1, 3 and 7 s, so t seconds
            // allow at most 1 + log2(t + 1) of them. The bound 2 + log2(t) lies a little above
            // that: 3.58 at 3 s for three tries, 4.81 at 7 s for four. Faster retries would exceed
            // it.
            Assert.InRange(Renewals(), 3, 2 + Math.Log2(away.Elapsed.TotalSeconds));

            // The old folder brings back the account and the old port is where the phone keeps
            // calling; a new value for either would leave it without its session.
            backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder, port));
            phone.Until(() => Indicator(phone).Shown == ConnectionState.Connected, "connected after the backend came back", 40);
            Assert.True(phone.Keeper.HasIdToken);
            // The queued alert is stored: its pending marker and row give way to the alert's own, never both at once.
            var most = 0;
            phone.Until(() =>
            {
                // Adds up rows, pending markers and stored markers at each check, before the
                // result is decided, so the last check counts too. One row and one marker make 2,
                // whether pending or stored; an old one still there beside its successor would
                // make 3 or more.
                most = Math.Max(most, Rows().Count + phone.Stage.FindAllWithTag(AlertRaising.PendingTag).Count
                    + phone.Stage.FindAllWithTag(Master.AlertTag).Count);
                return phone.Stage.FindAllWithTag(AlertRaising.PendingTag).Count == 0 && phone.Stage.FindAllWithTag(Master.AlertTag).Count == 1
                    && Rows().Count == 1;
            }, "stored alert's marker and row", 30);
            Assert.Equal(2, most);
            // The row is looked up again because pendingRow belonged to the queued alert and has
            // been replaced.
            var storedRow = Assert.Single(Rows());
            Assert.StartsWith(AlertListener.AlertRowPrefix, storedRow.Name);
            phone.Stage.RunFor(AlertDisplay.FactsEverySeconds + 0.5);
            Assert.NotEqual(AlertTexts.Pending, Text(storedRow, "Datos"));
            Assert.Single(phone.Matching(l => l.StartsWith("Alerta publicada", StringComparison.Ordinal)));
            // A listener opened again: a change on the server reaches the screen.
            await using (var op = Operator.Client(backend.BaseUrl))
            {
                op.Set(UserPaths.ServiceStatus, "PARADO");
                await op.Flush();
            }
            phone.Until(() => master.DownServer!.Active, "service status delivered after reconnecting", 30);
            // One line for each change of state: an outage with many failed attempts must not
            // repeat them.
            Assert.Single(phone.Matching(l => l.Contains("Connection: offline")));
            Assert.Single(phone.Matching(l => l.Contains("Connection: connected")));
            // The renewal's unanswered attempts: one line as the server went, one as it came back, the rest at debug.
            Assert.Single(phone.Matching(l => l.StartsWith("/auth/refresh failed", StringComparison.Ordinal)));
            Assert.Single(phone.Matching(l => l.StartsWith("/auth/refresh answered again (200) after ", StringComparison.Ordinal)));
            Assert.NotEmpty(phone.Matching(l => l.StartsWith("DEBUG Session renewal: next attempt in ", StringComparison.Ordinal)));
        }
        finally
        {
            // The phone is declared inside the try, so it closes before the backend stops here.
            // The pools are cleared before the delete, since an open database file can block it on
            // Windows.
            await backend.DisposeAsync();
            SqliteConnection.ClearAllPools();
            Directory.Delete(serverFolder, recursive: true);
        }
    }

    /// <summary>
    /// The credit seen in a first, online run is the expected value for a second run that starts
    /// offline and connects later.
    /// </summary>
    [Fact]
    public async Task A_window_started_without_a_connection_writes_the_map_credit_and_the_no_streets_hint_once_connected()
    {
        var serverFolder = NewFolder("notes-server");
        var folder = NewFolder("notes-phone");
        var prefs = Preferences.InMemory();
        // Static maps are switched on here and again at the restart, because the credit under test
        // comes with them.
        var backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder, maps: true));
        var port = backend.BaseUrl.Port;
        try
        {
            await RememberedUser(backend, folder, prefs);
            string? online;
            await using (var first = new RulesPhone(backend.BaseUrl, folder, prefs))
            {
                first.Until(() => first.Screen == "1", "main screen");
                var notes = first.Component<Master>().Feature<MapNotes>();
                first.Until(() => notes.CreditShown != null && notes.HintShown != null, "credit and hint online");
                online = notes.CreditShown;
            }
            await backend.DisposeAsync();
            SqliteConnection.ClearAllPools();

            await using var phone = new RulesPhone(backend.BaseUrl, folder, prefs);
            phone.Until(() => phone.Screen == "1" && Indicator(phone).Shown == ConnectionState.Offline, "offline shown");
            var master = phone.Component<Master>();
            // Waits past one retry while still offline. The credit must still be missing, so its
            // later appearance is owed to the connection.
            phone.Stage.RunFor(MapNotes.RetrySeconds + 1);
            Assert.Null(master.Feature<MapNotes>().CreditShown);
            backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder, port, maps: true));
            phone.Until(() => Indicator(phone).Shown == ConnectionState.Connected, "connected after the backend came back", 40);
            // The credit must match the online text exactly, while the hint only has to be
            // present.
            phone.Until(() => master.Feature<MapNotes>().CreditShown == online && master.Feature<MapNotes>().HintShown != null,
                "credit and hint once connected", 30);
        }
        finally
        {
            await backend.DisposeAsync();
            SqliteConnection.ClearAllPools();
            Directory.Delete(serverFolder, recursive: true);
        }
    }

    /// <summary>
    /// With recorded true the kept tree holds a recording in progress, which is then stopped
    /// offline; with false there is no route at all and the route list is opened instead. Both end
    /// by trying to start a recording.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Without_a_connection_a_new_conversation_and_a_new_route_say_why_they_wait_and_a_stop_says_when_it_is_kept(bool recorded)
    {
        var serverFolder = NewFolder("wait-server");
        var folder = NewFolder("wait-phone");
        var prefs = Preferences.InMemory();
        var backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder));
        try
        {
            var name = await RememberedUser(backend, folder, prefs);
            if (recorded)
            {
                // The operator sets the tracking flag before the phone opens, so the phone finds
                // recording already on. Flush is awaited so the write is done before the client
                // closes.
                await using (var op = Operator.Client(backend.BaseUrl))
                {
                    op.Set(RoutePaths.Tracking(name), 1);
                    await op.Flush();
                }
                // Once more with the connection, so the kept tree has the recording on and its route.
                await using var online = new RulesPhone(backend.BaseUrl, folder, prefs);
                online.UntilMoving(() => online.Has(l => l.StartsWith(Zunda.App.Routes.RouteTexts.UploadedLine, StringComparison.Ordinal)), "a point stored online");
                // An empty outbox means that no point is left over to be sent by the offline phone
                // that follows.
                online.UntilMoving(() => online.Services.Outbox.Pending.Count == 0, "nothing kept");
            }
            await backend.DisposeAsync();
            SqliteConnection.ClearAllPools();

            await using var phone = new RulesPhone(backend.BaseUrl, folder, prefs);
            phone.Until(() => phone.Screen == "1" && Indicator(phone).Shown == ConnectionState.Offline, "offline shown");
            var chat = phone.Component<Zunda.App.Chat.ChatSystem>();
            chat.findusuario!.Text = "beto";
            chat.IniciarChat();
            phone.Stage.RunFor(0.1);
            Assert.True(chat.noencontrado!.Active);
            Assert.Equal(Zunda.App.Chat.ChatTexts.SearchOffline, chat.noencontrado.FindChild("Text")!.Get<TextLabel>()!.Text);
            chat.StartChats();
            phone.Stage.RunFor(0.1);
            Assert.True(chat.avisochat!.Object.Active);
            Assert.Equal(Zunda.App.Chat.ChatTexts.ListOffline, chat.avisochat.Text);

            var tracking = phone.Component<Zunda.App.Routes.Tracking>();
            if (recorded)
            {
                phone.UntilMoving(() => tracking.Ready && tracking.Recording, "recording from the kept tree");
                // GetTracking works as a switch: recording is on here, so this call stops it.
                // Recording is false at once, without a stage step or an answer from the server.
                tracking.GetTracking();
                Assert.False(tracking.Recording);
                Assert.Equal(Zunda.App.Routes.RouteTexts.StoppedOffline, tracking.notice!.Text);
                // The switch has to be ready again before it is used for the start attempt below.
                phone.UntilMoving(() => tracking.Ready, "switch ready again");
            }
            else
            {
                // No route was ever kept: the list says it needs the connection instead of staying blank.
                tracking.AbrirRutas();
                // The list gives the connection some time before it reports that it is offline, so
                // the check has to wait longer than that.
                phone.Stage.RunFor(Zunda.App.Routes.Tracking.ListOfflineSeconds + 0.1);
                Assert.Equal(Zunda.App.Routes.RouteTexts.ListOffline, tracking.notice!.Text);
                Assert.True(tracking.notice.IsShowing);
            }
            // Recording is off in both cases by now, so this call is a start. A start needs the
            // connection: recording stays off and the notice says why.
            tracking.GetTracking();
            phone.Stage.RunFor(0.1);
            Assert.False(tracking.Recording);
            Assert.True(tracking.notice!.IsShowing);
            Assert.Equal(Zunda.App.Routes.RouteTexts.StartOffline, tracking.notice.Text);
        }
        finally
        {
            // The backend was already disposed above and is not restarted in this test, so
            // DisposeAsync runs twice on the same object and has to accept that.
            await backend.DisposeAsync();
            SqliteConnection.ClearAllPools();
            Directory.Delete(serverFolder, recursive: true);
        }
    }

    /// <summary>
    /// The first phone is closed before the backend returns, so the alert can reach the server only
    /// through the outbox file that the second phone reads. The test then checks that it was stored
    /// exactly once.
    /// </summary>
    [Fact]
    public async Task An_alert_raised_while_the_backend_is_down_goes_out_once_after_the_window_was_closed_and_opened_again()
    {
        var serverFolder = NewFolder("outbox-server");
        var folder = NewFolder("outbox-phone");
        var prefs = Preferences.InMemory();
        var backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder));
        var port = backend.BaseUrl.Port;
        try
        {
            var name = await RememberedUser(backend, folder, prefs);
            await backend.DisposeAsync();
            SqliteConnection.ClearAllPools();

            await using (var first = new RulesPhone(backend.BaseUrl, folder, prefs))
            {
                first.Until(() => first.Screen == "1", "main screen without a backend");
                var raising = first.Component<Master>().Feature<AlertRaising>();
                first.Stage.RunFor(OutboxSender.StartSeconds + 0.5);
                raising.QuickAlert();
                first.Until(() => raising.alertstatusT!.Text == AlertTexts.Pending, "shown as pending");
                first.Until(() => first.Stage.FindAllWithTag(AlertRaising.PendingTag).Count == 1, "pending marker");
                var pending = Assert.Single(first.Stage.FindAllWithTag(AlertRaising.PendingTag));
                Assert.Equal(AlertTexts.Pending, pending.Require<NewAlert>().caption!.Text);
                // Waits for the outbox to finish writing its file; closing the phone earlier could
                // leave the alert out of it.
                await first.Services.Outbox.Written;
                Assert.Single(first.Services.Outbox.Pending);
            }
            var outbox = Path.Combine(folder, Outbox.FileName);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(outbox));

            backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder, port));
            await using var second = new RulesPhone(backend.BaseUrl, folder, prefs);
            second.Until(() => second.Screen == "1", "main screen");
            await using var op = Operator.Client(backend.BaseUrl);
            var until = DateTime.UtcNow.AddSeconds(40);
            Node alerts;
            // Reads the server's own tree as operator, so it sees the stored alert and not just
            // the phone's view of it. Each round steps the phone 0.1 s and then waits 20 ms of
            // real time, because network answers do not follow the stage's clock.
            while ((alerts = (await op.ReadOnce(AlertPaths.All)).Node).Children.Count == 0)
            {
                if (DateTime.UtcNow > until) throw new TimeoutException("the pending alert was not stored; log:\n" + string.Join("\n", second.Lines));
                second.Stage.RunFor(0.1);
                await Task.Delay(20);
            }
            second.Until(() => second.Services.Outbox.Pending.Count == 0, "outbox emptied");
            // Two more seconds give a wrongly repeated send the chance to show up before the
            // alerts are read again and counted.
            second.Stage.RunFor(2);
            alerts = (await op.ReadOnce(AlertPaths.All)).Node;
            var stored = Assert.Single(alerts.Children).Value;
            Assert.Equal(AlertTexts.QuickTitle, stored.Child(AlertPaths.Title).Text);
            Assert.Equal(name, stored.Child(AlertPaths.Who).Text);
            Assert.Single(second.Matching(l => l.StartsWith("Alerta publicada", StringComparison.Ordinal)));
        }
        finally
        {
            await backend.DisposeAsync();
            SqliteConnection.ClearAllPools();
            Directory.Delete(serverFolder, recursive: true);
        }
    }

    /// <summary>A port that accepts connections and never answers, or one where nothing listens.</summary>
    private sealed class DeadServer : IDisposable
    {
        /// <summary>
        /// Port 0 makes the system pick a free port, which is read back once the listener has
        /// started.
        /// </summary>
        private readonly TcpListener listener = new(IPAddress.Loopback, 0);
        /// <summary>
        /// Keeps accepted connections open until Dispose, so the phone is left waiting instead of
        /// seeing them close. The accept loop and Dispose run on different threads, so both take
        /// the lock on this list.
        /// </summary>
        private readonly List<TcpClient> held = new();
        private readonly CancellationTokenSource stop = new();

        public DeadServer(bool accepts)
        {
            // The listener is started in both cases, because the real port is known only after
            // that. Without accepts it is stopped again at once, which leaves an address where
            // connections are refused.
            listener.Start();
            Url = new Uri($"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/");
            if (!accepts)
            {
                listener.Stop();
                return;
            }
            _ = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // Cancelling the token or stopping the listener makes the accept throw, and
                    // that is how the loop ends.
                    try { var client = await listener.AcceptTcpClientAsync(stop.Token); lock (held) held.Add(client); }
                    catch (Exception) { return; }
                }
            });
        }

        public Uri Url { get; }

        public void Dispose()
        {
            // Ends the accept loop before the held connections are closed. Without accepts the
            // listener was already stopped, and TcpListener allows a second Stop.
            stop.Cancel();
            listener.Stop();
            lock (held) foreach (var client in held) client.Dispose();
        }
    }

    /// <summary>
    /// Builds the remembered user by hand, since no server is there to log in to: a session file
    /// with a refresh token, and the two preferences that make the app open on the main screen. The
    /// token's text does not matter, because DeadServer never answers a renewal. The folder may
    /// already exist, as in the damaged-file test.
    /// </summary>
    private static RulesPhone Remembered(Uri server, string folder)
    {
        Directory.CreateDirectory(folder);
        new Realtime.Auth.SessionFile(Path.Combine(folder, AppServices.SessionFileName)).Write("refresh-kept-from-before");
        var prefs = Preferences.InMemory();
        prefs.SetInt(PreferenceKeys.User, 1);
        prefs.SetString(PreferenceKeys.Username, "Eva");
        return new RulesPhone(server, folder, prefs);
    }

    /// <summary>
    /// A hanging connection and a refused one fail in different ways, the first by running out of
    /// time and the second at once. Neither may delay the main screen.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_that_never_answers_or_is_not_there_holds_the_main_screen_up_by_nothing(bool accepts)
    {
        using var dead = new DeadServer(accepts);
        // Real time, counted from before the phone is built, so a start that blocks on the network
        // would count against the 8 s.
        var clock = Stopwatch.StartNew();
        await using var phone = Remembered(dead.Url, NewFolder("dead"));
        phone.Until(() => phone.Screen == "1", "main screen");
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 8);
        phone.Until(() => Indicator(phone).Shown == ConnectionState.Offline, "offline shown");
        // A renewal without an answer is no refusal, so the user must stay signed in. The log is
        // given as the failure message.
        Assert.True(phone.Keeper.SignedIn, string.Join("\n", phone.Lines));
    }

    [Fact]
    public async Task After_signing_out_the_kept_tree_holds_nothing_of_the_user_and_the_next_user_is_not_served_it()
    {
        var serverFolder = NewFolder("signout-server");
        var folder = NewFolder("signout-phone");
        var prefs = Preferences.InMemory();
        var backend = await EmbeddedBackend.EnsureRunningAsync(Options(serverFolder));
        try
        {
            // Beto logs in on his own folder and preferences, so nothing of his is in Ana's folder
            // when he later logs in there.
            var beto = await RememberedUser(backend, NewFolder("signout-beto"), Preferences.InMemory());
            var ana = await RememberedUser(backend, folder, prefs);
            var kept = Path.Combine(folder, TreeCache.FileName);
            await using var op = Operator.Client(backend.BaseUrl);
            op.Set(PlacePaths.Place(ana, 1), Node.From(new Dictionary<string, object?> { [PlacePaths.Lon] = 1.5, [PlacePaths.Lat] = 2.5, [PlacePaths.Name] = "Casa de Ana" }));
            await op.Flush();

            await using var phone = new RulesPhone(backend.BaseUrl, folder, prefs);
            phone.UntilMoving(() => phone.Screen == "1" && Indicator(phone).Shown == ConnectionState.Connected, "connected");
            var master = phone.Component<Master>();
            master.Feature<SavedPlaces>().MyLocations();
            // Opening the places brings Ana's place into the kept tree. Seeing it in the file
            // first is what gives meaning to its absence later.
            phone.UntilMoving(() => File.Exists(kept) && File.ReadAllText(kept).Contains("Casa de Ana"), "ana's place kept");

            master.EndSession();
            // What her streams still deliver as the screen goes is not kept.
            op.Set(PlacePaths.Field(ana, 1, PlacePaths.Name), "Casa de Ana otra vez");
            await op.Flush();
            phone.UntilMoving(() => phone.Screen == "Login", "the login screen");
            // Counts 3 s of real time, so a late delivery or a delayed write of the file has time
            // to happen before the check.
            var until = Stopwatch.StartNew();
            phone.UntilMoving(() => until.Elapsed > TimeSpan.FromSeconds(3), "a while on the login screen");
            // Either a missing file or one without the text passes. The changed name contains the
            // old one, so this single search finds both.
            Assert.False(File.Exists(kept) && File.ReadAllText(kept).Contains("Casa de Ana"), File.Exists(kept) ? File.ReadAllText(kept) : "");

            phone.Stage.RunFor(4);
            phone.LogIn(beto, TestSession.Password);
            phone.UntilMoving(() => phone.Screen == "1" && Indicator(phone).Shown == ConnectionState.Connected, "beto connected");
            phone.UntilMoving(() => File.Exists(kept), "beto's tree kept");
            // The file can exist before all of Beto's data is in it, so two more seconds pass
            // before it is searched for Ana's place.
            phone.Stage.RunFor(2);
            Assert.DoesNotContain("Casa de Ana", File.ReadAllText(kept));
        }
        finally
        {
            await backend.DisposeAsync();
            SqliteConnection.ClearAllPools();
            Directory.Delete(serverFolder, recursive: true);
        }
    }

    /// <summary>
    /// The tree cases are cut-off JSON, bytes that are no JSON and an unknown version. The outbox
    /// cases are cut-off JSON, an entry with fields missing, an object instead of a list, and two
    /// entries whose Record text is itself cut off or null.
    /// </summary>
    [Theory]
    [InlineData(TreeCache.FileName, "{\"version\":1,\"entries\":[{\"key\":\"/Users\",\"node\":")]
    [InlineData(TreeCache.FileName, "\0\0\0garbage")]
    [InlineData(TreeCache.FileName, "{\"version\":99,\"entries\":[]}")]
    [InlineData(Outbox.FileName, "[{\"Id\":\"a\",\"Title\":")]
    [InlineData(Outbox.FileName, "[{\"Id\":\"a\"}]")]
    [InlineData(Outbox.FileName, "{}")]
    [InlineData(Outbox.FileName, "[{\"Id\":\"a\",\"Type\":\"foro\",\"User\":\"Eva\",\"Args\":{},\"Record\":\"{\\\"Text\\\":\"}]")]
    [InlineData(Outbox.FileName, "[{\"Id\":\"a\",\"Type\":\"alerta\",\"User\":\"Eva\",\"Args\":{\"Title\":\"x\"},\"Record\":\"null\"}]")]
    public async Task A_damaged_kept_file_is_moved_aside_with_an_error_and_the_app_starts(string file, string damaged)
    {
        using var dead = new DeadServer(accepts: false);
        var folder = NewFolder("damaged");
        Directory.CreateDirectory(folder);
        // Written before the phone is built, because the kept files are read as the app starts.
        File.WriteAllText(Path.Combine(folder, file), damaged);
        await using var phone = Remembered(dead.Url, folder);
        phone.Until(() => phone.Screen == "1", "main screen");
        phone.Stage.RunFor(OutboxSender.StartSeconds + 0.5);
        phone.Until(() => phone.Has(l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("moved aside")), "error line");
        var aside = Assert.Single(Directory.GetFiles(folder, file + ".damaged-*"));
        // The file moved aside must keep its exact content, so what was in it can still be
        // examined. Nothing from it may enter the queue either, even where part of an entry could
        // be read.
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Empty(phone.Services.Outbox.Pending);
    }
}
