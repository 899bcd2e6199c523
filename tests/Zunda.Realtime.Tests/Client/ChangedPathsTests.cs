using Xunit;
using Zunda.Realtime.Tests.Contract;

namespace Zunda.Realtime.Tests.Client;

/// <summary>
/// A listener over a large node is told where it changed, and hears nothing when its node did not change:
/// its cost follows the change, not the node's size.
/// </summary>
public sealed class ChangedPathsTests : IAsyncLifetime
{
    private LoopbackServer server = null!;
    private readonly ClientSet clients = new();
    private readonly DbPath here = DbPath.Root.Child("changed").Child(Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        await clients.DisposeAsync();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Deliveries_name_the_changed_places_below_and_unchanged_writes_deliver_nothing()
    {
        var (writer, _) = clients.Open(this.server.BaseUrl);
        var (reader, _) = clients.Open(this.server.BaseUrl);
        var feed = here.Child("Feed");
        for (var i = 1; i <= 200; i++) writer.Set(feed.Child(i), Node.From(new Dictionary<string, object?> { ["Text"] = "p" + i, ["Likes"] = 0 }));
        await writer.Flush();

        var whole = new Recorder();
        reader.ListenValue(feed, whole.Add);
        var row = new Recorder();
        reader.ListenValue(feed.Child(9), row.Add);
        await whole.WaitFor(s => s.Count == 1 && s[0].ChildCount == 200, "the first state");
        Assert.Null(whole.Last!.Changed);

        // Someone else's like, then this client's own (shown at once, then confirmed by the server).
        writer.Set(feed.Child(5).Child("Likes"), Node.Leaf(1L));
        await whole.WaitFor(s => s.Count == 2, "the other client's like");
        Assert.Equal(["5/Likes"], whole.Last!.Changed!.Select(p => p.ToString()));
        reader.Set(feed.Child(7).Child("Likes"), Node.Leaf(3L));
        await whole.WaitFor(s => s.Count == 3, "this client's like");
        Assert.Equal(["7/Likes"], whole.Last!.Changed!.Select(p => p.ToString()));
        Assert.Equal("3", whole.Last.Child("7").Child("Likes").Text);

        // The same value again, and writes beside the node: nothing to hear.
        writer.Set(feed.Child(5).Child("Likes"), Node.Leaf(1L));
        writer.Set(here.Child("Elsewhere"), Node.Leaf("x"));
        await reader.Flush();
        await writer.Flush();
        await Task.Delay(200);
        await clients.Loop.Idle();
        Assert.Equal(3, whole.Count);
        Assert.Equal(1, row.Count);

        // A write over the whole node: where it changed is not known.
        writer.Set(feed, Node.From(new Dictionary<string, object?> { ["1"] = new Dictionary<string, object?> { ["Text"] = "solo" } }));
        await whole.WaitFor(s => s.Count == 4, "the replaced feed");
        Assert.Null(whole.Last!.Changed);
        await row.WaitFor(s => s.Count == 2 && !s[1].Exists, "the row gone");
    }
}
