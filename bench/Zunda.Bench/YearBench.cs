/*
 * Drives the real store and retention sweep through simulated days, one virtual hour per turn, and
 * returns 0 only if the books balance. Each hour Run reads the lists, picks numbers for new
 * alerts, posts and messages, starts their writes, awaits them together, moves the clock on and
 * runs the sweep. Share sets how many records an hour gets, and InTurn finds numbers for posts and
 * messages. At the end, live and archived records are counted and compared with the running
 * totals, which rise when a write is sent and not when it succeeds.
 */
using System.Diagnostics;
using Zunda.Protocol;
using Zunda.Realtime;
using Zunda.Server.Realtime;
using Zunda.Server.Retention;
using static Zunda.Bench.BenchStats;
using static Zunda.Bench.BenchArgs;

namespace Zunda.Bench;

/// <summary>
/// A simulated year of a busy town on a virtual clock, at ten times the expected rate by default: alerts, feed posts
/// and messages written hour by hour into the real store the way the app writes them (create-only, on numbers drawn
/// or taken in turn from what it last read), the retention sweep run every hour. Counts every record refused for
/// want of a number (the goal is none) and checks that each record written is live or archived. Expected rates per
/// day: --alerts 100, --posts 100, --messages 100 (over --conversations 10); --rate 10, --days 365.
/// </summary>
public static class YearBench
{
    private const string Ns = RealtimeStore.MainNamespace;
    private static readonly DbPath Alerts = DbPath.Root.Child(AlertNodes.Root);
    private static readonly DbPath Feed = DbPath.Root.Child(FeedNodes.Root);
    private static readonly NumberRing FeedRing = new(FeedNodes.Range), ChatRing = new(ChatNodes.Range);

    /// <summary>
    /// The store and the sweep share this clock, and its time moves only when the main loop sets
    /// Now. Timers and timestamps inherited from TimeProvider still run in real time.
    /// </summary>
    private sealed class VirtualClock(DateTimeOffset start) : TimeProvider
    {
        public DateTimeOffset Now { get; set; } = start;
        public override DateTimeOffset GetUtcNow() => Now;
        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }

    public static async Task<int> Run(string[] args)
    {
        var rate = Option(args, "--rate", 10);
        var days = Option(args, "--days", 365);
        var alertsPerDay = Option(args, "--alerts", 100) * rate;
        var postsPerDay = Option(args, "--posts", 100) * rate;
        var messagesPerDay = Option(args, "--messages", 100) * rate;
        var conversations = Option(args, "--conversations", 10);
        var folder = Directory.CreateTempSubdirectory("zunda-bench-year-").FullName;
        var file = Path.Combine(folder, "realtime.db");
        var clock = new VirtualClock(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        // The fixed seed makes the same options draw the same numbers on each run.
        var random = new Random(27);
        try
        {
            using var store = new RealtimeStore(file, clock);
            using var archive = new ArchiveStore(file);
            await store.Loaded;
            var sweep = new RetentionSweep(store, archive, new RetentionOptions { BatchPause = TimeSpan.Zero, Every = TimeSpan.Zero }, clock);
            long alerts = 0, posts = 0, messages = 0, refusedAlerts = 0, refusedPosts = 0, refusedMessages = 0, lost = 0;
            var timer = Stopwatch.StartNew();
            var hours = days * 24;
            for (var hour = 0; hour < hours; hour++)
            {
                var writes = new List<Task<WriteResult>>();
                var hora = ValueText.DateTime(clock.Now.UtcDateTime);

                // Alerts: a random free slot each, among those free in the list as last read.
                var free = NumberedLists.FreeSlots(store.Read(Ns, Alerts), AlertNodes.FirstSlot, AlertNodes.LastSlot).ToList();
                // Share is drawn afresh at every check, yet the count comes out as from one draw:
                // below the whole part the check passes whatever is drawn, at the whole part the
                // draw decides, and one above it the check fails.
                for (var i = 0; i < Share(alertsPerDay, hour, random); i++)
                {
                    if (free.Count == 0) { refusedAlerts++; continue; }
                    var pick = random.Next(free.Count);
                    var n = free[pick];
                    // Removes the drawn slot without shifting the rest: from [3, 7, 9] with pick
                    // 0, the 9 replaces the 3 and the tail is dropped, leaving [9, 7]. The order
                    // is lost, which a random draw does not mind, and no slot is drawn twice in an
                    // hour.
                    free[pick] = free[^1];
                    free.RemoveAt(free.Count - 1);
                    writes.Add(store.SetAsync(Ns, Alerts.Child(n), Record((AlertNodes.Title, "Alerta"), (AlertNodes.Description, "d"), (AlertNodes.Who, "u" + random.Next(500)),
                        (AlertNodes.Time, hora), (AlertNodes.Kind, AlertNodes.KindOrdinary), (AlertNodes.Lon, "-100.45"), (AlertNodes.Lat, "20.54")), ETags.Null));
                    alerts++;
                }

                // Posts and messages: the next numbers after the newest, round their rings.
                var (refused, taken) = InTurn(store, Feed, FeedRing, Share(postsPerDay, hour, random), writes,
                    () => Record((FeedNodes.User, "u" + random.Next(500)), (FeedNodes.Time, hora), (FeedNodes.Text, "publicación"), (FeedNodes.Likes, 0L)));
                (refusedPosts, posts) = (refusedPosts + refused, posts + taken.Count);
                var perConversation = new int[conversations];
                for (var i = 0; i < Share(messagesPerDay, hour, random); i++) perConversation[random.Next(conversations)]++;
                for (var c = 0; c < conversations; c++)
                {
                    // Each conversation is stored twice, under a's account and under b's. Numbers
                    // are chosen from a's copy alone and reused for b's, so the two must stay in
                    // step: a number still taken in b's copy would fail its create-only write and
                    // count as lost.
                    var (a, b) = ("a" + NumberedLists.Key(c), "b" + NumberedLists.Key(c));
                    var canonical = DbPath.Root.Child(UserNodes.Root).Child(a).Child(UserNodes.Chat).Child(b);
                    var other = DbPath.Root.Child(UserNodes.Root).Child(b).Child(UserNodes.Chat).Child(a);
                    var (refusedHere, sent) = InTurn(store, canonical, ChatRing, perConversation[c], writes,
                        () => Record((ChatNodes.Text, "hola"), (ChatNodes.Time, hora), (ChatNodes.Sender, a)));
                    (refusedMessages, messages) = (refusedMessages + refusedHere, messages + sent.Count);
                    // The other copy gets the same numbers.
                    foreach (var (number, record) in sent) writes.Add(store.SetAsync(Ns, other.Child(number), record, ETags.Null));
                }

                // All of the hour's writes must finish before the next hour reads the lists, or
                // numbers just used would look free. A write with any status other than Written
                // counts as lost, though its record is already in the totals.
                foreach (var result in await Task.WhenAll(writes))
                    if (result.Status != WriteStatus.Written) lost++;
                // The clock moves before the sweep, so the sweep sees the records of this hour as
                // one hour old.
                clock.Now = clock.Now.AddHours(1);
                await sweep.RunAsync();
                // Reports every 720 hours; a run of 365 days prints 12 such lines, the last for
                // day 360.
                if ((hour + 1) % (24 * 30) == 0)
                    Console.WriteLine($"day {Num((hour + 1) / 24)}: {Num(alerts)} alerts, {Num(posts)} posts, {Num(messages)} messages; refused {Num(refusedAlerts + refusedPosts + refusedMessages)}; {Ms(timer.Elapsed.TotalMilliseconds)}");
            }

            var liveAlerts = NumberedLists.Slots(store.Read(Ns, Alerts), AlertNodes.FirstSlot, AlertNodes.LastSlot).Count;
            var livePosts = FeedRing.Numbers(store.Read(Ns, Feed)).Count();
            long liveMessages = 0;
            // Walks every account, so both copies of each conversation are counted, to be compared
            // with twice the number of messages sent.
            foreach (var (_, account) in store.Read(Ns, DbPath.Root.Child(UserNodes.Root)).Children)
                foreach (var (_, conversation) in account.Child(UserNodes.Chat).Children) liveMessages += ChatRing.Numbers(conversation).Count();
            var (archivedAlerts, archivedPosts, archivedMessages) = (archive.Count(ArchiveStore.Alerts), archive.Count(ArchiveStore.Feed), archive.Count(ArchiveStore.Chat));
            Console.WriteLine($"{Num(days)} days at {Num(rate)}× ({Num(alertsPerDay)} alerts, {Num(postsPerDay)} posts, {Num(messagesPerDay)} messages a day over {Num(conversations)} conversations) in {Ms(timer.Elapsed.TotalMilliseconds)}");
            Console.WriteLine($"alerts   written {Num(alerts)}  refused {Num(refusedAlerts)}  live {Num(liveAlerts)} + archived {Num(archivedAlerts)} = {Num(liveAlerts + archivedAlerts)}");
            Console.WriteLine($"posts    written {Num(posts)}  refused {Num(refusedPosts)}  live {Num(livePosts)} + archived {Num(archivedPosts)} = {Num(livePosts + archivedPosts)}");
            Console.WriteLine($"messages written {Num(messages)} (two copies each)  refused {Num(refusedMessages)}  live {Num(liveMessages)} + archived {Num(archivedMessages)} = {Num(liveMessages + archivedMessages)} of {Num(2 * messages)}");
            // The sums must match exactly: a record lost between store and archive makes a sum too
            // small, and one present in both makes it too large. For 1,000 messages, live plus
            // archived must be 2,000.
            var whole = refusedAlerts + refusedPosts + refusedMessages == 0 && lost == 0 && liveAlerts + archivedAlerts == alerts
                && livePosts + archivedPosts == posts && liveMessages + archivedMessages == 2 * messages;
            Console.WriteLine($"writes turned away {Num(lost)}; {(whole ? "every record written is live or archived, none refused" : "RECORDS REFUSED OR MISSING")}   {Load()}");
            return whole ? 0 : 1;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // Numbers after the newest as last read, round the ring, skipping taken ones: how many were refused for want of
    // one, and the numbers and records written.
    private static (int Refused, List<(int Number, Node Record)> Written) InTurn(RealtimeStore store, DbPath list, NumberRing ring, int count,
        List<Task<WriteResult>> writes, Func<Node> record)
    {
        // The list is read once per call; numbers handed out here are added to taken, because
        // their writes may not have reached the store yet.
        var items = store.Read(Ns, list);
        var taken = ring.Numbers(items).ToHashSet();
        var n = ring.Newest(items);
        var refused = 0;
        var written = new List<(int, Node)>();
        for (var i = 0; i < count; i++)
        {
            // Checked before the search, since with every number taken the loop below would never
            // end. Refused records are counted and no write is tried.
            if (taken.Count >= ring.Last) { refused++; continue; }
            // Steps at least once, because n starts as the newest number, which is in use: from 7,
            // with 8 taken, the result is 9.
            do n = ring.After(n); while (taken.Contains(n));
            taken.Add(n);
            var value = record();
            writes.Add(store.SetAsync(Ns, list.Child(n), value, ETags.Null));
            written.Add((n, value));
        }
        return (refused, written);
    }

    // This hour's share of a daily count, busier in the day than at night.
    private static int Share(int perDay, int hour, Random random)
    {
        var h = hour % 24;
        var weight = h is >= 8 and < 22 ? 1.5 : 0.25;
        // Day hours weigh 1.5 and night hours 0.25, 23.5 in all over 14 and 10 hours, so the 24
        // shares add up to perDay. For 1,000 a day this gives about 63.8 in each hour from 8 to 21
        // and 10.6 in the others.
        var expected = perDay / 24.0 * weight / (14 * 1.5 + 10 * 0.25) * 24;
        // The fraction becomes a chance of one more: 63.8 yields 64 about four times in five and
        // 63 otherwise, so small daily counts are not rounded away to nothing.
        var whole = (int)expected;
        return whole + (random.NextDouble() < expected - whole ? 1 : 0);
    }

    /// <summary>
    /// Field names must differ within a record, as ToDictionary throws on a repeated key.
    /// </summary>
    private static Node Record(params (string Key, object Value)[] fields) =>
        Node.From(fields.ToDictionary(f => f.Key, f => (object?)f.Value));
}
