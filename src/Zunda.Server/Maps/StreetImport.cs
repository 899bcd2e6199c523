using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Zunda.Server.Maps;

/// <summary>
/// Imports an OpenStreetMap extract into a street store, block by block. Nodes go to a work database (the
/// points ways are made of), and so do the node lists of ways (multipolygon relations, which come last, are made
/// of them); kept features go straight to the store being built. Every few blocks both are committed with the
/// offset of the next block, so a stopped import goes on from there, and a block done twice writes the same rows
/// again. Memory stays bounded by SQLite's page cache, one block and one relation at a time.
/// </summary>
internal sealed class StreetImport : IOsmSink, IDisposable
{
    private const int BlocksPerCommit = 4;
    /// <summary>A relation with more points than this is left out rather than held in memory.</summary>
    public const int MaxRelationPoints = 1_000_000;

    private readonly SqliteConnection store;
    private readonly SqliteConnection work;
    private readonly SqliteCommand putNode, getNode, putWay, getWay, putFeature, putBox;
    private SqliteTransaction? storeTx, workTx;
    private readonly List<int> points = [];

    public long Nodes { get; private set; }
    public long Ways { get; private set; }

    private StreetImport(string storePath, string workPath)
    {
        store = Open(storePath);
        work = Open(workPath);
        Exec(store, """
            CREATE TABLE IF NOT EXISTS meta(key TEXT PRIMARY KEY, value TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS features(id INTEGER PRIMARY KEY, kind INTEGER NOT NULL, name TEXT, geom BLOB NOT NULL);
            CREATE VIRTUAL TABLE IF NOT EXISTS features_box USING rtree(id, minX, maxX, minY, maxY, minZ, maxZ);
            """);
        Exec(work, """
            CREATE TABLE IF NOT EXISTS nodes(id INTEGER PRIMARY KEY, x INTEGER NOT NULL, y INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS ways(id INTEGER PRIMARY KEY, refs BLOB NOT NULL);
            """);
        putNode = Command(work, "INSERT OR REPLACE INTO nodes(id, x, y) VALUES ($a, $b, $c)", 3);
        getNode = Command(work, "SELECT x, y FROM nodes WHERE id = $a", 1);
        putWay = Command(work, "INSERT OR REPLACE INTO ways(id, refs) VALUES ($a, $b)", 2);
        getWay = Command(work, "SELECT refs FROM ways WHERE id = $a", 1);
        putFeature = Command(store, "INSERT OR REPLACE INTO features(id, kind, name, geom) VALUES ($a, $b, $c, $d)", 4);
        putBox = Command(store, "INSERT OR REPLACE INTO features_box(id, minX, maxX, minY, maxY, minZ, maxZ) VALUES ($a, $b, $c, $d, $e, $f, $f)", 6);
    }

    /// <summary>
    /// Runs (or goes on with) the import of <paramref name="extract"/> into <paramref name="building"/>.
    /// Returns normally when the store is complete; throws <see cref="InvalidDataException"/> for a damaged extract.
    /// </summary>
    public static void Run(string extract, string stamp, string building, string workPath, Action<double, long, long> progress, Action<string> log, CancellationToken ct)
    {
        using var file = new OsmPbfFile(extract);
        using var import = new StreetImport(building, workPath);
        long offset = 0;
        if (import.Meta("source") == stamp && import.Meta("next") is { } next)
        {
            offset = long.Parse(next, CultureInfo.InvariantCulture);
            import.Nodes = long.Parse(import.Meta("nodes") ?? "0", CultureInfo.InvariantCulture);
            import.Ways = long.Parse(import.Meta("ways") ?? "0", CultureInfo.InvariantCulture);
            if (offset > 0) log($"Street map import goes on at byte {offset} of {file.Length}");
        }
        else import.Reset(stamp);

        var clock = Stopwatch.StartNew();
        int blocks = 0;
        import.Begin();
        while (file.Read(offset) is { } block)
        {
            ct.ThrowIfCancellationRequested();
            if (offset == 0 && block.Type != "OSMHeader") throw new InvalidDataException("the file does not start with an OpenStreetMap header");
            if (block.Type == "OSMHeader") CheckHeader(block.Data);
            else if (block.Type == "OSMData") OsmBlockReader.Read(block.Data, import);
            offset = block.Next;
            if (++blocks % BlocksPerCommit == 0)
            {
                import.Commit(offset);
                progress(offset / (double)file.Length, import.Nodes, import.Ways);
                import.Begin();
            }
        }
        if (offset == 0) throw new InvalidDataException("the file is empty");
        import.Commit(offset);
        import.SetMeta("done", "1");
        progress(1, import.Nodes, import.Ways);
        log($"Street map imported: {import.Nodes} nodes, {import.Ways} features, {clock.ElapsedMilliseconds} ms");
    }

    private static void CheckHeader(byte[] data)
    {
        var r = new ProtoReader(data);
        while (!r.End)
        {
            var (field, wire) = r.Key();
            if (field == 4 && wire == 2)
            {
                string feature = r.String();
                if (feature is not ("OsmSchema-V0.6" or "DenseNodes"))
                    throw new InvalidDataException($"the file needs a reader feature this one lacks ({feature})");
            }
            else r.Skip(wire);
        }
    }

    public void Node(long id, double lat, double lon, IReadOnlyList<KeyValuePair<string, string>> tags)
    {
        if (Math.Abs(lat) > WebMercator.MaxLatitude || Math.Abs(lon) > 180) return;
        int x = ToFixed(WebMercator.X(lon)), y = ToFixed(WebMercator.Y(lat));
        putNode.Parameters[0].Value = id;
        putNode.Parameters[1].Value = x;
        putNode.Parameters[2].Value = y;
        putNode.ExecuteNonQuery();
        Nodes++;
        if (tags.Count == 0 || StreetKinds.OfNode(tags) is not { } kind || StreetKinds.Name(tags) is not { } name) return;
        points.Clear();
        points.Add(x); points.Add(y);
        Put(id * 2 + 1, kind, name);
    }

    public void Way(long id, IReadOnlyList<long> refs, IReadOnlyList<KeyValuePair<string, string>> tags)
    {
        if (refs.Count < 2) return;
        // Any way may be part of an area a relation makes: its nodes are kept for it.
        var list = new long[refs.Count];
        for (int i = 0; i < list.Length; i++) list[i] = refs[i];
        putWay.Parameters[0].Value = id;
        putWay.Parameters[1].Value = MemoryMarshal.AsBytes(list.AsSpan()).ToArray();
        putWay.ExecuteNonQuery();
        if (tags.Count == 0) return;
        bool closed = refs[0] == refs[^1] && refs.Count >= 4;
        if (StreetKinds.OfWay(tags, closed) is not { } kind) return;
        points.Clear();
        Resolve(list, points);
        if (points.Count < 4) return;
        if (StreetKinds.IsArea(kind)) AreaRings.Orient(points, clockwise: true);
        Put(id * 2, kind, StreetKinds.Name(tags));
    }

    /// <summary>The points of the nodes, in order, into <paramref name="into"/>.</summary>
    private void Resolve(ReadOnlySpan<long> refs, List<int> into)
    {
        foreach (long node in refs)
        {
            getNode.Parameters[0].Value = node;
            using var r = getNode.ExecuteReader();
            // An extract cuts ways at its border: the points outside it are simply not there.
            if (!r.Read()) continue;
            into.Add(r.GetInt32(0)); into.Add(r.GetInt32(1));
        }
    }

    /// <summary>
    /// A multipolygon of water, park or building: its outer and inner ways joined into rings and stored as one area
    /// with holes. Other relations (routes, boundaries, turn rules) are not drawn.
    /// </summary>
    public void Relation(long id, IReadOnlyList<OsmMember> members, IReadOnlyList<KeyValuePair<string, string>> tags)
    {
        if (!tags.Any(t => t.Key == "type" && t.Value == "multipolygon")) return;
        if (StreetKinds.OfWay(tags, closed: true) is not { } kind || !StreetKinds.IsArea(kind)) return;
        var outer = new List<int[]>();
        var inner = new List<int[]>();
        var piece = new List<int>();
        long total = 0;
        foreach (var m in members)
        {
            if (m.Type != OsmMemberType.Way || m.Role is not ("outer" or "inner" or "")) continue;
            getWay.Parameters[0].Value = m.Ref;
            if (getWay.ExecuteScalar() is not byte[] blob) continue;
            piece.Clear();
            Resolve(MemoryMarshal.Cast<byte, long>(blob), piece);
            if ((total += piece.Count / 2) > MaxRelationPoints) return;
            (m.Role == "inner" ? inner : outer).Add([.. piece]);
        }
        var rings = AreaRings.Join(outer, clockwise: true);
        if (rings.Count == 0) return;
        rings.AddRange(AreaRings.Join(inner, clockwise: false));
        points.Clear();
        foreach (var ring in rings)
        {
            if (points.Count > 0) { points.Add(AreaRings.Break); points.Add(AreaRings.Break); }
            points.AddRange(ring);
        }
        // Relations have ids of their own: below every way's and node's.
        Put(-(id + 1), kind, StreetKinds.Name(tags));
    }

    private void Put(long id, StreetKind kind, string? name)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int i = 0; i < points.Count; i += 2)
        {
            if (points[i] == AreaRings.Break) continue;
            minX = Math.Min(minX, points[i]); maxX = Math.Max(maxX, points[i]);
            minY = Math.Min(minY, points[i + 1]); maxY = Math.Max(maxY, points[i + 1]);
        }
        putFeature.Parameters[0].Value = id;
        putFeature.Parameters[1].Value = (int)kind;
        putFeature.Parameters[2].Value = (object?)name ?? DBNull.Value;
        putFeature.Parameters[3].Value = MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(points)).ToArray();
        putFeature.ExecuteNonQuery();
        putBox.Parameters[0].Value = id;
        putBox.Parameters[1].Value = minX / StreetStore.Fixed;
        putBox.Parameters[2].Value = maxX / StreetStore.Fixed;
        putBox.Parameters[3].Value = minY / StreetStore.Fixed;
        putBox.Parameters[4].Value = maxY / StreetStore.Fixed;
        putBox.Parameters[5].Value = StreetKinds.MinZoom(kind);
        putBox.ExecuteNonQuery();
        Ways++;
    }

    internal static int ToFixed(double unit) => (int)Math.Round(Math.Clamp(unit, 0, 1) * StreetStore.Fixed);

    private void Reset(string stamp)
    {
        Exec(store, "DELETE FROM meta; DELETE FROM features; DELETE FROM features_box;");
        Exec(work, "DELETE FROM nodes; DELETE FROM ways;");
        SetMeta("source", stamp);
    }

    private void Begin()
    {
        workTx = work.BeginTransaction();
        storeTx = store.BeginTransaction();
        foreach (var c in new[] { putNode, getNode, putWay, getWay }) c.Transaction = workTx;
        foreach (var c in new[] { putFeature, putBox }) c.Transaction = storeTx;
    }

    // The nodes first: a store that says a block is done always has that block's nodes.
    private void Commit(long next)
    {
        workTx!.Commit();
        SetMeta("next", next.ToString(CultureInfo.InvariantCulture));
        SetMeta("nodes", Nodes.ToString(CultureInfo.InvariantCulture));
        SetMeta("ways", Ways.ToString(CultureInfo.InvariantCulture));
        storeTx!.Commit();
        workTx = storeTx = null;
    }

    private string? Meta(string key)
    {
        using var c = store.CreateCommand();
        c.CommandText = "SELECT value FROM meta WHERE key = $k";
        c.Parameters.AddWithValue("$k", key);
        return c.ExecuteScalar() as string;
    }

    private void SetMeta(string key, string value)
    {
        using var c = store.CreateCommand();
        c.Transaction = storeTx;
        c.CommandText = "INSERT OR REPLACE INTO meta(key, value) VALUES ($k, $v)";
        c.Parameters.AddWithValue("$k", key);
        c.Parameters.AddWithValue("$v", value);
        c.ExecuteNonQuery();
    }

    private static SqliteConnection Open(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        Exec(c, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA cache_size = -65536;");
        return c;
    }

    private static SqliteCommand Command(SqliteConnection c, string sql, int parameters)
    {
        var command = c.CreateCommand();
        command.CommandText = sql;
        for (int i = 0; i < parameters; i++) command.Parameters.Add(new SqliteParameter("$" + (char)('a' + i), null));
        command.Prepare();
        return command;
    }

    private static void Exec(SqliteConnection c, string sql)
    {
        using var command = c.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        storeTx?.Dispose();
        workTx?.Dispose();
        foreach (var c in new[] { putNode, getNode, putWay, getWay, putFeature, putBox }) c.Dispose();
        store.Dispose();
        work.Dispose();
    }
}
