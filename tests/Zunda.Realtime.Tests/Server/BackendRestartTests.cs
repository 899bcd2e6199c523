/*
 * Checks which address a folder's embedded backend answers on as its owner stops, restarts or is
 * replaced. Each test calls EnsureRunningAsync several times on one fresh folder: OwnsServer tells
 * whether a call started the server or joined a running one, and BaseUrl tells where it is. The
 * tests set the order of events by disposing the owner at a chosen moment and, in two of them, by
 * occupying its old port with a TcpListener.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;
using Zunda.Realtime.Http;
using Zunda.Server;

namespace Zunda.Realtime.Tests.Server;

/// <summary>
/// A second window uses the first one's backend by address. When the first restarts, or ends for good,
/// that address must keep leading to the folder's backend.
/// </summary>
public sealed class BackendRestartTests
{
    /// <summary>
    /// The check interval is short, 50 ms, so that a joiner notices an ended owner well within the
    /// ten seconds the tests allow.
    /// </summary>
    private static BackendOptions Options(string folder, bool takeOver = false) => new()
    {
        DataDirectory = folder, Accounts = false, StaticMaps = null, TakeOverWhenOwnerEnds = takeOver, AccessRules = false,
        OwnerCheckInterval = TimeSpan.FromMilliseconds(50),
    };

    [Fact]
    public async Task An_owner_restarted_on_its_folder_comes_back_on_its_port_and_a_listener_there_hears_it()
    {
        var folder = TestServer.NewFolder();
        try
        {
            var first = await EmbeddedBackend.EnsureRunningAsync(Options(folder));
            var url = first.BaseUrl;
            var heard = new List<string?>();
            // The last argument runs each callback directly under the lock on heard, so two of
            // them cannot add to the list at once.
            await using var client = new HttpRealtimeClient(url, null, a => { lock (heard) a(); });
            using var listener = client.ListenValue(DbPath.Parse("x"), s => heard.Add(s.Exists ? s.Text : null));
            await Put(url, "x", "\"antes\"");
            // Proves that the listener was connected before the owner stops; otherwise the second
            // value could reach a listener that had never met the first server.
            await WaitFor(() => heard.Contains("antes"));
            await first.DisposeAsync();

            await using var again = await EmbeddedBackend.EnsureRunningAsync(Options(folder));
            Assert.True(again.OwnsServer);
            // Owning the server and having the old address together show a restart on the same
            // port, not a join.
            Assert.Equal(url, again.BaseUrl);
            await Put(url, "x", "\"después\"");
            // The client was not built again, so the new value can only have come through the
            // listener opened before the restart.
            await WaitFor(() => heard.Contains("después"));
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    [Fact]
    public async Task A_last_port_taken_meanwhile_gives_way_to_a_free_one()
    {
        var folder = TestServer.NewFolder();
        try
        {
            int port;
            // The block disposes the first backend before the next line, which leaves its port
            // free to be taken.
            await using (var first = await EmbeddedBackend.EnsureRunningAsync(Options(folder))) port = first.BaseUrl.Port;
            // Keeps the old port occupied until the test ends, so the restarted backend cannot
            // bind it and must use another.
            using var squatter = new TcpListener(IPAddress.Loopback, port);
            squatter.Start();
            await using var again = await EmbeddedBackend.EnsureRunningAsync(Options(folder));
            Assert.True(again.OwnsServer);
            Assert.NotEqual(port, again.BaseUrl.Port);
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    [Fact]
    public async Task A_joiner_takes_over_on_the_same_port_when_the_owner_ends_and_the_restarted_owner_joins_it()
    {
        var folder = TestServer.NewFolder();
        try
        {
            var owner = await EmbeddedBackend.EnsureRunningAsync(Options(folder));
            await Put(owner.BaseUrl, "kept", "1");
            await using var joiner = await EmbeddedBackend.EnsureRunningAsync(Options(folder, takeOver: true));
            var tookOver = new TaskCompletionSource();
            // Subscribed before the owner is disposed, so the event cannot pass unheard.
            // TrySetResult also tolerates the event being raised twice.
            joiner.TookOver += () => tookOver.TrySetResult();
            Assert.False(joiner.OwnsServer);
            Assert.Equal(owner.BaseUrl, joiner.BaseUrl);

            await owner.DisposeAsync();
            await tookOver.Task.WaitAsync(TimeSpan.FromSeconds(10));
            Assert.True(joiner.OwnsServer);
            using var http = new HttpClient { BaseAddress = joiner.BaseUrl };
            // The value was written through the first owner, so reading it here shows that the
            // joiner serves the same folder's data.
            Assert.Equal("1", await http.GetStringAsync("kept.json"));

            // The roles are now reversed: the joiner holds the server, and the newcomer on the
            // folder must join it at the unchanged address.
            await using var restarted = await EmbeddedBackend.EnsureRunningAsync(Options(folder));
            Assert.False(restarted.OwnsServer);
            Assert.Equal(joiner.BaseUrl, restarted.BaseUrl);
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    [Fact]
    public async Task A_joiner_follows_an_owner_that_came_back_elsewhere_and_says_where()
    {
        var folder = TestServer.NewFolder();
        try
        {
            var owner = await EmbeddedBackend.EnsureRunningAsync(Options(folder));
            // Taken while the owner still runs, because the port is needed after it has been
            // disposed.
            var port = owner.BaseUrl.Port;
            // The joiner checks slowly, so the owner is most likely back (on another port) before it notices; should the
            // joiner win, it starts elsewhere itself and the restarted owner joins it: the same new address either way.
            await using var joiner = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
            {
                DataDirectory = folder, Accounts = false, StaticMaps = null, TakeOverWhenOwnerEnds = true, AccessRules = false,
                OwnerCheckInterval = TimeSpan.FromMilliseconds(700),
            });
            var moved = new TaskCompletionSource<Uri>();
            joiner.Moved += url => moved.TrySetResult(url);
            await owner.DisposeAsync();
            // The port is taken between the owner's end and its restart. Earlier it would still be
            // in use, and later the restarted owner could have it back.
            using var squatter = new TcpListener(IPAddress.Loopback, port);
            squatter.Start();
            await using var elsewhere = await EmbeddedBackend.EnsureRunningAsync(Options(folder));

            Assert.Equal(elsewhere.BaseUrl, await moved.Task.WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally { TestServer.DeleteFolder(folder); }
    }

    /// <summary>
    /// Polls every 10 ms for up to 15 seconds. The condition is tried before the deadline is looked
    /// at, so one that already holds returns at once.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met in time");
            await Task.Delay(10);
        }
    }

    /// <summary>
    /// Each call opens its own client, since the address differs between backends, and throws when
    /// the write is refused.
    /// </summary>
    private static async Task Put(Uri url, string path, string json)
    {
        using var http = new HttpClient { BaseAddress = url };
        using var reply = await http.PutAsync(path + ".json", new StringContent(json));
        reply.EnsureSuccessStatusCode();
    }
}
