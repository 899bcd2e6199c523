/*
 * Checks how many streams the HTTP client opens for query listeners and what those listeners
 * receive. In each test a writer client fills a feed and flushes, then a separate reader client
 * listens, so what the reader sees has come through the server. Recorders collect the deliveries,
 * while the reader's own stream count and the tap on its traffic show what was opened. Waits on
 * the last delivery come before the count checks, because streams open and close in the
 * background.
 */
using Xunit;
using Zunda.Realtime.Queries;
using Zunda.Realtime.Tests.Contract;

namespace Zunda.Realtime.Tests.Client;

/// <summary>How the HTTP client spends streams on queries: one per distinct query, none under a whole streamed node.</summary>
public sealed class QueryStreamTests : IAsyncLifetime
{
    private LoopbackServer server = null!;
    private readonly ClientSet clients = new();
    /// <summary>
    /// A fresh parent for each test, so that listening to the feed's parent covers this test's data
    /// only.
    /// </summary>
    private readonly DbPath feed = DbPath.Root.Child("client").Child(Guid.NewGuid().ToString("N")).Child("Feed");

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        await clients.DisposeAsync();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Listeners_of_one_query_share_a_stream_that_downloads_only_the_window()
    {
        var (writer, _) = clients.Open(server.BaseUrl);
        var (reader, tap) = clients.Open(server.BaseUrl);
        for (var i = 1; i <= 200; i++) writer.Set(feed.Child(i).Child("Text"), Node.Leaf($"post {i}"));
        await writer.Flush();

        var last = Query.ByKey().LimitToLast(3);
        var one = new Recorder();
        var two = new Recorder();
        var other = new Recorder();
        reader.ListenValue(feed, last, one.Add);
        // Built anew rather than reusing the variable above, so sharing has to go by what the
        // query says and not by which object it is.
        reader.ListenValue(feed, Query.ByKey().LimitToLast(3), two.Add);
        reader.ListenValue(feed, Query.ByKey().LimitToFirst(1), other.Add);
        // Number-like keys sort as numbers here; sorted as text, the last three of 1 to 200 would
        // be 97, 98 and 99.
        await one.WaitForLast(s => s.ChildNames.SequenceEqual(["198", "199", "200"]), "the last three");
        await two.WaitForLast(s => s.ChildCount == 3, "the same window");
        await other.WaitForLast(s => s.ChildNames.SequenceEqual(["1"]), "the first");
        // Three listeners but two distinct queries: the last three and the first one.
        Assert.Equal(2, reader.OpenStreamCount);
        Assert.Contains(tap.Requests, r => r.StartsWith("STREAM ", StringComparison.Ordinal) && r.Contains("limitToLast=3", StringComparison.Ordinal));

        writer.Set(feed.Child(201).Child("Text"), Node.Leaf("post 201"));
        await two.WaitForLast(s => s.ChildNames.SequenceEqual(["199", "200", "201"]), "the new post in");
        // Post 201 moves the last window from 198-200 to 199-201 and leaves the first window
        // alone.
        Assert.Equal(["1"], other.Last!.ChildNames);
    }

    [Fact]
    public async Task A_whole_stream_above_answers_queries_from_its_copy_and_takes_query_streams_over()
    {
        var (writer, _) = clients.Open(server.BaseUrl);
        var (reader, tap) = clients.Open(server.BaseUrl);
        for (var i = 1; i <= 5; i++) writer.Set(feed.Child(i).Child("Text"), Node.Leaf($"post {i}"));
        await writer.Flush();

        var window = new Recorder();
        reader.ListenValue(feed, Query.ByKey().LimitToLast(2), window.Add);
        await window.WaitForLast(s => s.ChildNames.SequenceEqual(["4", "5"]), "the window");
        var whole = new Recorder();
        // The parent's stream contains the whole feed, so the window's own stream is no longer
        // needed.
        reader.ListenValue(feed.Parent, whole.Add);
        await whole.WaitForLast(s => s.Exists, "the whole node");
        // Waits for both views: what the client counts as open and what is really open on the
        // wire.
        await Condition.Eventually(() => reader.OpenStreamCount == 1 && tap.StreamsOpen == 1, "the query stream retired");

        var later = new Recorder();
        reader.ListenValue(feed, Query.ByChild("Text").EqualTo("post 2"), later.Add);
        await later.WaitForLast(s => s.ChildNames.SequenceEqual(["2"]), "a query answered from the copy");
        // The window's own stream is gone by now, so its move from 4, 5 to 5, 6 must be worked out
        // from the parent's copy.
        writer.Set(feed.Child(6).Child("Text"), Node.Leaf("post 6"));
        await window.WaitForLast(s => s.ChildNames.SequenceEqual(["5", "6"]), "the window moved, from the whole stream");
        Assert.Equal(1, reader.OpenStreamCount);

        // A read of a window is one request that carries the query; our unconfirmed writes show in it.
        tap.HoldWrites();
        reader.Set(feed.Child(7).Child("Text"), Node.Leaf("post 7"));
        // The server holds posts 1 to 6 and would answer 5, 6. The held write of 7 is laid over
        // that answer, which makes it 6, 7.
        var read = await reader.ReadOnce(feed, Query.ByKey().LimitToLast(2));
        Assert.Equal(["6", "7"], read.ChildNames);
        // Has to come before the flush, which waits for the held write to be acknowledged.
        tap.Release();
        await reader.Flush();
    }

    [Fact]
    public async Task Listeners_inside_a_windowed_child_ride_the_window_until_the_child_leaves_it()
    {
        var (writer, _) = clients.Open(server.BaseUrl);
        var (reader, tap) = clients.Open(server.BaseUrl);
        for (var i = 1; i <= 5; i++) writer.Set(feed.Child(i).Child("Likes"), Node.Leaf((long)i));
        await writer.Flush();
        var window = new Recorder();
        reader.ListenValue(feed, Query.ByKey().LimitToLast(2), window.Add);
        await window.WaitForLast(s => s.ChildNames.SequenceEqual(["4", "5"]), "the window");

        var row = new Recorder();
        reader.ListenValue(feed.Child(4).Child("Likes"), row.Add);
        await row.WaitForLast(s => s.Text == "4", "the row from the window's copy");
        // Post 4 is inside the window of 4 and 5, so its Likes are already in the window's copy
        // and need no second stream.
        Assert.Equal(1, reader.OpenStreamCount);
        writer.Set(feed.Child(4).Child("Likes"), Node.Leaf(40L));
        await row.WaitForLast(s => s.Text == "40", "a change in the window");

        // Two new posts push 4 out: its listener goes on through a stream of its own.
        writer.Set(feed.Child(6).Child("Likes"), Node.Leaf(6L));
        writer.Set(feed.Child(7).Child("Likes"), Node.Leaf(7L));
        await window.WaitForLast(s => s.ChildNames.SequenceEqual(["6", "7"]), "the window moved on");
        // One stream for the window, now 6 and 7, and one for the row that fell out of it.
        await Condition.Eventually(() => reader.OpenStreamCount == 2, "the row's own stream");
        writer.Set(feed.Child(4).Child("Likes"), Node.Leaf(41L));
        await row.WaitForLast(s => s.Text == "41", "a change after leaving the window");
        // Moving from the window to its own stream must not show the row as missing in between.
        Assert.DoesNotContain(row.Items, s => !s.Exists);
    }

    [Fact]
    public async Task A_window_says_where_it_changed_unless_a_child_came_or_went()
    {
        var (writer, _) = clients.Open(server.BaseUrl);
        var (reader, _) = clients.Open(server.BaseUrl);
        for (var i = 1; i <= 4; i++) writer.Set(feed.Child(i).Child("Likes"), Node.Leaf(0L));
        await writer.Flush();
        var window = new Recorder();
        reader.ListenValue(feed, Query.ByKey().LimitToLast(2), window.Add);
        await window.WaitForLast(s => s.ChildNames.SequenceEqual(["3", "4"]), "the window");
        // The first delivery has nothing to be compared with, so it names no places.
        Assert.Null(window.Last!.Changed);

        writer.Set(feed.Child(4).Child("Likes"), Node.Leaf(1L));
        await window.WaitForLast(s => s.Child("4").Child("Likes").Text == "1", "the like");
        // Paths are relative to the feed. A window names the changed child, 4, and not the deeper
        // 4/Likes.
        Assert.Equal([DbPath.Parse("4")], window.Last!.Changed);

        writer.Set(feed.Child(5).Child("Likes"), Node.Leaf(0L));
        await window.WaitForLast(s => s.ChildNames.SequenceEqual(["4", "5"]), "the new post");
        // Post 5 came in and post 3 went out, so the set of children itself changed and null asks
        // the listener to look at the whole window.
        Assert.Null(window.Last!.Changed);
    }
}
