using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Zunda.Server.Maps;

public static class StaticMapEndpoints
{
    public const string Route = "/maps/staticmap";
    public const string StatusRoute = "/maps/" + Zunda.Protocol.StreetMapStates.StatusPath;

    /// <summary>
    /// GET /maps/staticmap: a PNG or JPEG for the static map query, or 400 with the reason as text; GET /maps/status:
    /// where the street map's import stands (the window reads it to say once when there are no streets). Returns the renderer, which the caller disposes.
    /// </summary>
    public static StaticMapRenderer MapStaticMaps(this IEndpointRouteBuilder app, StaticMapOptions options, string? dataDirectory = null)
    {
        var renderer = new StaticMapRenderer(options, dataDirectory);
        app.MapGet(StatusRoute, () => Results.Json(renderer.StreetStatus));
        app.MapGet(Route, async (HttpContext context) =>
        {
            StaticMapQuery query;
            try
            {
                query = StaticMapQuery.Parse(context.Request.Query, context.Request.QueryString.Value?.Length ?? 0);
            }
            catch (StaticMapQueryException e)
            {
                return Results.Text(e.Message + "\n", "text/plain; charset=utf-8", statusCode: StatusCodes.Status400BadRequest);
            }
            var picture = await renderer.RenderAsync(query, context.RequestAborted);
            context.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Bytes(picture, query.ContentType);
        });
        return renderer;
    }
}
