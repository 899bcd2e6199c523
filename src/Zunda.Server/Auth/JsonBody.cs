using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Zunda.Server.Hosting;

namespace Zunda.Server.Auth;

/// <summary>The small JSON object a credential endpoint takes, read once; anything else is malformed.</summary>
internal static class JsonBody
{
    /// <summary>A few names, keys and tokens: far more than any such body holds.</summary>
    public const int LargestBody = 64 * 1024;

    /// <summary>
    /// The body's object, or default (not an object) when it is no JSON, no object, or holds a text that is no text;
    /// a body over <see cref="LargestBody"/> ends the request with 413.
    /// </summary>
    public static async Task<JsonElement> ReadAsync(HttpContext context)
    {
        var bytes = await RequestBodies.ReadAsync(context.Request, LargestBody);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return default;
            // A field that escapes a lone surrogate is valid JSON but no text.
            foreach (var field in doc.RootElement.EnumerateObject())
                if (field.Value.ValueKind == JsonValueKind.String) _ = field.Value.GetString();
            return doc.RootElement.Clone();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return default; }
    }

    /// <summary>The first of the named fields that is a text, else "".</summary>
    public static string Text(JsonElement body, params string[] names)
    {
        if (body.ValueKind != JsonValueKind.Object) return "";
        foreach (var name in names)
            if (body.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String) return value.GetString()!;
        return "";
    }

    public static IResult Malformed { get; } =
        Results.Json(new { error = "Bad request: the body must be a JSON object" }, statusCode: StatusCodes.Status400BadRequest);
}
