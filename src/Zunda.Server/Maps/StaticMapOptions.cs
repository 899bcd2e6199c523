namespace Zunda.Server.Maps;

/// <summary>Where the static map service takes its pictures from; all optional.</summary>
public sealed class StaticMapOptions
{
    /// <summary>XYZ raster tile address with {z}, {x}, {y}; used first when set.</summary>
    public string? TileUrlTemplate { get; init; }

    /// <summary>MBTiles file of raster tiles, or of vector tiles (format "pbf", OpenMapTiles layers); used when no template is set.</summary>
    public string? MbTilesPath { get; init; }

    /// <summary>Natural Earth TopoJSON for the offline basemap; null looks for the fetched data set.</summary>
    public string? GeoDataPath { get; init; }

    /// <summary>Place names for the offline basemap; null looks for the fetched list beside the basemap data.</summary>
    public string? GazetteerPath { get; init; }

    /// <summary>An OpenStreetMap extract (.osm.pbf) to draw streets from at zoom 12 and closer; imported once.</summary>
    public string? MapData { get; init; }

    /// <summary>Folder of the street map's store; the backend sets its data folder.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>State and province outlines (admin-1 GeoJSON); null looks for the fetched file beside the basemap data.</summary>
    public string? AdminAreasPath { get; init; }

    public HttpMessageHandler? TileHttpHandler { get; init; }

    public Action<string> Log { get; init; } = line => Console.WriteLine(line);

    /// <summary>Pictures drawn at the same time; further requests wait their turn.</summary>
    public int MaxConcurrentRenders { get; init; } = Math.Max(2, Environment.ProcessorCount / 2);

    public const string GeoDataFile = "countries-10m.json";
    public const string GazetteerFile = "cities1000.pbf";
    public const string AdminAreasFile = "admin1.json";

    /// <summary>The state and province outlines: the ones set, else the fetched ones beside <paramref name="geoData"/>.</summary>
    public string? FindAdminAreas(string? geoData) =>
        AdminAreasPath ?? (geoData is null ? null : Path.Combine(Path.GetDirectoryName(geoData) ?? ".", AdminAreasFile));

    /// <summary>The place list: the one set, else the fetched one beside <paramref name="geoData"/>.</summary>
    public string? FindGazetteer(string? geoData) =>
        GazetteerPath ?? (geoData is null ? null : Path.Combine(Path.GetDirectoryName(geoData) ?? ".", GazetteerFile));

    /// <summary>
    /// The data set placed by scripts/fetch-geodata.sh: ZUNDA_GEODATA, else a ".data/geodata" folder
    /// beside the program or in one of its parent folders.
    /// </summary>
    public static string? FindGeoData()
    {
        if (Environment.GetEnvironmentVariable("ZUNDA_GEODATA") is { Length: > 0 } configured)
            return Directory.Exists(configured) ? Path.Combine(configured, GeoDataFile) : configured;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, ".data", "geodata", GeoDataFile);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
