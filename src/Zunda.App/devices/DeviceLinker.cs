using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Zunda.App.Cloud;
using Zunda.Realtime;

namespace Zunda.App.Devices;

public enum LinkOutcome { Linked, Refused, Throttled, Failed }

public sealed record LinkAnswer(LinkOutcome Outcome, string Detail = "");

/// <summary>Proves a device's key for a user. The key is checked where the device's node lives, never on the phone.</summary>
public interface IDeviceLinker
{
    Task<LinkAnswer> Link(string user, string device, string key, bool sentinel, CancellationToken cancel = default);
}

/// <summary>The server's link check (POST /devices/link), which also writes the membership nodes.</summary>
public sealed class HttpDeviceLinker(Uri endpoint, HttpClient http, Func<string?>? token = null, TimeSpan? timeout = null) : IDeviceLinker
{
    public const string EndpointPath = "devices/link";
    public TimeSpan Timeout { get; } = timeout ?? TimeSpan.FromSeconds(10);

    public async Task<LinkAnswer> Link(string user, string device, string key, bool sentinel, CancellationToken cancel = default)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(Timeout);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, endpoint)
            {
                Content = JsonContent.Create(new { nombre = device, clave = key, usuario = user, centinela = sentinel }),
            };
            if (token?.Invoke() is { Length: > 0 } id) request.Headers.Authorization = new("Bearer", id);
            using var reply = await http.SendAsync(request, limit.Token).ConfigureAwait(false);
            return reply.StatusCode switch
            {
                HttpStatusCode.OK => new(LinkOutcome.Linked),
                HttpStatusCode.TooManyRequests => new(LinkOutcome.Throttled, "too many refused attempts"),
                HttpStatusCode.Unauthorized or HttpStatusCode.BadRequest => new(LinkOutcome.Refused),
                _ => new(LinkOutcome.Failed, $"HTTP {(int)reply.StatusCode}"),
            };
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { return new(LinkOutcome.Failed, "no answer in time"); }
        catch (HttpRequestException e) { return new(LinkOutcome.Failed, e.Message); }
    }

    /// <summary>The link endpoint of the server behind a database address, or null when the address is not http(s).</summary>
    public static Uri? EndpointFor(string databaseUrl) =>
        Uri.TryCreate(databaseUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? new Uri(new Uri(uri.GetLeftPart(UriPartial.Authority) + "/"), EndpointPath)
            : null;
}

/// <summary>
/// For an in-process database ("memory:"), where no server stands between app and tree: plays the server's part
/// on the same tree, with the same rules (text compare, both keys for a sentinel, membership nodes written).
/// </summary>
public sealed class LocalDeviceLinker(IRealtimeDatabase main, Func<IRealtimeDatabase?> devices) : IDeviceLinker
{
    public async Task<LinkAnswer> Link(string user, string device, string key, bool sentinel, CancellationToken cancel = default)
    {
        if (KeyRules.Problem(device) is not null || KeyRules.Problem(user) is not null || key.Length == 0) return new(LinkOutcome.Refused);
        var stored = await main.ReadOnce(DeviceRootPaths.Field(device, DeviceRootPaths.Key), cancel).ConfigureAwait(false);
        if (!Same(stored, key)) return new(LinkOutcome.Refused);
        var unitDb = sentinel ? devices() : null;
        if (sentinel)
        {
            if (unitDb is null) return new(LinkOutcome.Refused);
            if (!Same(await unitDb.ReadOnce(MembershipPaths.UnitKey(device), cancel).ConfigureAwait(false), key)) return new(LinkOutcome.Refused);
        }
        main.Set(MembershipPaths.Member(device, user), key);
        unitDb?.Set(MembershipPaths.UnitMember(device, user), key);
        return new(LinkOutcome.Linked);
    }

    private static bool Same(Snapshot stored, string key) =>
        stored.Exists && stored.Text is { } text && stored.ChildCount == 0 &&
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(text)), SHA256.HashData(Encoding.UTF8.GetBytes(key)));
}
