/*
 * Sorts OpenStreetMap tags into the few kinds the street map stores. StreetImport calls OfNode for
 * points and OfWay for ways and multipolygon relations, and stores no feature when the result is
 * null. The number of the kind and its MinZoom are written to the store with each feature, so
 * changing either leaves rows already imported with the old values.
 */
namespace Zunda.Server.Maps;

/// <summary>What a stored street-map feature is; the order within roads is their importance.</summary>
public enum StreetKind : byte
{
    /// <summary>
    /// Roads hold 1 to 6, water, parks and buildings 10 to 13, and places start at 20. IsRoad and
    /// IsPlace compare against these bounds, so a new member has to get a number inside its group.
    /// </summary>
    Motorway = 1, Primary, Secondary, Street, Minor, Path,
    Water = 10, River, Park, Building,
    City = 20, Town, Suburb,
}

internal static class StreetKinds
{
    public static bool IsRoad(StreetKind k) => k <= StreetKind.Path;
    /// <summary>
    /// River is left out: the import turns rings to a set direction for area kinds only, and
    /// accepts no other kind from a relation.
    /// </summary>
    public static bool IsArea(StreetKind k) => k is StreetKind.Water or StreetKind.Park or StreetKind.Building;
    public static bool IsPlace(StreetKind k) => k >= StreetKind.City;

    /// <summary>The first zoom a feature of the kind is drawn at.</summary>
    public static int MinZoom(StreetKind k) => k switch
    {
        StreetKind.Street => 13,
        StreetKind.Minor => 15,
        StreetKind.Path => 16,
        StreetKind.Building => 16,
        StreetKind.Suburb => 13,
        _ => 12,
    };

    public static StreetKind? OfWay(IReadOnlyList<KeyValuePair<string, string>> tags, bool closed)
    {
        StreetKind? kind = null;
        foreach (var (key, value) in tags)
        {
            // Area kinds need a closed way, so an open one tagged natural=water gives null here;
            // relations pass closed as true. Roads and rivers count either way.
            StreetKind? k = key switch
            {
                "highway" => Road(value),
                "building" when closed && value != "no" => StreetKind.Building,
                "natural" when closed && value == "water" => StreetKind.Water,
                "natural" when closed && value is "wood" or "scrub" or "grassland" => StreetKind.Park,
                "landuse" when closed && value is "reservoir" or "basin" => StreetKind.Water,
                "landuse" when closed && value is "grass" or "forest" or "recreation_ground" or "meadow" or "village_green" or "cemetery" => StreetKind.Park,
                "leisure" when closed && value is "park" or "garden" or "pitch" or "playground" or "nature_reserve" => StreetKind.Park,
                "waterway" when value is "river" or "canal" or "stream" => StreetKind.River,
                "waterway" when closed && value == "riverbank" => StreetKind.Water,
                _ => null,
            };
            // A road wins over an area drawn with it, water over a park.
            if (k is { } found && (kind is null || Rank(found) < Rank(kind.Value))) kind = found;
        }
        return kind;
    }

    /// <summary>
    /// The lowest rank wins whatever the tag order: building=yes (3) with leisure=park (2) gives
    /// Park. On a tie, such as River and Water, the tag met first stays, because OfWay replaces
    /// only on a strictly lower rank.
    /// </summary>
    private static int Rank(StreetKind k) => IsRoad(k) ? 0 : k is StreetKind.Water or StreetKind.River ? 1 : k == StreetKind.Park ? 2 : 3;

    /// <summary>
    /// Link roads share the kind of the road they serve. An unlisted value gives null, which leaves
    /// the way's other tags to decide.
    /// </summary>
    private static StreetKind? Road(string value) => value switch
    {
        "motorway" or "trunk" or "motorway_link" or "trunk_link" => StreetKind.Motorway,
        "primary" or "primary_link" => StreetKind.Primary,
        "secondary" or "tertiary" or "secondary_link" or "tertiary_link" => StreetKind.Secondary,
        "residential" or "unclassified" or "living_street" or "road" => StreetKind.Street,
        "service" or "track" => StreetKind.Minor,
        "footway" or "path" or "pedestrian" or "cycleway" or "steps" or "bridleway" => StreetKind.Path,
        _ => null,
    };

    public static StreetKind? OfNode(IReadOnlyList<KeyValuePair<string, string>> tags)
    {
        // The first place tag settles it, and an unlisted value ends the search with null.
        foreach (var (key, value) in tags)
            if (key == "place")
                return value switch
                {
                    "city" => StreetKind.City,
                    "town" => StreetKind.Town,
                    "village" or "suburb" or "quarter" or "neighbourhood" or "hamlet" => StreetKind.Suburb,
                    _ => null,
                };
        return null;
    }

    public static string? Name(IReadOnlyList<KeyValuePair<string, string>> tags)
    {
        // Matches the exact key, so "name:en" is passed over. Without a name the import drops a
        // place but still stores a way.
        foreach (var (key, value) in tags) if (key == "name") return value;
        return null;
    }
}
