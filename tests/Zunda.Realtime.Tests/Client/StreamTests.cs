/*
 * Checks how plain listeners share streams and how a client carries on after its server restarts.
 * Each test opens two clients on a real server, so that a change made by one has to travel through
 * the server to the other. Recorders keep what each listener was told, and the tap counts the
 * streams on the wire. Where a test claims that nothing more was delivered, it first waits for a
 * later change to arrive and for the clients' loop to go idle, because a count taken too early
 * would prove nothing.
 */
using Xunit;
using Zunda.Realtime.Tests.Contract;

namespace Zunda.Realtime.Tests.Client;

public sealed class StreamTests : IAsyncLifetime
{
    private LoopbackServer server = null!;
    private readonly ClientSet clients = new();
    /// <summary>
    /// A random node for each test instance, so data never overlaps.
    /// </summary>
    private readonly DbPath here = DbPath.Root.Child("client").Child(Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        await clients.DisposeAsync();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Row_listeners_below_a_streamed_feed_share_its_one_stream()
    {
        var (writer, _) = clients.Open(server.BaseUrl);
        var (reader, tap) = clients.Open(server.BaseUrl);
        var feed = here.Child("Feed");
        for (var i = 1; i <= 300; i++) writer.Set(feed.Child(i).Child("Text"), Node.Leaf($"post {i}"));
        await writer.Flush();

        var whole = new Recorder();
        reader.ListenValue(feed, whole.Add);
        // 302 recorders let the index equal the row's key; slot 0 stays unused and 301 is for a
        // row that does not exist yet.
        var rows = Enumerable.Range(0, 302).Select(_ => new Recorder()).ToArray();
        for (var i = 1; i <= 301; i++) reader.ListenValue(feed.Child(i), rows[i].Add);
        var added = new Recorder();
        reader.ListenChildAdded(feed, added.Add);
        await added.WaitFor(items => items.Count == 300, "each existing row");
        await Condition.Eventually(() => rows.Skip(1).All(r => r.Count == 1), "one delivery per row");
        Assert.Equal("post 17", rows[17].Last!.Child("Text").Text);
        // A listener on an absent row is still told once, with a state that does not exist.
        Assert.False(rows[301].Last!.Exists);

        writer.Set(feed.Child(5).Child("Likes"), Node.Leaf(1L));
        writer.Set(feed.Child(301).Child("Text"), Node.Leaf("new"));
        await rows[301].WaitForLast(s => s.Child("Text").Text == "new", "the new row");
        await rows[5].WaitForLast(s => s.Child("Likes").Text == "1", "the changed row");
        await added.WaitFor(items => items.Count == 301, "the new row added");
        await clients.Loop.Idle();

        Assert.Equal("301", added.Last!.Key);
        // The first state and the like, nothing more.
        Assert.Equal(2, rows[5].Count);
        // Skipping 6 and taking 295 covers rows 6 to 300, which lie between the two written rows,
        // 5 and 301.
        Assert.All(rows.Skip(6).Take(295), r => Assert.Equal(1, r.Count)); // untouched rows hear nothing
        Assert.Equal(1, reader.OpenStreamCount);
        // Counts streams ever opened, so it also rules out a row's stream that was opened and
        // closed again.
        Assert.Equal(1, tap.StreamsOpened);
    }

    [Fact]
    public async Task A_listener_above_takes_over_the_streams_below()
    {
        var (writer, _) = clients.Open(server.BaseUrl);
        var (reader, tap) = clients.Open(server.BaseUrl);
        writer.Set(here.Child("a").Child("x"), Node.Leaf(1L));
        writer.Set(here.Child("b").Child("x"), Node.Leaf(2L));
        await writer.Flush();

        var a = new Recorder();
        var b = new Recorder();
        reader.ListenValue(here.Child("a"), a.Add);
        reader.ListenValue(here.Child("b"), b.Add);
        await a.WaitFor(items => items.Count == 1, "a");
        await b.WaitFor(items => items.Count == 1, "b");
        // Neither sibling contains the other, so each needs its own stream until something listens
        // above both.
        Assert.Equal(2, reader.OpenStreamCount);

        var all = new Recorder();
        reader.ListenValue(here, all.Add);
        await all.WaitFor(items => items.Count == 1, "the parent");
        // The retired streams close in the background after the parent's state is in, so this has
        // to be waited for.
        await Condition.Eventually(() => reader.OpenStreamCount == 1 && tap.StreamsOpen == 1, "the lower streams retired");

        writer.Set(here.Child("b").Child("x"), Node.Leaf(3L));
        await b.WaitForLast(s => s.Child("x").Text == "3", "b through the parent's stream");
        await clients.Loop.Idle();
        Assert.Equal(1, a.Count); // the hand-over itself delivers nothing new
        // One delivery for the first state and one for the change to 3, which arrived through the
        // parent's stream.
        Assert.Equal(2, b.Count);
    }

    [Fact]
    public async Task A_missing_node_delivers_once_and_disposing_detaches()
    {
        var (writer, _) = clients.Open(server.BaseUrl);
        var (reader, tap) = clients.Open(server.BaseUrl);
        var parent = new Recorder();
        reader.ListenValue(here, parent.Add);
        var missing = new Recorder();
        reader.ListenValue(here.Child("missing"), missing.Add);
        var gone = new Recorder();
        var goneListener = reader.ListenValue(here.Child("gone"), gone.Add);
        await missing.WaitFor(items => items.Count == 1, "the first delivery");
        Assert.False(missing.Last!.Exists);
        Assert.Null(missing.Last.Text);
        Assert.Equal("missing", missing.Last.Key);

        // Detached before the write to the same node, so the value y must not reach it.
        goneListener.Dispose();
        writer.Set(here.Child("other"), Node.Leaf("x"));
        writer.Set(here.Child("gone"), Node.Leaf("y"));
        // The write to gone is the last one sent, so once the parent shows it, the earlier write
        // has arrived too and the counts below can be trusted.
        await parent.WaitForLast(s => s.Child("gone").Text == "y", "the writes");
        await clients.Loop.Idle();
        Assert.Equal(1, missing.Count);
        Assert.Equal(1, gone.Count);

        // The last listener of a stream closes it.
        var solo = reader.ListenValue(DbPath.Root.Child("solo").Child(Guid.NewGuid().ToString("N")), _ => { });
        // The solo node lies outside the streamed parent and cannot share its stream, which makes
        // two.
        await Condition.Eventually(() => tap.StreamsOpen == 2, "the second stream");
        solo.Dispose();
        await Condition.Eventually(() => tap.StreamsOpen == 1 && reader.OpenStreamCount == 1, "the stream closed");
    }

    [Fact]
    public async Task After_a_server_restart_streams_resume_and_queued_writes_go_out_in_order()
    {
        var (a, _) = clients.Open(this.server.BaseUrl);
        var (b, _) = clients.Open(this.server.BaseUrl);
        var seenByA = new Recorder();
        a.ListenValue(here, seenByA.Add);
        a.Set(here.Child("seq"), Node.Leaf(0L));
        // Gets the first write acknowledged before the stop, so only the later ones are left
        // waiting in the queue.
        await a.Flush();
        await seenByA.WaitForLast(s => s.Child("seq").Text == "0", "the first write");

        await this.server.StopAsync();
        for (var i = 1; i <= 20; i++)
        {
            a.Set(here.Child("seq"), Node.Leaf((long)i));
            a.Set(here.Child("log").Child(i), Node.Leaf((long)i));
        }
        // Queued after log/3 was set. If the order were lost on the way out, entry 3 would come
        // back.
        a.Remove(here.Child("log").Child(3));
        var flushed = a.Flush();
        await Task.Delay(300);
        Assert.False(flushed.IsCompleted); // nothing acknowledged while the server is away
        Assert.Equal("20", seenByA.Last!.Child("seq").Text); // but shown at once

        await this.server.StartAgainAsync();
        // Written by the other client after the restart, so A can learn of it only from a resumed
        // stream.
        b.Set(here.Child("meanwhile"), Node.Leaf("b"));
        await flushed.WaitAsync(TimeSpan.FromSeconds(20));

        var stored = await b.ReadOnce(here);
        Assert.Equal("20", stored.Child("seq").Text);
        Assert.Equal("b", stored.Child("meanwhile").Text);
        // Nineteen names, 1 to 20 without 3: every queued entry went out, and the removal took
        // effect after its write.
        Assert.Equal(Enumerable.Range(1, 20).Where(i => i != 3).Select(i => i.ToString()), stored.Child("log").ChildNames);
        // Compares the whole node, so A's view must end up equal to what the server stored, not
        // just agree on its own writes.
        await seenByA.WaitForLast(s => s.Node.Equals(stored.Node), "the server's state, with what B wrote meanwhile");
    }
}
