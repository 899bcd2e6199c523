using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Zunda.Server.Pages;

/// <summary>
/// Small default pages, so that the app's outward links work out of the box: the members page, the forum, the two
/// store pages and a click-to-chat page that shows the message it was given. Nothing is stored.
/// </summary>
public sealed class PagesModule(OwnHosts hosts) : IServerModule
{
    public const string Root = "/pages";

    public void Map(WebApplication app)
    {
        var pages = app.MapGroup(Root).OwnHostsOnly(hosts);
        pages.MapGet("/members", () => Page("Miembros de Zunda",
            "<p>Esta es la página de miembros del servicio. Aquí encontrarás tu cuenta y las ventajas de Zunda Premium.</p>"));
        pages.MapGet("/forum", () => Page("Foro de Zunda",
            "<p>El foro de la comunidad de Zunda: comparte avisos y consejos de seguridad con tus vecinos.</p>"));
        pages.MapGet("/store/android", () => Page("Zunda para Android", "<p>Descarga Zunda en tu teléfono Android.</p>"));
        pages.MapGet("/store/ios", () => Page("Zunda para iPhone", "<p>Descarga Zunda en tu iPhone o iPad.</p>"));
        pages.MapGet("/send", (HttpRequest request) =>
        {
            string phone = request.Query["phone"].ToString(), text = request.Query["text"].ToString();
            return Page("Mensaje para Zunda",
                $"<p>Para: <b>{Encode(phone.Length > 0 ? "+" + phone : "(sin número)")}</b></p><blockquote>{Encode(text)}</blockquote>"
                + "<p>Envía este mensaje desde tu aplicación de mensajería.</p>");
        });
    }

    // Outside text only ever reaches the page encoded.
    private static string Encode(string text) => WebUtility.HtmlEncode(text);

    private static IResult Page(string title, string body) => Results.Content(
        $"<!DOCTYPE html>\n<html lang=\"es\"><head><meta charset=\"utf-8\"><title>{Encode(title)}</title>"
        + "<meta name=\"viewport\" content=\"width=device-width\"></head>"
        + "<body style=\"font-family:sans-serif;max-width:40em;margin:2em auto;color:#0e1e30\">"
        + $"<h1 style=\"color:#f26b3a\">{Encode(title)}</h1>{body}</body></html>\n",
        "text/html; charset=utf-8");

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;
}
