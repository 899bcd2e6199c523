/*
 * Checks RealtimeStore against a simple model. The random test opens 60 streams, sends 400 planned
 * writes in bursts of 25, then replays them on an in-memory Node tree and asks StreamEvents.For
 * about each pair of stream and write; the real frames must match that list exactly. The
 * read-right tests answer a rule on a committed state while a ReadLog notes what it read, hand
 * that log to Rewatch, and look at Stale after further writes. They call Published before
 * expecting a mark, because marks are only certain once a later write has reached its stream.
 */
using System.Globalization;
using System.Text;
using Xunit;
using Zunda.Server.Realtime;
using Zunda.Server.Rules;

namespace Zunda.Realtime.Tests.Server;

/// <summary>
/// The store's streams and read rights found through the path index: the frames each stream gets must be those a
/// walk over every stream would give, and a watched read right goes stale exactly when a place its rule read changes.
/// </summary>
public sealed class StreamIndexTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case has its own folder and store.
    /// </summary>
    private readonly string folder = TestServer.NewFolder();
    private readonly RealtimeStore store;

    public StreamIndexTests()
    {
        Directory.CreateDirectory(folder);
        // No frame is read until the 400 writes are done, so each queue must hold whatever its
        // stream was sent meanwhile.
        store = new RealtimeStore(Path.Combine(folder, "db.sqlite"), streamCapacity: 100_000);
    }

    public void Dispose()
    {
        // The store closes its database first: DeleteFolder swallows an IOException, so a file
        // still held open could leave the folder behind unnoticed.
        store.Dispose();
        TestServer.DeleteFolder(folder);
    }

    /// <summary>
    /// Four keys make paths meet often. "1" is a textual prefix of "10" but not its ancestor, so an
    /// index that compared raw text would send wrong frames.
    /// </summary>
    private static readonly string[] Keys = ["a", "b", "1", "10"];

    private static DbPath RandomPath(Random random, int maxDepth)
    {
        // The depth runs from 0 to maxDepth inclusive, since Next excludes its upper bound; depth
        // 0 gives the root.
        var path = DbPath.Root;
        for (var depth = random.Next(maxDepth + 1); depth > 0; depth--) path = path.Child(Keys[random.Next(Keys.Length)]);
        return path;
    }

    /// <summary>
    /// Two of five draws give an object of one or two children, and half of those children recurse:
    /// about 1.5 × 0.5 × 0.4 = 0.3 nested objects for each object, so the nesting dies out.
    /// DistinctBy is there because both children may draw the same key.
    /// </summary>
    private static Node RandomValue(Random random) => random.Next(5) switch
    {
        0 => Node.Null,
        1 => Node.Leaf(random.Next(100)),
        2 => Node.Leaf("t" + random.Next(10).ToString(CultureInfo.InvariantCulture)),
        _ => Node.Object(Enumerable.Range(0, random.Next(1, 3))
            .Select(_ => KeyValuePair.Create(Keys[random.Next(Keys.Length)], random.Next(2) == 0 ? Node.Leaf(random.Next(9)) : RandomValue(random)))
            .DistinctBy(kv => kv.Key)),
    };

    /// <summary>
    /// A set or push uses Value and an update uses Values, whose paths are relative to Path.
    /// </summary>
    private sealed record Planned(string Kind, DbPath Path, Node Value, IReadOnlyList<KeyValuePair<DbPath, Node>> Values);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public async Task Every_stream_gets_what_a_walk_over_all_streams_would_send_in_the_same_order(int seed)
    {
        var random = new Random(seed);
        // Only 1 + 4 + 16 + 64 = 85 paths exist up to depth 3, so several streams may listen at
        // the same path.
        var listened = Enumerable.Range(0, 60).Select(_ => RandomPath(random, 3)).ToList();
        var early = listened.Take(40).Select(p => (Path: p, Stream: store.Subscribe("", p), From: 0)).ToList();

        var plans = new List<Planned>();
        for (var i = 0; i < 400; i++)
        {
            switch (random.Next(4))
            {
                case 0:
                    var values = new Dictionary<DbPath, Node>();
                    // An update's entry may not be the root itself, so a drawn root becomes "a"; a
                    // path drawn twice keeps its last value.
                    for (var n = random.Next(1, 4); n > 0; n--) values[RandomPath(random, 2) is { IsRoot: false } p ? p : "a"] = RandomValue(random);
                    // Drops a path that lies under another one in the same update: of "a" and
                    // "a/b" only "a" stays, so the result does not depend on the order of the
                    // entries.
                    var disjoint = values.Where(kv => !values.Keys.Any(o => o != kv.Key && o.IsAncestorOrSelfOf(kv.Key))).ToList();
                    plans.Add(new("update", RandomPath(random, 2), Node.Null, disjoint));
                    break;
                case 1: plans.Add(new("push", RandomPath(random, 2), Node.Leaf(i), [])); break;
                default: plans.Add(new("set", RandomPath(random, 3), RandomValue(random), [])); break;
            }
        }

        // Sent in bursts so the commit thread groups them, with more streams opened halfway.
        var results = new List<WriteResult>();
        var late = new List<(DbPath Path, EventStream Stream, int From)>();
        for (var start = 0; start < plans.Count; start += 25)
        {
            // Reached once, at start 200, which works because half the plan is a multiple of the
            // burst size. The 200 earlier writes are already answered, so these streams open on a
            // known state. AddRange runs the query at once, so each tuple gets the present value
            // of start.
            if (start == plans.Count / 2)
                late.AddRange(listened.Skip(40).Select(p => (p, store.Subscribe("", p), start)));
            // ToList makes the calls in plan order, the order the replay below assumes.
            var burst = plans.Skip(start).Take(25).Select(p => p.Kind switch
            {
                "set" => store.SetAsync("", p.Path, p.Value),
                "push" => store.PushAsync("", p.Path, p.Value),
                _ => store.UpdateAsync("", p.Path, p.Values),
            }).ToList();
            // WhenAll keeps the order of its tasks, so results[i] belongs to plans[i].
            results.AddRange(await Task.WhenAll(burst));
        }

        // The same writes replayed on a plain tree, each asked of every stream path.
        var root = Node.Null;
        var expected = early.Concat(late).Select(s => (s.Stream, Frames: new List<string>())).ToList();
        // roots[i] is the tree before plans[i], so a stream opened at From starts with
        // roots[From].
        var roots = new List<Node> { root };
        var ops = new List<WriteOp>();
        for (var i = 0; i < plans.Count; i++)
        {
            var plan = plans[i];
            var before = root;
            WriteOp op;
            if (plan.Kind == "update")
            {
                // The changes are applied one by one but make one WriteOp, with before and root
                // around the whole update.
                var changes = plan.Values.Select(v => (plan.Path.Child(v.Key), v.Value)).ToList();
                foreach (var (path, value) in changes) root = root.SetAt(path, value);
                op = new WriteOp(null!, plan.Path, true, changes, before, root, results[i]);
            }
            else
            {
                // The store picks a pushed child's key, so the replay has to take it from the
                // result.
                var path = plan.Kind == "push" ? plan.Path.Child(results[i].PushKey!) : plan.Path;
                root = root.SetAt(path, plan.Value);
                op = new WriteOp(null!, path, false, [(path, plan.Value)], before, root, results[i]);
            }
            ops.Add(op);
            roots.Add(root);
        }
        foreach (var (stream, frames) in expected)
        {
            var from = early.Any(e => e.Stream == stream) ? 0 : late.First(l => l.Stream == stream).From;
            frames.Add(Text(SseFrames.Put(DbPath.Root, roots[from].At(stream.Path))));
            // A stream opened at 200 must get nothing of the writes before it. A null frame means
            // the write does not concern that path.
            foreach (var op in ops.Skip(from))
                if (StreamEvents.For(op, stream.Path) is { } frame) frames.Add(Text(frame));
        }

        foreach (var (stream, frames) in expected)
        {
            // The first put is the node as the stream opened, written out by the endpoint; the rest are frames.
            var got = new List<string> { Text(SseFrames.Put(DbPath.Root, stream.Snapshot!)) };
            // A missing frame ends the test with a cancellation after ten seconds instead of
            // hanging it.
            using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            while (got.Count < frames.Count) got.Add(Text(await stream.Frames.ReadAsync(wait.Token)));
            Assert.Equal(frames, got);
        }
        // Leaves a surplus frame time to arrive before the queues are checked for being empty.
        await Task.Delay(100);
        Assert.All(expected, e => Assert.False(e.Stream.Frames.TryRead(out _), $"more frames at /{e.Stream.Path}"));
        Assert.Equal(60, store.OpenStreams);
        foreach (var (stream, _) in expected) store.Unsubscribe(stream);
        Assert.Equal(0, store.OpenStreams);
    }

    private static string Text(byte[] frame) => Encoding.UTF8.GetString(frame);

    // Links say who may read a camera; the rule reads one link, the caller's own.
    private static readonly AccessRules Rules = AccessRules.Parse("""
        {"rules": {
          "Camaras": { "$c": { ".read": "root.child('Vinculos').child($c).child(auth.uid).exists()" } },
          "Avisos": { "$a": { ".read": "data.child('hasta').val() > now" } }
        }}
        """);

    /// <summary>
    /// Answers the rule on one committed state and notes the places it read under that state's
    /// sequence. Callers get the watch after Published, so marks from earlier writes are settled
    /// too.
    /// </summary>
    private async Task<ReadWatch> Answered(DbPath path, bool expected, long now = 0)
    {
        var watch = store.Watch("");
        var committed = store.ReadCommitted("");
        var log = new ReadLog();
        Assert.Equal(expected, Rules.CanRead(AuthInfo.User("ana"), committed.Root, path, now, log));
        store.Rewatch(watch, log, committed.Sequence);
        await Published();
        return watch;
    }

    // A write that every root stream has seen has marked every watch it touches.
    private async Task Published()
    {
        // Subscribed before the write, or its frame would be missed. The new Guid makes each write
        // a real change.
        var marker = store.Subscribe("", "zz");
        await store.SetAsync("", "zz", Node.Leaf(Guid.NewGuid().ToString()));
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        await marker.Frames.ReadAsync(wait.Token);
        store.Unsubscribe(marker);
    }

    /// <summary>
    /// With $c as cam1 and ana as the caller, the rule reads Vinculos/cam1/ana. A write there,
    /// below it or on an ancestor makes the right stale; a sibling, another camera or the camera's
    /// own node does not.
    /// </summary>
    [Theory]
    [InlineData("Vinculos/cam1/ana", true)]
    [InlineData("Vinculos/cam1/ana/desde", true)]
    [InlineData("Vinculos/cam1", true)]
    [InlineData("Vinculos", true)]
    [InlineData("", true)]
    [InlineData("Vinculos/cam1/beto", false)]
    [InlineData("Vinculos/cam2/ana", false)]
    [InlineData("Camaras/cam1/Silencio", false)]
    public async Task A_read_right_goes_stale_only_when_a_place_its_rule_read_changes(string written, bool stale)
    {
        await store.SetAsync("", "Vinculos/cam1/ana", Node.Leaf(true));
        var watch = await Answered("Camaras/cam1", expected: true);
        Assert.False(watch.Stale);

        await store.SetAsync("", written, written.Length == 0 ? Node.From(new Dictionary<string, object> { ["x"] = 1 }) : Node.Leaf(1));
        await Published();
        Assert.Equal(stale, watch.Stale);

        // Once stale it is answered again on the new state, and fresh until the next such write.
        if (!stale) return;
        var committed = store.ReadCommitted("");
        var log = new ReadLog();
        var readable = Rules.CanRead(AuthInfo.User("ana"), committed.Root, "Camaras/cam1", 0, log);
        // Writing 1 at the link or below it leaves the link existing. Writing 1 at Vinculos/cam1
        // or Vinculos replaces the branch that held it, and the root case leaves only x.
        Assert.Equal(written is "Vinculos/cam1/ana" or "Vinculos/cam1/ana/desde", readable);
        store.Rewatch(watch, log, committed.Sequence);
        Assert.False(watch.Stale);
        // After this a write to the very place the rule read no longer marks the watch.
        store.Unwatch(watch);
        await store.SetAsync("", "Vinculos/cam1/ana", Node.Leaf(true));
        await Published();
        Assert.False(watch.Stale);
    }

    /// <summary>
    /// With hasta at 1000 the right holds at 999 and ends at 1000 without a write, so no mark could
    /// announce it; the watch is therefore stale straight after Rewatch.
    /// </summary>
    [Fact]
    public async Task A_read_right_that_reads_the_clock_is_never_kept()
    {
        await store.SetAsync("", "Avisos/7/hasta", Node.Leaf(1000));
        var watch = await Answered("Avisos/7", expected: true, now: 999);
        Assert.True(watch.Stale);
        var log = new ReadLog();
        Assert.False(Rules.CanRead(AuthInfo.User("ana"), store.Read("", DbPath.Root), "Avisos/7", 1000, log));
        Assert.True(log.ReadsClock);
    }

    /// <summary>
    /// Rewatch gets the old state's sequence, and that is how it can tell that a later write
    /// touched a noted place.
    /// </summary>
    [Fact]
    public async Task A_read_right_answered_on_a_state_older_than_a_published_write_stays_stale()
    {
        await store.SetAsync("", "Vinculos/cam1/ana", Node.Leaf(true));
        var watch = store.Watch("");
        var old = store.ReadCommitted("");
        var log = new ReadLog();
        Assert.True(Rules.CanRead(AuthInfo.User("ana"), old.Root, "Camaras/cam1", 0, log));
        // The link goes while the rule was being answered: the places were not yet noted, so no mark reached them.
        await store.SetAsync("", "Vinculos/cam1/ana", Node.Null);
        await Published();
        store.Rewatch(watch, log, old.Sequence);
        Assert.True(watch.Stale);
    }
}
