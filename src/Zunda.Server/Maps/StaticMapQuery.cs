/*
 * Turns the query string of a picture request into a checked StaticMapQuery, which
 * StaticMapRenderer then draws from. Parse reads the single-valued parameters through Single,
 * fills in defaults for absent optional ones and hands the marker groups to MarkerSyntax with one
 * shared list. A refused value ends in a StaticMapQueryException, so a query returned by Parse has
 * its zoom, size and centre within the limits checked here. The record compares its marker list by
 * reference, so repeated requests are recognised by the text of CacheKey and not by record
 * equality.
 */
using System.Globalization;
using Microsoft.AspNetCore.Http;
using SkiaSharp;

namespace Zunda.Server.Maps;

public enum MapType { Roadmap, Satellite, Hybrid, Terrain }

public enum MarkerSize { Normal, Mid, Small, Tiny }

/// <summary>
/// ContentType and the renderer's encoder both treat whatever is not Jpeg as PNG, so a new format
/// needs a branch in each.
/// </summary>
public enum PictureFormat { Png, Jpeg }

/// <summary>
/// CacheKey writes out all five fields. A further field that alters the drawing has to join it
/// there, or two different pictures would share one cache entry.
/// </summary>
public sealed record MapMarker(double Lat, double Lon, SKColor Color, char? Label, MarkerSize Size);

/// <summary>A refused query; the message is the plain text answered with 400.</summary>
public sealed class StaticMapQueryException(string message) : Exception(message);

/// <summary>
/// One picture request in the static map query language: centre, zoom, size (each side capped at
/// 640), scale 1 or 2, map type, markers and picture format. The key is accepted and never kept. Beyond that language,
/// <c>credit=none</c> leaves the data's credit out of the picture, for a window that shows many side by side and
/// writes the credit once itself.
/// </summary>
public sealed record StaticMapQuery(double Lat, double Lon, int Zoom, int Width, int Height, int Scale,
    MapType MapType, IReadOnlyList<MapMarker> Markers, PictureFormat Format = PictureFormat.Png, bool Credit = true)
{
    /// <summary>
    /// Parse applies this before scale counts, so a picture is at most 1280 by 1280 pixels at scale
    /// 2.
    /// </summary>
    public const int MaxSide = 640;
    public const int MaxZoom = 22;
    public const int MaxMarkers = 256;
    public const int MaxQueryLength = 16384;

    public int PixelWidth => Width * Scale;
    public int PixelHeight => Height * Scale;
    public string ContentType => Format == PictureFormat.Jpeg ? "image/jpeg" : "image/png";

    /// <summary>Everything that shapes the picture, for the result cache.</summary>
    public string CacheKey =>
        FormattableString.Invariant($"{Lat:R},{Lon:R},{Zoom},{Width}x{Height},{Scale},{MapType},{Format},{Credit}|")
        + string.Join('|', Markers.Select(m => FormattableString.Invariant($"{m.Lat:R},{m.Lon:R},{(uint)m.Color},{m.Label},{m.Size}")));

    public static StaticMapQuery Parse(IQueryCollection query, int rawLength)
    {
        if (rawLength > MaxQueryLength) throw new StaticMapQueryException($"query longer than {MaxQueryLength} characters");
        var (lat, lon) = ParseLocation(Single(query, "center") ?? throw new StaticMapQueryException("center is required, as lat,lon"), "center");

        string zoomText = Single(query, "zoom") ?? throw new StaticMapQueryException("zoom is required, a whole number from 0 to 22");
        // NumberStyles.None takes digits only, so "-1", "+5" and "3.5" already fail to parse and
        // just the upper bound is left to test.
        if (!int.TryParse(zoomText, NumberStyles.None, CultureInfo.InvariantCulture, out int zoom) || zoom > MaxZoom)
            throw new StaticMapQueryException($"zoom must be a whole number from 0 to {MaxZoom}, got '{zoomText}'");

        string sizeText = Single(query, "size") ?? throw new StaticMapQueryException("size is required, as WIDTHxHEIGHT");
        var sides = sizeText.Split('x');
        // The split is on a lower-case x, so "640X480" stays one part and is refused. A side too
        // big for an int is refused as well, while one that merely exceeds MaxSide is cut down at
        // the end: "800x600" becomes 640 by 600.
        if (sides.Length != 2
            || !int.TryParse(sides[0], NumberStyles.None, CultureInfo.InvariantCulture, out int width)
            || !int.TryParse(sides[1], NumberStyles.None, CultureInfo.InvariantCulture, out int height)
            || width < 1 || height < 1)
            throw new StaticMapQueryException($"size must be WIDTHxHEIGHT with whole numbers of at least 1, got '{sizeText}'");

        // An absent parameter arrives as null and takes the default, but one given with an empty
        // value is not null and falls to the refusal. The switches below work the same way.
        int scale = Single(query, "scale") switch
        {
            null or "1" => 1,
            "2" => 2,
            var other => throw new StaticMapQueryException($"scale must be 1 or 2, got '{other}'"),
        };
        var mapType = Single(query, "maptype") switch
        {
            null or "roadmap" => MapType.Roadmap,
            "satellite" => MapType.Satellite,
            "hybrid" => MapType.Hybrid,
            "terrain" => MapType.Terrain,
            var other => throw new StaticMapQueryException($"maptype must be roadmap, satellite, hybrid or terrain, got '{other}'"),
        };

        // The palette and bit depth variants of PNG are all answered as full-colour PNG.
        var format = Single(query, "format") switch
        {
            null or "png" or "png8" or "png32" => PictureFormat.Png,
            "jpg" or "jpg-baseline" => PictureFormat.Jpeg,
            var other => throw new StaticMapQueryException($"format must be png, png8, png32, jpg or jpg-baseline, got '{other}'"),
        };

        bool credit = Single(query, "credit") switch
        {
            null => true,
            "none" => false,
            var other => throw new StaticMapQueryException($"credit must be none when given, got '{other}'"),
        };

        var markers = new List<MapMarker>();
        foreach (var group in query["markers"]) MarkerSyntax.ParseGroup(group ?? "", markers);
        // Counted after all groups have filled the list, so spreading locations over several
        // markers parameters does not raise the limit.
        if (markers.Count > MaxMarkers) throw new StaticMapQueryException($"at most {MaxMarkers} marker locations per picture");

        return new StaticMapQuery(lat, lon, zoom, Math.Min(width, MaxSide), Math.Min(height, MaxSide), scale, mapType, markers, format, credit);
    }

    internal static (double Lat, double Lon) ParseLocation(string text, string what)
    {
        var parts = text.Split(',');
        // The text "NaN" parses as a double and would slip through the range test below, since
        // comparisons with it are false; IsFinite stops it here. A decimal comma, as in
        // "35,5,139,7", gives four parts and is refused.
        if (parts.Length != 2
            || !double.TryParse(parts[0].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double lat)
            || !double.TryParse(parts[1].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double lon)
            || !double.IsFinite(lat) || !double.IsFinite(lon))
            throw new StaticMapQueryException($"{what} must be lat,lon in decimal degrees (addresses are not supported), got '{text}'");
        if (lat is < -90 or > 90 || lon is < -180 or > 180)
            throw new StaticMapQueryException($"{what} out of range: latitude -90 to 90, longitude -180 to 180, got '{text}'");
        return (lat, lon);
    }

    private static string? Single(IQueryCollection query, string name)
    {
        // A missing name gives a count of 0 and so null, which leaves the caller to choose between
        // a default and a refusal. Parse reads markers without this method because they may
        // repeat.
        var values = query[name];
        if (values.Count > 1) throw new StaticMapQueryException($"{name} given more than once");
        return values.Count == 0 ? null : values[0];
    }
}
