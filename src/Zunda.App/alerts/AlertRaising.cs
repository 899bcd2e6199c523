using System.Numerics;
using Zunda.App.Cloud;
using Zunda.App.Map;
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
        Raise(AlertTexts.QuickTitle, AlertTexts.QuickDescription, AlertPaths.KindOrdinary, AlertTexts.QuickDescription, () =>
        {
            ShowSent(AlertTexts.Sent);
            StartTask(SendMailCool);
            PushStep();
            return Task.CompletedTask;
        });
    }

    /// <summary>The form's normal alert; nothing happens while its title or description is empty.</summary>
    public void NormalAlert()
    {
        if (!FormFilled(out var title, out var description)) return;
        PlaceLoad();
        CloseForm();
        Raise(title, description, AlertPaths.KindOrdinary, AlertTexts.NormalFeedText(title), () =>
        {
            StartTask(SendMailCool);
            PushStep();
            return Task.CompletedTask;
        });
    }

    /// <summary>
    /// The form's Amber alert: no loading screen; the contacts are mailed in slot order, a refused one is logged
    /// and shown and the others still get theirs, and the pushes start once every mail is done.
    /// </summary>
    public void AmberAlert()
    {
        if (!FormFilled(out var title, out var description)) return;
        CloseForm();
        Raise(title, description, AlertPaths.KindAmber, AlertTexts.AmberFeedText(title), async () =>
        {
            var slots = Enumerable.Range(1, 4).Select(slot => Prefs.GetString(PreferenceKeys.ContactName(slot))).ToArray();
            if (slots.Any(s => s.Length > 0))
            {
                var results = await MailService.SendAlertToContacts(Master.mailsender ?? "", slots);
                foreach (var failed in results.Where(r => !r.Ok)) ShowStatus(AlertTexts.MailFailed(failed.To));
            }
            PushStep();
        });
    }

    /// <summary>One relay request per nearby token, slots 0 to 99 in order; empty slots are skipped.</summary>
    public void PushStep()
    {
        for (var k = 0; k < Main.Nearby.Length; k++)
        {
            if (string.IsNullOrEmpty(Main.Nearby[k])) continue;
            currenttoken = Main.Nearby[k];
            Log.Info("Alert notice to active user " + NumberedLists.Key(k));
            SendDelayedMessage();
        }
    }

    /// <summary>The alert notice to <see cref="currenttoken"/> as it is now; the outcome is only logged.</summary>
    public Task SendDelayedMessage() =>
        App.Relay.SendNotificationWithDelay(Stage, currenttoken, AlertTexts.PushTitle, AlertTexts.PushBody);

    /// <summary>
    /// Claims a free alert number with the whole record, then posts to the feed and runs <paramref name="stored"/>.
    /// The position and the time are those of the moment of the call.
    /// </summary>
    private void Raise(string title, string description, string kind, string feedText, Func<Task> stored)
    {
        var (lon, lat) = Main.ViewCentre();
        var time = ValueText.Now();
        var who = Main.User.Length > 0 ? Main.User : Prefs.GetString(PreferenceKeys.Username);
        var record = AlertRecord.Write(title, description, lon, lat, who, time, kind);
        var known = Main.KnownAlerts;
        var db = Database;
        StartTask(async () =>
        {
            int? n;
            try
            {
                n = await AlertNumbers.Claim(db, known, record);
                if (n == null) Log.Info("Alert not stored: every alert number is taken");
            }
            catch (Exception e)
            {
                Log.Info("Alert not stored: " + e.Message);
                n = null;
            }
            if (n == null)
            {
                ShowStatus(AlertTexts.NotStored);
                loadingscreen?.Hide();
                RemoveLoad();
                return;
            }
            Log.Info("Alerta publicada: " + NumberedLists.Key(n.Value));
            PostToFeed(db, feedText, lon, lat, time);
            await stored();
            RemoveLoad();
        });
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
        posting.ContinueWith(t => Log.Info("Feed post not written: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    private bool FormFilled(out string title, out string description)
    {
        title = titulofield?.Text ?? "";
        description = descripcionfield?.Text ?? "";
        return title.Length > 0 && description.Length > 0;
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
