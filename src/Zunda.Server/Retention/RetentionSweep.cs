using Microsoft.Extensions.Logging;
using Zunda.Protocol;
using Zunda.Realtime;
using Zunda.Realtime.Queries;
using Zunda.Server.Realtime;

namespace Zunda.Server.Retention;

/// <summary>What one sweep moved to the archive.</summary>
public sealed record SweepCounts(int Alerts, int FeedPosts, int Messages, int RouteCopies)
{
    public int Total => Alerts + FeedPosts + Messages + RouteCopies;
}

/// <summary>
/// Moves records past their retention from the live tree to the archive, a small batch at a time. Each record is
/// deleted through the store's own write path, only if it is still the record that was read, and archived in the
/// same commit: listeners see an ordinary deletion, a number taken again meanwhile keeps its new record (and none
/// is archived for it), and other writers' writes go in between the batches.
/// </summary>
public sealed class RetentionSweep(RealtimeStore store, IArchive archive, RetentionOptions options, TimeProvider clock, ILogger? log = null)
{
    private const string Ns = RealtimeStore.MainNamespace;
    private static readonly DbPath AlertsPath = DbPath.Root.Child(AlertNodes.Root);
    private static readonly DbPath FeedPath = DbPath.Root.Child(FeedNodes.Root);
    private static readonly DbPath UsersPath = DbPath.Root.Child(UserNodes.Root);
    private static readonly NumberRing FeedRing = new(FeedNodes.Range), ChatRing = new(ChatNodes.Range);
    private readonly SemaphoreSlim running = new(1, 1);
    private readonly HashSet<string> fullLists = [], earlyLeaving = [];

    private sealed record Candidate(string Owner, DbPath Place, long At, Node Record);

    /// <summary>One sweep over every list; a second caller (on this node or another) waits for the one running.</summary>
    public async Task<SweepCounts> RunAsync(CancellationToken cancel = default)
    {
        await store.Loaded.WaitAsync(cancel);
        await running.WaitAsync(cancel);
        try
        {
            await using var turn = await archive.SweepTurnAsync(cancel);
            // What the sweep before (perhaps another node's) deleted is read as deleted.
            await store.CaughtUpAsync(Ns, cancel);
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            var alerts = await SweepAlerts(now, cancel);
            var feed = await Move(ArchiveStore.Feed, OldestBeyond(FeedPath, FeedRing, options.FeedKept, FeedNodes.Time, ""), cancel);
            var messages = 0;
            var routes = 0;
            foreach (var (user, account) in store.Read(Ns, UsersPath).Children)
            {
                foreach (var (partner, _) in account.Child(UserNodes.Chat).Children)
                    messages += await Move(ArchiveStore.Chat,
                        OldestBeyond(UsersPath.Child(user).Child(UserNodes.Chat).Child(partner), ChatRing, options.MessagesKept, ChatNodes.Time, user + "/" + partner), cancel);
                routes += await Move(ArchiveStore.Routes, ExpiredRouteCopies(user, account, now), cancel);
            }
            var counts = new SweepCounts(alerts, feed, messages, routes);
            if (counts.Total > 0)
                log?.LogInformation("Retention sweep archived {Alerts} alerts, {Posts} feed posts, {Messages} messages and {Routes} route copies",
                    counts.Alerts, counts.FeedPosts, counts.Messages, counts.RouteCopies);
            ReportFullLists();
            return counts;
        }
        finally { running.Release(); }
    }

    // A list still full after a sweep refuses new records until some age out: said once, and again once it has room.
    private void ReportFullLists()
    {
        var alerts = NumberedLists.Slots(store.Read(Ns, AlertsPath), AlertNodes.FirstSlot, AlertNodes.LastSlot).Count;
        Report(AlertNodes.Root, alerts > AlertNodes.LastSlot - AlertNodes.FirstSlot);
        Report(FeedNodes.Root, FeedRing.Numbers(store.Read(Ns, FeedPath)).Count() >= FeedRing.Last);
        foreach (var (user, account) in store.Read(Ns, UsersPath).Children)
            foreach (var (partner, conversation) in account.Child(UserNodes.Chat).Children)
                Report(UsersPath.Child(user).Child(UserNodes.Chat).Child(partner).ToString(), ChatRing.Numbers(conversation).Count() >= ChatRing.Last);
    }

    private void Report(string list, bool isFull)
    {
        if (isFull && fullLists.Add(list))
            log?.LogWarning("{List} is full: every number is taken, so new records are refused until some leave it", list);
        else if (!isFull && fullLists.Remove(list))
            log?.LogInformation("{List} has free numbers again", list);
    }

    private async Task<int> SweepAlerts(long now, CancellationToken cancel)
    {
        var limit = now - (long)options.AlertAge.TotalMilliseconds;
        var expired = new List<Candidate>();
        var young = new List<Candidate>();
        foreach (var (key, alert) in store.Read(Ns, AlertsPath).Children)
        {
            // An alert without a readable time counts as the oldest, but only ever leaves for room.
            var at = TimeOf(alert.Child(AlertNodes.Time));
            var candidate = new Candidate(alert.Child(AlertNodes.Who).Text ?? "", AlertsPath.Child(key), at ?? 0, alert);
            (at is { } time && time <= limit ? expired : young).Add(candidate);
        }
        var crowded = young.Count > options.AlertsKept;
        if (crowded)
        {
            var early = young.OrderBy(c => c.At).Take(young.Count - options.AlertsKept).ToList();
            // Said once while it lasts: in a town that busy it happens at every sweep.
            if (earlyLeaving.Add(AlertNodes.Root))
                log?.LogWarning("Alerts leave before their retention: more than {Kept} are live, so the oldest go early ({Count} now)", options.AlertsKept, early.Count);
            expired.AddRange(early);
        }
        else if (earlyLeaving.Remove(AlertNodes.Root))
            log?.LogInformation("Alerts again stay live for their whole retention");
        if (expired.Count == 0) return 0;
        // The post that announced an alert points at its place on the map; that link goes with the alert.
        var posts = new Dictionary<(string, string), List<string>>();
        foreach (var (key, post) in store.Read(Ns, FeedPath).Children)
            if (!post.Child(FeedNodes.Lon).IsNull && post.Child(FeedNodes.Time).Text is { } hora && post.Child(FeedNodes.User).Text is { } user)
            {
                if (!posts.TryGetValue((hora, user), out var keys)) posts[(hora, user)] = keys = [];
                keys.Add(key);
            }
        return await Move(ArchiveStore.Alerts, expired, cancel, async gone =>
        {
            var announced = (gone.Record.Child(AlertNodes.Time).Text ?? "", gone.Owner);
            if (!posts.TryGetValue(announced, out var keys)) return;
            foreach (var key in keys)
                await store.UpdateAsync(Ns, FeedPath.Child(key),
                    [KeyValuePair.Create(DbPath.Root.Child(FeedNodes.Lon), Node.Null), KeyValuePair.Create(DbPath.Root.Child(FeedNodes.Lat), Node.Null)]);
        });
    }

    // The oldest items of a list numbered round a ring, past its newest <kept>: the first ones in the ring's turn.
    private List<Candidate> OldestBeyond(DbPath list, NumberRing ring, int kept, string timeField, string owner)
    {
        var items = store.Read(Ns, list);
        var order = ring.InOrder(items);
        var found = new List<Candidate>();
        for (var i = 0; i < order.Count - kept; i++)
        {
            var key = NumberedLists.Key(order[i]);
            var record = items.Child(key);
            found.Add(new Candidate(owner, list.Child(key), TimeOf(record.Child(timeField)) ?? 0, record));
        }
        return found;
    }

    private List<Candidate> ExpiredRouteCopies(string user, Node account, long now)
    {
        var limit = now - (long)options.RouteCopyAge.TotalMilliseconds;
        var found = new List<Candidate>();
        var routes = UsersPath.Child(user).Child(UserNodes.Routes);
        foreach (var (key, route) in account.Child(UserNodes.Routes).Children)
        {
            // A copy is a route another user wrote here; the user's own routes stay.
            var from = route.Child(RouteNodes.User).Text;
            if (!IsNumber(key) || from is null || from == user) continue;
            if ((TimeOf(route.Child(RouteNodes.Ended)) ?? TimeOf(route.Child(RouteNodes.Started))) is { } at && at <= limit)
                found.Add(new Candidate(user, routes.Child(key), at, route));
        }
        return found;
    }

    private async Task<int> Move(string kind, List<Candidate> records, CancellationToken cancel, Func<Candidate, Task>? then = null)
    {
        var moved = 0;
        for (var start = 0; start < records.Count; start += options.BatchSize)
        {
            cancel.ThrowIfCancellationRequested();
            var batch = records.GetRange(start, Math.Min(options.BatchSize, records.Count - start));
            // Deleted only if unchanged, and archived in that same commit: a record rewritten meanwhile stays live
            // and out of the archive, and a crash leaves each record in exactly one of the two. A tree kept in
            // another database than the archive's is archived first, once, and taken back if the deletion is
            // refused: a crash between leaves it in both, and the next sweep finds it archived already.
            var together = store.CommitsAlongside;
            var added = together ? null : batch.Select(c => archive.AddAlone(kind, c.Owner, c.Place, c.At, c.Record)).ToArray();
            var results = await Task.WhenAll(batch.Select(c => store.SetAsync(Ns, c.Place, Node.Null, ETags.Of(c.Record),
                alongside: together ? transaction => archive.Insert(transaction, kind, c.Owner, c.Place, c.At, c.Record) : null)));
            for (var i = 0; i < batch.Count; i++)
            {
                if (results[i].Status != WriteStatus.Written)
                {
                    // Only a row added now is taken back: one there before is a sweep's that did delete the record
                    // (perhaps another node's, seen late here), or a copy of a version that was live.
                    if (!together && added![i]) archive.Withdraw(kind, batch[i].Place, batch[i].At, batch[i].Record);
                    continue;
                }
                moved++;
                if (then is not null) await then(batch[i]);
            }
            if (options.BatchPause > TimeSpan.Zero) await Task.Delay(options.BatchPause, cancel);
        }
        return moved;
    }

    // Date-time texts are the writers' local time, read in the server's zone; null when there is none.
    private long? TimeOf(Node text)
    {
        if (!ValueText.TryParseDateTime(text.Text, out var local)) return null;
        return new DateTimeOffset(local, clock.LocalTimeZone.GetUtcOffset(local)).ToUnixTimeMilliseconds();
    }

    private static bool IsNumber(string key) => ChildOrder.TryParseKeyInt(key, out var n) && n > 0 && key == NumberedLists.Key(n);
}
