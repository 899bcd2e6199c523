/*
 * Fetches the metrics text and turns it into a lookup from series to value, so tests can compare
 * two moments. From makes the request and the constructor parses the answer.
 */
using System.Globalization;

namespace Zunda.Realtime.Tests.Observability;

/// <summary>A /metrics answer read as series ("name{labels}") and their values.</summary>
public sealed class Scrape
{
    private readonly Dictionary<string, double> series = new(StringComparer.Ordinal);

    public Scrape(string text)
    {
        Text = text;
        foreach (var line in text.Split('\n'))
        {
            if (line.Length == 0 || line[0] == '#') continue;
            // Label values may contain spaces, so the value is taken after the last one; a
            // trailing timestamp would be read as the value.
            var space = line.LastIndexOf(' ');
            series[line[..space]] = double.Parse(line[(space + 1)..], CultureInfo.InvariantCulture);
        }
    }

    public string Text { get; }

    /// <summary>
    /// An absent series reads as 0, so a counter that first appears after some traffic can still be
    /// subtracted.
    /// </summary>
    public double this[string name] => series.GetValueOrDefault(name);

    /// <summary>The sum over every series of a family whose labels contain all of <paramref name="labels"/>.</summary>
    public double Sum(string family, params string[] labels) =>
        series.Where(s => (s.Key == family || s.Key.StartsWith(family + "{", StringComparison.Ordinal)) && labels.All(s.Key.Contains))
            .Sum(s => s.Value);

    /// <summary>
    /// The path is relative, so the client needs a base address.
    /// </summary>
    public static async Task<Scrape> From(HttpClient http, string? bearer = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "metrics");
        if (bearer is not null) request.Headers.Authorization = new("Bearer", bearer);
        using var response = await http.SendAsync(request);
        var body = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException($"/metrics: {(int)response.StatusCode} {body}");
        return new Scrape(body);
    }
}
