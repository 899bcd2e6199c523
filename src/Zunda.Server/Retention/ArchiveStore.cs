using System.Data.Common;
using Microsoft.Data.Sqlite;
using Zunda.Realtime;

namespace Zunda.Server.Retention;

/// <summary>One record moved out of the live tree: where it was, whose it is, its time, and the record itself.</summary>
public sealed record ArchivedRecord(long Id, string Place, long At, Node Record);

/// <summary>
/// Records the sweep took out of the live tree, in a table of the database file beside the tree's leaves, found
/// by kind and owner newest first. Rows are written by the tree's writer (<see cref="Insert"/>); reading has a
/// connection of its own, so the writer never waits on a reader here.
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

    /// <summary>
    /// Writes one record's row inside a transaction of the database the archive table is in: the tree's writer
    /// archives a record in the same commit that removes it from the live tree, so it is always in one of the two.
    /// </summary>
    public void Insert(DbTransaction transaction, string kind, string owner, DbPath place, long at, Node record)
    {
        using var insert = transaction.Connection!.CreateCommand();
        insert.Transaction = transaction;
        insert.CommandText = "INSERT INTO archive (kind, owner, place, at, record) VALUES (@kind, @owner, @place, @at, @record)";
        void Add(string name, object value)
        {
            var parameter = insert.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            insert.Parameters.Add(parameter);
        }
        Add("@kind", kind);
        Add("@owner", owner);
        Add("@place", place.ToString());
        Add("@at", at);
        Add("@record", record.ToJson());
        insert.ExecuteNonQuery();
    }

    /// <summary>
    /// Archives a record in a transaction of its own, once (a record archived already is not archived again), for a
    /// tree kept in another database: its deletion follows, and <see cref="Withdraw"/> takes it back if refused.
    /// </summary>
    public void AddAlone(string kind, string owner, DbPath place, long at, Node record)
    {
        lock (gate)
        {
            using var transaction = connection.BeginTransaction();
            using var seen = connection.CreateCommand();
            seen.Transaction = transaction;
            seen.CommandText = "SELECT COUNT(*) FROM archive WHERE kind = $kind AND place = $place AND at = $at AND record = $record";
            seen.Parameters.AddWithValue("$kind", kind);
            seen.Parameters.AddWithValue("$place", place.ToString());
            seen.Parameters.AddWithValue("$at", at);
            seen.Parameters.AddWithValue("$record", record.ToJson());
            if ((long)seen.ExecuteScalar()! == 0) Insert(transaction, kind, owner, place, at, record);
            transaction.Commit();
        }
    }

    /// <summary>Takes back a record of <see cref="AddAlone"/> whose deletion from the live tree was refused.</summary>
    public void Withdraw(string kind, DbPath place, long at, Node record)
    {
        lock (gate)
        {
            using var delete = connection.CreateCommand();
            delete.CommandText = "DELETE FROM archive WHERE kind = $kind AND place = $place AND at = $at AND record = $record";
            delete.Parameters.AddWithValue("$kind", kind);
            delete.Parameters.AddWithValue("$place", place.ToString());
            delete.Parameters.AddWithValue("$at", at);
            delete.Parameters.AddWithValue("$record", record.ToJson());
            delete.ExecuteNonQuery();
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
