using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zunda.Server.Auth;

namespace Zunda.Server.Observability;

/// <summary>
/// Counts every request, serves GET /metrics (Prometheus text) and GET /healthz (200 once the node is caught up,
/// 503 before). The figures are for the operator: a caller on this machine that came straight here (not through
/// a proxy), or anyone with the operator's credential. Mapped before every other module so it sees final statuses.
/// </summary>
public sealed class ObservabilityModule(ServerMetrics metrics, AccessGate gate) : IServerModule
{
    public const string MetricsPath = "/metrics";
    public const string HealthPath = "/healthz";

    public void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            var group = RouteGroups.Of(context.Request);
            try { await next(context); }
            finally { metrics.Answered(group, context.RequestAborted.IsCancellationRequested && !context.Response.HasStarted ? 499 : context.Response.StatusCode); }
        });
        app.MapGet(MetricsPath, async (HttpContext context) =>
        {
            if (!MayRead(context))
            {
                context.Response.StatusCode = StatusCodes.Status403Forbidden;
                await context.Response.WriteAsJsonAsync(new { error = "Las métricas son del operador: léalas desde esta máquina o con la credencial del operador." });
                return;
            }
            context.Response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
            context.Response.Headers.CacheControl = "no-store";
            await metrics.WriteAsync(context.Response.Body, context.RequestAborted);
        });
        app.MapGet(HealthPath, (HttpContext context) =>
        {
            var progress = metrics.Progress;
            var ready = progress?.IsCaughtUp ?? true;
            context.Response.Headers.CacheControl = "no-store";
            if (!ready) context.Response.Headers.RetryAfter = "1";
            return Results.Json(new { status = ready ? "ready" : "starting", behind = progress?.ChangesBehind ?? 0 },
                statusCode: ready ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
        });
    }

    // A proxy on this machine connects from loopback for everyone behind it: a forwarded request is not local.
    private bool MayRead(HttpContext context)
    {
        var headers = context.Request.Headers;
        var peer = context.Connection.RemoteIpAddress;
        if (peer is not null && IPAddress.IsLoopback(peer.IsIPv4MappedToIPv6 ? peer.MapToIPv4() : peer)
            && !headers.ContainsKey("X-Forwarded-For") && !headers.ContainsKey("Forwarded"))
            return true;
        return gate.Identify(context).Kind == CallerKind.Operator;
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
