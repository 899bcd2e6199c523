using System.Numerics;
using Zunda.App.Cloud;
using Zunda.App.Map;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Alerts;

/// <summary>Raising an alert at the view centre: the record, the feed post, the contacts' mails and the nearby pushes.</summary>
public sealed partial class AlertRaising : MainScreenFeature
{
    public const string LoadTag = "load";

    // Set by the screen layout.
    /// <summary>The add-alert form and its two fields.</summary>
    public ScreenObject? addalerta;
    public InputField? titulofield, descripcionfield;
    /// <summary>The form's line that says which field is still empty.</summary>
    public TextLabel? formnotice;
    /// <summary>The notice "sent".</summary>
    public ScreenObject? enviada;
    /// <summary>The sending indicator, also the template of its copies.</summary>
    public ScreenObject? load;
    /// <summary>Shows what went wrong with the last alert (not stored, a contact's mail refused).</summary>
    public TextLabel? alertstatusT;

    /// <summary>The token of the push being started.</summary>
    public string currenttoken = "";

    /// <summary>The quick alert of the press gauge: fixed title and description at the view centre.</summary>
    public void QuickAlert()
    {
        loadingscreen?.Show();
        PlaceLoad();
        Raise(AlertTexts.QuickTitle, AlertTexts.QuickDescription, AlertPaths.KindOrdinary, AlertTexts.QuickDescription, amber: false);
    }

    /// <summary>The form's normal alert; while its title or description is empty the form says so and nothing is sent.</summary>
    public void NormalAlert()
    {
        if (!FormFilled(out var title, out var description)) return;
        PlaceLoad();
        CloseForm();
        Raise(title, description, AlertPaths.KindOrdinary, AlertTexts.NormalFeedText(title), amber: false);
    }

    /// <summary>
    /// The form's Amber alert: no loading screen; the contacts are mailed in slot order, a refused one is logged
    /// and shown and the others still get theirs, and the pushes start once every mail is done.
    /// </summary>
    public void AmberAlert()
    {
        if (!FormFilled(out var title, out var description)) return;
        PlaceLoad();
        CloseForm();
        Raise(title, description, AlertPaths.KindAmber, AlertTexts.AmberFeedText(title), amber: true);
    }

    /// <summary>What follows a stored alert: the contacts' mails and the nearby pushes, as its kind wants them.</summary>
    private async Task AfterStored(bool amber, int alert)
    {
        if (!amber)
        {
            var mails = SendMailCool();
            var pushes = PushStep(alert);
            Report(await pushes, await mails);
            return;
        }
        IReadOnlyList<MailResult> sent = [];
        var slots = ContactSlots();
        if (slots.Any(s => s.Length > 0))
        {
            sent = await MailService.SendAlertToContacts(Master.mailsender ?? "", slots, details: alertDetails);
            var failed = FailedMails(sent);
            if (failed.Count > 0) ShowStatus(string.Join("\n", failed));
        }
        Report(await PushStep(alert), sent);
    }

    private string[] ContactSlots() => Enumerable.Range(1, 4).Select(slot => Prefs.GetString(PreferenceKeys.ContactName(slot))).ToArray();

    private static List<string> FailedMails(IReadOnlyList<MailResult> mails) =>
        mails.Where(m => !m.Ok).Select(m => m.Passing ? AlertTexts.MailRetrying(m.To) : AlertTexts.MailFailed(m.To)).ToList();

    /// <summary>
    /// What went out: one confirmation with the counts, a line for what became of mails tried again since the last
    /// one, and a line for each contact or notice that failed. A mail that may go out later waits in the outbox.
    /// </summary>
    private void Report(PushCount pushes, IReadOnlyList<MailResult> mails)
    {
        ShowSent(AlertTexts.SentTo(pushes.Reached, mails.Count(m => m.Ok)));
        var outbox = App.Outbox;
        var user = Prefs.GetString(PreferenceKeys.Username);
        var lines = new List<string>();
        foreach (var notice in outbox.Of(OutboxEntry.Notice, user))
        {
            lines.Add(notice.Arg(OutboxSender.TextArg));
            outbox.Done(notice.Id, OutboxOutcome.StoredAs(0));
        }
        foreach (var mail in mails.Where(m => !m.Ok && m.Passing))
            _ = outbox.Add(OutboxSender.MailToRetry(user, Master.mailsender ?? "", mail.To, alertDetails, DateTimeOffset.UtcNow), Stage.Time);
        lines.AddRange(FailedMails(mails));
        if (pushes.Missed > 0) lines.Add(AlertTexts.PushFailed(pushes.Missed));
        if (lines.Count > 0) ShowStatus(string.Join("\n", lines));
    }

    /// <summary>Nearby users the notice reached and missed (this installation's own token is not counted).</summary>
    public readonly record struct PushCount(int Reached, int Missed);

    /// <summary>
    /// One relay request per nearby token, slots 0 to 99 in order; empty slots are skipped. The requests go out at
    /// once; the count completes when every one has answered. Each names the alert, so a pressed notice opens it.
    /// </summary>
    public Task<PushCount> PushStep(int? alert = null)
    {
        var sends = new List<(bool Own, Task<bool> Sent)>();
        for (var k = 0; k < Main.Nearby.Length; k++)
        {
            if (string.IsNullOrEmpty(Main.Nearby[k])) continue;
            currenttoken = Main.Nearby[k];
            Log.Info("Alert notice to active user " + NumberedLists.Key(k));
            sends.Add((currenttoken == Master.mytoken, SendDelayedMessage(alert)));
        }
        return CountPushes(sends);
    }

    private static async Task<PushCount> CountPushes(List<(bool Own, Task<bool> Sent)> sends)
    {
        int reached = 0, missed = 0;
        foreach (var (own, sent) in sends)
        {
            var ok = await sent;
            if (own) continue;
            if (ok) reached++;
            else missed++;
        }
        return new PushCount(reached, missed);
    }

    /// <summary>The alert notice to <see cref="currenttoken"/> as it is now; true when the relay took it.</summary>
    public Task<bool> SendDelayedMessage(int? alert = null) =>
        App.Relay.SendNotificationWithDelay(Stage, currenttoken, AlertTexts.PushTitle, AlertTexts.PushBody, alert);

    /// <summary>How long an alert may wait for the database before it is shown as pending.</summary>
    public const double PendingAfterSeconds = 2;

    /// <summary>
    /// Keeps the alert in the outbox, which claims a free alert number with the whole record, then posts to the feed
    /// and sends the mails and pushes. The position and the time are those of the moment of the call. Without a
    /// connection the alert waits for it and shows as pending; the next main screen sends it if the window closes.
    /// </summary>
    private void Raise(string title, string description, string kind, string feedText, bool amber)
    {
        var (lon, lat) = Main.ViewCentre();
        var time = ValueText.Now();
        var who = Main.User.Length > 0 ? Main.User : Prefs.GetString(PreferenceKeys.Username);
        // The map link of the embedded or configured service, without the key: a mail is no place for a secret.
        var endpoint = StaticMapRequest.Endpoint(App.Settings);
        var map = endpoint.Length == 0 ? "" : StaticMapRequest.Address(endpoint, lat, lon, 17, 640, 400, 1, mapType.roadmap, "");
        var alert = new PendingAlert(Guid.NewGuid().ToString("N"), title, description, kind, feedText, lon, lat, who, time,
            MailTexts.AlertDetails(who, title, description, time, lat, lon, map), amber);
        var outcome = App.Outbox.Add(alert.ToEntry(), Stage.Time);
        StartTask(async () =>
        {
            if (await Task.WhenAny(outcome, Wait(ConnectionIndicator.PendingAfter(Stage))) != outcome)
            {
                loadingscreen?.Hide();
                RemoveLoad();
                ShowStatus(AlertTexts.Pending);
                ShowPending();
            }
            var result = (await outcome).Result;
            if (result == OutboxResult.Stored) return;
            ShowStatus(result == OutboxResult.Full ? AlertTexts.Full : AlertTexts.NotStored);
            loadingscreen?.Hide();
            RemoveLoad();
        });
    }

    protected override void Create()
    {
        (Object.Get<OutboxSender>() ?? Object.Add<OutboxSender>()).Handle(OutboxEntry.Alert, SendAlert);
        App.Outbox.Changed += ShowPending;
        (Object.Get<AlertListener>() ?? Object.Add<AlertListener>()).Scanned += ShowPending;
        StartTask(async () =>
        {
            await Wait(OutboxSender.StartSeconds);
            // An earlier window's alerts: still waiting, and said so.
            if (ShowPendingAlerts() > 0) ShowStatus(AlertTexts.Pending);
        });
    }

    protected override void OnDestroy()
    {
        App.Outbox.Changed -= ShowPending;
        if (Object.Get<AlertListener>() is { } listener) listener.Scanned -= ShowPending;
        base.OnDestroy();
    }

    private void ShowPending() => _ = ShowPendingAlerts();

    public const string PendingRowPrefix = "Pendiente";
    private readonly Dictionary<string, ScreenObject> pendingRows = new();

    /// <summary>
    /// A pending marker and a list row marked pending for each own alert that has waited long enough, until the
    /// stored alert's own marker and row are there; returns how many wait.
    /// </summary>
    private int ShowPendingAlerts()
    {
        var now = Stage.Time;
        var outbox = App.Outbox;
        var listener = Object.Get<AlertListener>();
        var alerts = outbox.Of(OutboxEntry.Alert, Main.User).Where(e => outbox.Overdue(e, now, ConnectionIndicator.PendingAfter(Stage)))
            .Select(PendingAlert.From).ToList();
        var waiting = alerts.Where(a => listener?.Shows(a.Who, a.Time, a.Lon, a.Lat) != true).ToDictionary(a => a.Id);
        var marked = new HashSet<string>();
        foreach (var marker in Stage.FindAllWithTag(PendingTag, includeInactive: true))
            if (!waiting.ContainsKey(marker.Name[PendingTag.Length..])) marker.Destroy();
            else marked.Add(marker.Name);
        foreach (var (id, row) in pendingRows.ToList())
            if (!waiting.ContainsKey(id))
            {
                row.Destroy();
                pendingRows.Remove(id);
            }
        foreach (var alert in waiting.Values)
        {
            if (!marked.Contains(PendingTag + alert.Id)) PendingMarker(alert);
            if (!pendingRows.ContainsKey(alert.Id) && PendingRow(listener, alert) is { } row) pendingRows[alert.Id] = row;
        }
        return alerts.Count;
    }

    /// <summary>The own alert still waiting, in the alert list: its title and author, and "Pendiente de envío" for its facts.</summary>
    private static ScreenObject? PendingRow(AlertListener? listener, PendingAlert alert)
    {
        if (listener?.AddRow(PendingRowPrefix + alert.Id, alert.Title, alert.Who, alert.Lon, alert.Lat, alert.Time, alert.Amber) is not { } row)
            return null;
        var display = row.Require<AlertDisplay>();
        if (display.facts is { } facts)
        {
            facts.Text = AlertTexts.Pending;
            display.facts = null;
        }
        return row;
    }

    /// <summary>
    /// Stores one alert of the outbox under a free number, then posts it to the feed and starts its mails and pushes.
    /// One that may have gone out already is looked for first among the stored alerts.
    /// </summary>
    private async Task<OutboxOutcome> SendAlert(OutboxEntry entry, OutboxSighting? earlier)
    {
        var alert = PendingAlert.From(entry);
        var record = AlertRecord.Write(alert.Title, alert.Description, alert.Lon, alert.Lat, alert.Who, alert.Time, alert.Kind);
        var db = Database;
        var known = earlier is not null ? (await db.ReadOnce(AlertPaths.All)).Node : Main.KnownAlerts;
        if (earlier?.Find(AlertPaths.All, known, record) is { } seen)
        {
            // Stored by the window that raised it: its feed post, mails and pushes were that window's to send.
            Log.Info("Alerta publicada: " + NumberedLists.Key(seen));
            return OutboxOutcome.FoundAs(seen);
        }
        if (await AlertNumbers.Claim(db, known, record) is not { } n)
        {
            Log.Info("Alert not stored: every alert number is taken");
            return OutboxOutcome.IsFull;
        }
        Log.Info("Alerta publicada: " + NumberedLists.Key(n));
        PostToFeed(db, alert.FeedText, alert.Lon, alert.Lat, alert.Time);
        _ = StartTask(async () =>
        {
            alertDetails = alert.Details;
            await AfterStored(alert.Amber, n);
            RemoveLoad();
        });
        return OutboxOutcome.StoredAs(n);
    }

    public const string PendingTag = "alertpendiente";

    /// <summary>The own alert still waiting for the connection, on the own map: captioned as pending, not pressable.</summary>
    private ScreenObject? PendingMarker(PendingAlert alert)
    {
        var listener = Object.Get<AlertListener>();
        var template = alert.Amber ? listener?.alertamber : listener?.alert;
        if (template == null) return null;
        var marker = template.Copy(Main.MapPanel);
        marker.Position = Vector2.Zero;
        marker.Name = PendingTag + alert.Id;
        marker.Tag = PendingTag;
        var na = marker.Require<NewAlert>();
        na.lon = alert.Lon;
        na.lat = alert.Lat;
        na.hora = alert.Time;
        na.title = AlertTexts.Pending;
        na.descripcion = alert.Description;
        na.quien = alert.Who;
        if (marker.Get<Button>() is { } button) button.Interactable = false;
        marker.Show();
        return marker;
    }

    private void PostToFeed(IRealtimeDatabase db, string text, float lon, float lat, string time)
    {
        var post = new Dictionary<string, Node>
        {
            [FeedPaths.User] = Node.From(Prefs.GetString(PreferenceKeys.Username)),
            [FeedPaths.Time] = Node.From(time),
            [FeedPaths.Text] = Node.From(text),
            [FeedPaths.Likes] = Node.From(0),
            [FeedPaths.Lon] = Node.From((double)lon),
            [FeedPaths.Lat] = Node.From((double)lat),
        };
        var posting = FeedPosts.Add(db, post);
        posting.ContinueWith(t =>
            {
                if (t.IsFaulted) Log.Info("Feed post not written: " + t.Exception!.GetBaseException().Message);
                else if (t.Result is null) Log.Info("Feed post not written: every post number is taken");
            }, CancellationToken.None, TaskContinuationOptions.NotOnCanceled, TaskScheduler.Default);
    }

    private bool FormFilled(out string title, out string description)
    {
        title = titulofield?.Text ?? "";
        description = descripcionfield?.Text ?? "";
        var missing = title.Trim().Length == 0 ? AlertTexts.MissingTitle : description.Trim().Length == 0 ? AlertTexts.MissingDescription
            : TextLimits.Problem(title, TextLimits.AlertTitle) ?? TextLimits.Problem(description, TextLimits.AlertDescription);
        if (formnotice != null)
        {
            formnotice.Text = missing ?? "";
            formnotice.Object.Active = missing != null;
        }
        return missing == null;
    }

    private void CloseForm()
    {
        addalerta?.Hide();
        Object.Get<AlertControls>()?.alarmbt?.Show();
    }

    private void PlaceLoad()
    {
        if (load == null) return;
        var copy = load.Copy();
        copy.Position = Vector2.Zero;
        copy.Tag = LoadTag;
        copy.Show();
    }

    private void RemoveLoad()
    {
        foreach (var o in Stage.FindAllWithTag(LoadTag)) o.Destroy();
        load?.Hide();
    }

    /// <summary>The green notice with <paramref name="text"/>; it hides itself a few seconds later.</summary>
    public void ShowSent(string text)
    {
        if (enviada == null) return;
        if (enviada.FindChild("Texto")?.Get<TextLabel>() is { } label) label.Text = text;
        enviada.Get<TimedHide>()?.Restart();
        enviada.Show();
        enviada.BringToFront();
    }

    public void ShowStatus(string text)
    {
        if (alertstatusT == null) return;
        alertstatusT.Text = text;
        // The label sits on its band; the band is what shows.
        (alertstatusT.Object.Parent ?? alertstatusT.Object).Get<TimedHide>()?.Restart();
        (alertstatusT.Object.Parent ?? alertstatusT.Object).Show();
        alertstatusT.Object.Show();
        (alertstatusT.Object.Parent ?? alertstatusT.Object).BringToFront();
    }
}
