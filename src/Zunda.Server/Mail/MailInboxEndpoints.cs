/*
 * Serves the received mail as an HTML page under one path, for GET and POST alike. Each handler
 * takes a credential out of the request (header or query for GET, form field for POST) and hands
 * it to Answer, which asks isOperator and picks the rendered inbox or the sign-in page.
 * PrivatePage then writes the chosen page with its status and headers. The sign-in form posts back
 * to the same path and no session is kept, so each request has to bring the credential again.
 */
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Zunda.Server.Hosting;
using Zunda.Server.Pages;

namespace Zunda.Server.Mail;

public static class MailInboxEndpoints
{
    public const string Path = "/mail";
    /// <summary>The sign-in form's field for the operator secret.</summary>
    public const string SecretField = "secreto";
    private const int LargestForm = 4096;

    /// <summary>
    /// The received mail as an HTML page, newest first, for the operator only: <c>GET /mail</c> with the operator
    /// credential as Bearer or <c>auth=</c>, or the sign-in form posting it. Anyone else gets 401 and the form.
    /// </summary>
    public static IEndpointRouteBuilder MapMailInbox(this IEndpointRouteBuilder routes, IMailStore store, Func<string, bool> isOperator, OwnHosts hosts)
    {
        routes.MapGet(Path, (HttpRequest request) => Answer(store, isOperator, GivenCredential(request))).OwnHostsOnly(hosts);
        routes.MapPost(Path, async (HttpRequest request) =>
        {
            // A body that is not a form counts as no credential, so it gets 401 and the sign-in
            // page rather than 400.
            if (!RequestBodies.IsForm(request)) return Answer(store, isOperator, "");
            var form = RequestBodies.ParseForm((await RequestBodies.ReadAsync(request, LargestForm)).Span);
            // The 400 comes before the credential is looked at: one control character in any
            // field, even one that is not used here, rejects the whole form.
            if (form is null || form.Values.Any(values => values.Any(RequestBodies.HasControl)))
                return Results.Json(new { error = "Bad request: the form is not URL-encoded UTF-8 text" }, statusCode: StatusCodes.Status400BadRequest);
            // Exactly one value is accepted. A form that repeats the field is treated like one
            // without it and ends in 401.
            return Answer(store, isOperator, form.TryGetValue(SecretField, out var secret) && secret.Count == 1 ? secret[0] : "");
        }).OwnHostsOnly(hosts);
        return routes;
    }

    private static string GivenCredential(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        // A Bearer header wins over the query, even when nothing follows the scheme. The scheme
        // matches in any letter case, so "bearer  abc " gives "abc".
        if (header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return header["Bearer ".Length..].Trim();
        return request.Query["auth"].ToString();
    }

    private static IResult Answer(IMailStore store, Func<string, bool> isOperator, string credential)
    {
        // An empty credential is refused without asking isOperator. The store is read only on the
        // allowed branch, so a refused request costs no listing.
        var allowed = credential.Length > 0 && isOperator(credential);
        return new PrivatePage(allowed ? InboxPage.Render(store.List()) : InboxPage.SignIn, allowed ? 200 : 401);
    }

    // Never kept by a browser or a proxy: it may hold temporary passwords.
    private sealed class PrivatePage(string html, int status) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            var response = context.Response;
            response.StatusCode = status;
            response.Headers.CacheControl = "no-store";
            // Blocks everything the page does not need. Inline style stays allowed because Head
            // carries a style element, and form-action must include the own origin or the sign-in
            // form could not post.
            response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
            if (status == 401) response.Headers.WWWAuthenticate = "Bearer";
            response.ContentType = "text/html; charset=utf-8";
            return response.WriteAsync(html, Encoding.UTF8);
        }
    }
}

internal static class InboxPage
{
    private const string Head = "<!DOCTYPE html><html lang=\"es\"><head><meta charset=\"utf-8\"><title>Correo recibido</title>"
        + "<style>body{font-family:sans-serif;margin:2em}article{border-bottom:1px solid #ccc;padding:.8em 0}"
        + "pre{white-space:pre-wrap;font-family:inherit}.meta{color:#555;font-size:.9em}</style></head><body>";

    /// <summary>
    /// The form's action and field name come from the constants the POST handler uses, so both
    /// sides change together.
    /// </summary>
    public static readonly string SignIn = Head
        + "<h1>Correo recibido</h1><p>Esta bandeja guarda el correo del servidor, también las contraseñas de recuperación, "
        + "y solo la abre el operador.</p><p>Ábrela con el secreto del operador: el de <code>--operator-secret</code> o "
        + "<code>ZUNDA_OPERATOR_SECRET</code>, o el que guarda el archivo <code>operator.secret</code> de la carpeta de datos. "
        + "Escríbelo aquí:</p><form method=\"post\" action=\"" + MailInboxEndpoints.Path + "\"><input type=\"password\" name=\""
        + MailInboxEndpoints.SecretField + "\" autocomplete=\"off\" aria-label=\"Secreto del operador\"> <button>Abrir</button></form>"
        + "</body></html>";

    public static string Render(IReadOnlyList<StoredMail> mails)
    {
        var html = new StringBuilder(Head).Append("<h1>Correo recibido</h1>");
        if (mails.Count == 0) html.Append("<p>No hay mensajes.</p>");
        // Keeps the order of the list, so newest first depends on the store's List. Times are
        // shown in the server's own time zone.
        foreach (var mail in mails)
        {
            html.Append("<article><h2>").Append(Encode(mail.Subject)).Append("</h2><div class=\"meta\">")
                .Append(Encode(mail.Received.ToLocalTime().ToString("dd/MM/yyyy HH:mm:ss", CultureInfo.InvariantCulture)))
                .Append(" &middot; De: ").Append(Encode(mail.From))
                .Append(" &middot; Para: ").Append(Encode(mail.To))
                .Append("</div><pre>").Append(Encode(mail.Body)).Append("</pre></article>");
        }
        return html.Append("</body></html>").ToString();
    }

    /// <summary>
    /// Subject, addresses and body come from whoever sent the mail, so each must pass through here
    /// before it joins the page; an HTML body therefore shows as its source text.
    /// </summary>
    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
