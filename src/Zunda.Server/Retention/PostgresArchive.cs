using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;
using Zunda.Realtime;

namespace Zunda.Server.Retention;

/// <summary>The archive in the shared store: a record archived by any node is in every node's history.</summary>
public sealed class PostgresArchive(NpgsqlDataSource source) : IArchive
{
    // Any fixed number: it only has to be the same on every node (and not the schema's).
    private const long SweepLock = 0x5A554E44_41000002;

    public void Insert(DbTransaction transaction, string kind, string owner, DbPath place, long at, Node record) =>
        ArchiveStore.InsertRow(transaction, kind, owner, place, at, record);

    public bool AddAlone(string kind, string owner, DbPath place, long at, Node record)
    {
        using var insert = source.CreateCommand("""
            INSERT INTO archive (kind, owner, place, at, record) SELECT $1, $2, $3, $4, $5
            WHERE NOT EXISTS (SELECT 1 FROM archive WHERE kind = $1 AND place = $3 AND at = $4 AND record = $5)
            """);
        Add(insert, kind, owner, place.ToString(), at, record.ToJson());
        return insert.ExecuteNonQuery() == 1;
    }

    public void Withdraw(string kind, DbPath place, long at, Node record)
    {
        using var delete = source.CreateCommand("DELETE FROM archive WHERE kind = $1 AND place = $2 AND at = $3 AND record = $4");
        Add(delete, kind, place.ToString(), at, record.ToJson());
        delete.ExecuteNonQuery();
    }

    public IReadOnlyList<ArchivedRecord> Page(string kind, string owner, int count, (long At, long Id)? after)
    {
        using var select = source.CreateCommand(after is null
            ? "SELECT id, place, at, record FROM archive WHERE kind = $1 AND owner = $2 ORDER BY at DESC, id DESC LIMIT $3"
            : """
              SELECT id, place, at, record FROM archive WHERE kind = $1 AND owner = $2
                  AND (at < $4 OR (at = $4 AND id < $5)) ORDER BY at DESC, id DESC LIMIT $3
              """);
        if (after is { } cursor) Add(select, kind, owner, count, cursor.At, cursor.Id);
        else Add(select, kind, owner, count);
        using var rows = select.ExecuteReader();
        var page = new List<ArchivedRecord>();
        while (rows.Read()) page.Add(ArchiveStore.Read(rows));
        return page;
    }

    public long Count(string kind)
    {
        using var select = source.CreateCommand("SELECT COUNT(*) FROM archive WHERE kind = $1");
        Add(select, kind);
        return (long)select.ExecuteScalar()!;
    }

    public async ValueTask<IAsyncDisposable> SweepTurnAsync(CancellationToken cancel)
    {
        var connection = await source.OpenConnectionAsync(cancel);
        try
        {
            // The turn is the session's: a node lost with its machine lets it go once the server notices, in seconds
            // and not the system's hours.
            await using var take = new NpgsqlCommand(
                $"SET tcp_keepalives_idle = 10; SET tcp_keepalives_interval = 5; SET tcp_keepalives_count = 3; SELECT pg_advisory_lock({SweepLock})", connection);
            await take.ExecuteNonQueryAsync(cancel);
        }
        catch
        {
            await connection.DisposeAsync();
            throw;
        }
        return new Turn(connection);
    }

    /// <summary>
    /// Brings in what a node archived in its own file before the archive was shared, once: the rows go to the shared
    /// table (a row there already is not added again) and then, in the file, from its archive table to archive_carried.
    /// </summary>
    public async Task CarryFromAsync(string databaseFile, CancellationToken cancel)
    {
        if (!File.Exists(databaseFile)) return;
        using var local = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databaseFile, Mode = SqliteOpenMode.ReadWrite, Pooling = false }.ToString());
        local.Open();
        using (var exists = local.CreateCommand())
        {
            exists.CommandText = "SELECT EXISTS (SELECT 1 FROM sqlite_master WHERE type = 'table' AND name = 'archive')";
            if ((long)exists.ExecuteScalar()! == 0) return;
        }
        await using var turn = await SweepTurnAsync(cancel);
        using var carry = local.BeginTransaction();
        using (var select = local.CreateCommand())
        {
            select.Transaction = carry;
            select.CommandText = "SELECT kind, owner, place, at, record FROM archive ORDER BY id";
            using var rows = select.ExecuteReader();
            if (!rows.HasRows) return;
            await using var connection = await source.OpenConnectionAsync(cancel);
            await using var shared = await connection.BeginTransactionAsync(cancel);
            while (rows.Read())
            {
                await using var insert = new NpgsqlCommand("""
                    INSERT INTO archive (kind, owner, place, at, record) SELECT $1, $2, $3, $4, $5
                    WHERE NOT EXISTS (SELECT 1 FROM archive WHERE kind = $1 AND place = $3 AND at = $4 AND record = $5)
                    """, connection, shared);
                Add(insert, rows.GetString(0), rows.GetString(1), rows.GetString(2), rows.GetInt64(3), rows.GetString(4));
                await insert.ExecuteNonQueryAsync(cancel);
            }
            await shared.CommitAsync(cancel);
        }
        using (var move = local.CreateCommand())
        {
            move.Transaction = carry;
            move.CommandText = """
                CREATE TABLE IF NOT EXISTS archive_carried AS SELECT * FROM archive WHERE 0;
                INSERT INTO archive_carried SELECT * FROM archive;
                DELETE FROM archive;
                """;
            move.ExecuteNonQuery();
        }
        carry.Commit();
    }

    private static void Add(NpgsqlCommand command, params object[] values)
    {
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
    }

    // Nothing of its own to let go: the connections are the data source's.
    public void Dispose() { }

    private sealed class Turn(NpgsqlConnection connection) : IAsyncDisposable
    {
        public async ValueTask DisposeAsync()
        {
            try
            {
                await using var give = new NpgsqlCommand($"SELECT pg_advisory_unlock({SweepLock})", connection);
                await give.ExecuteNonQueryAsync();
            }
            // A connection gone bad took the lock with it.
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException) { }
            await connection.DisposeAsync();
        }
    }
}
