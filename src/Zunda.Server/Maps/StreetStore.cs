using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Zunda.Server.Maps;

/// <summary>
/// The imported street map: features with their kind, name and points (world units as 32-bit fixed point),
/// found through an R-tree over box and first zoom. Opened read-only; one connection per concurrent reader. A
/// reader still at work when the store is disposed (an import swapping in its successor) closes its own connection.
/// </summary>
public sealed class StreetStore : IStreetSource
{
    public const double Fixed = 1 << 30;


    private readonly string connectionString;
    private readonly ConcurrentBag<SqliteConnection> idle = [];
    private volatile bool disposed;

    public (double MinX, double MinY, double MaxX, double MaxY) Bounds { get; }

    private StreetStore(string path)
    {
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString();
        var c = Take();
        try
        {
            using var command = c.CreateCommand();
            command.CommandText = "SELECT min(minX), min(minY), max(maxX), max(maxY) FROM features_box";
            using var r = command.ExecuteReader();
            Bounds = r.Read() && !r.IsDBNull(0) ? (r.GetDouble(0), r.GetDouble(1), r.GetDouble(2), r.GetDouble(3)) : (1, 1, 0, 0);
        }
        finally { Return(c); }
    }

    /// <summary>The store at <paramref name="path"/> when it is a finished import of <paramref name="stamp"/>, else null.</summary>
    internal static StreetStore? Open(string path, string stamp)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using (var check = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
            {
                check.Open();
                using var command = check.CreateCommand();
                command.CommandText = "SELECT value FROM meta WHERE key = 'source'";
                if (command.ExecuteScalar() as string != stamp) return null;
            }
            return new StreetStore(path);
        }
        catch (SqliteException) { return null; }
    }

    public bool Covers(double minX, double minY, double maxX, double maxY) =>
        Bounds.MaxX >= minX && Bounds.MinX <= maxX && Bounds.MaxY >= minY && Bounds.MinY <= maxY;

    /// <summary>The features shown at <paramref name="zoom"/> whose box meets the world box, in stored order.</summary>
    public List<Feature> Within(double minX, double minY, double maxX, double maxY, int zoom)
    {
        var found = new List<Feature>();
        var c = Take();
        try
        {
            using var command = c.CreateCommand();
            command.CommandText = """
                SELECT f.kind, f.name, f.geom FROM features_box b JOIN features f ON f.id = b.id
                WHERE b.maxX >= $minX AND b.minX <= $maxX AND b.maxY >= $minY AND b.minY <= $maxY AND b.minZ <= $zoom
                """;
            command.Parameters.AddWithValue("$minX", minX);
            command.Parameters.AddWithValue("$maxX", maxX);
            command.Parameters.AddWithValue("$minY", minY);
            command.Parameters.AddWithValue("$maxY", maxY);
            command.Parameters.AddWithValue("$zoom", zoom);
            using var r = command.ExecuteReader();
            while (r.Read())
            {
                var blob = (byte[])r.GetValue(2);
                found.Add(new Feature((StreetKind)r.GetInt32(0), r.IsDBNull(1) ? null : r.GetString(1), MemoryMarshal.Cast<byte, int>(blob).ToArray()));
            }
        }
        finally { Return(c); }
        return found;
    }

    private SqliteConnection Take()
    {
        if (idle.TryTake(out var c)) return c;
        c = new SqliteConnection(connectionString);
        c.Open();
        return c;
    }

    private void Return(SqliteConnection c)
    {
        idle.Add(c);
        // Disposed meanwhile: the bag is drained again, this connection with it.
        if (disposed) Drain();
    }

    private void Drain()
    {
        while (idle.TryTake(out var c)) c.Dispose();
    }

    public void Dispose()
    {
        disposed = true;
        Drain();
    }
}
