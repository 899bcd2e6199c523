/*
 * Single-statement operations go through Run or Command, which bind values by position and let the
 * data source supply a connection for that one command. SessionOwner and Import need several
 * statements to stand or fall together, so they open their own connection and transaction. Rows
 * become records in Record, which Find and ExportAccounts share. Times are stored as Unix
 * milliseconds, and nothing here creates the tables, so they must exist before the first call.
 */
using Npgsql;

namespace Zunda.Server.Accounts;

/// <summary>
/// Accounts and sessions in the shared PostgreSQL server, so every node knows every login; names compare byte by
/// byte as in SQLite, and each conditional change is one statement, atomic across nodes.
/// </summary>
public sealed class PostgresAccountStore(NpgsqlDataSource source) : IAccountStore
{
    /// <summary>
    /// The order is a contract: Record reads these columns by ordinal 0 to 10 and Import binds $1
    /// to $11 in the same sequence, so a change here must be made in both.
    /// </summary>
    private const string Columns = "name, name_key, email, salt, iterations, hash, temp_salt, temp_iterations, temp_hash, temp_expires, created";

    /// <summary>
    /// With no conflict target, any unique constraint that is hit turns the insert into zero
    /// affected rows, so a taken name gives false rather than an exception.
    /// </summary>
    public bool TryCreate(string name, string email, PasswordHash password, DateTimeOffset now) =>
        Run("""
            INSERT INTO accounts (name, name_key, email, salt, iterations, hash, created) VALUES ($1, $2, $3, $4, $5, $6, $7)
            ON CONFLICT DO NOTHING
            """, name, UserNames.Key(name), email, password.Salt, password.Iterations, password.Hash, now.ToUnixTimeMilliseconds()) == 1;

    public void Delete(string name) => Run("DELETE FROM accounts WHERE name = $1", name);

    /// <summary>
    /// Matches the exact name, not its key. A temporary password is returned with its expiry even
    /// when that has passed; the time is not checked here.
    /// </summary>
    public Account? Find(string name)
    {
        using var command = Command($"SELECT {Columns} FROM accounts WHERE name = $1", name);
        using var row = command.ExecuteReader();
        if (!row.Read()) return null;
        var record = Record(row);
        return new Account(record.Name, record.Email, record.Password, record.Temporary,
            record.TemporaryExpires is { } at ? DateTimeOffset.FromUnixTimeMilliseconds(at) : null);
    }

    /// <summary>
    /// Overwrites a temporary password already pending and leaves the main one working; an unknown
    /// name changes no row.
    /// </summary>
    public void SetTemporary(string name, PasswordHash temporary, DateTimeOffset expires) =>
        Run("UPDATE accounts SET temp_salt = $2, temp_iterations = $3, temp_hash = $4, temp_expires = $5 WHERE name = $1",
            name, temporary.Salt, temporary.Iterations, temporary.Hash, expires.ToUnixTimeMilliseconds());

    /// <summary>
    /// If a newer temporary password was set in the meantime, its hash differs, no row matches and
    /// the newer one stays.
    /// </summary>
    public void ClearTemporary(string name, PasswordHash temporary) =>
        Run("""
            UPDATE accounts SET temp_salt = NULL, temp_iterations = NULL, temp_hash = NULL, temp_expires = NULL
            WHERE name = $1 AND temp_hash = $2
            """, name, temporary.Hash);

    /// <summary>
    /// Of two concurrent logins, the first sets temp_hash to NULL; the second then finds no equal
    /// hash, changes zero rows and gets false.
    /// </summary>
    public bool SpendTemporary(string name, PasswordHash temporary, PasswordHash replacement) =>
        Run("""
            UPDATE accounts SET salt = $3, iterations = $4, hash = $5,
                temp_salt = NULL, temp_iterations = NULL, temp_hash = NULL, temp_expires = NULL
            WHERE name = $1 AND temp_hash = $2
            """, name, temporary.Hash, replacement.Salt, replacement.Iterations, replacement.Hash) == 1;

    /// <summary>
    /// Clears the temporary password too, so one mailed earlier stops working. Sessions are left
    /// alone; DeleteSessions ends those.
    /// </summary>
    public void SetPassword(string name, PasswordHash password) =>
        Run("""
            UPDATE accounts SET salt = $2, iterations = $3, hash = $4,
                temp_salt = NULL, temp_iterations = NULL, temp_hash = NULL, temp_expires = NULL
            WHERE name = $1
            """, name, password.Salt, password.Iterations, password.Hash);

    /// <summary>
    /// last_used stays NULL until SessionOwner first accepts the token; until then the session's
    /// age counts from created.
    /// </summary>
    public void AddSession(byte[] tokenHash, string name, DateTimeOffset now) =>
        Run("INSERT INTO sessions (token_hash, name, created) VALUES ($1, $2, $3)", tokenHash, name, now.ToUnixTimeMilliseconds());

    public bool DeleteSession(byte[] tokenHash) => Run("DELETE FROM sessions WHERE token_hash = $1", tokenHash) > 0;

    public void DeleteSessions(string name) => Run("DELETE FROM sessions WHERE name = $1", name);

    public string? SessionOwner(byte[] tokenHash, DateTimeOffset now, DateTimeOffset unusedSince)
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        // Must run before the update, which would otherwise renew an expired session. With
        // unusedSince at 2000, a never-used session created at 1000 is deleted, while one last
        // used at exactly 2000 stays.
        using (var expired = new NpgsqlCommand("DELETE FROM sessions WHERE COALESCE(last_used, created) < $1", connection, transaction))
        {
            expired.Parameters.AddWithValue(unusedSince.ToUnixTimeMilliseconds());
            expired.ExecuteNonQuery();
        }
        // Renews the session and reads its owner in one step; an unknown or just deleted token
        // returns no row, hence null.
        using var command = new NpgsqlCommand("UPDATE sessions SET last_used = $2 WHERE token_hash = $1 RETURNING name", connection, transaction);
        command.Parameters.AddWithValue(tokenHash);
        command.Parameters.AddWithValue(now.ToUnixTimeMilliseconds());
        var name = command.ExecuteScalar() as string;
        // Commits even when no owner was found, so the expired sessions stay deleted.
        transaction.Commit();
        return name;
    }

    public IReadOnlyList<AccountRecord> ExportAccounts()
    {
        using var command = Command($"SELECT {Columns} FROM accounts ORDER BY created, name");
        using var row = command.ExecuteReader();
        var all = new List<AccountRecord>();
        while (row.Read()) all.Add(Record(row));
        return all;
    }

    public IReadOnlyList<SessionRecord> ExportSessions()
    {
        using var command = Command("SELECT token_hash, name, created, last_used FROM sessions ORDER BY created");
        using var row = command.ExecuteReader();
        var all = new List<SessionRecord>();
        while (row.Read()) all.Add(new SessionRecord((byte[])row[0], row.GetString(1), row.GetInt64(2), row.IsDBNull(3) ? null : row.GetInt64(3)));
        return all;
    }

    /// <summary>
    /// Plain inserts without ON CONFLICT: a duplicate throws before Commit, and disposing the
    /// transaction rolls back all earlier rows.
    /// </summary>
    public void Import(IReadOnlyList<AccountRecord> accounts, IReadOnlyList<SessionRecord> sessions)
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        foreach (var a in accounts)
        {
            using var insert = new NpgsqlCommand($"INSERT INTO accounts ({Columns}) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11)",
                connection, transaction);
            // Values follow the order of Columns. The name key is kept as exported, not
            // recomputed, and an absent temporary password writes NULL to its three columns.
            Add(insert, a.Name, a.NameKey, a.Email, a.Password.Salt, a.Password.Iterations, a.Password.Hash,
                a.Temporary?.Salt, a.Temporary?.Iterations, a.Temporary?.Hash, a.TemporaryExpires, a.Created);
            insert.ExecuteNonQuery();
        }
        foreach (var s in sessions)
        {
            using var insert = new NpgsqlCommand("INSERT INTO sessions (token_hash, name, created, last_used) VALUES ($1, $2, $3, $4)",
                connection, transaction);
            Add(insert, s.TokenHash, s.Name, s.Created, s.LastUsed);
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>
    /// temp_hash at ordinal 8 decides whether a temporary password exists; its salt and iterations
    /// are read only then, so the three must be set and cleared together.
    /// </summary>
    private static AccountRecord Record(NpgsqlDataReader row) => new(row.GetString(0), row.IsDBNull(1) ? null : row.GetString(1), row.GetString(2),
        new PasswordHash((byte[])row[3], row.GetInt32(4), (byte[])row[5]),
        row.IsDBNull(8) ? null : new PasswordHash((byte[])row[6], row.GetInt32(7), (byte[])row[8]),
        row.IsDBNull(9) ? null : row.GetInt64(9), row.GetInt64(10));

    /// <summary>
    /// The caller disposes the command. It belongs to no transaction, so steps that must be atomic
    /// cannot be split over several of these.
    /// </summary>
    private NpgsqlCommand Command(string sql, params object?[] values)
    {
        var command = source.CreateCommand(sql);
        Add(command, values);
        return command;
    }

    /// <summary>
    /// Returns the number of affected rows, from which the conditional methods learn whether they
    /// won.
    /// </summary>
    private int Run(string sql, params object?[] values)
    {
        using var command = Command(sql, values);
        return command.ExecuteNonQuery();
    }

    // Typed explicitly: a null has no type of its own for PostgreSQL to infer.
    private static void Add(NpgsqlCommand command, params object?[] values)
    {
        // Parameters are unnamed, so the first value is $1, the second $2 and so on. A C# null has
        // to become DBNull to be sent as SQL NULL.
        foreach (var value in values)
            command.Parameters.Add(value switch
            {
                null => new NpgsqlParameter { Value = DBNull.Value },
                _ => new NpgsqlParameter { Value = value },
            });
    }
}
