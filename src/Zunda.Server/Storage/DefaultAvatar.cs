/*
 * Draws one fixed PNG in memory on the first request for its route and answers that and later
 * requests with the same bytes, which clients may cache for a day.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using SkiaSharp;

namespace Zunda.Server.Storage;

/// <summary>GET /avatars/default.png: the generic user picture shown for users without a profile picture.</summary>
public static class DefaultAvatar
{
    public const string Route = "/avatars/default.png";

    /// <summary>
    /// Lazy runs Draw once even when first requests race. Requests share the array, so nothing may
    /// write to it.
    /// </summary>
    private static readonly Lazy<byte[]> Png = new(Draw);

    public static void MapDefaultAvatar(this IEndpointRouteBuilder app) =>
        app.MapGet(Route, (HttpContext context) =>
        {
            context.Response.Headers.CacheControl = "public, max-age=86400";
            return Results.Bytes(Png.Value, PictureCheck.PngType);
        });

    private static byte[] Draw()
    {
        const int side = 256;
        using var bitmap = new SKBitmap(side, side);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(52, 82, 112));
            using var figure = new SKPaint { Color = new SKColor(190, 205, 220), IsAntialias = true };
            canvas.DrawCircle(side / 2f, side * 0.38f, side * 0.19f, figure);
            // The oval spans y 163.84 to 286.72, past the 256 pixel edge, so only its upper part
            // shows, as shoulders under the head.
            canvas.DrawOval(new SKRect(side * 0.16f, side * 0.64f, side * 0.84f, side * 1.12f), figure);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
