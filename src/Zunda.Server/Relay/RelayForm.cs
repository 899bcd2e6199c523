using System.Text;
using Microsoft.AspNetCore.Http;

namespace Zunda.Server.Relay;

/// <summary>Reads and checks a URL-encoded form: its content type, its size, and each field once, present and short enough.</summary>
internal sealed class RelayForm
{
    private readonly Dictionary<string, string> fields;

    private RelayForm(Dictionary<string, string> fields) => this.fields = fields;

    public string this[string name] => fields[name];

    /// <summary>An optional field's value, or null when the form left it out.</summary>
    public string? Optional(string name) => fields.GetValueOrDefault(name);

    /// <summary>The form, or the reason it is refused.</summary>
    public static async Task<(RelayForm? Form, string? Problem)> ReadAsync(HttpRequest request, RelayOptions options,
        IReadOnlyList<(string Name, int MaxLength)> wanted, IReadOnlyList<(string Name, int MaxLength)>? optional = null)
    {
        var type = request.ContentType ?? "";
        if (!type.Split(';')[0].Trim().Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
            return (null, "content type must be application/x-www-form-urlencoded");
        if (request.ContentLength > options.MaxBodyBytes) return (null, $"form larger than {options.MaxBodyBytes} bytes");

        var buffer = new MemoryStream();
        var chunk = new byte[4096];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, request.HttpContext.RequestAborted)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > options.MaxBodyBytes) return (null, $"form larger than {options.MaxBodyBytes} bytes");
        }
        var parsed = Parse(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        if (parsed == null) return (null, "form is not URL-encoded UTF-8 text");

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, max, required) in wanted.Select(w => (w.Name, w.MaxLength, true)).Concat((optional ?? []).Select(o => (o.Name, o.MaxLength, false))))
        {
            if (!parsed.TryGetValue(name, out var values) || values.Count == 0)
            {
                if (!required) continue;
                return (null, $"missing field \"{name}\"");
            }
            if (values.Count > 1) return (null, $"field \"{name}\" given more than once");
            var value = values[0];
            if (value.Length == 0) return (null, $"empty field \"{name}\"");
            if (value.Length > max) return (null, $"field \"{name}\" longer than {max} characters");
            if (value.Any(c => char.IsControl(c) && c is not '\n' and not '\r' and not '\t'))
                return (null, $"field \"{name}\" holds control characters");
            fields[name] = value;
        }
        return (new RelayForm(fields), null);
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    /// <summary>name=value pairs joined by '&amp;', '+' for space, %XX escapes of UTF-8 bytes; null when malformed.</summary>
    private static Dictionary<string, List<string>>? Parse(ReadOnlySpan<byte> body)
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

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };
}
