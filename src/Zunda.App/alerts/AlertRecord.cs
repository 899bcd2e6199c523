using Zunda.App.Cloud;
using Zunda.Realtime;

namespace Zunda.App.Alerts;

/// <summary>One alert as a reader takes it: complete records only, with a numeric position.</summary>
public sealed record AlertRecord(string Title, string Description, float Lon, float Lat, string Time, string Who, string Kind)
{
    public bool IsAmber => Kind == AlertPaths.KindAmber;

    /// <summary>
    /// The record when all seven fields are there and the position reads as numbers; null otherwise (another writer
    /// may still be adding fields, so the caller takes it up again on a later delivery).
    /// </summary>
    public static AlertRecord? Read(Snapshot alert)
    {
        foreach (var field in AlertPaths.Fields)
            if (alert.Child(field).Text is null) return null;
        if (!ValueText.TryParseFloat(alert.Child(AlertPaths.Lon).Text, out var lon)) return null;
        if (!ValueText.TryParseFloat(alert.Child(AlertPaths.Lat).Text, out var lat)) return null;
        return new AlertRecord(alert.Child(AlertPaths.Title).Text!, alert.Child(AlertPaths.Description).Text!, lon, lat,
            alert.Child(AlertPaths.Time).Text!, alert.Child(AlertPaths.Who).Text!, alert.Child(AlertPaths.Kind).Text!);
    }

    /// <summary>
    /// The whole record as one node, the position as double decimal text of the widened single
    /// (-99.1331f → "-99.1331024169922").
    /// </summary>
    public static Node Write(string title, string description, float lon, float lat, string who, string time, string kind) =>
        Node.From(new Dictionary<string, object?>
        {
            [AlertPaths.Title] = title,
            [AlertPaths.Description] = description,
            [AlertPaths.Lon] = ValueText.WidenedDouble(lon),
            [AlertPaths.Lat] = ValueText.WidenedDouble(lat),
            [AlertPaths.Who] = who,
            [AlertPaths.Time] = time,
            [AlertPaths.Kind] = kind,
        });

    /// <summary>Within the square radius around the reference position (both differences at most the radius).</summary>
    public static bool InRadius(float lon, float lat, float reflon, float reflat, float radius) =>
        MathF.Abs(reflon - lon) <= radius && MathF.Abs(reflat - lat) <= radius;
}
