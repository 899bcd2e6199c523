using Npgsql;

namespace Zunda.Server.Postgres;

/// <summary>
/// Brings a database up to the steps this build knows, under a lock held for the session, so nodes starting at
/// once apply each step exactly once; each step and its record commit together.
/// </summary>
public static class MigrationRunner
{
    // Any fixed number: it only has to be the same on every node.
    private const long LockKey = 0x5A554E44_41000001;

    /// <returns>The versions applied now.</returns>
    public static async Task<IReadOnlyList<int>> RunAsync(NpgsqlDataSource source, IReadOnlyList<Migration> steps, CancellationToken cancel = default)
    {
        for (var i = 1; i < steps.Count; i++)
            if (steps[i].Version <= steps[i - 1].Version) throw new InvalidOperationException("Schema steps must be in rising order of version");
        await using var connection = await source.OpenConnectionAsync(cancel);
        await Execute(connection, $"SELECT pg_advisory_lock({LockKey})", cancel);
        try
        {
            await Execute(connection, """
                CREATE TABLE IF NOT EXISTS schema_version (
                    version integer PRIMARY KEY, name text NOT NULL, applied_at timestamptz NOT NULL DEFAULT now())
                """, cancel);
            var have = new HashSet<int>();
            await using (var select = new NpgsqlCommand("SELECT version FROM schema_version", connection))
            await using (var rows = await select.ExecuteReaderAsync(cancel))
                while (await rows.ReadAsync(cancel)) have.Add(rows.GetInt32(0));
            var applied = new List<int>();
            foreach (var step in steps)
            {
                if (have.Contains(step.Version)) continue;
                await using var transaction = await connection.BeginTransactionAsync(cancel);
                await Execute(connection, step.Sql, cancel);
                await using (var record = new NpgsqlCommand("INSERT INTO schema_version (version, name) VALUES ($1, $2)", connection))
                {
                    record.Parameters.AddWithValue(step.Version);
                    record.Parameters.AddWithValue(step.Name);
                    await record.ExecuteNonQueryAsync(cancel);
                }
                await transaction.CommitAsync(cancel);
                applied.Add(step.Version);
            }
            return applied;
        }
        finally
        {
            // A connection gone bad took the lock with it.
            if (connection.State == System.Data.ConnectionState.Open)
                await Execute(connection, $"SELECT pg_advisory_unlock({LockKey})", CancellationToken.None);
        }
    }

    private static async Task Execute(NpgsqlConnection connection, string sql, CancellationToken cancel)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync(cancel);
    }
}
