using Microsoft.Data.Sqlite;
using Zunda.Realtime;

namespace Zunda.Server.Retention;

/// <summary>One record moved out of the live tree: where it was, whose it is, its time, and the record itself.</summary>
public sealed record ArchivedRecord(long Id, string Place, long At, Node Record);

/// <summary>
/// Records the sweep took out of the live tree, in a table of the database file beside the tree's leaves, found
/// by kind and owner newest first. A connection of its own: the tree's writer never waits on a reader here.
/// </summary>
public sealed class ArchiveStore : IDisposable
{
    public const string Alerts = "alerts", Feed = "feed", Chat = "chat", Routes = "routes";

    private readonly SqliteConnection connection;
    private readonly Lock gate = new();

    public ArchiveStore(string databaseFile)
    {
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 30,
        }.ToString());
        connection.Open();
        // Short waits of SQLite's own while the tree's writer commits, not the client library's long sleeps.
        Execute("PRAGMA busy_timeout=10000");
        Execute("""
            CREATE TABLE IF NOT EXISTS archive (
                id INTEGER PRIMARY KEY, kind TEXT NOT NULL, owner TEXT NOT NULL, place TEXT NOT NULL,
                at INTEGER NOT NULL, record TEXT NOT NULL)
            """);
        Execute("CREATE INDEX IF NOT EXISTS archive_reading ON archive (kind, owner, at DESC, id DESC)");
    }

    /// <summary>Stores the records in one transaction; answers their ids in the same order.</summary>
    public IReadOnlyList<long> Add(string kind, IReadOnlyList<(string Owner, DbPath Place, long At, Node Record)> records)
    {
        var ids = new List<long>(records.Count);
        lock (gate)
        {
            using var transaction = connection.BeginTransaction();
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO archive (kind, owner, place, at, record) VALUES ($kind, $owner, $place, $at, $record) RETURNING id";
            var k = insert.Parameters.Add("$kind", SqliteType.Text);
            var o = insert.Parameters.Add("$owner", SqliteType.Text);
            var p = insert.Parameters.Add("$place", SqliteType.Text);
            var a = insert.Parameters.Add("$at", SqliteType.Integer);
            var r = insert.Parameters.Add("$record", SqliteType.Text);
            foreach (var (owner, place, at, record) in records)
            {
                k.Value = kind; o.Value = owner; p.Value = place.ToString(); a.Value = at; r.Value = record.ToJson();
                ids.Add((long)insert.ExecuteScalar()!);
            }
            transaction.Commit();
        }
        return ids;
    }

    /// <summary>Takes back records whose removal from the live tree did not go through.</summary>
    public void Remove(IEnumerable<long> ids)
    {
        lock (gate)
        {
            using var transaction = connection.BeginTransaction();
            using var delete = connection.CreateCommand();
            delete.Transaction = transaction;
            delete.CommandText = "DELETE FROM archive WHERE id = $id";
            var id = delete.Parameters.Add("$id", SqliteType.Integer);
            foreach (var one in ids)
            {
                id.Value = one;
                delete.ExecuteNonQuery();
            }
            transaction.Commit();
        }
    }

    /// <summary>
    /// A page of one owner's records of a kind, newest first, starting after <paramref name="after"/> (the last
    /// record of the page before, or null for the first page).
    /// </summary>
    public IReadOnlyList<ArchivedRecord> Page(string kind, string owner, int count, (long At, long Id)? after)
    {
        var page = new List<ArchivedRecord>();
        lock (gate)
        {
            using var select = connection.CreateCommand();
            select.CommandText = after is null
                ? "SELECT id, place, at, record FROM archive WHERE kind = $kind AND owner = $owner ORDER BY at DESC, id DESC LIMIT $n"
                : """
                  SELECT id, place, at, record FROM archive WHERE kind = $kind AND owner = $owner
                      AND (at < $at OR (at = $at AND id < $id)) ORDER BY at DESC, id DESC LIMIT $n
                  """;
            select.Parameters.AddWithValue("$kind", kind);
            select.Parameters.AddWithValue("$owner", owner);
            select.Parameters.AddWithValue("$n", count);
            if (after is { } cursor)
            {
                select.Parameters.AddWithValue("$at", cursor.At);
                select.Parameters.AddWithValue("$id", cursor.Id);
            }
            using var rows = select.ExecuteReader();
            while (rows.Read())
                page.Add(new ArchivedRecord(rows.GetInt64(0), rows.GetString(1), rows.GetInt64(2), Node.FromJson(rows.GetString(3))));
        }
        return page;
    }

    public long Count(string kind)
    {
        lock (gate)
        {
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT COUNT(*) FROM archive WHERE kind = $kind";
            select.Parameters.AddWithValue("$kind", kind);
            return (long)select.ExecuteScalar()!;
        }
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        lock (gate) connection.Dispose();
    }
}
