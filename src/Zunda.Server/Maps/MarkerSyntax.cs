/*
 * Turns one group into markers appended to the caller's list, reading its parts from left to
 * right. Styles update local values, and each location takes a snapshot of them. ParseColor
 * resolves colour names and hex values. Malformed input ends in a StaticMapQueryException, and
 * markers added before it stay in the list.
 */
using System.Globalization;
using SkiaSharp;

namespace Zunda.Server.Maps;

/// <summary>
/// One "markers" value: style descriptors (color:, label:, size:) followed by |-separated
/// lat,lon locations, all sharing that style.
/// </summary>
internal static class MarkerSyntax
{
    /// <summary>
    /// Keys are matched by exact case, so "Red" is not found here.
    /// </summary>
    private static readonly Dictionary<string, SKColor> Named = new()
    {
        ["black"] = new SKColor(0x00, 0x00, 0x00), ["brown"] = new SKColor(0x8B, 0x45, 0x13),
        ["green"] = new SKColor(0x2E, 0xA0, 0x43), ["purple"] = new SKColor(0x80, 0x3C, 0xB4),
        ["yellow"] = new SKColor(0xF5, 0xD0, 0x1E), ["blue"] = new SKColor(0x2A, 0x6E, 0xDB),
        ["gray"] = new SKColor(0x80, 0x80, 0x80), ["orange"] = new SKColor(0xF2, 0x8C, 0x1E),
        ["red"] = new SKColor(0xE5, 0x39, 0x35), ["white"] = new SKColor(0xFF, 0xFF, 0xFF),
    };

    public static void ParseGroup(string group, List<MapMarker> into)
    {
        // These defaults apply to a group that gives no styles: a red, unlabelled pin of normal
        // size.
        var color = Named["red"];
        char? label = null;
        var size = MarkerSize.Normal;
        bool anyLocation = false;
        foreach (var raw in group.Split('|'))
        {
            string part = raw.Trim();
            if (part.Length == 0) continue;
            // A colon is what tells a style from a location. "color:blue|label:a|35.6,139.7" gives
            // one blue pin labelled A.
            int colon = part.IndexOf(':');
            if (colon < 0)
            {
                var (lat, lon) = StaticMapQuery.ParseLocation(part, "markers location");
                into.Add(new MapMarker(lat, lon, color, label, size));
                anyLocation = true;
                // The list may already hold markers from other groups, so the limit applies to its
                // whole length. The check follows the add: exactly MaxMarkers passes, one more
                // throws.
                if (into.Count > StaticMapQuery.MaxMarkers)
                    throw new StaticMapQueryException($"at most {StaticMapQuery.MaxMarkers} marker locations per picture");
                continue;
            }
            // Markers already added carry their style, so a later one could not reach them:
            // "35.6,139.7|color:blue" is refused.
            if (anyLocation) throw new StaticMapQueryException($"markers: styles must come before the locations, got '{part}'");
            // Only the first colon splits, so a value may contain more of them. Spaces around that
            // colon are kept and become part of the name or value.
            string name = part[..colon], value = part[(colon + 1)..];
            switch (name)
            {
                case "color": color = ParseColor(value); break;
                case "label":
                    if (value.Length != 1 || !char.IsAsciiLetterOrDigit(value[0]))
                        throw new StaticMapQueryException($"markers: label must be one letter or digit, got '{value}'");
                    label = char.ToUpperInvariant(value[0]);
                    break;
                case "size":
                    size = value switch
                    {
                        "normal" => MarkerSize.Normal, "mid" => MarkerSize.Mid, "small" => MarkerSize.Small, "tiny" => MarkerSize.Tiny,
                        _ => throw new StaticMapQueryException($"markers: size must be tiny, small, mid or normal, got '{value}'"),
                    };
                    break;
                case "icon" or "anchor" or "scale": break; // custom icons are not fetched; the standard pin is drawn
                default: throw new StaticMapQueryException($"markers: unknown style '{name}'");
            }
        }
    }

    private static SKColor ParseColor(string value)
    {
        if (Named.TryGetValue(value, out var named)) return named;
        // The length includes "0x": 8 means RRGGBB, 10 means RRGGBBAA with alpha last. 0x2A6EDB80
        // gives red 2A, green 6E, blue DB and alpha 80.
        if (value.StartsWith("0x", StringComparison.OrdinalIgnoreCase) && value.Length is 8 or 10
            && uint.TryParse(value.AsSpan(2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint hex))
            return value.Length == 8
                ? new SKColor((byte)(hex >> 16), (byte)(hex >> 8), (byte)hex)
                : new SKColor((byte)(hex >> 24), (byte)(hex >> 16), (byte)(hex >> 8), (byte)hex);
        throw new StaticMapQueryException($"markers: color must be a colour name or 0xRRGGBB, got '{value}'");
    }
}
