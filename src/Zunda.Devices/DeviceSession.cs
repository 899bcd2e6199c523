using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Zunda.Realtime;
using Zunda.Realtime.Http;

namespace Zunda.Devices;

/// <summary>
/// One device's connection: signed in with its name and key (POST /auth/device) and renewed before the token runs
/// out, with a database client that sends the token. A server that refuses the key leaves the device without a
/// token; it still works against a backend whose rules are off.
/// </summary>
public sealed class DeviceSession : IAsyncDisposable
{
    private static readonly TimeSpan RenewAhead = TimeSpan.FromMinutes(5);
    private readonly HttpClient http;
    private readonly Uri server;
    private readonly DeviceCredentials device;
    private readonly string ns;
    private readonly Lock gate = new();
    private string? token;
    private DateTimeOffset expires;
    private Task? renewing;

    public DeviceSession(Uri server, DeviceCredentials device, string ns, SerialDispatcher dispatcher, HttpClient http, EventSink events)
    {
        this.server = server;
        this.device = device;
        this.ns = ns;
        this.http = http;
        Events = events;
        Database = new HttpRealtimeClient(server, ns.Length == 0 ? null : ns, dispatcher.Post, authToken: Token);
        Database.Error += message => events.Emit(device.Name, device.Kind, "database error", message);
    }

    public IRealtimeDatabase Database { get; }
    /// <summary>The device's current ID token, for the relay and other endpoints (null without sign-in).</summary>
    public Func<string?> Credential => Token;
    public EventSink Events { get; }
    public DeviceCredentials Device => device;
    public bool SignedIn { get { lock (gate) return token != null; } }

    public async Task SignInAsync(CancellationToken cancel = default)
    {
        using var reply = await http.PostAsJsonAsync(new Uri(server, "auth/device"), new { nombre = device.Name, clave = device.Key, ns }, cancel);
        if (reply.StatusCode == HttpStatusCode.OK)
        {
            using var doc = JsonDocument.Parse(await reply.Content.ReadAsStringAsync(cancel));
            var id = doc.RootElement.GetProperty("idToken").GetString();
            var seconds = doc.RootElement.TryGetProperty("expiresIn", out var e) && e.TryGetInt32(out var s) ? s : 3600;
            lock (gate)
            {
                token = id;
                expires = DateTimeOffset.UtcNow.AddSeconds(seconds);
            }
            Events.Emit(device.Name, device.Kind, "signed in", ns.Length == 0 ? "main database" : "database " + ns);
            return;
        }
        Events.Emit(device.Name, device.Kind, "sign-in refused", $"HTTP {(int)reply.StatusCode}; going on without a token");
    }

    private string? Token()
    {
        lock (gate)
        {
            if (token != null && renewing == null && DateTimeOffset.UtcNow >= expires - RenewAhead)
                renewing = Task.Run(async () =>
                {
                    try { await SignInAsync(); }
                    catch (HttpRequestException) { }
                    finally { lock (gate) renewing = null; }
                });
            return token;
        }
    }

    public void Emit(string what, string detail = "") => Events.Emit(device.Name, device.Kind, what, detail);

    public async ValueTask DisposeAsync()
    {
        try { await Database.Flush(new CancellationTokenSource(TimeSpan.FromSeconds(2)).Token); }
        catch (OperationCanceledException) { }
        await Database.DisposeAsync();
    }
}
