using System.Buffers;
using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Zunda.Server.Hosting;

/// <summary>
/// Small bodies (credentials, forms, subscriptions) are read whole under a cap of their own; a body past it ends the
/// request with 413, answered by <see cref="ErrorAnswers"/> like every other fault of the client's making.
/// </summary>
internal static class RequestBodies
{
    public static async Task<ReadOnlyMemory<byte>> ReadAsync(HttpRequest request, int cap)
    {
        if (request.ContentLength > cap) throw TooLarge(cap);
        var buffer = new ArrayBufferWriter<byte>(Math.Min(cap + 1, 4096));
        while (true)
        {
            var read = await request.Body.ReadAsync(buffer.GetMemory(Math.Min(cap + 1, 16 * 1024)), request.HttpContext.RequestAborted);
            if (read == 0) return buffer.WrittenMemory;
            buffer.Advance(read);
            if (buffer.WrittenCount > cap) throw TooLarge(cap);
        }
    }

    private static BadHttpRequestException TooLarge(int cap) =>
        new($"Payload too large: the body is larger than {cap.ToString(CultureInfo.InvariantCulture)} bytes", StatusCodes.Status413PayloadTooLarge);

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>
    /// An application/x-www-form-urlencoded body: name=value pairs joined by '&amp;', '+' for space, %XX escapes of
    /// UTF-8 bytes; null when an escape is cut off or not hex or the bytes are no UTF-8.
    /// </summary>
    public static Dictionary<string, List<string>>? ParseForm(ReadOnlySpan<byte> body)
    {
        var result = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        foreach (var range in body.Split((byte)'&'))
        {
            var pair = body[range];
            if (pair.Length == 0) continue;
            var eq = pair.IndexOf((byte)'=');
            var name = Decode(eq < 0 ? pair : pair[..eq]);
            var value = eq < 0 ? "" : Decode(pair[(eq + 1)..]);
            if (name == null || value == null) return null;
            if (!result.TryGetValue(name, out var list)) result[name] = list = new List<string>();
            list.Add(value);
        }
        return result;
    }

    public static bool IsForm(HttpRequest request) =>
        (request.ContentType ?? "").Split(';')[0].Trim().Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    private static string? Decode(ReadOnlySpan<byte> text)
    {
        var bytes = new byte[text.Length];
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var b = text[i];
            if (b == '+') bytes[n++] = (byte)' ';
            else if (b == '%')
            {
                if (i + 2 >= text.Length) return null;
                var hi = HexValue(text[i + 1]);
                var lo = HexValue(text[i + 2]);
                if (hi < 0 || lo < 0) return null;
                bytes[n++] = (byte)(hi * 16 + lo);
                i += 2;
            }
            else bytes[n++] = b;
        }
        try { return StrictUtf8.GetString(bytes, 0, n); }
        catch (DecoderFallbackException) { return null; }
    }

    /// <summary>Whether a field's text holds a control character other than a line break or a tab.</summary>
    public static bool HasControl(string text) => text.Any(c => char.IsControl(c) && c is not '\n' and not '\r' and not '\t');

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
