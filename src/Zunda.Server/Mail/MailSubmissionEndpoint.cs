using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Zunda.Server.Mail;

/// <summary>
/// GET /mail/submission: where a signed-in user's window submits its mail (the embedded server's loopback port and
/// the fingerprint to pin). The window then logs in with its own ID token, so no window but the owner's holds the
/// service's password.
/// </summary>
public static class MailSubmissionEndpoint
{
    public const string Path = "/mail/submission";

    public static IEndpointRouteBuilder MapMailSubmission(this IEndpointRouteBuilder routes, EmbeddedMailServer server, Func<string, bool> isUserToken)
    {
        routes.MapGet(Path, (HttpRequest request) =>
        {
            var header = request.Headers.Authorization.ToString();
            var token = header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase) ? header["Bearer ".Length..].Trim() : "";
            if (token.Length == 0 || !isUserToken(token))
                return Results.Json(new { error = "Sign in to send mail." }, statusCode: StatusCodes.Status401Unauthorized);
            request.HttpContext.Response.Headers.CacheControl = "no-store";
            return Results.Json(new { host = "127.0.0.1", port = server.Port, sha256 = server.CertificateSha256 });
        });
        return routes;
    }
}
