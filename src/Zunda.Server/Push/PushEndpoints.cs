/*
 * Answers the push channel's HTTP calls by passing them to the hub. Register is held back only by
 * a rate limiter; the other handlers first run Check, which yields either a refusal or the
 * caller's token. Stream is the long-lived one: it takes a connection from the hub, claims the
 * frames senders put in its queue, writes and flushes them, and only then reports them as written.
 * Senders wait on those reports, so every way out of the loop must settle the frames it claimed.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace Zunda.Server.Push;

/// <summary>
/// POST /push/register → {"token","secret"}; POST /push/subscribe?token=… {"topic"}; GET /push/stream?token=…
/// (text/event-stream: "ready" once, then "notice" events); POST /push/unregister?token=… when the installation
/// signs off. All but register need "Authorization: Bearer &lt;secret&gt;": the token alone, which other users can
/// read, never opens an installation's notices.
/// </summary>
internal sealed class PushEndpoints(PushHub hub, PushOptions options, CancellationToken stopping, Observability.ServerMetrics? metrics = null,
    Npgsql.NpgsqlDataSource? shared = null)
{
    public const string Base = "/push";
    /// <summary>
    /// The blank line at the end closes the event; without it the client would keep waiting for
    /// more fields.
    /// </summary>
    private static readonly byte[] Ready = "event: ready\ndata: {}\n\n"u8.ToArray();
    /// <summary>
    /// A line that begins with a colon is a comment in an event stream, so clients ignore it while
    /// the connection still sees traffic.
    /// </summary>
    private static readonly byte[] KeepAlive = ": keep-alive\n\n"u8.ToArray();

    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);
    private readonly Auth.IRateLimiter registrations = shared is null
        ? new Auth.RateLimiter(options.Clock, metrics, "push")
        : new Auth.PostgresRateLimiter(shared, options.Clock, metrics, "push");

    /// <summary>Anyone may register, but only so often (per address and in all), since each registration is kept.</summary>
    public IResult Register(HttpContext context)
    {
        // Connections without a remote address share the one budget of "?".
        var address = context.Connection.RemoteIpAddress?.ToString() ?? "?";
        // A negative result lets the call through; zero or more refuses it. With the default
        // options that is 600 a minute in all and 60 for one address.
        if (registrations.TakeAll([new("all", options.RegistrationsPerMinuteInAll, Minute), new("from:" + address, options.RegistrationsPerMinute, Minute)]) >= 0)
        {
            context.Response.Headers.RetryAfter = "60";
            return Error(StatusCodes.Status429TooManyRequests, "too many registrations; try again in a minute");
        }
        var (token, secret) = hub.Register();
        return Results.Json(new RegisterReply(token, secret), PushJson.Default.RegisterReply);
    }

    public async Task<IResult> Subscribe(HttpContext context)
    {
        // Checked before the body is read, so a refused caller costs no body read or parsing.
        if (Check(context, out var token) is { } refused) return refused;
        SubscribeRequest? request;
        var body = await Hosting.RequestBodies.ReadAsync(context.Request, Auth.JsonBody.LargestBody);
        try { request = JsonSerializer.Deserialize(body.Span, PushJson.Default.SubscribeRequest); }
        catch (JsonException) { return Error(StatusCodes.Status400BadRequest, "body must be JSON {\"topic\": \"/topics/<name>\"}"); }
        // A body of JSON null and one without a topic both parse without an exception and end
        // here.
        if (request?.Topic is not { } topic || !PushTopics.IsValid(topic))
            return Error(StatusCodes.Status400BadRequest, "topic must be \"/topics/\" followed by letters, digits or -_.~%");
        hub.Subscribe(token, topic);
        return Results.NoContent();
    }

    public IResult Unregister(HttpContext context)
    {
        if (Check(context, out var token) is { } refused) return refused;
        // This also fails the installation's open connections here, which ends their Stream loops.
        hub.Unregister(token);
        return Results.NoContent();
    }

    public async Task Stream(HttpContext context)
    {
        if (Check(context, out var token) is { } refused)
        {
            // Nothing has been sent yet, so the refusal can still choose its status code.
            await refused.ExecuteAsync(context);
            return;
        }
        var response = context.Response;
        response.ContentType = "text/event-stream";
        response.Headers.CacheControl = "no-cache";
        context.Features.Get<IHttpResponseBodyFeature>()?.DisableBuffering();
        // Ends the stream when the client leaves or the host stops; an idle stream would otherwise
        // hold up the shutdown.
        using var ended = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, stopping);
        var connection = hub.Connect(token);
        // Frames claimed but not yet confirmed; the finally block reports whatever is still in
        // here as failed.
        var written = new List<Outgoing>();
        try
        {
            await response.StartAsync(ended.Token);
            await response.Body.WriteAsync(Ready, ended.Token);
            await response.Body.FlushAsync(ended.Token);
            var reader = connection.Reader;
            while (true)
            {
                written.Clear();
                while (reader.TryRead(out var item))
                {
                    // The sender gave up on this frame and queues the notice itself, so writing it
                    // too would deliver it twice.
                    if (!item.Claim()) continue;
                    written.Add(item);
                    await response.Body.WriteAsync(item.Frame, ended.Token);
                }
                if (written.Count > 0)
                {
                    await response.Body.FlushAsync(ended.Token);
                    // Live notices carry 0, so a batch with 0, 7 and 8 gives 8 and drops the
                    // durable copies up to 8. This comes after the flush: if a write fails, the
                    // copies stay for the next connection.
                    var lastWaiting = written.Max(w => w.WaitingId);
                    if (lastWaiting > 0) hub.HandedOver(token, lastWaiting);
                    foreach (var item in written) item.Done(true);
                    written.Clear();
                }
                // A new source each round, since a cancelled one cannot be used again.
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(ended.Token);
                idle.CancelAfter(options.KeepAliveInterval);
                bool more;
                // If only the idle timer fired, the filter matches and a keep-alive goes out; if
                // the stream itself ended, the exception passes to the outer catch.
                try { more = await reader.WaitToReadAsync(idle.Token); }
                catch (OperationCanceledException) when (!ended.IsCancellationRequested)
                {
                    await response.Body.WriteAsync(KeepAlive, ended.Token);
                    await response.Body.FlushAsync(ended.Token);
                    continue;
                }
                // False means the connection was failed and its queue is empty.
                if (!more) break;
            }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        finally
        {
            // Releases senders still waiting for these frames, so that they can queue the notice;
            // Disconnect does the same for frames never claimed.
            foreach (var item in written) item.Done(false);
            hub.Disconnect(connection);
        }
    }

    private IResult? Check(HttpContext context, out string token)
    {
        token = context.Request.Query["token"].ToString();
        // The shape is tested first because the hub may have to ask the shared store about a token
        // it has not met.
        if (!PushCredentials.LooksLikeToken(token) || !hub.IsKnown(token))
            return Error(StatusCodes.Status404NotFound, "unknown token: register again");
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        // The prefix test runs first, so the slice stays in range: "bearer abc" yields "abc".
        if (!header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) || !hub.Authenticate(token, header[scheme.Length..].Trim()))
            return Error(StatusCodes.Status401Unauthorized, "wrong or missing secret for this token");
        return null;
    }

    private static IResult Error(int status, string error) => Results.Json(new ErrorReply(error), PushJson.Default.ErrorReply, statusCode: status);
}
