/*
 * Trades a password, a refresh token or a device key for a short-lived ID token signed through the
 * AccessGate, which reads the same tokens back on later requests. StartAsync ties the account
 * service to the gate, so that both issue the same tokens and sessions ended in one are refused by
 * the other. Map registers the handlers, which ask for the account service on each request and
 * cope with its absence. Device sign-in depends on its order: take the attempt slot, compare the
 * key, then clear the slot.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zunda.Realtime;
using Zunda.Realtime.Auth;
using Zunda.Server.Accounts;
using Zunda.Server.Realtime;
using Zunda.Server.Rules;
using Zunda.Protocol;

namespace Zunda.Server.Auth;

/// <summary>
/// /auth/login, /auth/refresh, /auth/revoke (users; the refresh token is the accounts service's session
/// token, kept only as a hash) and /auth/device (a device's name and key, checked against its provisioned
/// <c>Clave</c>). Answers carry tokens only to their owner and no reason that tells a wrong key from an unknown device.
/// </summary>
public sealed class AuthModule(AccessGate gate, RealtimeStore store, Func<AccountService?> accounts) : IServerModule
{
    public Task StartAsync(WebApplication app, CancellationToken cancel)
    {
        if (accounts() is { } service)
        {
            service.IdTokenFor = gate.IssueUserToken;
            service.IdTokenSeconds = Seconds;
            // Without this link, ID tokens issued before a user's sessions ended would stay good
            // until they expired; the gate compares their issue time with the moment passed here.
            service.SessionsEnded = gate.EndSessions;
        }
        return Task.CompletedTask;
    }

    /// <summary>
    /// Whole seconds for the client's expiresIn, any fraction dropped: the default lifetime of one
    /// hour gives 3600.
    /// </summary>
    private int Seconds => (int)gate.Options.IdTokenLifetime.TotalSeconds;

    public void Map(WebApplication app)
    {
        app.MapPost("/auth/login", async (HttpContext context) =>
        {
            if (accounts() is not { } service) return Error(StatusCodes.Status404NotFound, "Accounts are not served here");
            var body = await JsonBody.ReadAsync(context);
            if (body.ValueKind != JsonValueKind.Object) return JsonBody.Malformed;
            var name = JsonBody.Text(body, "user", "name");
            var result = service.Login(name, JsonBody.Text(body, "pass", "password"));
            // Tested before Ok, so a held-back login answers 429 with its wait and not the 401 of
            // a wrong password.
            if (result.RetryAfter > TimeSpan.Zero)
            {
                context.Response.Headers.RetryAfter = WholeSeconds(result.RetryAfter);
                return Error(StatusCodes.Status429TooManyRequests, "Too many attempts; try again later");
            }
            if (!result.Ok) return Error(StatusCodes.Status401Unauthorized, "Wrong user name or password");
            // Passing the refresh token puts its session tag in the ID token, which is what lets
            // /auth/revoke cut that token off early.
            return Results.Json(new { idToken = gate.IssueUserToken(result.Name ?? name, result.Token), refreshToken = result.Token, expiresIn = Seconds });
        });

        app.MapPost("/auth/refresh", async (HttpContext context) =>
        {
            var body = await JsonBody.ReadAsync(context);
            if (body.ValueKind != JsonValueKind.Object) return JsonBody.Malformed;
            var token = JsonBody.Text(body, "refreshToken");
            if (token.Length == 0 || accounts()?.SessionOwner(token) is not { } name)
                return Error(StatusCodes.Status401Unauthorized, "Invalid refresh token");
            // No new refresh token is given: the client keeps using the one it sent, and the new
            // ID token carries the same session tag.
            return Results.Json(new { idToken = gate.IssueUserToken(name, token), expiresIn = Seconds });
        });

        app.MapPost("/auth/revoke", async (HttpContext context) =>
        {
            var body = await JsonBody.ReadAsync(context);
            if (body.ValueKind != JsonValueKind.Object) return JsonBody.Malformed;
            var token = JsonBody.Text(body, "refreshToken");
            // Only a session that was there: made-up tokens leave nothing behind.
            if (token.Length > 0 && accounts()?.RevokeSession(token) == true) gate.EndSession(token);
            // An unknown or already revoked token gets the same answer, so logging out twice does
            // no harm.
            return Results.Json(new { ok = true });
        });

        app.MapPost("/auth/device", async (HttpContext context) =>
        {
            var body = await JsonBody.ReadAsync(context);
            if (body.ValueKind != JsonValueKind.Object) return JsonBody.Malformed;
            var device = JsonBody.Text(body, "nombre", "name");
            var key = JsonBody.Text(body, "clave", "key");
            var ns = JsonBody.Text(body, "ns");
            // Keyed on the device, not on the address: behind loopback or a proxy every client shares one.
            var target = AccessGate.SignInKey(ns, device);
            // The slot counts as a failure from here until Succeeded. With 3 free attempts, the
            // fourth is still heard but makes the next wait 1 s, then 2 s, 4 s and so on up to the
            // ceiling.
            var wait = gate.DeviceAttempts.TryBegin(target);
            if (wait > TimeSpan.Zero)
            {
                context.Response.Headers.RetryAfter = WholeSeconds(wait);
                return Error(StatusCodes.Status429TooManyRequests, $"Too many refused sign-ins for this device. Try again in {WholeSeconds(wait)} s.");
            }
            // Returning without Succeeded is what leaves the failure counted.
            if (!KeyMatches(ns, device, key)) return Error(StatusCodes.Status401Unauthorized, "Unknown device or wrong key");
            gate.DeviceAttempts.Succeeded(target);
            return Results.Json(new { idToken = gate.IssueDeviceToken(device, ns), expiresIn = Seconds });
        });
    }

    // Main database: <d>/Clave; device network: Tarvo/<d>/Clave.
    private bool KeyMatches(string ns, string device, string key)
    {
        // The name becomes a path segment below, so one the key rules refuse must stop here.
        if (device.Length == 0 || key.Length == 0 || KeyRules.Problem(device) is not null) return false;
        var path = ns switch
        {
            RealtimeStore.MainNamespace => DbPath.Root.Child(device).Child(DeviceRootNodes.Key),
            RuleFiles.DeviceNamespace => DbPath.Root.Child(UnitNodes.Root).Child(device).Child(UnitNodes.Key),
            _ => (DbPath?)null,
        };
        // An unknown database, a missing key and a node with children all end in the same false as
        // a wrong key.
        if (path is null || store.Read(ns, path.Value) is not { IsLeaf: true } stored || stored.IsObject) return false;
        if (!DeviceKeys.Same(stored.Text ?? "", key)) return false;
        gate.KeyAccepted(device, stored.Text ?? "");
        return true;
    }

    /// <summary>
    /// Rounded up, so 1.2 s is told as 2: rounding down would send the client back while it is
    /// still held.
    /// </summary>
    private static string WholeSeconds(TimeSpan wait) => ((int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    private static IResult Error(int status, string message) => Results.Json(new { error = message }, statusCode: status);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
