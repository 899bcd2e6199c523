/*
 * Turns a database path into the absolute address of its JSON resource, joining a base fixed at
 * construction with escaped segments and query parameters.
 */
using System.Text;

namespace Zunda.Realtime.Http;

/// <summary>
/// Builds <c>&lt;base&gt;&lt;path&gt;.json?ns=…&amp;auth=…</c>. Credentials travel in the query so that a
/// redirect to another machine keeps them.
/// </summary>
internal sealed class RequestUrls
{
    private readonly string root;
    private readonly string? ns;
    private readonly Func<string?>? authToken;

    public RequestUrls(Uri baseUrl, string? ns, Func<string?>? authToken)
    {
        // Drops any query or fragment of the base, since segments are appended straight after it.
        var left = baseUrl.GetLeftPart(UriPartial.Path);
        root = left.EndsWith('/') ? left : left + "/";
        this.ns = string.IsNullOrEmpty(ns) ? null : ns;
        this.authToken = authToken;
    }

    public Uri For(DbPath path, params (string Key, string Value)[] extra)
    {
        var text = new StringBuilder(root);
        var first = true;
        foreach (var segment in path.Segments)
        {
            if (!first) text.Append('/');
            // Escaped one by one, so a '?' inside a key becomes %3F and cannot start the query.
            text.Append(Uri.EscapeDataString(segment));
            first = false;
        }
        text.Append(".json");
        var separator = '?';
        // Escapes the value only; keys must already be fit for a query.
        void Add(string key, string value)
        {
            text.Append(separator).Append(key).Append('=').Append(Uri.EscapeDataString(value));
            separator = '&';
        }
        if (ns is not null) Add("ns", ns);
        // Asked anew on each call, so a changed token reaches the next address.
        var token = authToken?.Invoke();
        if (!string.IsNullOrEmpty(token)) Add("auth", token);
        foreach (var (key, value) in extra) Add(key, value);
        return new Uri(text.ToString());
    }
}
