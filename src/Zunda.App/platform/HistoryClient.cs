using System.Net.Http.Headers;
using System.Text.Json;
using Zunda.Realtime;

namespace Zunda.App.Platform;

/// <summary>One record the backend took out of the live tree: where it was, its time (Unix ms), the record.</summary>
public sealed record HistoryEntry(string Place, long At, Node Record);

/// <summary>A page of the archive, newest first; <see cref="Next"/> asks for the page after it, null at the end.</summary>
public sealed record HistoryPage(IReadOnlyList<HistoryEntry> Items, string? Next);

/// <summary>
/// Reads what the backend archived, a page at a time, as the signed-in user: the user's own past alerts, the feed's
/// older posts and the older messages of a conversation the user is in. The ID token goes as
/// "Authorization: Bearer", never in the address. A refusal or a failed request throws with a Spanish message.
/// </summary>
public sealed class HistoryClient(Uri? baseUrl, HttpClient http, Func<string?> idToken)
{
    public const string Failed = "No se pudieron cargar los anteriores. Inténtalo de nuevo.";
    public const int PageSize = 50;

    private readonly Uri? root = baseUrl == null || baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");

    public Task<HistoryPage> Alerts(string? after = null, CancellationToken cancel = default) => Page("alerts", after, cancel);
    public Task<HistoryPage> Feed(string? after = null, CancellationToken cancel = default) => Page("feed", after, cancel);

    /// <summary>The older messages of <paramref name="own"/>'s copy of the conversation with <paramref name="partner"/>.</summary>
    public Task<HistoryPage> Conversation(string own, string partner, string? after = null, CancellationToken cancel = default) =>
        Page("chat/" + Uri.EscapeDataString(own) + "/" + Uri.EscapeDataString(partner), after, cancel);

    private async Task<HistoryPage> Page(string what, string? after, CancellationToken cancel)
    {
        if (root is null) throw new HistoryException(Failed, "no backend address");
        var query = "limit=" + NumberedLists.Key(PageSize) + (after is null ? "" : "&after=" + Uri.EscapeDataString(after));
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(root, what + "?" + query));
        if (idToken() is { Length: > 0 } token) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        string body;
        try
        {
            using var answer = await http.SendAsync(request, cancel);
            body = await answer.Content.ReadAsStringAsync(cancel);
            if (!answer.IsSuccessStatusCode) throw new HistoryException(Failed, ((int)answer.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + body);
        }
        catch (HttpRequestException e) { throw new HistoryException(Failed, e.Message); }
        try
        {
            using var json = JsonDocument.Parse(body);
            var items = new List<HistoryEntry>();
            foreach (var item in json.RootElement.GetProperty("items").EnumerateArray())
                items.Add(new HistoryEntry(item.GetProperty("place").GetString() ?? "", item.GetProperty("at").GetInt64(), Node.FromJson(item.GetProperty("record"))));
            var next = json.RootElement.GetProperty("next");
            return new HistoryPage(items, next.ValueKind == JsonValueKind.String ? next.GetString() : null);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            throw new HistoryException(Failed, "unreadable answer: " + e.Message);
        }
    }
}

/// <summary>A history page that could not be had: <see cref="Exception.Message"/> is for the user, <see cref="Detail"/> for the log.</summary>
public sealed class HistoryException(string message, string detail) : Exception(message)
{
    public string Detail { get; } = detail;
}
