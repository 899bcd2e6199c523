using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Zunda.Server;

/// <summary>
/// Every refusal carries a reason: an error status that an endpoint (or the framework, e.g. a body that does not
/// bind) left without a body gets {"error": …}; a request the server cannot take (a body past its cap, a body cut
/// off) gets its 4xx with one and a warning line; any other fault that escapes an endpoint becomes a logged 500 with
/// one, never an empty answer or a dropped connection. Mapped first, so it wraps every other module.
/// </summary>
public sealed class ErrorAnswers : IServerModule
{
    public void Map(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger<ErrorAnswers>();
        app.UseExceptionHandler(new ExceptionHandlerOptions
        {
            ExceptionHandler = context =>
            {
                var fault = context.Features.Get<IExceptionHandlerFeature>()?.Error;
                log.LogError("{Method} {Path} failed: {Fault}", context.Request.Method, context.Request.Path, fault?.GetType().Name + ": " + fault?.Message);
                return Write(context.Response, StatusCodes.Status500InternalServerError, "Internal server error");
            },
        });
        app.UseStatusCodePages(context =>
        {
            var response = context.HttpContext.Response;
            return Write(response, response.StatusCode, Reason(response.StatusCode));
        });
        // The client's fault, not the server's: Kestrel's own refusals of a body and the small-body readers' caps.
        app.Use(async (context, next) =>
        {
            try { await next(context); }
            catch (BadHttpRequestException refused) when (!context.Response.HasStarted)
            {
                log.LogWarning("{Method} {Path} refused: {Status} {Reason}", context.Request.Method, context.Request.Path, refused.StatusCode, refused.Message);
                context.Response.Clear();
                await Write(context.Response, refused.StatusCode, refused.StatusCode == StatusCodes.Status413PayloadTooLarge
                    ? refused.Message : Reason(refused.StatusCode) + ": " + refused.Message);
            }
        });
    }

    private static string Reason(int status) => status switch
    {
        StatusCodes.Status400BadRequest => "Bad request: the request or its body is malformed",
        StatusCodes.Status404NotFound => "Not found",
        StatusCodes.Status405MethodNotAllowed => "Method not allowed",
        StatusCodes.Status415UnsupportedMediaType => "Unsupported content type",
        _ => ReasonPhrases.GetReasonPhrase(status) is { Length: > 0 } phrase ? phrase : "Error",
    };

    private static Task Write(HttpResponse response, int status, string message)
    {
        response.StatusCode = status;
        response.ContentType = "application/json; charset=utf-8";
        response.Headers.CacheControl = "no-cache";
        return response.WriteAsync(JsonSerializer.Serialize(new { error = message }));
    }

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
