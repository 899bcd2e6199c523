using System.Buffers;
using System.IO.Pipelines;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.Net.Http.Headers;

namespace Zunda.Server.Storage;

/// <summary>
/// A multipart/related upload read as it arrives: the metadata part (its name) into memory, the data part straight
/// into the upload's file. Delimiters are found with vectorised searches over the received buffers.
/// </summary>
internal static class MultipartUpload
{
    /// <summary>The metadata's name (null when it gives none), or null when the body is not two parts.</summary>
    public static async Task<Parsed?> Read(HttpRequest request, ObjectUpload upload, CancellationToken cancel)
    {
        if (!MediaTypeHeaderValue.TryParse(request.ContentType, out var type) || HeaderUtilities.RemoveQuotes(type.Boundary).Value is not { Length: > 0 } boundary)
            return null;
        var reader = request.BodyReader;
        var delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        // A delimiter after the first counts only at the start of a line.
        var between = Encoding.ASCII.GetBytes("\r\n--" + boundary);

        if (!await Skip(reader, delimiter, cancel)) return null;
        using var metadata = new MemoryStream();
        for (var part = 0; part < 2; part++)
        {
            var after = await reader.ReadAtLeastAsync(2, cancel);
            var start = after.Buffer.Slice(0, Math.Min(2, after.Buffer.Length)).ToArray();
            if (start.AsSpan().SequenceEqual("--"u8) || !start.AsSpan().SequenceEqual("\r\n"u8))
            {
                reader.AdvanceTo(after.Buffer.Start);
                return null;
            }
            reader.AdvanceTo(after.Buffer.GetPosition(2));
            if (!await Skip(reader, "\r\n\r\n"u8.ToArray(), cancel)) return null;
            var complete = part == 0
                ? await Until(reader, between, piece =>
                {
                    if (metadata.Length + piece.Length > StorageEndpoints.MetadataAllowance)
                        throw new BadHttpRequestException("too large", StatusCodes.Status413PayloadTooLarge);
                    foreach (var segment in piece) metadata.Write(segment.Span);
                    return ValueTask.FromResult(true);
                }, cancel)
                : await Until(reader, between, piece =>
                {
                    foreach (var segment in piece) upload.Write(segment.Span);
                    return ValueTask.FromResult(upload.WithinCap);
                }, cancel);
            if (!upload.WithinCap) return new Parsed(null);
            if (!complete) return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(metadata.ToArray());
            string? name = null;
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String)
                name = n.GetString();
            return new Parsed(name);
        }
        catch (JsonException) { return null; }
    }

    public readonly record struct Parsed(string? Name);

    private static Task<bool> Skip(PipeReader reader, byte[] marker, CancellationToken cancel) =>
        Until(reader, marker, _ => ValueTask.FromResult(true), cancel);

    /// <summary>
    /// Hands everything before <paramref name="marker"/> to <paramref name="take"/> and reads past the marker. False
    /// when the body ends first or <paramref name="take"/> says stop.
    /// </summary>
    private static async Task<bool> Until(PipeReader reader, byte[] marker, Func<ReadOnlySequence<byte>, ValueTask<bool>> take, CancellationToken cancel)
    {
        while (true)
        {
            var result = await reader.ReadAsync(cancel);
            var buffer = result.Buffer;
            if (Find(buffer, marker, out var before, out var past))
            {
                var going = await take(before);
                reader.AdvanceTo(past);
                return going;
            }
            // All but a marker's length may go: the marker could start in what stays.
            var safe = buffer.Length - (marker.Length - 1);
            if (safe > 0)
            {
                var given = buffer.Slice(0, safe);
                if (!await take(given))
                {
                    reader.AdvanceTo(given.End);
                    return false;
                }
                reader.AdvanceTo(given.End, buffer.End);
            }
            else reader.AdvanceTo(buffer.Start, buffer.End);
            if (result.IsCompleted) return false;
        }
    }

    private static bool Find(ReadOnlySequence<byte> buffer, byte[] marker, out ReadOnlySequence<byte> before, out SequencePosition past)
    {
        var search = new SequenceReader<byte>(buffer);
        if (search.TryReadTo(out before, marker, advancePastDelimiter: true))
        {
            past = search.Position;
            return true;
        }
        past = default;
        return false;
    }
}
