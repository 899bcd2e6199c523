/*
 * Answers the storage routes over the object store, with outcomes as JSON, a byte stream or a
 * StorageErrors result. An upload passes the bucket and caller checks before its body is read into
 * a pending file; its name, picture data, ownership and upload allowance are checked before the
 * store commits it. A read takes the object name from the raw request target, then either streams
 * the bytes against the object's download token or returns metadata. The handlers hold no state of
 * their own: store, options and gate are captured when the routes are mapped and shared by the
 * requests.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Net.Http.Headers;
using Zunda.Server.Auth;
using Zunda.Server.Rules;

namespace Zunda.Server.Storage;

/// <summary>
/// The storage REST subset: upload <c>POST /v0/b/&lt;bucket&gt;/o?name=…</c> (multipart/related with a metadata part
/// and the bytes, or the bare bytes), metadata <c>GET /v0/b/&lt;bucket&gt;/o/&lt;encoded name&gt;</c> and download
/// <c>…?alt=media&amp;token=…</c>. Credentials come as "Authorization: Firebase &lt;ID token&gt;".
/// </summary>
public static class StorageEndpoints
{
    public const string Prefix = "/v0/b/";

    public static void MapStorage(this IEndpointRouteBuilder app, ObjectStore store, StorageOptions options, AccessGate gate)
    {
        app.MapPost(Prefix + "{bucket}/o", (HttpContext context, string bucket) => Upload(context, bucket, store, options, gate));
        // The catch-all lets names with literal slashes match. Its value is not used:
        // NameFromTarget reads the name instead.
        app.MapGet(Prefix + "{bucket}/o/{**rest}", (HttpContext context, string bucket) => Get(context, bucket, store, options, gate));
    }

    private static async Task<IResult> Upload(HttpContext context, string bucket, ObjectStore store, StorageOptions options, AccessGate gate)
    {
        if (bucket != options.Bucket) return StorageErrors.Of(404, "Not Found. Could not find bucket.");
        var caller = Identify(context, gate);
        if (gate.Enforced)
        {
            if (caller.IsRefused) return StorageErrors.Of(401, caller.RefusalText);
            // A caller without Auth fails this too, since a null role differs from UserRole. The
            // ownership check below relies on that when it reads caller.Auth without a null test.
            if (caller.Kind != CallerKind.Operator && caller.Auth?.Role != AuthInfo.UserRole)
                return StorageErrors.Of(401, "Permission denied. Sign in to upload.");
        }
        var request = context.Request;
        // A chunked body declares no length and passes here; the body limit and the upload's own
        // cap stop it while it is read.
        if (request.ContentLength is { } declared && declared > options.MaxUploadBytes + MetadataAllowance)
            return TooLarge(options);
        // The limit can only be set before reading starts. Crossing it throws the 413 exception
        // caught below.
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } bodyLimit)
            bodyLimit.MaxRequestBodySize = options.MaxUploadBytes + MetadataAllowance;

        // A name in the query wins over one in the metadata part; an empty one counts as absent.
        string? name = request.Query["name"].ToString() is { Length: > 0 } given ? given : null;
        // Leaving before the store has taken the file deletes it on dispose, so the refusals below
        // need no cleanup of their own.
        await using var upload = store.NewUpload(options.MaxUploadBytes);
        try
        {
            var protocol = request.Headers["X-Goog-Upload-Protocol"].ToString();
            if (string.Equals(protocol, "multipart", StringComparison.OrdinalIgnoreCase))
            {
                var parsed = await MultipartUpload.Read(request, upload, context.RequestAborted);
                if (parsed is null) return StorageErrors.Of(400, "Malformed multipart body: a metadata part and a data part are expected.");
                name ??= parsed.Value.Name;
            }
            else await upload.CopyFromAsync(request.Body, context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge) { return TooLarge(options); }
        catch (InvalidDataException) { return StorageErrors.Of(400, "Malformed multipart body."); }
        // Must precede the name check: a multipart read that crosses the cap returns no name, and
        // would otherwise be answered as 400 for a missing name instead of 413.
        if (!upload.WithinCap) return TooLarge(options);
        // Pushes buffered bytes to the file, which the picture check opens by path, and starts the
        // disk flush and hashing that PutAsync later awaits.
        upload.Received();

        if (ObjectNames.Problem(name) is { } badName) return StorageErrors.Of(400, "Invalid object name: " + badName);
        string? notPicture;
        string contentType;
        // The wait stands outside the try, so a request aborted while queued does not release a
        // slot it never took.
        await PictureCheck.Decoding.WaitAsync(context.RequestAborted);
        try { notPicture = PictureCheck.Problem(upload, options, out contentType); }
        finally { PictureCheck.Decoding.Release(); }
        if (notPicture is not null) return StorageErrors.Of(400, notPicture);
        var existing = store.Find(name!);
        if (gate.Enforced && caller.Kind != CallerKind.Operator && !StorageOwnership.MayWrite(caller.Auth!.Uid, name!, existing))
        {
            gate.Metrics.RuleRefused("storage");
            return StorageErrors.Of(403, "Permission denied. This object belongs to another user.");
        }
        // Asked last, so an upload refused for its name, content or owner never reaches it.
        if (gate.TakeUpload(caller) is { } limited) return StorageErrors.Of(429, limited);

        // The caller becomes owner only if the object has none yet; the store keeps an existing
        // owner on replacement.
        var stored = await store.PutAsync(name!, upload, contentType, caller.Auth?.Uid);
        return Results.Json(Metadata(stored, bucket));
    }

    private static IResult Get(HttpContext context, string bucket, ObjectStore store, StorageOptions options, AccessGate gate)
    {
        if (bucket != options.Bucket) return StorageErrors.Of(404, "Not Found. Could not find bucket.");
        var name = NameFromTarget(context, bucket);
        if (name is null || ObjectNames.Problem(name) is not null) return StorageErrors.Of(400, "Invalid object name.");
        var query = context.Request.Query;
        var stored = store.Find(name);
        // The token alone decides a download; the caller is not identified on this branch.
        if (query["alt"].ToString() == "media")
        {
            // Without the object's token nothing is told, not even whether it exists.
            var token = query["token"].ToString();
            if (stored is null || !SameText(token, stored.Token))
            {
                gate.Metrics.RuleRefused("storage");
                return StorageErrors.Of(403, "Permission denied. A valid download token is needed.");
            }
            var stream = store.OpenRead(stored);
            // The index row was found but its file may be gone by now, for example when a put
            // replaced the object in between.
            if (stream is null) return StorageErrors.Of(404, "Not Found.");
            var headers = context.Response.Headers;
            // A year is possible because each put issues a new token, so a URL carrying this token
            // never leads to later bytes.
            headers.CacheControl = "private, max-age=31536000";
            // Whatever the bytes are, a browser neither guesses another type nor runs anything from them.
            headers.XContentTypeOptions = "nosniff";
            headers.ContentDisposition = Disposition(stored);
            headers.ContentSecurityPolicy = "default-src 'none'; sandbox";
            return Results.Stream(stream, stored.ContentType, enableRangeProcessing: false);
        }
        if (gate.Enforced)
        {
            var caller = Identify(context, gate);
            if (caller.IsRefused) return StorageErrors.Of(401, caller.RefusalText);
            if (caller.Kind == CallerKind.Anonymous) return StorageErrors.Of(401, "Permission denied. Sign in to read metadata.");
        }
        return stored is null ? StorageErrors.Of(404, "Not Found.") : Results.Json(Metadata(stored, bucket));
    }

    // Room for the metadata part and the multipart framing around the bytes.
    internal const long MetadataAllowance = 64 * 1024;

    private static IResult TooLarge(StorageOptions options) =>
        StorageErrors.Of(413, $"The upload is larger than {options.MaxUploadBytes.ToString(CultureInfo.InvariantCulture)} bytes.");

    /// <summary>
    /// Takes the token after either scheme, ignoring case: "firebase abc" gives "abc". With
    /// neither, the gate looks at the whole request itself.
    /// </summary>
    private static Caller Identify(HttpContext context, AccessGate gate)
    {
        var header = context.Request.Headers.Authorization.ToString();
        foreach (var scheme in new[] { "Firebase ", "Bearer " })
            if (header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase)) return gate.Identify(header[scheme.Length..].Trim());
        return gate.Identify(context);
    }

    /// <summary>The object name from the raw request target, so an encoded '/' stays part of the name.</summary>
    private static string? NameFromTarget(HttpContext context, string bucket)
    {
        // For "/v0/b/pics/o/users%2Fa.png?alt=media" the query is cut, the marker "/v0/b/pics/o/"
        // is skipped and "users%2Fa.png" is unescaped to "users/a.png".
        var raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        var q = raw.IndexOf('?');
        var path = q < 0 ? raw : raw[..q];
        var marker = Prefix + Uri.EscapeDataString(bucket) + "/o/";
        var at = path.IndexOf(marker, StringComparison.Ordinal);
        // Clients may send the bucket unescaped, so its literal form is tried when the escaped one
        // is not found.
        if (at < 0)
        {
            marker = Prefix + bucket + "/o/";
            at = path.IndexOf(marker, StringComparison.Ordinal);
            if (at < 0) return null;
        }
        // Unescapes once only: "%252F" becomes "%2F", not a slash.
        try { return Uri.UnescapeDataString(path[(at + marker.Length)..]); }
        catch (UriFormatException) { return null; }
    }

    /// <summary>
    /// FixedTimeEquals returns at once on unequal lengths. Hashing makes both sides 32 bytes, so
    /// the time tells neither the length nor how much of the token matched.
    /// </summary>
    private static bool SameText(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), SHA256.HashData(Encoding.UTF8.GetBytes(expected)));

    /// <summary>Shown in place only when it is one of the picture types uploads are checked against; else saved as a file.</summary>
    private static string Disposition(StoredObject o)
    {
        // Without a slash LastIndexOf gives -1, so the slice starts at 0 and keeps the whole name.
        // "users/a b.png" ends up as "a%20b.png".
        var file = o.Name[(o.Name.LastIndexOf('/') + 1)..];
        var shown = o.ContentType is PictureCheck.PngType or PictureCheck.JpegType;
        return (shown ? "inline" : "attachment") + "; filename*=utf-8''" + Uri.EscapeDataString(file);
    }

    private static object Metadata(StoredObject o, string bucket)
    {
        // Numbers go out as strings, so a client's JSON parser cannot round 64-bit values. Times
        // are UTC with milliseconds, the precision the index stores.
        return new Dictionary<string, string>
        {
            ["name"] = o.Name,
            ["bucket"] = bucket,
            ["generation"] = o.Generation.ToString(CultureInfo.InvariantCulture),
            ["metageneration"] = "1",
            ["contentType"] = o.ContentType,
            ["timeCreated"] = o.Created.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["updated"] = o.Updated.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
            ["storageClass"] = "STANDARD",
            ["size"] = o.Size.ToString(CultureInfo.InvariantCulture),
            ["md5Hash"] = o.Md5,
            ["contentEncoding"] = "identity",
            ["contentDisposition"] = Disposition(o),
            ["downloadTokens"] = o.Token,
        };
    }
}
