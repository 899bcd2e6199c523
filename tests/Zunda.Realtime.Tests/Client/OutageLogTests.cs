/*
 * Checks how much a client reports when its server goes away and returns while the session is
 * still being renewed. Three listeners hold three streams; the test stops the server, queues a
 * write, restarts with the session pending, then lets the session through. Notice lines are the
 * few meant to be read, and Detail lines carry the single tries, which the test also uses to know
 * how far the client has come.
 */
using System.Collections.Concurrent;
using Xunit;
using Zunda.Realtime.Auth;

namespace Zunda.Realtime.Tests.Client;

/// <summary>What a client with several streams says while its server is away and when it is back.</summary>
public sealed class OutageLogTests : IAsyncLifetime
{
    private LoopbackServer server = null!;
    private readonly ClientSet clients = new();
    private readonly DbPath here = DbPath.Root.Child("client").Child(Guid.NewGuid().ToString("N"));

    public async Task InitializeAsync() => server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync()
    {
        await clients.DisposeAsync();
        await server.DisposeAsync();
    }

    [Fact]
    public async Task A_lost_server_and_a_session_renewed_after_it_make_one_line_each_way_and_no_error()
    {
        // While set, the session waits for its renewal, as a kept session does right after the server is back.
        var renewing = false;
        // The client may ask for its credential on another thread, hence the volatile read. Null
        // means no credential.
        var (client, _) = clients.Open(server.BaseUrl, auth: () => Volatile.Read(ref renewing) ? throw new SessionPendingException() : null);
        var notices = new ConcurrentQueue<string>();
        var details = new ConcurrentQueue<string>();
        client.Notice += notices.Enqueue;
        client.Detail += details.Enqueue;
        var seen = new ConcurrentDictionary<int, string?>();
        for (var i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds, so without this copy the callbacks
            // would store under the final value, 3.
            var n = i;
            client.ListenValue(here.Child(n), s => seen[n] = s.Text);
        }
        await Condition.Eventually(() => client.ConnectedStreamCount == 3, "three streams");

        await server.StopAsync();
        client.Set(here.Child(0), Node.Leaf("kept while away"));
        await Condition.Eventually(() => details.Count >= 6, "tries while the server is away");
        // Must be set before the restart, or a stream could reconnect without ever meeting the
        // pending session.
        Volatile.Write(ref renewing, true);
        await server.StartAgainAsync();
        await Condition.Eventually(() => details.Any(d => d.Contains("waiting for the session to be renewed", StringComparison.Ordinal)), "a wait for the session");
        Volatile.Write(ref renewing, false);

        var (writer, _) = clients.Open(server.BaseUrl);
        // Children 1 and 2 are written by another client, so their values can reach the listeners
        // only through streams that work again.
        for (var i = 1; i < 3; i++) writer.Set(here.Child(i), Node.Leaf($"after {i}"));
        await Condition.Eventually(() => seen.GetValueOrDefault(0) == "kept while away" && seen.GetValueOrDefault(1) == "after 1" && seen.GetValueOrDefault(2) == "after 2",
            "every stream delivering again");
        await Condition.Eventually(() => client.ConnectedStreamCount == 3, "three streams again");

        Assert.Empty(clients.Errors);
        var lines = notices.ToList();
        // Three lost streams and the repeated tries still come to one line for the loss and one
        // for the return.
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("lost the database server (", lines[0]);
        Assert.Equal("the database server answers again", lines[1]);
    }
}
