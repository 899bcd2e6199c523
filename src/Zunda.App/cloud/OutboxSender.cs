using System.Net;
using Zunda.App.Map;
using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>
/// Sends the outbox, one write at a time and oldest first, so the database gets them in the order they were made.
/// A write that meets a connection problem waits and is tried again, holding back those after it; a refused one is
/// given up. Only the signed-in user's writes go; another user's wait for their next login. Each kind of write has
/// its sender; a kind whose sender is not there yet holds the line until it is.
/// </summary>
public sealed partial class OutboxSender : MainScreenFeature
{
    /// <summary>Seconds after the main screen opens before an earlier window's writes go: what is shown comes first.</summary>
    public const double StartSeconds = 1;
    public const double FirstRetrySeconds = 0.5, LastRetrySeconds = 5;

    /// <summary>
    /// Sends one write. <paramref name="earlier"/> is given when it may have gone out already (an earlier window, a
    /// lost answer): the sender looks for it first.
    /// </summary>
    public delegate Task<OutboxOutcome> Send(OutboxEntry entry, OutboxSighting? earlier);

    private readonly Dictionary<string, Send> senders = new();

    /// <summary>True while the line waits for the database.</summary>
    public bool Waiting { get; private set; }

    public void Handle(string type, Send send)
    {
        senders[type] = send;
        Pump();
    }

    private double opened;
    private bool created, busy, later;
    private double retry = FirstRetrySeconds;
    // The write whose last try met a connection problem: it may have gone out.
    private string? failed;
    private readonly OutboxSighting sighting = new();
    // An earlier window sends in order: once one of its writes is not found, none after it went out either.
    private bool earlierUnsent;

    protected override void Create()
    {
        opened = Stage.Time;
        created = true;
        Handle(OutboxEntry.ForumEntry, (e, earlier) => Community.Forum.Send(Database, e, earlier));
        Handle(OutboxEntry.FeedPost, (e, earlier) => FeedPosts.Send(Database, App.Storage, App.Outbox, e, earlier));
        Handle(OutboxEntry.Message, (e, earlier) => Chat.ConversationCopies.Send(Database, e, earlier));
        Handle(OutboxEntry.RoutePoint, (e, earlier) => Routes.RouteRecords.Send(Database, e, earlier));
        Handle(OutboxEntry.Place, (e, earlier) => Alerts.SavedPlaces.Send(Database, e, earlier));
        App.Outbox.Changed += Pump;
        App.Outbox.Changed += MailLater;
        Pump();
        MailLater(StartSeconds);
    }

    private ConnectionState? seen;

    // The connection back: what waited goes now, not when its back-off would have tried again.
    protected override void Update()
    {
        var state = Object.Get<ConnectionIndicator>()?.Shown;
        if (state == seen) return;
        seen = state;
        if (state != ConnectionState.Connected) return;
        PumpMail();
        if (failed is null) return;
        retry = FirstRetrySeconds;
        Pump();
    }

    protected override void OnDestroy()
    {
        App.Outbox.Changed -= Pump;
        App.Outbox.Changed -= MailLater;
        base.OnDestroy();
    }

    /// <summary>Starts on the oldest write of the user unless one is on its way; a new write made now starts at once.</summary>
    private void Pump()
    {
        if (busy || !created || !Object.IsAlive) return;
        var outbox = App.Outbox;
        var user = Prefs.GetString(PreferenceKeys.Username);
        var next = user.Length == 0 ? null : outbox.Pending.FirstOrDefault(e => e.User == user && e.ForDatabase);
        if (next is null) return;
        if (!senders.TryGetValue(next.Type, out var send)) return;
        // An earlier window's writes wait a moment: what is shown comes first.
        if (outbox.WasResumed(next.Id) && Stage.Time < opened + StartSeconds)
        {
            Later(opened + StartSeconds - Stage.Time);
            return;
        }
        busy = true;
        StartTask(async () =>
        {
            OutboxOutcome? outcome = null;
            try
            {
                var resumed = outbox.WasResumed(next.Id);
                outcome = await send(next, (resumed && !earlierUnsent) || failed == next.Id ? sighting : null);
                if (resumed && !outcome.Value.Found) earlierUnsent = true;
            }
            catch (Exception e) when (Passing(e))
            {
                if (failed != next.Id) Log.Info($"Pending write waiting for the database ({next.Type}): {e.Message}");
                failed = next.Id;
                Waiting = true;
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Info($"Pending write refused ({next.Type}): {e.Message}");
                outcome = new OutboxOutcome(OutboxResult.Refused, Why: e.Message);
            }
            busy = false;
            if (outcome is not { } done)
            {
                Later(retry);
                retry = Math.Min(retry * 2, LastRetrySeconds);
                return;
            }
            Waiting = false;
            retry = FirstRetrySeconds;
            failed = null;
            Log.Info(done.Result == OutboxResult.Stored
                ? $"Pending write stored ({next.Type}): {NumberedLists.Key(done.Number)}"
                : $"Pending write given up ({next.Type}): {done.Result}");
            // Its change starts the next one.
            outbox.Done(next.Id, done);
        });
    }

    private void Later(double seconds)
    {
        if (later) return;
        later = true;
        StartTask(async () =>
        {
            await Wait(seconds);
            later = false;
            Pump();
        });
    }

    /// <summary>A problem that passes: no connection, no answer in time, a busy server.</summary>
    public static bool Passing(Exception e) => e switch
    {
        HttpRequestException h => h.StatusCode is null or HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests || (int)h.StatusCode >= 500,
        TimeoutException or IOException or OperationCanceledException => true,
        _ => false,
    };
}
