/*
 * Serves map features from an SQLite tile file in which each tile is one row. TryOpen reads the
 * metadata table once, refuses a file of another format and keeps the connection string, the
 * deepest zoom and the covered box, all unchanged afterwards. Covers compares a view with that box
 * without touching the file. Within turns the view into a range of tile columns and rows, reads
 * each tile, unpacks it and has MvtDecoder add its features to one list. Boxes are in the 0 to 1
 * units of WebMercator, y growing southwards.
 */
using System.Globalization;
using System.IO.Compression;
using Microsoft.Data.Sqlite;

namespace Zunda.Server.Maps;

/// <summary>
/// Street map features from an MBTiles file of vector tiles in the OpenMapTiles schema (format "pbf"): the
/// tiles under a view are read at the view's zoom (at most the file's deepest), unpacked and decoded, and
/// their layers mapped to the same kinds an imported extract has, so one painter draws both.
/// </summary>
public sealed class VectorTileSource : IStreetSource
{
    private const int MaxTiles = 16;
    private readonly string connectionString;
    /// <summary>
    /// Without usable bounds in the metadata this stays the whole world, so Covers rules out no
    /// view that touches it.
    /// </summary>
    private readonly (double MinX, double MinY, double MaxX, double MaxY) bounds = (0, 0, 1, 1);

    public int MaxZoom { get; }

    private VectorTileSource(string connectionString, int maxZoom, (double, double, double, double)? bounds)
    {
        this.connectionString = connectionString;
        MaxZoom = maxZoom;
        if (bounds is { } b) this.bounds = b;
    }

    /// <summary>The source when the MBTiles file holds vector tiles, else null (raster tiles, or not readable).</summary>
    public static VectorTileSource? TryOpen(string path)
    {
        if (!File.Exists(path)) return null;
        string cs = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly }.ToString();
        try
        {
            using var c = new SqliteConnection(cs);
            c.Open();
            var meta = new Dictionary<string, string>();
            using (var command = c.CreateCommand())
            {
                command.CommandText = "SELECT name, value FROM metadata";
                using var r = command.ExecuteReader();
                while (r.Read()) if (!r.IsDBNull(0) && !r.IsDBNull(1)) meta[r.GetString(0)] = r.GetString(1);
            }
            if (!meta.TryGetValue("format", out var format) || format != "pbf") return null;
            // NumberStyles.None takes digits alone, so a sign or a space also leads to the
            // fallback of 14.
            int max = meta.TryGetValue("maxzoom", out var m) && int.TryParse(m, NumberStyles.None, CultureInfo.InvariantCulture, out int z) ? z : 14;
            (double, double, double, double)? box = null;
            // Bounds come as west, south, east, north in degrees. North (n[3]) gives MinY because
            // y grows downwards. Unless there are exactly four readable numbers, box stays null.
            if (meta.TryGetValue("bounds", out var b) && b.Split(',') is { Length: 4 } p
                && p.Select(v => double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : double.NaN).ToArray() is var n && !n.Any(double.IsNaN))
                box = (WebMercator.X(n[0]), WebMercator.Y(n[3]), WebMercator.X(n[2]), WebMercator.Y(n[1]));
            return new VectorTileSource(cs, max, box);
        }
        catch (SqliteException) { return null; }
    }

    public bool Covers(double minX, double minY, double maxX, double maxY) =>
        bounds.MaxX >= minX && bounds.MinX <= maxX && bounds.MaxY >= minY && bounds.MinY <= maxY;

    public List<Feature> Within(double minX, double minY, double maxX, double maxY, int zoom)
    {
        int z = Math.Min(zoom, MaxZoom);
        int n = 1 << z;
        // At z = 2 there are 4 columns: a view from 0.3 to 0.6 gives 1.2 and 2.4, so columns 1 to
        // 2. The clamp keeps a right edge of exactly 1.0 in column 3 instead of 4.
        int x0 = Math.Max(0, (int)Math.Floor(minX * n)), x1 = Math.Min(n - 1, (int)Math.Floor(maxX * n));
        int y0 = Math.Max(0, (int)Math.Floor(minY * n)), y1 = Math.Min(n - 1, (int)Math.Floor(maxY * n));
        var found = new List<Feature>();
        // Too wide a view gives an empty list before the file is opened: 4 by 4 tiles still pass,
        // 5 by 4 do not. The product is taken as long so that it can't overflow.
        if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxTiles) return found;
        using var c = new SqliteConnection(connectionString);
        c.Open();
        using var command = c.CreateCommand();
        command.CommandText = "SELECT tile_data FROM tiles WHERE zoom_level = $z AND tile_column = $x AND tile_row = $y";
        var px = command.Parameters.Add("$x", SqliteType.Integer);
        var py = command.Parameters.Add("$y", SqliteType.Integer);
        command.Parameters.AddWithValue("$z", z);
        for (int ty = y0; ty <= y1; ty++)
            for (int tx = x0; tx <= x1; tx++)
            {
                px.Value = tx;
                // Rows in the file count from the south, ty from the north: at z = 2, ty 0 is
                // stored as row 3.
                py.Value = (1L << z) - 1 - ty;
                if (command.ExecuteScalar() is not byte[] data) continue;
                try { MvtDecoder.Decode(Unzip(data), z, tx, ty, zoom, found); }
                catch (InvalidDataException) { } // one bad tile leaves a gap, not a failed picture
            }
        return found;
    }

    private static byte[] Unzip(byte[] data)
    {
        // 1F 8B is how gzip data begins; a tile without it is taken as already unpacked.
        if (data.Length < 2 || data[0] != 0x1F || data[1] != 0x8B) return data;
        using var input = new MemoryStream(data);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    /// <summary>
    /// Each call opens and closes its own connection, so there is nothing to release here.
    /// </summary>
    public void Dispose() { }
}
