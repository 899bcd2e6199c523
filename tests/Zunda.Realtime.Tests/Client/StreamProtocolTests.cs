/*
 * Plays a scripted server against the client to check reconnecting, idle timeouts and redirects.
 * Serve picks its part from the request path: it redirects, records a write, or opens an event
 * stream that may be cancelled, revoked, kept alive or left silent. Every stream starts with a put
 * that carries its connection number and the credential it came with, so a test can tell from the
 * delivered state which connection it came from. Connection counts and recorded writes are shared
 * between the server's handlers and the test, hence the concurrent collections.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Xunit;
using Zunda.Realtime.Http;
using Zunda.Realtime.Tests.Contract;

namespace Zunda.Realtime.Tests.Client;

/// <summary>
/// Stream behaviour that a healthy server does not show on demand: silence, cancel events, revoked
/// credentials, redirects. A scripted server on loopback plays each part.
/// </summary>
public sealed class StreamProtocolTests : IAsyncLifetime
{
    private WebApplication app = null!;
    private Uri root = null!;
    /// <summary>
    /// Streams opened so far, by request path including the .json ending.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> connections = new();
    private readonly ConcurrentQueue<string> writes = new();
    private readonly ClientSet clients = new();

    /// <summary>
    /// Short times keep the tests quick. The idle limit of 400 ms has to stay well above the 100 ms
    /// between keep-alives in Serve.
    /// </summary>
    private static readonly RealtimeClientOptions Options = new()
    {
        FirstRetryDelay = TimeSpan.FromMilliseconds(20),
        MaxRetryDelay = TimeSpan.FromMilliseconds(100),
        StreamIdleTimeout = TimeSpan.FromMilliseconds(400),
    };

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        app = builder.Build();
        app.Run(Serve);
        await app.StartAsync();
        // Port 0 lets the system choose, so the address is known only after the start.
        root = new Uri(app.Urls.First() + "/");
    }

    public async Task DisposeAsync()
    {
        await clients.DisposeAsync();
        await app.DisposeAsync();
    }

    private async Task Serve(HttpContext context)
    {
        var path = context.Request.Path.Value!;
        if (path.StartsWith("/moved/", StringComparison.Ordinal))
        {
            context.Response.StatusCode = 307;
            // Turns /moved/data.json into /target/data.json and passes the query on, credential
            // included. Status 307 makes the client repeat the same method and body, so a PUT
            // stays a PUT.
            context.Response.Headers.Location = "/target/" + path["/moved/".Length..] + context.Request.QueryString;
            return;
        }
        if (context.Request.Method != "GET")
        {
            var body = await new StreamReader(context.Request.Body).ReadToEndAsync();
            writes.Enqueue($"{context.Request.Method} {path}{context.Request.QueryString} {body}");
            context.Response.StatusCode = 204;
            return;
        }
        // The first connection to a path gets 1, the next 2. The parts below misbehave only on 1,
        // so that the reconnected stream lasts.
        var n = connections.AddOrUpdate(path, 1, (_, c) => c + 1);
        context.Response.ContentType = "text/event-stream";
        var auth = context.Request.Query["auth"].ToString();
        await Send(context, "put", $"{{\"path\":\"/\",\"data\":{{\"n\":{n},\"auth\":\"{auth}\"}}}}");
        if (path.EndsWith("/cancel.json", StringComparison.Ordinal) && n == 1)
            await Send(context, "cancel", "\"Permission denied.\"");
        if (path.EndsWith("/revoked.json", StringComparison.Ordinal) && n == 1)
            await Send(context, "auth_revoked", "\"credential is no longer valid\"");
        if (path.EndsWith("/alive.json", StringComparison.Ordinal))
        {
            // Keep-alives well inside the idle limit keep one connection going.
            for (var i = 0; i < 8 && !context.RequestAborted.IsCancellationRequested; i++)
            {
                // The empty continuation swallows the cancellation when the client leaves, and the
                // loop condition then ends the loop.
                await Task.Delay(100, context.RequestAborted).ContinueWith(_ => { });
                await Send(context, "keep-alive", "null");
            }
        }
        // Then silence until the client lets go.
        await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
    }

    private static async Task Send(HttpContext context, string name, string data)
    {
        // A client hanging up in the middle of a write is an ordinary end of a stream here, not a
        // server error.
        try
        {
            await context.Response.WriteAsync($"event: {name}\ndata: {data}\n\n");
            // Without the flush an event could sit in the buffer while the client counts the
            // stream as idle.
            await context.Response.Body.FlushAsync();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
        }
    }

    [Theory]
    [InlineData("silent", "timed out")]
    [InlineData("cancel", "cancelled by the server: Permission denied.")]
    [InlineData("revoked", "credential no longer valid")]
    public async Task A_dead_or_cancelled_stream_reconnects_and_delivers_again(string name, string reported)
    {
        var (client, _) = clients.Open(root, options: Options);
        var seen = new Recorder();
        client.ListenValue(DbPath.Root.Child(name), seen.Add);
        // The state carries the connection number, so a 2 can only come from a stream opened after
        // the first one ended.
        await seen.WaitForLast(s => s.Child("n").Text == "2", "the state from the second connection");
        // A silent stream is taken as a lost server (a plain line); what the server said of its stream is an error.
        Assert.Contains(name == "silent" ? clients.Notices : clients.Errors, e => e.Contains(reported, StringComparison.Ordinal));
    }

    [Fact]
    public async Task Keep_alives_keep_a_quiet_stream_open()
    {
        var (client, _) = clients.Open(root, options: Options);
        var seen = new Recorder();
        client.ListenValue(DbPath.Root.Child("alive"), seen.Add);
        await seen.WaitFor(items => items.Count == 1, "the first delivery");
        await Task.Delay(700); // longer than the idle limit, shorter than the keep-alives last
        Assert.Equal(1, connections["/alive.json"]);
        // The keep-alives hold the stream open but must not reach the listener as deliveries.
        Assert.Equal(1, seen.Count);
    }

    [Fact]
    public async Task Redirects_are_followed_with_the_credential_kept()
    {
        // The credential is the one the server echoes back, so finding it in the state shows that
        // it survived the redirect.
        var (client, _) = clients.Open(root, ns: "tarvo", auth: () => "secret", options: Options);
        var seen = new Recorder();
        client.ListenValue(DbPath.Parse("moved/data"), seen.Add);
        await seen.WaitFor(items => items.Count == 1, "the redirected stream");
        Assert.Equal("secret", seen.Last!.Child("auth").Text);
        // Redirected requests return before they are counted, so only the target path has a
        // connection.
        Assert.Equal(1, connections["/target/data.json"]);

        client.Set(DbPath.Parse("moved/data/x"), Node.Leaf("v"));
        await client.Flush();
        // The redirecting answer records nothing, so the single entry is the PUT that arrived at
        // the target, with namespace and credential still in its query.
        Assert.Equal(["PUT /target/data/x.json?ns=tarvo&auth=secret&print=silent \"v\""], writes);
    }
}
