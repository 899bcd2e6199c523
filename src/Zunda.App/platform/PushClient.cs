using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Zunda.App.Platform;

/// <summary>
/// The installation's push messaging client. Registers once per installation with the push server (the registration
/// is kept in the data folder), holds an event stream for its token, reconnects when the stream drops (server
/// restart, network), and registers anew when the server no longer knows the token.
/// Handlers run through the dispatcher (the main loop). A handler added to <see cref="TokenReceived"/> gets the
/// current token at once (queued), and every handler gets the new one when it changes.
/// </summary>
public sealed class PushClient : IAsyncDisposable
{
    private readonly Uri server;
    private readonly string dataDirectory;
    private readonly Action<Action> dispatch;
    private readonly Log log;
    private readonly HttpClient http;
    private readonly PushClientOptions options;
    private readonly CancellationTokenSource stop = new();
    // The current run's own stop, so that a sign-off can end the stream and a later Start open it again.
    private CancellationTokenSource? running;
    private readonly Lock gate = new();
    private readonly List<Action<string>> tokenHandlers = new();
    private readonly List<string> topics = new();
    private PushRegistration? registration;
    private Task? loop;
    private bool disposed;

    /// <param name="server">Root of the push server; requests go to <c>push/register</c>, <c>push/subscribe</c>, <c>push/stream</c> below it.</param>
    public PushClient(Uri server, string dataDirectory, Action<Action> dispatch, Log log,
        HttpMessageHandler? handler = null, PushClientOptions? options = null)
    {
        this.server = server.AbsoluteUri.EndsWith('/') ? server : new Uri(server.AbsoluteUri + "/");
        this.dataDirectory = dataDirectory;
        this.dispatch = dispatch;
        this.log = log;
        this.options = options ?? new PushClientOptions();
        http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5) }, disposeHandler: handler == null)
        {
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    /// <summary>The current token, once registered.</summary>
    public string? Token { get { lock (gate) return registration?.Token; } }

    /// <summary>True while the stream is open.</summary>
    public bool Connected { get; private set; }

    /// <summary>Raised (through the dispatcher) each time the stream opens or closes.</summary>
    public event Action<bool>? ConnectionChanged;

    public event Action<PushMessage>? MessageReceived;

    public event Action<string> TokenReceived
    {
        add
        {
            string? current;
            lock (gate)
            {
                tokenHandlers.Add(value);
                current = registration?.Token;
            }
            if (current != null) dispatch(() => value(current));
        }
        remove { lock (gate) tokenHandlers.Remove(value); }
    }

    /// <summary>Subscribes the installation to a topic (kept by the server; sent again after each new registration).</summary>
    public void Subscribe(string topic)
    {
        PushRegistration? current;
        lock (gate)
        {
            if (!topics.Contains(topic)) topics.Add(topic);
            current = registration;
        }
        if (current != null) _ = SendSubscription(current, topic);
    }

    /// <summary>Starts registering and listening in the background; safe to call more than once.</summary>
    public void Start()
    {
        lock (gate)
        {
            if (loop != null || disposed) return;
            var run = running = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            loop = Task.Run(() => Run(run.Token));
        }
    }

    /// <summary>
    /// The installation stops hearing notices: the stream ends, the registration is dropped on the server (its
    /// token is unknown from then on) and here, so the next <see cref="Start"/> registers a new token. True when
    /// the server confirmed; false when it could not be told: <see cref="RetrySignOffAsync"/> tells it later.
    /// </summary>
    public async Task<bool> SignOffAsync()
    {
        Task? ending;
        CancellationTokenSource? run;
        lock (gate)
        {
            (ending, loop) = (loop, null);
            (run, running) = (running, null);
        }
        run?.Cancel();
        if (ending != null)
            try { await ending; } catch (OperationCanceledException) { }
        run?.Dispose();
        SetConnected(false);
        PushRegistration? current;
        lock (gate)
        {
            current = registration ?? PushRegistration.Load(dataDirectory, server);
            registration = null;
            PushRegistration.Forget(dataDirectory);
        }
        if (current == null || await Unregister(current)) return true;
        lock (gate) unconfirmed = current;
        return false;
    }

    // A signed-off registration the server has not heard of yet; never the one a later Start made.
    private PushRegistration? unconfirmed;

    /// <summary>Tells the server of a sign-off it could not be told before; true once it knows (or nothing was left).</summary>
    public async Task<bool> RetrySignOffAsync()
    {
        PushRegistration? left;
        lock (gate) left = unconfirmed;
        if (left == null) return true;
        if (!await Unregister(left)) return false;
        lock (gate) if (unconfirmed == left) unconfirmed = null;
        return true;
    }

    private async Task<bool> Unregister(PushRegistration current)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(options.RequestTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "push/unregister?token=" + Uri.EscapeDataString(current.Token)));
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", current.Secret);
            using var reply = await http.SendAsync(request, timeout.Token);
            // 404/401: the server had already forgotten it.
            return reply.IsSuccessStatusCode || reply.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Unauthorized;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            log.Info("Push: sign-off not confirmed: " + e.Message);
            return false;
        }
    }

    // Set from the first try that met no server until the stream opens again: the log says each once, the retries between are detail.
    private bool unreachable;

    private async Task Run(CancellationToken cancel)
    {
        var backoff = options.FirstRetry;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                var current = await EnsureRegistered(cancel);
                var opened = await Listen(current, cancel);
                if (opened) backoff = options.FirstRetry;
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { break; }
            catch (Exception e) when (e is HttpRequestException { StatusCode: null } or IOException or OperationCanceledException)
            {
                if (unreachable) log.Debug("Push: " + e.Message);
                else log.Info("Push: lost the push server (" + e.Message + "); trying again in the background");
                unreachable = true;
            }
            catch (Exception e) when (e is HttpRequestException or JsonException or PushServerException)
            {
                log.Info("Push: " + e.Message);
            }
            SetConnected(false);
            try { await Task.Delay(backoff, cancel); } catch (OperationCanceledException) { break; }
            backoff = TimeSpan.FromTicks(Math.Min(backoff.Ticks * 2, options.LastRetry.Ticks));
        }
    }

    private async Task<PushRegistration> EnsureRegistered(CancellationToken cancel)
    {
        PushRegistration? saved;
        lock (gate)
        {
            if (registration != null) return registration;
            saved = registration = PushRegistration.Load(dataDirectory, server);
        }
        if (saved != null)
        {
            RaiseToken(saved.Token);
            return saved;
        }
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(options.RequestTimeout);
        using var reply = await http.PostAsync(new Uri(server, "push/register"), new StringContent(""), timeout.Token);
        if (!reply.IsSuccessStatusCode) throw new PushServerException($"registration refused: {(int)reply.StatusCode}");
        using var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(timeout.Token));
        var fresh = new PushRegistration(server.ToString(), json.RootElement.GetProperty("token").GetString()!,
            json.RootElement.GetProperty("secret").GetString()!);
        fresh.Save(dataDirectory);
        lock (gate) registration = fresh;
        RaiseToken(fresh.Token);
        return fresh;
    }

    /// <summary>Reads the stream until it ends. True if it opened.</summary>
    private async Task<bool> Listen(PushRegistration current, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server, "push/stream?token=" + Uri.EscapeDataString(current.Token)));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", current.Secret);
        request.Headers.Accept.ParseAdd("text/event-stream");
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        idle.CancelAfter(options.RequestTimeout);
        using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, idle.Token);
        if (reply.StatusCode is HttpStatusCode.NotFound or HttpStatusCode.Unauthorized)
        {
            // The server lost or never had this registration: start over with a new token.
            lock (gate) if (registration == current) registration = null;
            PushRegistration.Forget(dataDirectory);
            throw new PushServerException("the server does not know this installation; registering again");
        }
        if (!reply.IsSuccessStatusCode) throw new PushServerException($"stream refused: {(int)reply.StatusCode}");

        await using var body = await reply.Content.ReadAsStreamAsync(idle.Token);
        using var reader = new StreamReader(body, Encoding.UTF8);
        string? eventName = null;
        var data = new StringBuilder();
        bool opened = false;
        while (true)
        {
            idle.CancelAfter(options.SilenceLimit);
            var line = await reader.ReadLineAsync(idle.Token);
            if (line == null) return opened;
            if (line.Length == 0)
            {
                if (eventName == "ready")
                {
                    opened = true;
                    if (unreachable) log.Info("Push: the push server answers again");
                    unreachable = false;
                    SetConnected(true);
                    foreach (var topic in TopicsNow()) _ = SendSubscription(current, topic);
                }
                else if (eventName == "notice") Deliver(data.ToString());
                eventName = null;
                data.Clear();
            }
            else if (line.StartsWith("event:", StringComparison.Ordinal)) eventName = line[6..].Trim();
            else if (line.StartsWith("data:", StringComparison.Ordinal))
            {
                if (data.Length > 0) data.Append('\n');
                data.Append(line.AsSpan(5).TrimStart(' '));
            }
        }
    }

    private void Deliver(string json)
    {
        WireNotice? notice;
        try { notice = JsonSerializer.Deserialize(json, PushRegistrationJson.Default.WireNotice); }
        catch (JsonException) { log.Info("Push: unreadable notice dropped"); return; }
        if (notice == null) return;
        var message = new PushMessage(notice.From ?? "", notice.Title ?? "", notice.Body ?? "",
            (IReadOnlyDictionary<string, string>?)notice.Data ?? new Dictionary<string, string>());
        dispatch(() => MessageReceived?.Invoke(message));
    }

    private async Task SendSubscription(PushRegistration current, string topic)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
            timeout.CancelAfter(options.RequestTimeout);
            using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "push/subscribe?token=" + Uri.EscapeDataString(current.Token)))
            {
                Content = new StringContent(JsonSerializer.Serialize(new Dictionary<string, string> { ["topic"] = topic }), Encoding.UTF8, "application/json"),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", current.Secret);
            using var reply = await http.SendAsync(request, timeout.Token);
            if (!reply.IsSuccessStatusCode) log.Info($"Push: subscription to {topic} refused: {(int)reply.StatusCode}");
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
        {
            // Sent again when the stream next opens.
        }
    }

    private List<string> TopicsNow()
    {
        lock (gate) return topics.ToList();
    }

    private void RaiseToken(string token)
    {
        List<Action<string>> handlers;
        lock (gate) handlers = tokenHandlers.ToList();
        foreach (var handler in handlers) dispatch(() => handler(token));
    }

    private void SetConnected(bool value)
    {
        if (Connected == value) return;
        Connected = value;
        dispatch(() => ConnectionChanged?.Invoke(value));
    }

    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        stop.Cancel();
        Task? ending;
        lock (gate) ending = loop;
        if (ending != null)
            try { await ending; } catch (OperationCanceledException) { }
        http.Dispose();
        running?.Dispose();
        stop.Dispose();
    }
}

public sealed class PushClientOptions
{
    /// <summary>Registration, subscription and the stream's first answer.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>A stream silent for longer (the server sends keep-alives) is taken as dead and reopened.</summary>
    public TimeSpan SilenceLimit { get; init; } = TimeSpan.FromSeconds(45);
    public TimeSpan FirstRetry { get; init; } = TimeSpan.FromMilliseconds(200);
    public TimeSpan LastRetry { get; init; } = TimeSpan.FromSeconds(5);
}

internal sealed class PushServerException(string message) : Exception(message);
