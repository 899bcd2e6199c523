using Microsoft.Data.Sqlite;
using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>
/// The durable copy of every namespace's tree: one row per leaf, keyed by namespace and slash-joined path.
/// A write costs what it changes (its leaves plus one range delete for the replaced subtree), with no
/// snapshot to rewrite or log to compact, and start-up is one ordered scan that rebuilds the trees.
/// Keys never hold '/', so the rows below "a/b" are exactly the range ["a/b/", "a/b0").
/// Used only from the writer thread, apart from <see cref="LoadAll"/> at start.
/// </summary>
internal sealed class SqliteTreeStore : IDisposable
{
    private const int KindString = 0, KindLong = 1, KindDouble = 2, KindBool = 3;

    private readonly SqliteConnection connection;
    private readonly SqliteCommand deleteOne, deleteRange, deleteNamespace, insert;

    public SqliteTreeStore(string file)
    {
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute("PRAGMA journal_mode=WAL");
            Execute("PRAGMA synchronous=FULL");
            Execute("""
                CREATE TABLE IF NOT EXISTS leaves (
                    ns TEXT NOT NULL, path TEXT NOT NULL, kind INTEGER NOT NULL, value ANY,
                    PRIMARY KEY (ns, path)) WITHOUT ROWID
                """);
        }
        catch (SqliteException e)
        {
            connection.Dispose();
            throw DatabaseFiles.Damaged(file, e);
        }
        deleteOne = Prepare("DELETE FROM leaves WHERE ns = $ns AND path = $path", "$ns", "$path");
        deleteRange = Prepare("DELETE FROM leaves WHERE ns = $ns AND path >= $lo AND path < $hi", "$ns", "$lo", "$hi");
        deleteNamespace = Prepare("DELETE FROM leaves WHERE ns = $ns", "$ns");
        insert = Prepare("INSERT OR REPLACE INTO leaves (ns, path, kind, value) VALUES ($ns, $path, $kind, $value)",
            "$ns", "$path", "$kind", "$value");
    }

    /// <summary>Every namespace's tree as stored.</summary>
    public Dictionary<string, Node> LoadAll()
    {
        var builders = new Dictionary<string, TreeBuilder>(StringComparer.Ordinal);
        using (var select = connection.CreateCommand())
        {
            select.CommandText = "SELECT ns, path, kind, value FROM leaves";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                var ns = reader.GetString(0);
                if (!builders.TryGetValue(ns, out var builder)) builders[ns] = builder = new TreeBuilder();
                var path = reader.GetString(1);
                var leaf = reader.GetInt32(2) switch
                {
                    KindLong => Node.Leaf(reader.GetInt64(3)),
                    KindDouble => Node.Leaf(reader.GetDouble(3)),
                    KindBool => Node.Leaf(reader.GetInt64(3) != 0),
                    _ => Node.Leaf(reader.GetString(3)),
                };
                builder.Add(path.Length == 0 ? [] : path.Split('/'), leaf);
            }
        }
        return builders.ToDictionary(kv => kv.Key, kv => kv.Value.Build(), StringComparer.Ordinal);
    }

    public SqliteTransaction Begin() => connection.BeginTransaction();

    /// <summary>Replaces the subtree at <paramref name="path"/> by <paramref name="value"/> (Null removes it).</summary>
    public void Set(SqliteTransaction transaction, string ns, DbPath path, Node value)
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
    }

    /// <summary>Gathers leaves by path and turns them into immutable nodes bottom-up, in one pass.</summary>
    private sealed class TreeBuilder
    {
        private Node? leaf;
        private Dictionary<string, TreeBuilder>? children;

        public void Add(string[] segments, Node value)
        {
            var at = this;
            foreach (var key in segments)
            {
                at.children ??= new Dictionary<string, TreeBuilder>(StringComparer.Ordinal);
                if (!at.children.TryGetValue(key, out var next)) at.children[key] = next = new TreeBuilder();
                at = next;
            }
            at.leaf = value;
        }

        public Node Build()
        {
            if (children is null) return leaf ?? Node.Null;
            return Node.Object(children.Select(kv => KeyValuePair.Create(kv.Key, kv.Value.Build())));
        }
    }
}
