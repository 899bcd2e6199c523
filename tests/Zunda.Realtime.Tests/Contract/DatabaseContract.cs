/*
 * Drives two clients of one database through shared scenarios and compares what each reads or
 * hears. The engine's hook supplies A and B before a test, built on a loop that already exists.
 * Recorders gather deliveries, and the tests wait for a telling snapshot before judging the whole
 * sequence. Where a test must show that nothing further arrived, Settle serves as a barrier.
 * Teardown closes the clients, then the loop, and reports exceptions thrown by handlers.
 */
using Xunit;

namespace Zunda.Realtime.Tests.Contract;

/// <summary>
/// The behaviour every <see cref="IRealtimeDatabase"/> engine must show, run against two clients of one database
/// (B must see what A writes). An engine plugs in by deriving and implementing <see cref="OpenTwoClients"/>.
///
/// Dispatch: clients are built with <see cref="Loop"/>'s Post, a single thread that stands in for the app's main
/// loop; handlers must run there, never on the test's thread or inline in a write. Deliveries are waited for with
/// a time-out (real engines deliver over the network), never with fixed sleeps.
///
/// Every scenario works below <see cref="Here"/>, a fresh node per test, so an engine may share one database
/// (one server) across all tests of the class.
/// </summary>
public abstract partial class DatabaseContract : IAsyncLifetime
{
    /// <summary>
    /// Made with the instance, so it is there when InitializeAsync hands its Post to the engine.
    /// </summary>
    protected TestLoop Loop { get; } = new();
    protected DbPath Here { get; } = DbPath.Root.Child("contract").Child(Guid.NewGuid().ToString("N"));
    protected IRealtimeDatabase A { get; private set; } = null!;
    protected IRealtimeDatabase B { get; private set; } = null!;

    /// <summary>Two clients of one database, both dispatching through <paramref name="dispatch"/>.</summary>
    protected abstract Task<(IRealtimeDatabase A, IRealtimeDatabase B)> OpenTwoClients(Action<Action> dispatch);

    public async Task InitializeAsync() => (A, B) = await OpenTwoClients(Loop.Post);

    public virtual async Task DisposeAsync()
    {
        // A and B are still null if OpenTwoClients did not complete, hence the checks. The loop is
        // disposed after them because the clients post to it.
        if (A is not null) await A.DisposeAsync();
        if (B is not null) await B.DisposeAsync();
        Loop.Dispose();
        // A handler's exception is raised on the loop's thread, where the test cannot catch it.
        // Throwing here makes the test fail all the same.
        if (Loop.Failures.Count > 0) throw new AggregateException("A handler threw", Loop.Failures);
    }

    /// <summary>
    /// What ListenValue returns is not kept, so the listener stays on until the client is closed.
    /// </summary>
    protected Recorder Watch(IRealtimeDatabase db, DbPath path)
    {
        var r = new Recorder();
        db.ListenValue(path, r.Add);
        return r;
    }

    /// <summary>
    /// A recorded item here is one added child, whereas Watch records the whole node.
    /// </summary>
    protected Recorder WatchAdded(IRealtimeDatabase db, DbPath path)
    {
        var r = new Recorder();
        db.ListenChildAdded(path, r.Add);
        return r;
    }

    /// <summary>
    /// Makes sure B has received everything A wrote so far: A writes a marker beside the watched nodes, B's
    /// listener on <paramref name="parent"/> sees it, and the loop runs dry.
    /// </summary>
    protected async Task Settle(DbPath parent, Recorder parentWatch)
    {
        // A new marker for each call, so a second Settle cannot be satisfied by the first one's
        // value.
        var marker = Guid.NewGuid().ToString("N");
        // This adds a child named "settle" under the parent. The parent must therefore not be a
        // node whose children the test counts.
        A.Set(parent.Child("settle"), Node.Leaf(marker));
        await A.Flush();
        await parentWatch.WaitForLast(s => s.Child("settle").Text == marker, "the settle marker");
        // The marker's arrival shows that A's earlier writes have reached B. Handlers for other
        // listeners may still be queued on the loop, so it is left to finish before the test
        // counts deliveries.
        await Loop.Idle();
    }

    [SkippableFact]
    public async Task Number_and_text_read_the_same()
    {
        var seenByB = Watch(B, Here);
        var seenByA = Watch(A, Here);
        A.Set(Here.Child("int"), Node.Leaf(1L));
        A.Set(Here.Child("text"), Node.Leaf("1"));
        A.Set(Here.Child("double"), Node.Leaf(1.0));
        // Goes through the overload that takes a plain object, here a boxed int.
        A.Set(Here.Child("boxed"), (object)1);
        foreach (var r in new[] { seenByA, seenByB })
        {
            await r.WaitForLast(s => s.ChildCount == 4, "all four leaves");
            // The double 1.0 must read as "1" and not "1.0", so a reader cannot tell which form
            // was written.
            foreach (var leaf in r.Last!.Children) Assert.Equal("1", leaf.Text);
        }
        Assert.Equal("1", (await B.ReadOnce(Here.Child("double"))).Text);
    }

    [SkippableFact]
    public async Task Listener_on_a_missing_node_delivers_once_then_on_change()
    {
        var parent = Watch(B, Here);
        var missing = Watch(B, Here.Child("missing"));
        await missing.WaitFor(items => items.Count >= 1, "the first delivery");
        Assert.False(missing.Items[0].Exists);
        Assert.Null(missing.Items[0].Text);
        // A snapshot of a missing node still carries the key that was listened to.
        Assert.Equal("missing", missing.Items[0].Key);

        A.Set(Here.Child("other"), Node.Leaf("x"));
        await Settle(Here, parent);
        // Neither the sibling nor the settle marker touches the missing node, so its count stays
        // at the one first delivery.
        Assert.Equal(1, missing.Count);

        A.Set(Here.Child("missing"), Node.Leaf("now"));
        await missing.WaitForLast(s => s.Text == "now", "the written value");
        // One delivery for the missing node and one for the value. A third would mean a repeat
        // without a change.
        Assert.Equal(2, missing.Count);
    }

    [SkippableFact]
    public async Task Handlers_run_on_the_dispatcher_only()
    {
        // Taken before the first await, as the test may go on with another thread after it.
        var caller = Environment.CurrentManagedThreadId;
        var r = Watch(A, Here.Child("x"));
        var added = WatchAdded(A, Here);
        A.Set(Here.Child("x"), Node.Leaf(1));
        B.Set(Here.Child("y"), Node.Leaf(2));
        await r.WaitForLast(s => s.Text == "1", "own write");
        // One child is A's own write and the other is B's, so both local and remote deliveries are
        // checked for their thread.
        await added.WaitFor(items => items.Count == 2, "two children");
        Assert.All(r.Threads.Concat(added.Threads), t => Assert.Equal(Loop.ThreadId, t));
        Assert.NotEqual(caller, Loop.ThreadId);
    }

    [SkippableFact]
    public async Task Removing_an_alert_removes_its_forum_and_empty_parents()
    {
        var alerts = Here.Child("NewAlerts");
        A.Set(alerts.Child(5).Child("TITULO"), Node.Leaf("t"));
        A.Set(alerts.Child(5).Child(1).Child("Text"), Node.Leaf("hola"));
        A.Set(alerts.Child(6).Child("TITULO"), Node.Leaf("u"));
        var five = Watch(B, alerts.Child(5));
        await five.WaitForLast(s => s.Child("1").Child("Text").Text == "hola", "the forum entry");

        A.Remove(alerts.Child(5));
        await five.WaitForLast(s => !s.Exists, "the alert gone");
        // Reads below the removed node, to show that the removal took the forum entry along and
        // did not only hide the alert.
        Assert.False((await B.ReadOnce(alerts.Child(5).Child(1).Child("Text"))).Exists);
        Assert.Equal("u", (await B.ReadOnce(alerts.Child(6).Child("TITULO"))).Text);

        // TITULO is the last leaf under 6, and 6 is the last child of NewAlerts. A node without
        // children does not exist, so this one removal makes both vanish.
        A.Remove(alerts.Child(6).Child("TITULO"));
        await A.Flush();
        var all = await B.ReadOnce(alerts);
        Assert.False(all.Exists);
        Assert.Equal(0, all.ChildCount);
    }

    [SkippableFact]
    public async Task Child_added_delivers_existing_children_then_new_ones()
    {
        var list = Here.Child("Feed");
        A.Set(list.Child(1).Child("User"), Node.Leaf("ana"));
        A.Set(list.Child(2).Child("User"), Node.Leaf("beto"));
        // Flushed before B listens, so the two children count as existing ones.
        await A.Flush();
        var added = WatchAdded(B, list);
        // Watches the node above the list, because the settle marker is written there. Put into
        // the list, it would be delivered as an added child itself.
        var whole = Watch(B, Here);
        await added.WaitFor(items => items.Count == 2, "the two existing children");
        Assert.Equal(["1", "2"], added.Items.Select(s => s.Key));
        Assert.Equal("ana", added.Items[0].Child("User").Text);

        A.Set(list.Child(3).Child("User"), Node.Leaf("caro"));
        await added.WaitFor(items => items.Count == 3, "the new child");
        Assert.Equal("3", added.Items[2].Key);
        Assert.Equal("caro", added.Items[2].Child("User").Text);

        // A change inside a known child is not an addition.
        A.Set(list.Child(1).Child("Likes"), Node.Leaf(5));
        await Settle(Here, whole);
        Assert.Equal(3, added.Count);
    }

    [SkippableFact]
    public async Task TakeNext_fills_the_first_gap()
    {
        var list = Here.Child("Feed");
        foreach (var n in new[] { 1, 2, 4 }) A.Set(list.Child(n).Child("Text"), Node.Leaf($"post {n}"));
        await A.Flush();
        var read = await B.ReadOnce(list);
        // Counting stops at the first gap, so 4 is left out although it exists.
        Assert.Equal([1, 2], NumberedLists.Consecutive(read.Node, 1000));
        var first = NumberedLists.NextConsecutive(read.Node);
        Assert.Equal(3, first);

        Assert.Equal(3, await B.TakeNext(list, first, Node.From(new Dictionary<string, object?> { ["Text"] = "mine" })));
        // The starting number is out of date by now: B has just taken 3, and 4 was there from the
        // start, so A must go on to 5.
        Assert.Equal(5, await A.TakeNext(list, first, Node.From(new Dictionary<string, object?> { ["Text"] = "later" })));
        var after = await A.ReadOnce(list);
        Assert.Equal("mine", after.Child("3").Child("Text").Text);
        Assert.Equal("post 4", after.Child("4").Child("Text").Text);
        Assert.Equal("later", after.Child("5").Child("Text").Text);
    }

    [SkippableFact]
    public async Task Concurrent_TakeNext_never_shares_a_number()
    {
        var list = Here.Child("Chat");
        const int each = 10;
        // One client takes its numbers one after another. The competition comes from running two
        // of these at once.
        async Task<List<(int n, string who)>> Take(IRealtimeDatabase db, string name)
        {
            var taken = new List<(int, string)>();
            for (var i = 0; i < each; i++)
            {
                var who = $"{name}{i}";
                taken.Add((await db.TakeNext(list, 1, Node.From(new Dictionary<string, object?> { ["Sender"] = who })), who));
            }
            return taken;
        }
        var results = await Task.WhenAll(Task.Run(() => Take(A, "a")), Task.Run(() => Take(B, "b")));
        var all = results.SelectMany(r => r).ToList();
        Assert.Equal(all.Count, all.Select(t => t.n).Distinct().Count());
        // Stronger than having no duplicates: the 20 numbers must be exactly 1 to 20, so a number
        // lost in a collision would show as a gap.
        Assert.Equal(Enumerable.Range(1, 2 * each), all.Select(t => t.n).Order());
        var stored = await A.ReadOnce(list);
        // Checks that the record stored under a number is that of the caller who was given it, so
        // no one was overwritten.
        foreach (var (n, who) in all) Assert.Equal(who, stored.Child(NumberedLists.Key(n)).Child("Sender").Text);
    }

    [SkippableFact]
    public async Task Numbers_taken_round_a_ring_come_back_to_1_skip_taken_ones_and_end_when_full()
    {
        var list = Here.Child("Ring");
        // The ring holds the numbers 1 to 6. With 2, 5 and 6 in use, 1, 3 and 4 are left to take.
        var ring = new NumberRing(6);
        foreach (var n in new[] { 2, 5, 6 }) A.Set(list.Child(n), Node.Leaf("old " + n));
        // A key that is not a number must not disturb the taking, though it does count as a child
        // at the end.
        A.Set(list.Child("Quien"), Node.Leaf("x"));
        await A.Flush();
        Node Record(string who) => Node.From(new Dictionary<string, object?> { ["Sender"] = who });
        // From 5: 5 and 6 are taken, so round to 1; then 3 and 4 from two clients at once; then nothing is left.
        Assert.Equal(1, await B.TakeNext(list, ring, 5, Record("b")));
        var both = await Task.WhenAll(A.TakeNext(list, ring, 3, Record("a")), B.TakeNext(list, ring, 3, Record("b")));
        // Either client may win 3, so the results are sorted before comparing.
        Assert.Equal([3, 4], both.Order());
        // A full ring is answered with null, not with an exception or an overwritten entry.
        Assert.Null(await A.TakeNext(list, ring, 6, Record("a")));
        var stored = await B.ReadOnce(list);
        Assert.Equal("old 2", stored.Child("2").Text);
        // Six numbers and the "Quien" child make 7, so the refused attempt left nothing behind.
        Assert.Equal(7, stored.ChildCount);
    }

    [SkippableFact]
    public async Task Increments_from_two_clients_add_up()
    {
        var likes = Here.Child("Likes");
        var seen = Watch(B, likes);
        const int each = 25;
        await Task.WhenAll(
            Task.Run(() => { for (var i = 0; i < each; i++) A.Increment(likes, 1); }),
            Task.Run(() => { for (var i = 0; i < each; i++) B.Increment(likes, 1); }));
        // Both queues must be empty before reading, or increments not yet sent would be missing
        // from the sum.
        await Task.WhenAll(A.Flush(), B.Flush());
        Assert.Equal("50", (await A.ReadOnce(likes)).Text);
        // B listens while its own increments are pending, so its view has to end at 25 + 25
        // without counting one of its own twice.
        await seen.WaitForLast(s => s.Text == "50", "the sum");

        // A negative, fractional amount is valid too: 50 - 0.5 gives 49.5.
        A.Increment(likes, -0.5);
        await A.Flush();
        Assert.Equal("49.5", (await B.ReadOnce(likes)).Text);
    }

    [SkippableFact]
    public async Task SetIfAbsent_writes_only_once()
    {
        var slot = Here.Child("NewAlerts").Child(17);
        Assert.True(await A.SetIfAbsent(slot, Node.From(new Dictionary<string, object?> { ["QUIEN"] = "ana" })));
        // The record differs from the stored one and must be refused whole, leaving "ana" in
        // place.
        Assert.False(await B.SetIfAbsent(slot, Node.From(new Dictionary<string, object?> { ["QUIEN"] = "beto" })));
        Assert.Equal("ana", (await B.ReadOnce(slot.Child("QUIEN"))).Text);
        Assert.False(await B.SetIfAbsent(slot.Child("QUIEN"), Node.Leaf("beto")));
        // Absence is judged at the exact path: the alert exists, but its TIPO does not, so the
        // write goes through.
        Assert.True(await B.SetIfAbsent(slot.Child("TIPO"), Node.Leaf("N")));
    }

    [SkippableTheory]
    [InlineData("ana.maria")]
    [InlineData("x/../../Users")]
    [InlineData("a#b")]
    [InlineData("$uid")]
    [InlineData("[0]")]
    [InlineData("tab\there")]
    [InlineData("")]
    public async Task A_bad_key_is_refused_naming_it_and_nothing_changes(string bad)
    {
        var users = Here.Child("Users");
        var seen = Watch(B, Here);
        A.Set(users.Child("ok").Child("Cuenta"), Node.Leaf(0));
        await seen.WaitForLast(s => s.Exists, "the first write");

        // The path is built inside the lambda, so the refusal may come from Child or from Set.
        // Child takes the text as one key, so "x/../../Users" is refused and not split at its
        // slashes.
        Assert.Equal(bad, Assert.Throws<InvalidKeyException>(() => A.Set(users.Child(bad).Child("Cuenta"), Node.Leaf(0))).Key);
        // Here the path is good and the bad key is inside the value.
        Assert.Equal(bad, Assert.Throws<InvalidKeyException>(() =>
            A.Set(users.Child("ok"), Node.From(new Dictionary<string, object?> { [bad] = "x" }))).Key);
        // Here the bad key is part of a path in a multi-path update.
        Assert.Equal(bad, Assert.Throws<InvalidKeyException>(() =>
            A.Update(users, new Dictionary<DbPath, Node> { [DbPath.Root.Child("ok").Child(bad)] = Node.Leaf(1) })).Key);

        // Without this barrier, a refused write that had slipped out could reach the database
        // after the read below.
        await Settle(Here, seen);
        var now = await A.ReadOnce(users);
        Assert.Equal(["ok"], now.ChildNames);
        Assert.Equal(["Cuenta"], now.Child("ok").ChildNames);
    }

    [SkippableFact]
    public async Task A_multi_path_update_is_seen_whole()
    {
        var rec = Here.Child("NewAlerts").Child(9);
        var seen = Watch(B, rec);
        // Makes sure that the empty state is recorded first, so the update is seen as a change.
        await seen.WaitFor(items => items.Count >= 1, "the first delivery");
        // Keys are paths relative to the record and may go deeper than one level, as "1/Text"
        // does. They lead to four direct children: TITULO, LAT, LON and 1.
        A.Update(rec, new Dictionary<DbPath, Node>
        {
            ["TITULO"] = Node.Leaf("Alerta"),
            ["LAT"] = Node.Leaf("19.4326"),
            ["LON"] = Node.Leaf("-99.1331"),
            ["1/Text"] = Node.Leaf("primera"),
        });
        await seen.WaitForLast(s => s.ChildCount == 4, "the whole record");
        Assert.All(seen.Items, s => Assert.True(s.ChildCount is 0 or 4, $"partial record {s.Node}"));
        Assert.Equal("primera", seen.Last!.Child("1").Child("Text").Text);

        var before = seen.Count;
        // Node.Null in an update removes that path, so one call can delete LAT and add QUIEN.
        A.Update(rec, new Dictionary<DbPath, Node> { ["LAT"] = Node.Null, ["QUIEN"] = Node.Leaf("ana") });
        await seen.WaitForLast(s => s.HasChild("QUIEN"), "the second update");
        // Looks only at snapshots after the first update. QUIEN present with LAT still there, or
        // both absent, would be a half-applied update.
        Assert.All(seen.Items.Skip(before), s => Assert.Equal(s.HasChild("QUIEN"), !s.HasChild("LAT")));
        Assert.Equal("Alerta", seen.Last!.Child("TITULO").Text);
        Assert.Equal(["1", "LON", "QUIEN", "TITULO"], seen.Last!.ChildNames);
    }

    [SkippableFact]
    public async Task Writes_apply_in_the_order_made()
    {
        var seen = Watch(B, Here);
        A.Set(Here.Child("a"), Node.Leaf(1));
        A.Set(Here.Child("b"), Node.Leaf(2));
        A.Remove(Here.Child("a"));
        A.Set(Here.Child("b"), Node.Leaf(3));
        await A.Flush();
        await seen.WaitForLast(s => s.Child("b").Text == "3", "the last write");

        // Every state B saw is one that A passed through, in A's order.
        string[] states = ["null", """{"a":1}""", """{"a":1,"b":2}""", """{"b":2}""", """{"b":3}"""];
        // Turns each snapshot into its place in the list above. A state that A never passed
        // through gives -1.
        var positions = seen.Items.Select(s => Array.IndexOf(states, s.Node.ToString())).ToList();
        Assert.DoesNotContain(-1, positions);
        // Places may repeat or be skipped, as in 0, 2, 4, because deliveries can combine several
        // writes. A step back would mean writes applied out of order.
        Assert.Equal(positions.Order(), positions);

        var a = await A.ReadOnce(Here);
        var b = await B.ReadOnce(Here);
        Assert.Equal("""{"b":3}""", a.Node.ToString());
        Assert.Equal(a.Node, b.Node);
    }
}
