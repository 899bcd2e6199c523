/*
 * Maps the accounts service's HTTP routes onto AccountService and turns its outcomes into JSON
 * answers with fitting status codes. MapAccounts registers the sign-up, login, recovery and
 * password-change handlers, which close over the one AccountService passed in. Login and password
 * change both end in LoginAnswer, as both yield a LoginResult; refusals go through Refuse, and
 * waits imposed by the attempt throttles go through TryLater. The handlers keep no state of their
 * own.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Zunda.Server.Accounts;

/// <summary>
/// JSON endpoints of the accounts service under /accounts. Answers carry <c>ok</c> and, on refusal, a <c>code</c>
/// and a Spanish <c>reason</c>; no answer ever carries a password or a hash.
/// </summary>
public static class AccountEndpoints
{
    /// <summary>
    /// The fields are nullable because a JSON body may leave them out; the handlers pass "" on in
    /// that case.
    /// </summary>
    public sealed record SignUpRequest(string? Name, string? Email, string? Password);
    public sealed record LoginRequest(string? Name, string? Password);
    public sealed record RecoverRequest(string? Name, string? Email);
    public sealed record ChangePasswordRequest(string? Name, string? Password, string? NewPassword);

    public static IEndpointRouteBuilder MapAccounts(this IEndpointRouteBuilder routes, AccountService accounts)
    {
        var group = routes.MapGroup("/accounts");

        group.MapPost("/signup", async (SignUpRequest request, CancellationToken cancel) =>
        {
            // A missing field becomes "" and so meets the service's own checks: an empty password,
            // for one, is shorter than the minimum and comes back as ShortPassword.
            var result = await accounts.SignUpAsync(request.Name ?? "", request.Email ?? "", request.Password ?? "", cancel);
            // ShortEmail is the outcome left for the last arm, so a new SignUpOutcome needs its
            // own arm here or it is answered as "short-email".
            return result.Outcome switch
            {
                SignUpOutcome.Created => Results.Json(new { ok = true, name = result.Name }, statusCode: StatusCodes.Status201Created),
                SignUpOutcome.Taken => Refuse(StatusCodes.Status409Conflict, "taken", result.Reason),
                SignUpOutcome.InvalidName => Refuse(StatusCodes.Status400BadRequest, "invalid-name", result.Reason),
                SignUpOutcome.OperatorName => Refuse(StatusCodes.Status409Conflict, "reserved-name", result.Reason),
                SignUpOutcome.ShortPassword => Refuse(StatusCodes.Status400BadRequest, "short-password", result.Reason),
                _ => Refuse(StatusCodes.Status400BadRequest, "short-email", result.Reason),
            };
        });

        group.MapPost("/login", (LoginRequest request, HttpResponse response) =>
            LoginAnswer(accounts, request.Name ?? "", accounts.Login(request.Name ?? "", request.Password ?? ""), response));

        group.MapPost("/recover", async (RecoverRequest request, HttpResponse response, CancellationToken cancel) =>
        {
            var result = await accounts.RecoverAsync(request.Name ?? "", request.Email ?? "", cancel);
            // The last arm stands for TryLater, the one outcome for which RecoverAsync fills in
            // RetryAfter.
            return result.Outcome switch
            {
                RecoveryOutcome.Sent => Results.Json(new { ok = true }),
                RecoveryOutcome.NoMatch => Refuse(StatusCodes.Status404NotFound, "no-match",
                    "El usuario y el correo no coinciden."),
                RecoveryOutcome.MailFailed => Refuse(StatusCodes.Status502BadGateway, "mail-failed",
                    "No se pudo enviar el correo."),
                _ => TryLater(result.RetryAfter, response),
            };
        });

        group.MapPost("/password", (ChangePasswordRequest request, HttpResponse response) =>
        {
            // Checked before the service is called, because ChangePassword answers a short new
            // password with a bare failed LoginResult, which LoginAnswer would report as 401
            // "wrong-login".
            if ((request.NewPassword ?? "").Length < AccountService.MinimumPasswordLength)
                return Refuse(StatusCodes.Status400BadRequest, "short-password", "La contraseña debe tener al menos 8 caracteres.");
            return LoginAnswer(accounts, request.Name ?? "", accounts.ChangePassword(request.Name ?? "", request.Password ?? "", request.NewPassword ?? ""), response);
        });

        return routes;
    }

    /// <summary>
    /// Tells three cases apart by the result alone: success, a wait, and wrong credentials, which
    /// carry a RetryAfter of zero.
    /// </summary>
    private static IResult LoginAnswer(AccountService accounts, string name, LoginResult result, HttpResponse response)
    {
        // With an IdTokenFor set, the session token goes out under both token and refreshToken.
        // The ID token is made for the name as kept, which can differ from the typed one in its
        // Unicode form.
        if (result.Ok && accounts.IdTokenFor is { } idToken)
            return Results.Json(new { ok = true, token = result.Token, refreshToken = result.Token, idToken = idToken(result.Name ?? name, result.Token), expiresIn = accounts.IdTokenSeconds });
        if (result.Ok) return Results.Json(new { ok = true, token = result.Token });
        if (result.RetryAfter > TimeSpan.Zero) return TryLater(result.RetryAfter, response);
        return Refuse(StatusCodes.Status401Unauthorized, "wrong-login", "Usuario o contraseña incorrectos.");
    }

    private static IResult TryLater(TimeSpan wait, HttpResponse response)
    {
        // Rounded up, so that a client that waits the stated whole seconds does not return too
        // early: 1.2 s left gives 2. The header and the body carry the same number.
        var seconds = (int)Math.Ceiling(wait.TotalSeconds);
        response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Results.Json(new { ok = false, code = "try-later", reason = "Demasiados intentos. Espera un momento.", retryAfterSeconds = seconds },
            statusCode: StatusCodes.Status429TooManyRequests);
    }

    private static IResult Refuse(int status, string code, string? reason) =>
        Results.Json(new { ok = false, code, reason }, statusCode: status);
}
