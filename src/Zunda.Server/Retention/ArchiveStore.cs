/*
 * Keeps archived records as rows of one SQLite table, each holding the record as JSON text. Rows
 * arrive by two paths: Insert joins a transaction the caller already has open, while AddAlone
 * opens its own on the store's connection and Withdraw undoes it. Page, Count and those two share
 * that one connection and take turns on the gate. InsertRow and Read are static, so they serve
 * another database with the same table just as well.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Zunda.Realtime;

namespace Zunda.Server.Retention;

/// <summary>One record moved out of the live tree: where it was, whose it is, its time, and the record itself.</summary>
public sealed record ArchivedRecord(long Id, string Place, long At, Node Record);

/// <summary>
/// The archive in a table of the database file beside the tree's leaves. Rows are written by the tree's writer
/// (<see cref="Insert"/>); reading has a connection of its own, so the writer never waits on a reader here.
/// </summary>
public sealed class ArchiveStore : IArchive
{
    public const string Alerts = "alerts", Feed = "feed", Chat = "chat", Routes = "routes";

    private readonly SqliteConnection connection;
    /// <summary>
    /// Held for each use of the connection after construction, since a SqliteConnection must not be
    /// used by two threads at once.
    /// </summary>
    private readonly Lock gate = new();

    public ArchiveStore(string databaseFile)
    {
        // Without pooling, disposing the connection really closes the file instead of parking the
        // handle in a pool.
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 30,
        }.ToString());
        connection.Open();
        // Short waits of SQLite's own while the tree's writer commits, not the client library's long sleeps.
        Execute("PRAGMA busy_timeout=10000");
        // Inserts name no id, so SQLite assigns it; Page uses it to order records that share the
        // same time.
        Execute("""
            CREATE TABLE IF NOT EXISTS archive (
                id INTEGER PRIMARY KEY, kind TEXT NOT NULL, owner TEXT NOT NULL, place TEXT NOT NULL,
                at INTEGER NOT NULL, record TEXT NOT NULL)
            """);
        // Matches Page's filter and order column for column, so a page is read straight from the
        // index without sorting the owner's whole history.
        Execute("CREATE INDEX IF NOT EXISTS archive_reading ON archive (kind, owner, at DESC, id DESC)");
    }

    /// <summary>
    /// Takes no gate: the command runs on the transaction's connection, not on this store's.
    /// </summary>
    public void Insert(DbTransaction transaction, string kind, string owner, DbPath place, long at, Node record) =>
        InsertRow(transaction, kind, owner, place, at, record);

    /// <summary>The one row writer, for any database the archive table is in.</summary>
    internal static void InsertRow(DbTransaction transaction, string kind, string owner, DbPath place, long at, Node record)
    {
        // The transaction must still be open, because its Connection becomes null once it is
        // committed or rolled back.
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
    /// The look-up and the insert share one transaction, which takes SQLite's write lock at its
    /// start, so no other connection can add the same row in between. A record counts as archived
    /// already when kind, place, time and JSON text all match; the owner is not compared. The same
    /// place and time with different JSON gets a second row.
    /// </summary>
    public bool AddAlone(string kind, string owner, DbPath place, long at, Node record)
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
            var added = (long)seen.ExecuteScalar()! == 0;
            if (added) Insert(transaction, kind, owner, place, at, record);
            transaction.Commit();
            return added;
        }
    }

    /// <summary>
    /// Finds the row by the same four values AddAlone compares, so pass exactly what was added.
    /// Call it only when AddAlone returned true; otherwise it deletes a row that an earlier sweep
    /// left.
    /// </summary>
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
    /// The cursor is a position, not an offset, so rows archived between two requests neither
    /// repeat nor hide others. With (at 500, id 9), (500, 7) and (400, 12) and a count of 2, the
    /// first page ends at (500, 7); the next takes at &lt; 500, or at = 500 with id &lt; 7, and
    /// gives (400, 12).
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
            // Rows are copied into the list while the gate is held, because the open reader still
            // occupies the connection.
            while (rows.Read())
                page.Add(Read(rows));
        }
        return page;
    }

    /// <summary>One row of "id, place, at, record".</summary>
    internal static ArchivedRecord Read(DbDataReader rows) =>
        new(rows.GetInt64(0), rows.GetString(1), rows.GetInt64(2), Node.FromJson(rows.GetString(3)));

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

    // One node to a file: its sweeps take turns already.
    public ValueTask<IAsyncDisposable> SweepTurnAsync(CancellationToken cancel) => ValueTask.FromResult<IAsyncDisposable>(NoTurn.Instance);

    /// <summary>
    /// Holds no state, so one instance serves every sweep.
    /// </summary>
    private sealed class NoTurn : IAsyncDisposable
    {
        public static readonly NoTurn Instance = new();
        public ValueTask DisposeAsync() => ValueTask.CompletedTask;
    }

    private void Execute(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Waits for a call in progress, so the connection is not closed under its reader or
        // transaction.
        lock (gate) connection.Dispose();
    }
}
