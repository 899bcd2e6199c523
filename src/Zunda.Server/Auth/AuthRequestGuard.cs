using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Zunda.Server.Auth;

/// <summary>
/// In front of the endpoints that take credentials or make accounts: they take JSON only, so a web page cannot
/// post to them without a preflight (and none is ever granted); an outside address that keeps being refused is
/// held back; sign-ups are limited per outside address and for everyone together.
/// </summary>
public sealed class AuthRequestGuard(AccessGate gate, ILogger log) : IServerModule
{
    private static readonly TimeSpan TenMinutes = TimeSpan.FromMinutes(10);
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);
    private static readonly TimeSpan Hour = TimeSpan.FromHours(1);

    public void Map(WebApplication app) => app.Use(async (context, next) =>
    {
        var path = context.Request.Path.Value ?? "";
        if (!HttpMethods.IsPost(context.Request.Method) || !Guarded(path))
        {
            await next(context);
            return;
        }
        if (!IsJson(context.Request.ContentType))
        {
            await Answer(context, StatusCodes.Status415UnsupportedMediaType, "unsupported-media-type",
                "Content-Type must be application/json", "La solicitud debe ser JSON.");
            return;
        }
        var limits = gate.Options.Limits;
        var address = gate.Addresses.Of(context);
        var outside = !gate.Addresses.IsShared(address);
        if (path.Equals("/accounts/signup", StringComparison.OrdinalIgnoreCase))
        {
            if ((outside && !gate.Limiter.TryTake("signups-ip:" + address, limits.SignUpsPerAddressPerHour, Hour))
                || !gate.Limiter.TryTake("signups", limits.SignUpsPerMinute, Minute))
            {
                log.LogWarning("Sign-up limit reached");
                await TryLater(context, Minute);
                return;
            }
            await next(context);
            return;
        }
        if (!outside || !ChecksCredential(path))
        {
            await next(context);
            return;
        }
        // Taken before the check so a concurrent burst cannot overrun it; given back when the attempt was right.
        var key = "refused-ip:" + address;
        if (!gate.Limiter.TryTake(key, limits.FailedAttemptsPerAddressPerTenMinutes, TenMinutes))
        {
            log.LogWarning("Refused attempts from {Address} held back", address);
            await TryLater(context, TenMinutes);
            return;
        }
        await next(context);
        if (context.Response.StatusCode is >= 200 and < 300) gate.Limiter.Release(key);
    });

    private static bool Guarded(string path) =>
        path.StartsWith("/auth/", StringComparison.OrdinalIgnoreCase) || path.StartsWith("/accounts/", StringComparison.OrdinalIgnoreCase)
        || path.Equals(Devices.DeviceLinkModule.Path, StringComparison.OrdinalIgnoreCase);

    private static bool ChecksCredential(string path) => path.ToLowerInvariant() switch
    {
        "/auth/login" or "/auth/device" or "/accounts/login" or "/accounts/password" or "/accounts/recover" => true,
        _ => path.Equals(Devices.DeviceLinkModule.Path, StringComparison.OrdinalIgnoreCase),
    };

    private static bool IsJson(string? contentType)
    {
        if (contentType is null) return false;
        var media = contentType.Split(';', 2)[0].Trim();
        return media.Equals("application/json", StringComparison.OrdinalIgnoreCase);
    }

    private static Task TryLater(HttpContext context, TimeSpan wait)
    {
        context.Response.Headers.RetryAfter = ((int)wait.TotalSeconds).ToString(CultureInfo.InvariantCulture);
        return Answer(context, StatusCodes.Status429TooManyRequests, "try-later", "Too many attempts; try again later",
            "Demasiados intentos. Espera un momento.");
    }

    // One shape for both families: /auth answers carry "error", /accounts answers "ok", "code" and a Spanish "reason".
    private static Task Answer(HttpContext context, int status, string code, string error, string reason) =>
        Results.Json(new { ok = false, code, reason, error }, statusCode: status).ExecuteAsync(context);

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
