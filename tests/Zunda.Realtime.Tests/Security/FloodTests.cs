/*
 * Floods a standalone process through raw sockets, which, unlike HttpClient, can leave a request
 * unfinished or an answer unread. InitializeAsync starts the server with the caps the tests then
 * exceed, except for the descriptor test, which starts its own with a lowered limit. Connect and
 * Get build the hostile clients, while the shared HttpClient plays the well-behaved one that must
 * still be served. Results are read from closed sockets, status codes, the log and the resident
 * memory of the process, which Rss takes from /proc.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Xunit;
using Zunda.Realtime.Tests.Server;

namespace Zunda.Realtime.Tests.Security;

/// <summary>
/// The standalone server with small caps under floods of connections and of clients that never read: the caps
/// hold, the process stays up and goes on answering everyone else.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class FloodTests : IAsyncLifetime
{
    private const string Secret = "secreto-de-operador-para-pruebas";
    /// <summary>
    /// Also written out as 50 in the expected log line, so change both together.
    /// </summary>
    private const int Cap = 50;
    private const int Buffer = 64 * 1024;
    private string folder = null!;
    private StandaloneProcess server = null!;
    private Uri url = null!;
    private HttpClient http = null!;

    public async Task InitializeAsync()
    {
        folder = TestServer.NewFolder();
        server = StandaloneProcess.Start(["--port", "0", "--data", folder, "--operator-secret", Secret,
            "--max-connections", Cap.ToString(CultureInfo.InvariantCulture), "--request-headers-timeout-seconds", "2",
            "--stream-buffer-bytes", Buffer.ToString(CultureInfo.InvariantCulture), "--streams-per-user", "3"]);
        url = await server.ListeningAsync();
        http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
    }

    public async Task DisposeAsync()
    {
        http.Dispose();
        await server.DisposeAsync();
        TestServer.DeleteFolder(folder);
    }

    /// <summary>
    /// The text is sent with each LF turned into CRLF, as HTTP/1.1 requires, so callers write plain
    /// newlines. The caller owns the socket and disposes it.
    /// </summary>
    private async Task<Socket> Connect(string? send = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        await socket.ConnectAsync(url.Host, url.Port);
        if (send is not null) await socket.SendAsync(Encoding.ASCII.GetBytes(send.Replace("\n", "\r\n")));
        return socket;
    }

    // True when the server has closed (or reset) the connection within the time given.
    private static async Task<bool> ClosedWithin(Socket socket, TimeSpan within)
    {
        var buffer = new byte[4096];
        using var timeout = new CancellationTokenSource(within);
        try
        {
            // Bytes sent before the close are read and dropped, so a refusal that carries an
            // answer counts as closed too; a read of zero bytes is the orderly close, and
            // SocketException the reset.
            while (await socket.ReceiveAsync(buffer, timeout.Token) > 0) { }
            return true;
        }
        catch (OperationCanceledException) { return false; }
        catch (SocketException) { return true; }
    }

    private long Rss()
    {
        // VmRSS is given in kB, so a line with 204800 kB becomes 204800 × 1024 = 209715200 bytes,
        // or 200 MB.
        var line = File.ReadLines($"/proc/{server.Process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
    }

    private async Task<int> Status(string path)
    {
        using var answer = await http.GetAsync(path);
        return (int)answer.StatusCode;
    }

    /// <summary>
    /// The last newline adds the empty line that ends the headers, so unlike the half-open requests
    /// this one is complete and gets answered.
    /// </summary>
    private string Get(string path, string? token = Secret, bool stream = false) =>
        $"GET /{path}.json?auth={Uri.EscapeDataString(token!)} HTTP/1.1\nHost: {url.Authority}\n" + (stream ? "Accept: text/event-stream\n" : "") + "\n";

    [Fact]
    public async Task Past_the_connection_cap_new_connections_are_refused_with_one_log_line_and_the_server_stays_up()
    {
        // Half-open requests: headers begun, never finished.
        var sockets = new List<Socket>();
        // Opens 80 connections against a cap of 50. The text ends without an empty line, so the
        // server keeps waiting for more headers and each accepted connection holds its place.
        for (var i = 0; i < Cap + 30; i++) sockets.Add(await Connect($"GET /health HTTP/1.1\nHost: {url.Authority}\n"));
        // Looks at the last 35 sockets: 30 are past the cap and 5 just under it, and asking for 25
        // leaves some slack. One second is shorter than the 2-second header timeout, which keeps a
        // refusal apart from a timed-out request.
        var closed = await Task.WhenAll(sockets.Skip(Cap - 5).Select(s => ClosedWithin(s, TimeSpan.FromSeconds(1))));
        Assert.True(closed.Count(c => c) >= 25, $"{closed.Count(c => c)} of the last {closed.Length} were refused");
        Assert.False(server.Process.HasExited);
        await server.PrintedAsync("Connection limit of 50 reached");
        Assert.Single(server.Output.Split('\n'), l => l.Contains("Connection limit of 50 reached", StringComparison.Ordinal));

        // The half-open ones are dropped after the header timeout, so the server answers again without anyone's help.
        Assert.All(await Task.WhenAll(sockets.Take(Cap - 5).Select(s => ClosedWithin(s, TimeSpan.FromSeconds(10)))), Assert.True);
        Assert.Equal(200, await Status(".health"));
        foreach (var s in sockets) s.Dispose();
    }

    [Fact]
    public async Task Under_a_small_descriptor_limit_a_connection_flood_is_refused_and_the_server_lives_on()
    {
        var small = TestServer.NewFolder();
        try
        {
            // No --max-connections here: the limit of 512 descriptors is what 900 connections run
            // into.
            await using var limited = StandaloneProcess.Start(["--port", "0", "--data", small, "--operator-secret", Secret], descriptorLimit: 512);
            var at = await limited.ListeningAsync();
            var sockets = new List<Socket>();
            for (var i = 0; i < 900; i++)
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    // Past the limit a connect may be refused or simply hang, so each gets two
                    // seconds and both outcomes are swallowed; the test is about the server, not
                    // these sockets.
                    await socket.ConnectAsync(at.Host, at.Port).WaitAsync(TimeSpan.FromSeconds(2));
                    await socket.SendAsync(Encoding.ASCII.GetBytes($"GET /.health HTTP/1.1\r\nHost: {at.Authority}\r\n"));
                }
                catch (Exception e) when (e is SocketException or TimeoutException) { }
                sockets.Add(socket);
            }
            await Task.Delay(1000);
            Assert.False(limited.Process.HasExited, limited.Output);
            await limited.PrintedAsync("new connections are refused");
            Assert.Single(limited.Output.Split('\n'), l => l.Contains("new connections are refused", StringComparison.Ordinal));
            foreach (var s in sockets) s.Dispose();
            // Gives the server time to notice the closed sockets and get their descriptors back
            // before it is asked to answer.
            await Task.Delay(1000);
            using var client = new HttpClient { BaseAddress = at };
            Assert.Equal(200, (int)(await client.GetAsync(".health")).StatusCode);
        }
        finally { TestServer.DeleteFolder(small); }
    }

    [Fact]
    public async Task Readers_that_never_read_cost_a_bounded_buffer_each_and_are_cut_off_with_cancel()
    {
        // An 8 MB node of many children.
        var children = Enumerable.Range(0, 2000).ToDictionary(i => "c" + i.ToString("D4", CultureInfo.InvariantCulture), _ => new string('x', 4000));
        using (var put = await http.PutAsJsonAsync($"big.json?auth={Secret}", children)) Assert.Equal(200, (int)put.StatusCode);
        await Task.Delay(500);
        var before = Rss();

        var stalled = new List<Socket>();
        for (var i = 0; i < 20; i++) stalled.Add(await Connect(Get("big", stream: true)));
        for (var i = 0; i < 20; i++) stalled.Add(await Connect(Get("big")));
        // A slow reader with a small window, that wakes up only after the node has changed well past its buffer.
        var slow = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { ReceiveBufferSize = 16 * 1024 };
        // The small receive buffer is set before connecting, because the TCP window scale is
        // agreed in the handshake.
        await slow.ConnectAsync(url.Host, url.Port);
        await slow.SendAsync(Encoding.ASCII.GetBytes(Get("big", stream: true).Replace("\n", "\r\n")));
        // Every reader is served (a stream's answer begins once it follows the node) before the node changes.
        await Answering([.. stalled, slow], TimeSpan.FromSeconds(60));
        // Forty patches of 4000 characters make 160000, well over the 65536 bytes of one stream's
        // buffer, so a reader that takes nothing must overflow it.
        for (var i = 0; i < 40; i++)
        {
            var key = "c" + i.ToString("D4", CultureInfo.InvariantCulture);
            using var patch = await http.PatchAsJsonAsync($"big.json?auth={Secret}", new Dictionary<string, string> { [key] = new string('y', 4000) });
            Assert.Equal(200, (int)patch.StatusCode);
        }
        await Task.Delay(1000);
        // 41 buffers of 64 KiB come to under 3 MB; the rest of the 120 MB allowed is room for the
        // runtime's own growth.
        var during = Rss();
        // Whole copies would be 40 × 8 MB and more; a buffer each stays far below.
        Assert.True(during - before < 120L * 1024 * 1024, $"grew {(during - before) / (1024 * 1024)} MB");
        Assert.Equal(200, await Status($"big/c0001.json?auth={Secret}"));

        // It gets its first put, what was queued up to its buffer, and then the cancel.
        var events = await ReadAll(slow, TimeSpan.FromSeconds(20));
        // The raw text starts with the HTTP status line and headers, so the check begins at the
        // first event.
        Assert.StartsWith("event: put", events[events.IndexOf("event:", StringComparison.Ordinal)..]);
        Assert.Contains("event: cancel", events);
        // Splitting gives one piece more than there are patches. At most 30 of the 40 may have
        // arrived, which proves the stream was cut off before the changes ended.
        Assert.InRange(events.Split("event: patch").Length - 1, 0, 30);
        foreach (var s in stalled) s.Dispose();
        Assert.False(server.Process.HasExited);
    }

    // Until bytes wait on each socket, none taken from it.
    private static async Task Answering(IReadOnlyList<Socket> sockets, TimeSpan within)
    {
        var until = DateTime.UtcNow + within;
        while (sockets.Any(s => s.Available == 0))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"{sockets.Count(s => s.Available == 0)} of {sockets.Count} readers not answered");
            await Task.Delay(20);
        }
    }

    private static async Task<string> ReadAll(Socket socket, TimeSpan within)
    {
        var text = new StringBuilder();
        var buffer = new byte[64 * 1024];
        using var timeout = new CancellationTokenSource(within);
        try
        {
            int read;
            while ((read = await socket.ReceiveAsync(buffer, timeout.Token)) > 0)
            {
                text.Append(Encoding.UTF8.GetString(buffer, 0, read));
                // Searches the whole text so far, since the marker may be split between two reads.
                if (text.ToString().Contains("event: cancel", StringComparison.Ordinal)) break;
            }
        }
        catch (OperationCanceledException) { }
        return text.ToString().Replace("\r\n", "\n");
    }

    [Fact]
    public async Task One_user_holds_only_so_many_streams()
    {
        using (var signUp = await http.PostAsJsonAsync("accounts/signup", new { name = "lia", email = "lia@x.org", password = "secreto-largo" }))
            Assert.Equal(201, (int)signUp.StatusCode);
        using var login = await http.PostAsJsonAsync("auth/login", new { user = "lia", pass = "secreto-largo" });
        var token = (await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("idToken").GetString()!;

        var open = new List<HttpResponseMessage>();
        for (var i = 0; i < 4; i++)
        {
            var request = new HttpRequestMessage(HttpMethod.Get, $"Users/lia.json?auth={token}");
            request.Headers.Accept.ParseAdd("text/event-stream");
            // Returns once the headers are in; waiting for the whole body would hang, as an event
            // stream stays open.
            open.Add(await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead));
        }
        Assert.Equal([200, 200, 200, 429], open.Select(r => (int)r.StatusCode));
        open[0].Dispose();
        // The place is freed when the server notices the closed connection, which isn't at once.
        await Task.Delay(3000);
        var again = new HttpRequestMessage(HttpMethod.Get, $"Users/lia.json?auth={token}");
        again.Headers.Accept.ParseAdd("text/event-stream");
        using var reopened = await http.SendAsync(again, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(200, (int)reopened.StatusCode);
        foreach (var r in open) r.Dispose();
    }
}
