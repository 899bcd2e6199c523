using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zunda.Realtime;
using Zunda.Realtime.Auth;
using Zunda.Server.Auth;
using Zunda.Server.Realtime;
using Zunda.Server.Rules;
using Zunda.Protocol;

namespace Zunda.Server.Devices;

/// <summary>
/// POST /devices/link {nombre, clave, usuario, centinela}: a user proves a device's key. The key is compared here
/// with the provisioned <c>&lt;d&gt;/Clave</c> (and, for a sentinel unit, <c>Tarvo/&lt;d&gt;/Clave</c> as well), so it
/// never travels to a phone; on a match the membership nodes <c>Vinculos/&lt;d&gt;/&lt;user&gt;</c> (and
/// <c>Tarvo/&lt;d&gt;/Vinculos/&lt;user&gt;</c>) are written, which the access rules then check. A wrong key and an
/// unknown device get the same answer; refused attempts count per user and per device.
/// With rules on, the user is the caller's signed identity; with rules off, the named user.
/// </summary>
public sealed class DeviceLinkModule(AccessGate gate, RealtimeStore store) : IServerModule
{
    public const string Path = "/devices/link";
    private static readonly TimeSpan TenMinutes = TimeSpan.FromMinutes(10);

    public void Map(WebApplication app) => app.MapPost(Path, async (HttpContext c) => await (await Link(c)).ExecuteAsync(c));

    private async Task<IResult> Link(HttpContext context)
    {
        var body = await JsonBody.ReadAsync(context);
        if (body.ValueKind != JsonValueKind.Object) return JsonBody.Malformed;
        var device = JsonBody.Text(body, "nombre");
        var key = JsonBody.Text(body, "clave");
        var sentinel = body.ValueKind == JsonValueKind.Object && body.TryGetProperty("centinela", out var s) && s.ValueKind == JsonValueKind.True;

        var caller = gate.Identify(context);
        if (caller.IsRefused) return Error(StatusCodes.Status401Unauthorized, caller.RefusalText);
        string user;
        if (gate.Enforced && caller.Kind != CallerKind.Operator)
        {
            if (caller.Auth is not { Role: AuthInfo.UserRole } auth) return Error(StatusCodes.Status401Unauthorized, "Permission denied");
            user = auth.Uid;
        }
        else user = JsonBody.Text(body, "usuario");
        if (user.Length == 0 || KeyRules.Problem(user) is not null || device.Length == 0 || KeyRules.Problem(device) is not null)
            return Error(StatusCodes.Status400BadRequest, "The device or user name is not a valid key");

        var limit = gate.Options.Limits.FailedLinksPerTenMinutes;
        if (gate.Limiter.IsFull("link:" + user, limit, TenMinutes))
            return Error(StatusCodes.Status429TooManyRequests, $"Too many refused device links: at most {limit} per 10 minutes. Try again later.");
        // Per device as well, whoever tries: many accounts together get no more guesses at one key.
        var target = AccessGate.LinkKey(RealtimeStore.MainNamespace, device);
        var wait = gate.DeviceAttempts.TryBegin(target);
        if (wait > TimeSpan.Zero)
        {
            var seconds = ((int)Math.Ceiling(wait.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            context.Response.Headers.RetryAfter = seconds;
            return Error(StatusCodes.Status429TooManyRequests, $"Too many refused links for this device. Try again in {seconds} s.");
        }

        var stored = store.Read(RealtimeStore.MainNamespace, DbPath.Root.Child(device).Child(DeviceRootNodes.Key));
        var unit = sentinel ? store.Read(RuleFiles.DeviceNamespace, DbPath.Root.Child(UnitNodes.Root).Child(device).Child(UnitNodes.Key)) : stored;
        var ok = Matches(stored, key) && Matches(unit, key);
        if (!ok)
        {
            gate.Limiter.Record("link:" + user, TenMinutes);
            return Error(StatusCodes.Status401Unauthorized, "Unknown device or wrong key");
        }
        gate.DeviceAttempts.Succeeded(target);
        gate.KeyAccepted(device, stored.Text!);

        // The stored key, not the typed one: the members' copies match it however it was grouped.
        await store.SetAsync(RealtimeStore.MainNamespace, DbPath.Root.Child(MemberNodes.Root).Child(device).Child(user), stored);
        if (sentinel)
            await store.SetAsync(RuleFiles.DeviceNamespace, DbPath.Root.Child(UnitNodes.Root).Child(device).Child(UnitNodes.Members).Child(user), unit);
        return Results.Json(new { ok = true });
    }

    private static bool Matches(Node stored, string key) =>
        !stored.IsNull && !stored.IsObject && stored.Text is { } text && DeviceKeys.Same(text, key);

    private static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
