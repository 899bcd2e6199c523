using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Zunda.Server.Mail;

public static class MailInboxEndpoints
{
    /// <summary>GET /mail: the received mail as an HTML page, newest first.</summary>
    public static IEndpointRouteBuilder MapMailInbox(this IEndpointRouteBuilder routes, MailStore store)
    {
        routes.MapGet("/mail", () => Results.Content(InboxPage.Render(store.List()), "text/html; charset=utf-8"));
        return routes;
    }
}

internal static class InboxPage
{
    public static string Render(IReadOnlyList<StoredMail> mails)
    {
        var html = new StringBuilder();
        html.Append("<!DOCTYPE html><html lang=\"es\"><head><meta charset=\"utf-8\"><title>Correo recibido</title>")
            .Append("<style>body{font-family:sans-serif;margin:2em}article{border-bottom:1px solid #ccc;padding:.8em 0}")
            .Append("pre{white-space:pre-wrap;font-family:inherit}.meta{color:#555;font-size:.9em}</style></head><body>")
            .Append("<h1>Correo recibido</h1>");
        if (mails.Count == 0) html.Append("<p>No hay mensajes.</p>");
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

    private static string Encode(string text) => WebUtility.HtmlEncode(text);
}
