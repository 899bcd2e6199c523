using Microsoft.Data.Sqlite;
using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>
/// The durable copy of every namespace's tree: one row per leaf, keyed by namespace and slash-joined path.
/// A write costs what it changes (its leaves plus one range delete for the replaced subtree), with no
/// snapshot to rewrite or log to compact, and start-up is one ordered scan that rebuilds the trees.
/// Keys never hold '/', so the rows below "a/b" are exactly the range ["a/b/", "a/b0").
/// Used only from the writer thread, apart from <see cref="LoadAll"/> at start (before any write) and
/// <see cref="ReadSubtree"/>, which has a connection of its own.
/// </summary>
internal sealed class SqliteTreeStore : ITreeStore
{
    private const int KindString = 0, KindLong = 1, KindDouble = 2, KindBool = 3;

    private readonly SqliteConnection connection;
    private readonly SqliteCommand deleteOne, deleteRange, deleteNamespace, insert;
    private readonly string file;
    private readonly Lock readGate = new();
    private SqliteConnection? reader;

    public SqliteTreeStore(string file)
    {
        this.file = file;
        SqliteConnection? opened = null;
        try
        {
            connection = opened = Open(file, SqliteOpenMode.ReadWriteCreate);
            Execute("PRAGMA journal_mode=WAL");
            Execute("PRAGMA synchronous=FULL");
            // The archive writes to this file from its own connection: a commit meeting it waits in short steps.
            Execute("PRAGMA busy_timeout=10000");
            Execute("""
                CREATE TABLE IF NOT EXISTS leaves (
                    ns TEXT NOT NULL, path TEXT NOT NULL, kind INTEGER NOT NULL, value ANY,
                    PRIMARY KEY (ns, path)) WITHOUT ROWID
                """);
        }
        catch (SqliteException e)
        {
            opened?.Dispose();
            throw DatabaseFiles.Damaged(file, e);
        }
        deleteOne = Prepare("DELETE FROM leaves WHERE ns = $ns AND path = $path", "$ns", "$path");
        deleteRange = Prepare("DELETE FROM leaves WHERE ns = $ns AND path >= $lo AND path < $hi", "$ns", "$lo", "$hi");
        deleteNamespace = Prepare("DELETE FROM leaves WHERE ns = $ns", "$ns");
        insert = Prepare("INSERT OR REPLACE INTO leaves (ns, path, kind, value) VALUES ($ns, $path, $kind, $value)",
            "$ns", "$path", "$kind", "$value");
    }

    public Dictionary<string, StoredTree> LoadAll(Func<bool>? stop, out int leaves)
    {
        leaves = 0;
        var builders = new Dictionary<string, TreeBuilder>(StringComparer.Ordinal);
        using (var select = connection.CreateCommand())
        {
            select.CommandText = "SELECT ns, path, kind, value FROM leaves";
            using var rows = select.ExecuteReader();
            leaves = LeafRows.Gather(rows, Leaf, builders, stop);
        }
        return builders.ToDictionary(kv => kv.Key, kv => new StoredTree(kv.Value.Build(), 0), StringComparer.Ordinal);
    }

    /// <summary>The stored node at a path, read from its rows alone; safe beside the writer thread.</summary>
    public Node ReadSubtree(string ns, DbPath path)
    {
        var text = path.ToString();
        var builder = new TreeBuilder();
        lock (readGate)
        {
            reader ??= Open(file, SqliteOpenMode.ReadOnly);
            using var select = reader.CreateCommand();
            select.Parameters.AddWithValue("$ns", ns);
            if (path.IsRoot) select.CommandText = "SELECT path, kind, value FROM leaves WHERE ns = $ns";
            else
            {
                select.CommandText = "SELECT path, kind, value FROM leaves WHERE ns = $ns AND (path = $path OR (path >= $lo AND path < $hi))";
                select.Parameters.AddWithValue("$path", text);
                select.Parameters.AddWithValue("$lo", text + "/");
                select.Parameters.AddWithValue("$hi", text + "0");
            }
            using var rows = select.ExecuteReader();
            while (rows.Read())
            {
                var below = rows.GetString(0);
                var relative = below.Length == text.Length ? "" : path.IsRoot ? below : below[(text.Length + 1)..];
                builder.Add(relative.Length == 0 ? [] : relative.Split('/'), Leaf(rows));
            }
        }
        return builder.Build();
    }

    // Columns 1 to 3 of a row: kind and value, after its path.
    private static Node Leaf(SqliteDataReader rows)
    {
        var at = rows.FieldCount - 2;
        return rows.GetInt32(at) switch
        {
            KindLong => Node.Leaf(rows.GetInt64(at + 1)),
            KindDouble => Node.Leaf(rows.GetDouble(at + 1)),
            KindBool => Node.Leaf(rows.GetInt64(at + 1) != 0),
            _ => Node.Leaf(rows.GetString(at + 1)),
        };
    }

    private static SqliteConnection Open(string file, SqliteOpenMode mode)
    {
        var opened = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Mode = mode, Pooling = false }.ToString());
        opened.Open();
        return opened;
    }

    /// <summary>Reads the first row: a file damaged at its start fails here, before the load.</summary>
    public void Probe()
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT ns, path, kind, value FROM leaves LIMIT 1";
        using var rows = select.ExecuteReader();
        while (rows.Read()) _ = Leaf(rows);
    }

    public bool CommitsAlongside => true;

    public void Commit(IReadOnlyList<WriteOp> batch)
    {
        using var transaction = connection.BeginTransaction();
        foreach (var op in batch)
        {
            foreach (var (path, value) in op.Changes) Set(transaction, op.Space.Name, path, value);
            op.Alongside?.Invoke(transaction);
        }
        transaction.Commit();
    }

    /// <summary>Replaces the subtree at <paramref name="path"/> by <paramref name="value"/> (Null removes it).</summary>
    private void Set(SqliteTransaction transaction, string ns, DbPath path, Node value)
    {
        var text = path.ToString();
        if (path.IsRoot)
        {
            Run(deleteNamespace, transaction, ns);
        }
        else
        {
            Run(deleteOne, transaction, ns, text);
            Run(deleteRange, transaction, ns, text + "/", text + "0");
            // A leaf above the written place stops being one.
            var above = path.Parent;
            while (true)
            {
                Run(deleteOne, transaction, ns, above.ToString());
                if (above.IsRoot) break;
                above = above.Parent;
            }
        }
        InsertLeaves(transaction, ns, text, value);
    }

    private void InsertLeaves(SqliteTransaction transaction, string ns, string path, Node value)
    {
        if (value.IsNull) return;
        if (value.IsLeaf)
        {
            var (kind, stored) = value.LeafValue switch
            {
                long l => (KindLong, (object)l),
                double d => (KindDouble, d),
                bool b => (KindBool, b ? 1L : 0L),
                string s => (KindString, s),
                var other => throw new InvalidOperationException($"Unexpected leaf {other}"),
            };
            Run(insert, transaction, ns, path, kind, stored);
            return;
        }
        foreach (var (key, child) in value.Children)
            InsertLeaves(transaction, ns, path.Length == 0 ? key : path + "/" + key, child);
    }

    private static void Run(SqliteCommand command, SqliteTransaction transaction, params object[] values)
    {
        command.Transaction = transaction;
        for (var i = 0; i < values.Length; i++) command.Parameters[i].Value = values[i];
        command.ExecuteNonQuery();
    }

    private SqliteCommand Prepare(string sql, params string[] names)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in names) command.Parameters.Add(new SqliteParameter { ParameterName = name });
        return command;
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        foreach (var c in new[] { deleteOne, deleteRange, deleteNamespace, insert }) c.Dispose();
        connection.Dispose();
        lock (readGate) reader?.Dispose();
    }
}
