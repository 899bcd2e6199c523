/*
 * Turns a form POST into a lookup of checked fields. ReadAsync is the only way to get an instance,
 * as the constructor is private, and it returns either a form or a problem text, with the other
 * null. Callers must test for the null form before reading fields from it.
 */
using Microsoft.AspNetCore.Http;
using Zunda.Server.Hosting;

namespace Zunda.Server.Relay;

/// <summary>Reads and checks a URL-encoded form: its content type, its size, and each field once, present and short enough.</summary>
internal sealed class RelayForm
{
    private readonly Dictionary<string, string> fields;

    private RelayForm(Dictionary<string, string> fields) => this.fields = fields;

    /// <summary>
    /// Meant for wanted fields, which ReadAsync guarantees; an optional field that was left out
    /// throws KeyNotFoundException here.
    /// </summary>
    public string this[string name] => fields[name];

    /// <summary>An optional field's value, or null when the form left it out.</summary>
    public string? Optional(string name) => fields.GetValueOrDefault(name);

    /// <summary>The form, or the reason it is refused.</summary>
    public static async Task<(RelayForm? Form, string? Problem)> ReadAsync(HttpRequest request, RelayOptions options,
        IReadOnlyList<(string Name, int MaxLength)> wanted, IReadOnlyList<(string Name, int MaxLength)>? optional = null)
    {
        if (!RequestBodies.IsForm(request)) return (null, "content type must be application/x-www-form-urlencoded");
        var parsed = RequestBodies.ParseForm((await RequestBodies.ReadAsync(request, options.MaxBodyBytes)).Span);
        if (parsed == null) return (null, "form is not URL-encoded UTF-8 text");

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        // Wanted fields are checked before optional ones, and the first problem ends the read.
        // Fields in neither list are ignored.
        foreach (var (name, max, required) in wanted.Select(w => (w.Name, w.MaxLength, true)).Concat((optional ?? []).Select(o => (o.Name, o.MaxLength, false))))
        {
            if (!parsed.TryGetValue(name, out var values) || values.Count == 0)
            {
                // Only absence is forgiven: an optional field sent empty, twice or too long is
                // refused like a wanted one.
                if (!required) continue;
                return (null, $"missing field \"{name}\"");
            }
            if (values.Count > 1) return (null, $"field \"{name}\" given more than once");
            var value = values[0];
            if (value.Length == 0) return (null, $"empty field \"{name}\"");
            // Length counts UTF-16 units, not bytes; a value of exactly max passes.
            if (value.Length > max) return (null, $"field \"{name}\" longer than {max} characters");
            if (RequestBodies.HasControl(value))
                return (null, $"field \"{name}\" holds control characters");
            fields[name] = value;
        }
        return (new RelayForm(fields), null);
    }
}
