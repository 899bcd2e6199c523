/*
 * Runs HTTP clients against a loopback server to check how writes are queued, merged, retried,
 * shown locally and confirmed. Clients come from one ClientSet, so their handlers share a single
 * loop thread, and the tests write below a random node. The wire tap forces the timing: holding a
 * write lets later ones pile up behind it, holding answers lets stream events overtake them, and
 * failing writes sets off retries. Recorders gather what listeners receive, and the tests wait on
 * them before judging the sequence.
 */
using Xunit;
using Zunda.Realtime.Tests.Contract;

namespace Zunda.Realtime.Tests.Client;

public sealed class WritePipelineTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs.
    /// </summary>
    private LoopbackServer server = null!;
    private readonly ClientSet clients = new();
    private readonly DbPath here = DbPath.Root.Child("client").Child(Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync();

    /// <summary>
    /// Clients close first, while the server they talk to is still up. Disposing the set also
    /// throws if a handler threw on the loop, which fails the test.
    /// </summary>
    public async Task DisposeAsync()
    {
        await clients.DisposeAsync();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Drops snapshots of a missing node, such as the first delivery before a write. The cast
    /// expects leaves held as long, which is how these tests write them.
    /// </summary>
    private static List<long> Numbers(IEnumerable<Snapshot> items) =>
        [.. items.Where(s => s.Exists).Select(s => (long)s.Node.LeafValue!)];

    [Fact]
    public async Task A_thousand_sets_arrive_in_order_and_the_last_wins_everywhere()
    {
        var (a, _) = clients.Open(server.BaseUrl);
        var (b, _) = clients.Open(server.BaseUrl);
        var counter = here.Child("counter");
        var seenByB = new Recorder();
        b.ListenValue(counter, seenByB.Add);
        // B has to be listening before the first set, or it could start from a late value and the
        // order check would prove little.
        await seenByB.WaitFor(items => items.Count == 1, "the first delivery");
        var seenByA = new Recorder();
        a.ListenValue(counter, seenByA.Add);

        // From several threads in turn, as upload completions do: call order is still one order.
        for (var i = 1; i <= 1000; i++)
        {
            // Every hundredth set runs on a pool thread, but it is awaited before the loop goes
            // on, so no two calls overlap and the order stays defined.
            var n = i;
            if (n % 100 == 0) await Task.Run(() => a.Set(counter, Node.Leaf((long)n)));
            else a.Set(counter, Node.Leaf((long)n));
        }
        await a.Flush();

        await seenByB.WaitForLast(s => s.Text == "1000", "the last value at B");
        await seenByA.WaitForLast(s => s.Text == "1000", "the last value at A");
        var atB = Numbers(seenByB.Items);
        // Values may be skipped, since queued sets to one path can merge, but may not go back: 1,
        // 40, 1000 passes and 40, 1, 1000 fails.
        Assert.Equal(atB.Order(), atB);
        Assert.Equal(1000, atB[^1]);
        Assert.Equal("1000", (await b.ReadOnce(counter)).Text);
        Assert.All(seenByB.Threads.Concat(seenByA.Threads), t => Assert.Equal(clients.Loop.ThreadId, t));
        Assert.Empty(clients.Errors);
    }

    [Fact]
    public async Task Fields_queued_together_arrive_as_one_record()
    {
        var (a, tapA) = clients.Open(server.BaseUrl);
        var (b, _) = clients.Open(server.BaseUrl);
        var feed = here.Child("Feed");
        var atB = new Recorder();
        b.ListenValue(feed, atB.Add);
        await atB.WaitFor(items => items.Count == 1, "the first delivery");

        // While an earlier write is on its way, the fields of the next record pile up behind it.
        tapA.HoldWrites();
        a.Set(here.Child("before"), Node.Leaf("x"));
        // Once this completes the first write has left the queue and waits at the tap, so the four
        // calls below cannot join its request.
        await tapA.Holding;
        a.Set(feed.Child("7").Child("User"), Node.Leaf("ana"));
        a.Set(feed.Child("7").Child("Hora"), Node.Leaf("01/02/2025 10:00:00"));
        // This removal sits between the fields on purpose. Covering both 6 and 7 moves the merged
        // request up to the feed itself, which the last assertion checks.
        a.Remove(feed.Child("6"));
        a.Set(feed.Child("7").Child("Likes"), Node.Leaf(0L));
        tapA.Release();
        await a.Flush();

        await atB.WaitForLast(s => s.Child("7").ChildCount == 3, "the whole record");
        // B may see the record missing or complete. A count of 1 or 2 would mean the fields
        // arrived separately.
        Assert.All(atB.Items, s => Assert.True(s.Child("7").ChildCount is 0 or 3, s.Node.ToString()));
        var writes = tapA.Writes.ToList();
        // One request is the held write, the other carries all four calls made behind it.
        Assert.Equal(2, writes.Count);
        Assert.StartsWith($"PATCH /{feed}.json", writes[1]);
    }

    [Fact]
    public async Task Failed_connections_retry_in_order_and_lose_nothing()
    {
        var (a, tapA) = clients.Open(server.BaseUrl);
        var (b, _) = clients.Open(server.BaseUrl);
        var seq = here.Child("seq");
        var log = here.Child("log");
        var atB = new Recorder();
        b.ListenValue(seq, atB.Add);
        await atB.WaitFor(items => items.Count == 1, "the first delivery");

        tapA.FailWrites = 0.4;
        for (var i = 1; i <= 60; i++)
        {
            a.Set(seq, Node.Leaf((long)i));
            // The two targets show different faults: seq is overwritten, so it reveals a wrong
            // order, while log gains a child per round, so it reveals a lost write.
            a.Set(log.Child(i), Node.Leaf((long)i));
            if (i % 7 == 0) await Task.Delay(5); // let some go out alone, so failures hit many requests
        }
        // The tap fails a request before it reaches the server, so a retry must add the amount
        // once: 2 + 3 = 5.
        a.Increment(here.Child("hits"), 2);
        a.Increment(here.Child("hits"), 3);
        // The time limit turns a retry that never succeeds into a failure instead of a hang.
        await a.Flush().WaitAsync(TimeSpan.FromSeconds(30));
        tapA.FailWrites = 0;

        // Guards the test itself: without an injected failure the checks below would say nothing
        // about retries.
        Assert.Contains(tapA.Requests, r => r.StartsWith("FAILED", StringComparison.Ordinal));
        await atB.WaitForLast(s => s.Text == "60", "the last value at B");
        var atBNumbers = Numbers(atB.Items);
        Assert.Equal(atBNumbers.Order(), atBNumbers);
        var logged = await b.ReadOnce(log);
        // Names are expected in numeric order, 2 before 10, which is how children are sorted.
        Assert.Equal(Enumerable.Range(1, 60).Select(i => i.ToString()), logged.ChildNames);
        Assert.Equal("5", (await b.ReadOnce(here.Child("hits"))).Text);
        Assert.Contains(clients.Notices, n => n.StartsWith("lost the database server", StringComparison.Ordinal)); // the wait was said
        Assert.Empty(clients.Errors);
    }

    [Fact]
    public async Task Own_writes_show_at_once_and_a_refused_one_is_taken_back()
    {
        var (a, tap) = clients.Open(this.server.BaseUrl);
        var node = here.Child("own");
        var seen = new Recorder();
        a.ListenValue(node, seen.Add);
        await seen.WaitFor(items => items.Count == 1, "the first delivery");

        // Deeper than the server takes: refused with a 4xx, reported, and the pipeline goes on. Queued
        // together with a good write, the refusal must not take the good one down.
        var tooDeep = node;
        for (var i = 0; i < 40; i++) tooDeep = tooDeep.Child("d");
        tap.HoldWrites();
        a.Set(node.Child("first"), Node.Leaf(1L));
        // With "first" stopped at the tap, the refused write and the good one are sure to wait in
        // the queue together.
        await tap.Holding;
        a.Set(tooDeep, Node.Leaf("deep"));
        a.Set(node.Child("ok"), Node.Leaf("yes"));
        tap.Release();
        // Flush completes normally although a write was refused. The refusal is reported through
        // Error instead.
        await a.Flush();

        await seen.WaitForLast(s => s.Child("ok").Text == "yes" && !s.HasChild("d"), "the refused write taken back");
        // The deep value must have been shown before the server's refusal. Without this check, a
        // client that showed nothing until confirmed would pass.
        Assert.Contains(seen.Items, s => s.HasChild("d"));
        Assert.Contains(clients.Errors, e => e.Contains("refused", StringComparison.Ordinal));
        Assert.Equal("yes", (await a.ReadOnce(node.Child("ok"))).Text);
    }

    [Fact]
    public async Task Own_write_seen_on_the_stream_before_its_answer_does_not_hide_a_later_one()
    {
        var (a, tapA) = clients.Open(this.server.BaseUrl);
        var (b, _) = clients.Open(this.server.BaseUrl);
        // A third client's stream tells when the server has published, so A's stream has the event too.
        var (c, _) = clients.Open(this.server.BaseUrl);
        var seen = new Recorder();
        var published = new Recorder();
        a.ListenValue(here, seen.Add);
        c.ListenValue(here, published.Add);
        await seen.WaitFor(items => items.Count == 1, "the first delivery");
        await published.WaitFor(items => items.Count == 1, "the observer's first delivery");

        // A's write lands and its event reaches A's stream, B writes over it; only then A hears back.
        tapA.HoldAnswers();
        a.Set(here.Child("x"), Node.Leaf(1L));
        // A shows its own write at once, so this wait says nothing about the server. The wait on
        // C's stream below does.
        await seen.WaitForLast(s => s.Child("x").Text == "1", "A's own value");
        await published.WaitForLast(n => n.Child("x").Text == "1", "A's value stored");
        b.Set(here.Child("x"), Node.Leaf(2L));
        await b.Flush();
        await published.WaitForLast(n => n.Child("x").Text == "2", "B's value published");
        await Task.Delay(200); // B's event reaches A's stream while A's answer waits
        tapA.ReleaseAnswers();
        await a.Flush();
        // The same race for a counter must not count the like twice.
        tapA.HoldAnswers();
        a.Increment(here.Child("likes"), 1);
        await published.WaitForLast(n => n.Child("likes").Text == "1", "the like published");
        // Leaves time for the like's own event to reach A while the answer is held. Counting both
        // the event and the pending increment would show 2.
        await Task.Delay(200);
        tapA.ReleaseAnswers();
        await a.Flush();

        await seen.WaitForLast(s => s.Child("x").Text == "2" && s.Child("likes").Text == "1", "B's value and one like");
        // A wrong value could still follow the right one, so the last snapshot is judged only
        // after a pause.
        await Task.Delay(200);
        Assert.Equal("{\"likes\":1,\"x\":2}", seen.Last!.Node.ToJson());
    }

    [Fact]
    public async Task Conditional_writes_take_their_place_in_the_queue()
    {
        var (a, _) = clients.Open(server.BaseUrl);
        var (b, _) = clients.Open(server.BaseUrl);
        var list = here.Child("list");
        a.Set(list.Child(1), Node.Leaf("first"));
        a.Set(list.Child(3), Node.Leaf("third"));
        // Not flushed: the taking goes after the sets, so it finds 1 taken and 2 free.
        Assert.Equal(2, await a.TakeNext(list, 1, Node.Leaf("a2")));
        // TakeNext was awaited and goes after A's sets, so 3 is already stored when B tries it.
        Assert.False(await b.SetIfAbsent(list.Child(3), Node.Leaf("again")));
        Assert.True(await b.SetIfAbsent(list.Child(9), Node.Leaf("nine")));

        // Two phones drawing numbers at once never take the same one.
        var drawsA = Enumerable.Range(0, 15).Select(i => a.TakeNext(list, 1, Node.From(new Dictionary<string, object?> { ["by"] = "a", ["i"] = (long)i })));
        var drawsB = Enumerable.Range(0, 15).Select(i => b.TakeNext(list, 1, Node.From(new Dictionary<string, object?> { ["by"] = "b", ["i"] = (long)i })));
        // The draws are lazy queries, so the calls start only here, as WhenAll enumerates them. No
        // call waits for the one before, and the 30 compete.
        var numbers = await Task.WhenAll(drawsA.Concat(drawsB));
        Assert.Equal(numbers.Length, numbers.Distinct().Count());
        var stored = await b.ReadOnce(list);
        // The set entries 1 and 3, the 30 draws, then "a2" at 2 and "nine" at 9 make 34.
        Assert.Equal(2 + 30 + 2, stored.ChildCount);
        Assert.Equal("third", stored.Child("3").Text);
        Assert.Equal("nine", stored.Child("9").Text);
        // The entries written earlier are plain leaves without "by", so a draw handed one of their
        // numbers would fail here.
        foreach (var n in numbers) Assert.True(stored.Child(n.ToString()).HasChild("by"));
    }

    [Fact]
    public async Task Taking_a_number_on_a_long_list_reads_keys_near_it_not_the_list()
    {
        var (writer, _) = clients.Open(server.BaseUrl);
        var (taker, tap) = clients.Open(server.BaseUrl);
        var list = here.Child("long");
        var posts = new Dictionary<DbPath, Node>();
        // Leaves 47 as the only gap between 1 and 300.
        for (var i = 1; i <= 300; i++) if (i != 47) posts[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Node.Leaf("post " + i);
        writer.Update(list, posts);
        await writer.Flush();

        Assert.Equal(301, await taker.TakeNext(list, 300, Node.Leaf("new")));
        // A run of taken numbers longer than one look-up is followed to its end.
        Assert.Equal(47, await taker.TakeNext(list, 3, Node.Leaf("gap")));
        // 301 was taken above, so 270 to 301 are all in use and 302 is the first free number.
        Assert.Equal(302, await taker.TakeNext(list, 270, Node.Leaf("after")));
        var reads = tap.Requests.Where(r => r.StartsWith("GET ", StringComparison.Ordinal)).ToList();
        Assert.All(reads, r => Assert.Contains("limitToFirst=20", r));
        // With 20 keys to a look-up, each going on where the last ended, the call from 300 needs
        // one read, the one from 3 needs three to reach 47, and the one from 270 needs two. That
        // makes 6, within the range.
        Assert.InRange(reads.Count, 3, 7);
    }

    [Fact]
    public async Task Namespace_and_credential_travel_in_the_query()
    {
        // The space in the credential is there to show escaping: it must travel as %20.
        var (device, tap) = clients.Open(server.BaseUrl, ns: "tarvo", auth: () => "tok en");
        var (main, _) = clients.Open(server.BaseUrl);
        var path = here.Child("Alarma").Child("Status");
        device.Set(path, Node.Leaf(1L));
        await device.Flush();

        Assert.Equal("1", (await device.ReadOnce(path)).Text);
        // The same path read without the namespace finds nothing, so the two clients work on
        // separate trees.
        Assert.False((await main.ReadOnce(path)).Exists);
        // The tap puts a space between the address and the body, so the trailing space here also
        // pins down where the query ends.
        Assert.Contains(tap.Writes, w => w.StartsWith($"PUT /{path}.json?ns=tarvo&auth=tok%20en&print=silent ", StringComparison.Ordinal));
    }
}
