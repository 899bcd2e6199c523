using System.Globalization;
using System.Text.Json;

namespace Zunda.App.Alerts;

/// <summary>An alert raised and not yet stored: what its record, feed post and mails need.</summary>
public sealed record PendingAlert(string Id, string Title, string Description, string Kind, string FeedText,
    float Lon, float Lat, string Who, string Time, string Details, bool Amber)
{
    public OutboxEntry ToEntry() => new(Id, OutboxEntry.Alert, Who, new Dictionary<string, string>
    {
        [nameof(Title)] = Title,
        [nameof(Description)] = Description,
        [nameof(Kind)] = Kind,
        [nameof(FeedText)] = FeedText,
        [nameof(Lon)] = Lon.ToString("R", CultureInfo.InvariantCulture),
        [nameof(Lat)] = Lat.ToString("R", CultureInfo.InvariantCulture),
        [nameof(Time)] = Time,
        [nameof(Details)] = Details,
        [nameof(Amber)] = Amber ? "1" : "0",
    }, "null");

    /// <summary>The alert an entry holds; a field missing or unreadable is thrown as <see cref="JsonException"/>.</summary>
    public static PendingAlert From(OutboxEntry entry)
    {
        string Field(string name) => entry.Args.TryGetValue(name, out var value) && value is not null
            ? value : throw new JsonException($"an alert without {name}");
        float Number(string name) => float.TryParse(Field(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v : throw new JsonException($"an alert whose {name} is no number");
        return new PendingAlert(entry.Id, Field(nameof(Title)), Field(nameof(Description)), Field(nameof(Kind)), Field(nameof(FeedText)),
            Number(nameof(Lon)), Number(nameof(Lat)), entry.User, Field(nameof(Time)), Field(nameof(Details)), Field(nameof(Amber)) == "1");
    }

    /// <summary>This alert as read from a file: every text there.</summary>
    public PendingAlert Checked() =>
        Id is null || Title is null || Description is null || Kind is null || FeedText is null || Who is null || Time is null || Details is null
            ? throw new JsonException("an entry without its fields") : this;
}
