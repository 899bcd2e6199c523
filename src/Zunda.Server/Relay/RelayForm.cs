using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Zunda.Server.Relay;

/// <summary>Reads and checks a URL-encoded form: its content type, its size, and each field once, present and short enough.</summary>
internal sealed class RelayForm
{
    private readonly Dictionary<string, string> fields;

    private RelayForm(Dictionary<string, string> fields) => this.fields = fields;

    public string this[string name] => fields[name];

    /// <summary>The form, or the reason it is refused.</summary>
    public static async Task<(RelayForm? Form, string? Problem)> ReadAsync(HttpRequest request, RelayOptions options,
        IReadOnlyList<(string Name, int MaxLength)> wanted)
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
        string text;
        try { text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(buffer.GetBuffer(), 0, (int)buffer.Length); }
        catch (DecoderFallbackException) { return (null, "form is not UTF-8 text"); }

        Dictionary<string, Microsoft.Extensions.Primitives.StringValues> parsed;
        try { parsed = QueryHelpers.ParseQuery(text); }
        catch (Exception e) when (e is ArgumentException or InvalidDataException) { return (null, "form is not URL-encoded"); }

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, max) in wanted)
        {
            if (!parsed.TryGetValue(name, out var values) || values.Count == 0) return (null, $"missing field \"{name}\"");
            if (values.Count > 1) return (null, $"field \"{name}\" given more than once");
            var value = values[0] ?? "";
            if (value.Length == 0) return (null, $"empty field \"{name}\"");
            if (value.Length > max) return (null, $"field \"{name}\" longer than {max} characters");
            if (value.Any(c => char.IsControl(c) && c is not '\n' and not '\r' and not '\t'))
                return (null, $"field \"{name}\" holds control characters");
            fields[name] = value;
        }
        return (new RelayForm(fields), null);
    }
}
