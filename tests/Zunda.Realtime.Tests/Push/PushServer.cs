/*
 * Starts the real server for the push tests and speaks to it as an installation and as a sender. A
 * test registers to get a token and secret, opens a stream with them and posts relay forms,
 * getting back the status and text. Each open stream has a background reader that parses events
 * into a channel, from which the test takes notices one at a time. A clock moved by hand lets
 * tests make notices age.
 */
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using Zunda.Server;
using Zunda.Server.Push;

namespace Zunda.Realtime.Tests.Push;

/// <summary>The real server host on a free loopback port with the push channel and relay, over a data folder.</summary>
internal sealed class PushServer : IAsyncDisposable
{
    private readonly ServerHost host;

    private PushServer(ServerHost host, string folder)
    {
        this.host = host;
        Folder = folder;
        // The timeout does not cut off an open stream: with ResponseHeadersRead it covers the wait
        // for the headers only.
        Http = new HttpClient { BaseAddress = host.BaseUrl, Timeout = TimeSpan.FromSeconds(30) };
    }

    public string Folder { get; }
    public HttpClient Http { get; }
    public PushHub Hub => host.Modules.OfType<PushModule>().Single().Hub;

    /// <param name="store">A PostgreSQL address the server shares with others, for its installations and queues.</param>
    public static async Task<PushServer> StartAsync(string? folder = null, PushOptions? push = null, string? store = null)
    {
        // Without a folder each server gets a fresh one; passing the same folder again is how a
        // test imitates a restart.
        folder ??= Path.Combine(Path.GetTempPath(), "zunda-push-" + Guid.NewGuid().ToString("N"));
        // Port 0 lets the system pick a free port, which is then read from BaseUrl. Accounts, maps
        // and access rules are switched off so that only push is in play.
        var host = await ServerHost.StartAsync(new BackendOptions
        {
            DataDirectory = folder, Port = 0, Push = push ?? new PushOptions(), Accounts = false, StaticMaps = null, AccessRules = false,
            Store = store is null ? null : new Zunda.Server.Postgres.PostgresOptions { Address = store },
        });
        return new PushServer(host, folder);
    }

    public async Task<(string Token, string Secret)> Register()
    {
        using var reply = await Http.PostAsync("push/register", null);
        reply.EnsureSuccessStatusCode();
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
        // The strings are read out before the document is disposed.
        return (json.RootElement.GetProperty("token").GetString()!, json.RootElement.GetProperty("secret").GetString()!);
    }

    public async Task<(int Status, string Body)> Relay(string script, string contentType, string body)
    {
        using var content = new StringContent(body, Encoding.UTF8);
        // Replaces the text/plain header that StringContent sets, so the server sees exactly the
        // type under test.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var reply = await Http.PostAsync("relay/" + script, content);
        var text = await reply.Content.ReadAsStringAsync();
        // Successful answers are plain text and are returned as they are; only refusals are parsed
        // as JSON, so one without an "error" property throws here.
        if (reply.IsSuccessStatusCode) return ((int)reply.StatusCode, text);
        // A refusal always says why, as {"error": …}.
        using var json = JsonDocument.Parse(text);
        return ((int)reply.StatusCode, json.RootElement.GetProperty("error").GetString()!);
    }

    /// <summary>
    /// Names and values are both escaped, so an "&amp;" or "=" inside a value cannot split it into
    /// further fields.
    /// </summary>
    public Task<(int Status, string Body)> Form(string script, params (string Name, string Value)[] fields) =>
        Relay(script, "application/x-www-form-urlencoded",
            string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Name) + "=" + Uri.EscapeDataString(f.Value))));

    /// <summary>Opens the installation's stream; returns its status and, when open, the notices as they come.</summary>
    public async Task<NoticeStream> Open(string token, string? secret)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, "push/stream?token=" + Uri.EscapeDataString(token));
        // A null secret leaves the header out altogether, which is a different case from a wrong
        // one.
        if (secret != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", secret);
        // Returns once the headers are in. Waiting for the whole body would hang, since a stream
        // stays open.
        var reply = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        var stream = new NoticeStream(reply);
        // Only an accepted stream sends "ready"; waiting for it on a refused one would run into
        // the time limit.
        if (reply.IsSuccessStatusCode) await stream.Ready();
        return stream;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await host.DisposeAsync();
    }
}

/// <summary>
/// Owns the reply and disposes it. A refused reply gets no reader, so then only Status is of use.
/// </summary>
internal sealed class NoticeStream : IAsyncDisposable
{
    private readonly HttpResponseMessage reply;
    /// <summary>
    /// Unbounded, so the reader never has to wait for the test and events are kept in order until
    /// asked for.
    /// </summary>
    private readonly Channel<(string Event, string Data)> events = Channel.CreateUnbounded<(string, string)>();
    private readonly CancellationTokenSource stop = new();

    public NoticeStream(HttpResponseMessage reply)
    {
        this.reply = reply;
        if (reply.IsSuccessStatusCode) _ = Task.Run(Read);
    }

    public int Status => (int)reply.StatusCode;

    private async Task Read()
    {
        try
        {
            using var reader = new StreamReader(await reply.Content.ReadAsStreamAsync(stop.Token));
            string? name = null;
            var data = new StringBuilder();
            while (await reader.ReadLineAsync(stop.Token) is { } line)
            {
                // A blank line ends an event. The lines "event: notice" and "data: {}" followed by
                // a blank one give ("notice", "{}"); a block without an event name is dropped.
                if (line.Length == 0)
                {
                    if (name != null) events.Writer.TryWrite((name, data.ToString()));
                    name = null;
                    data.Clear();
                }
                else if (line.StartsWith("event: ")) name = line[7..];
                else if (line.StartsWith("data: ")) data.Append(line[6..]);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or HttpRequestException) { }
        // Completing the channel makes a waiting or later read fail at once when the stream has
        // ended, in place of running into its time limit.
        events.Writer.TryComplete();
    }

    /// <summary>
    /// Must be called before Next, which would skip the "ready" event as not being a notice.
    /// </summary>
    public async Task Ready()
    {
        var (name, _) = await events.Reader.ReadAsync(new CancellationTokenSource(TimeSpan.FromSeconds(10)).Token);
        if (name != "ready") throw new InvalidOperationException("first event was " + name);
    }

    /// <summary>The next notice as (title, body, from, data), within the time limit.</summary>
    public async Task<JsonElement> Next(double seconds = 10)
    {
        // One limit covers the whole call, so other events arriving in between do not extend it.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        while (true)
        {
            var (name, data) = await events.Reader.ReadAsync(limit.Token);
            // The clone does not depend on the document it was parsed from, so callers may keep
            // it. Events of other kinds are passed over.
            if (name == "notice") return JsonDocument.Parse(data).RootElement.Clone();
        }
    }

    /// <summary>True if a notice arrives within the time.</summary>
    public async Task<bool> Any(double seconds)
    {
        // A notice that arrives is consumed. Only the time limit counts as silence: if the stream
        // has ended, the channel's own exception passes through and the test fails.
        try { await Next(seconds); return true; }
        catch (OperationCanceledException) { return false; }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling first lets the pending read end as a cancellation, which Read swallows,
        // before the reply under it is disposed.
        await stop.CancelAsync();
        reply.Dispose();
    }
}

/// <summary>A clock that moves only when told.</summary>
internal sealed class SteppedClock : TimeProvider
{
    /// <summary>
    /// A fixed start keeps runs alike; expiry depends only on how far Advance has moved it.
    /// </summary>
    private DateTimeOffset now = new(2025, 1, 1, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => now;
    public void Advance(TimeSpan by) => now += by;
}
