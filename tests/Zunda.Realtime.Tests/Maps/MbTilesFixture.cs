/*
 * Writes a throwaway SQLite database in the MBTiles layout, so that map tests can check tile
 * placement by colour alone. Create makes the tables, encodes one 256-pixel PNG per tile through
 * SolidPng and returns the file's path. The corner colours are public so that tests compare pixels
 * with the same values that were stored.
 */
using Microsoft.Data.Sqlite;
using SkiaSharp;

namespace Zunda.Realtime.Tests.Maps;

/// <summary>
/// A tiny MBTiles file: the four zoom-1 tiles in four solid colours (north-west red, north-east
/// green, south-west blue, south-east yellow), rows stored from the south as the format wants.
/// </summary>
public static class MbTilesFixture
{
    public static readonly SKColor NorthWest = SKColors.Red, NorthEast = SKColors.Lime, SouthWest = SKColors.Blue, SouthEast = SKColors.Yellow;

    public static string Create(string folder)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "fixture.mbtiles");
        // Without pooling, disposing the connection closes the file, so the caller can read or
        // delete it at once.
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            CREATE TABLE metadata (name TEXT, value TEXT);
            CREATE TABLE tiles (zoom_level INTEGER, tile_column INTEGER, tile_row INTEGER, tile_data BLOB);
            INSERT INTO metadata VALUES ('name', 'fixture'), ('format', 'png'), ('minzoom', '1'), ('maxzoom', '1');
            """;
        command.ExecuteNonQuery();
        foreach (var (x, y, color) in new[] { (0, 0, NorthWest), (1, 0, NorthEast), (0, 1, SouthWest), (1, 1, SouthEast) })
        {
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO tiles VALUES (1, $x, $row, $data)";
            insert.Parameters.AddWithValue("$x", x);
            // x and y count from the north-west, while MBTiles rows count from the south: at zoom
            // 1 the northern y = 0 becomes row 1.
            insert.Parameters.AddWithValue("$row", 1 - y);
            insert.Parameters.AddWithValue("$data", SolidPng(color));
            insert.ExecuteNonQuery();
        }
        return path;
    }

    private static byte[] SolidPng(SKColor color)
    {
        using var bitmap = new SKBitmap(256, 256);
        bitmap.Erase(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
