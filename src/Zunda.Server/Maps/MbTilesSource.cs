/*
 * Looks tiles up by zoom, column and row in a SQLite file. The constructor builds the connection
 * string and settles MaxZoom; after that each lookup opens and closes its own connection, so
 * concurrent calls share no connection object.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Zunda.Server.Maps;

/// <summary>Tiles from an MBTiles file (SQLite, rows counted from the south), opened read-only.</summary>
public sealed class MbTilesSource : ITileSource
{
    private readonly string connectionString;

    public MbTilesSource(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("MBTiles file not found", path);
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly }.ToString();
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT value FROM metadata WHERE name = 'maxzoom'";
        object? value = null;
        // A file without a metadata table makes this query throw; the value then stays null and
        // the highest zoom is taken from the tiles themselves.
        try { value = command.ExecuteScalar(); } catch (SqliteException) { }
        if (value is string text && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int max)) MaxZoom = max;
        else
        {
            command.CommandText = "SELECT MAX(zoom_level) FROM tiles";
            // MAX over an empty table yields a database null rather than a long, which gives zoom
            // 0.
            MaxZoom = command.ExecuteScalar() is long z ? (int)z : 0;
        }
    }

    public int MaxZoom { get; }

    public async Task<byte[]?> GetTileAsync(int z, int x, int y, CancellationToken ct)
    {
        await using var connection = Open();
        await using var command = connection.CreateCommand();
        command.CommandText = "SELECT tile_data FROM tiles WHERE zoom_level = $z AND tile_column = $x AND tile_row = $y";
        command.Parameters.AddWithValue("$z", z);
        command.Parameters.AddWithValue("$x", x);
        // Callers count rows from the north, the file from the south: at zoom 3, row 2 becomes 8 -
        // 1 - 2 = 5.
        command.Parameters.AddWithValue("$y", (1L << z) - 1 - y);
        // With no matching row the result is null, which tells the caller that the tile is
        // missing.
        return await command.ExecuteScalarAsync(ct) as byte[];
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        return connection;
    }

    public void Dispose() { }
}
