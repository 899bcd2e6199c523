/*
 * Keeps accounts and login sessions in a SQLite file for AccountService. The constructor creates
 * the tables and brings older files up to date; after that each public method opens its own
 * connection through Open and disposes it, so the object shares nothing but the connection string.
 * Races between callers are settled in SQL, by unique keys, by conditions in WHERE and by the
 * affected row count, not by locks in this class. Sessions are found by the hash of their token,
 * and times are stored as Unix milliseconds. The export and import methods carry whole tables as
 * records, with keys and hashes unchanged.
 */
using Microsoft.Data.Sqlite;

namespace Zunda.Server.Accounts;

/// <summary>
/// Temporary and TemporaryExpires are either both set or both null. An expired temporary password
/// still appears here; Login compares the expiry with its clock.
/// </summary>
public sealed record Account(string Name, string Email, PasswordHash Password, PasswordHash? Temporary, DateTimeOffset? TemporaryExpires);

/// <summary>
/// The accounts table: names compare exactly (binary collation), secrets only as salted hashes. Each account made
/// since names got a key holds its <see cref="UserNames.Key"/>, unique, so no new name passes for an existing one;
/// accounts older than that keep their names, and the first of each group of look-alikes among them holds the key.
/// </summary>
public sealed class AccountStore : IAccountStore
{
    private readonly string connectionString;

    public AccountStore(string databaseFile)
    {
        DatabaseFiles.Prepare(databaseFile);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        try
        {
            using var connection = Open();
            // WAL mode is recorded in the database file, so setting it once here is enough, unlike
            // the per-connection settings in Open. IF NOT EXISTS lets this run at each start
            // without touching existing tables; later columns are therefore added by the steps
            // below, not by editing these definitions.
            Execute(connection, """
            PRAGMA journal_mode = WAL;
            CREATE TABLE IF NOT EXISTS accounts (
                name TEXT NOT NULL PRIMARY KEY COLLATE BINARY,
                email TEXT NOT NULL,
                salt BLOB NOT NULL, iterations INTEGER NOT NULL, hash BLOB NOT NULL,
                temp_salt BLOB, temp_iterations INTEGER, temp_hash BLOB, temp_expires INTEGER,
                created INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS sessions (
                token_hash BLOB NOT NULL PRIMARY KEY,
                name TEXT NOT NULL,
                created INTEGER NOT NULL);
            """);
            // SQLite has no "ADD COLUMN IF NOT EXISTS", so the column is looked up first. Existing
            // names get their keys only in the run that adds the column.
            if (!HasColumn(connection, "accounts", "name_key"))
            {
                Execute(connection, "ALTER TABLE accounts ADD COLUMN name_key TEXT");
                KeyExistingNames(connection);
            }
            // Must come after the names are keyed, and relies on no key having been given twice. A
            // unique index in SQLite admits any number of NULLs, so look-alikes left without a key
            // do not stand in its way.
            Execute(connection, "CREATE UNIQUE INDEX IF NOT EXISTS accounts_name_key ON accounts (name_key)");
            // Stays NULL until a session is first used; SessionOwner then goes by created instead,
            // which also covers rows older than this column.
            if (!HasColumn(connection, "sessions", "last_used")) Execute(connection, "ALTER TABLE sessions ADD COLUMN last_used INTEGER");
        }
        catch (SqliteException e) { throw DatabaseFiles.Damaged(databaseFile, e); }
    }

    /// <summary>
    /// The table name is put into the SQL text itself, so it has to be a constant from the code, as
    /// it is in both calls; the column name goes in as a parameter.
    /// </summary>
    private static bool HasColumn(SqliteConnection connection, string table, string column)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT COUNT(*) FROM pragma_table_info('{table}') WHERE name = $column";
        command.Parameters.AddWithValue("$column", column);
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0;
    }

    // Oldest first, so of two look-alike names made before keys existed the first keeps the key.
    private static void KeyExistingNames(SqliteConnection connection)
    {
        // The names are read into a list first, so the reader is closed before the updates to the
        // same table begin.
        var names = new List<string>();
        using (var select = connection.CreateCommand())
        {
            select.CommandText = "SELECT name FROM accounts ORDER BY created, name";
            using var row = select.ExecuteReader();
            while (row.Read()) names.Add(row.GetString(0));
        }
        // One transaction for the whole list: either all the updates are kept or, if one throws,
        // none.
        using var transaction = connection.BeginTransaction();
        foreach (var name in names)
        {
            using var update = connection.CreateCommand();
            update.Transaction = transaction;
            // NOT EXISTS sees the keys given earlier in this loop. If two names share a key, the
            // older one takes it, and for the younger the update matches no row, leaving its
            // name_key NULL.
            update.CommandText = """
                UPDATE accounts SET name_key = $key
                WHERE name = $name AND NOT EXISTS (SELECT 1 FROM accounts WHERE name_key = $key)
                """;
            update.Parameters.AddWithValue("$key", UserNames.Key(name));
            update.Parameters.AddWithValue("$name", name);
            update.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    /// <summary>
    /// Creates the account unless the name, or one with the same key, is taken; one statement, so two callers cannot
    /// both win.
    /// </summary>
    public bool TryCreate(string name, string email, PasswordHash password, DateTimeOffset now)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // ON CONFLICT DO NOTHING covers both the primary key on name and the unique index on
        // name_key. An older account without a key is still protected by its exact name, and its
        // look-alikes by the account that holds the key.
        command.CommandText = """
            INSERT INTO accounts (name, email, salt, iterations, hash, created, name_key)
            VALUES ($name, $email, $salt, $iterations, $hash, $created, $key)
            ON CONFLICT DO NOTHING
            """;
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$key", UserNames.Key(name));
        command.Parameters.AddWithValue("$email", email);
        command.Parameters.AddWithValue("$salt", password.Salt);
        command.Parameters.AddWithValue("$iterations", password.Iterations);
        command.Parameters.AddWithValue("$hash", password.Hash);
        command.Parameters.AddWithValue("$created", now.ToUnixTimeMilliseconds());
        // One row means the account was inserted; zero means a conflict, which SignUpAsync reports
        // as Taken.
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Frees both the name and its key, since they sit in the same row. SignUpAsync calls it to
    /// take back an account whose user could not be added to the directory; a name that does not
    /// exist changes nothing.
    /// </summary>
    public void Delete(string name)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM accounts WHERE name = $name";
        command.Parameters.AddWithValue("$name", name);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Looks for the exact name as given, without normalizing it; Login therefore asks a second
    /// time with the NFC form when the first search finds nothing. Returns null when there is no
    /// such account.
    /// </summary>
    public Account? Find(string name)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT name, email, salt, iterations, hash, temp_salt, temp_iterations, temp_hash, temp_expires
            FROM accounts WHERE name = $name
            """;
        command.Parameters.AddWithValue("$name", name);
        using var row = command.ExecuteReader();
        if (!row.Read()) return null;
        // The numbers are positions in the SELECT list above, so a change to that list has to be
        // carried over here.
        var password = new PasswordHash((byte[])row[2], row.GetInt32(3), (byte[])row[4]);
        PasswordHash? temporary = null;
        DateTimeOffset? expires = null;
        // temp_hash speaks for all four temp_ columns, because each update in this class sets or
        // clears them together.
        if (!row.IsDBNull(7))
        {
            temporary = new PasswordHash((byte[])row[5], row.GetInt32(6), (byte[])row[7]);
            expires = DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(8));
        }
        return new Account(row.GetString(0), row.GetString(1), password, temporary, expires);
    }

    /// <summary>
    /// Overwrites a temporary password still pending, so only the latest one counts. The regular
    /// password columns are left alone, which keeps the old password usable until the temporary one
    /// is spent.
    /// </summary>
    public void SetTemporary(string name, PasswordHash temporary, DateTimeOffset expires)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE accounts SET temp_salt = $salt, temp_iterations = $iterations, temp_hash = $hash, temp_expires = $expires
            WHERE name = $name
            """;
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$salt", temporary.Salt);
        command.Parameters.AddWithValue("$iterations", temporary.Iterations);
        command.Parameters.AddWithValue("$hash", temporary.Hash);
        command.Parameters.AddWithValue("$expires", expires.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
    }

    /// <summary>Drops the pending temporary password, but only if it is still <paramref name="temporary"/>.</summary>
    public void ClearTemporary(string name, PasswordHash temporary)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // The hash condition matters when two recoveries overlap: if a second one has stored its
        // own temporary password before the first one's mail fails, the first one's cleanup
        // matches no row and the second stays valid.
        command.CommandText = """
            UPDATE accounts SET temp_salt = NULL, temp_iterations = NULL, temp_hash = NULL, temp_expires = NULL
            WHERE name = $name AND temp_hash = $hash
            """;
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$hash", temporary.Hash);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Uses up the temporary password: it is dropped and the password becomes <paramref name="replacement"/>.
    /// Conditional on the temporary hash, so a temporary password is used at most once even under concurrent logins.
    /// </summary>
    public bool SpendTemporary(string name, PasswordHash temporary, PasswordHash replacement)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        // Checking and clearing happen in one statement. Of two logins with the same temporary
        // password, the first sets temp_hash to NULL; the second then matches no row, gets false,
        // and Login refuses it. Login passes a decoy hash as the replacement, which is how the old
        // password ends.
        command.CommandText = """
            UPDATE accounts SET salt = $salt, iterations = $iterations, hash = $new,
                temp_salt = NULL, temp_iterations = NULL, temp_hash = NULL, temp_expires = NULL
            WHERE name = $name AND temp_hash = $hash
            """;
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$hash", temporary.Hash);
        command.Parameters.AddWithValue("$salt", replacement.Salt);
        command.Parameters.AddWithValue("$iterations", replacement.Iterations);
        command.Parameters.AddWithValue("$new", replacement.Hash);
        return command.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// Also drops a pending temporary password, so one mailed before the change no longer opens the
    /// account. Sessions are not touched here; ChangePassword ends them separately through
    /// DeleteSessions.
    /// </summary>
    public void SetPassword(string name, PasswordHash password)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE accounts SET salt = $salt, iterations = $iterations, hash = $hash,
                temp_salt = NULL, temp_iterations = NULL, temp_hash = NULL, temp_expires = NULL
            WHERE name = $name
            """;
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$salt", password.Salt);
        command.Parameters.AddWithValue("$iterations", password.Iterations);
        command.Parameters.AddWithValue("$hash", password.Hash);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Takes the hash of the token, since the token itself is handed to the client and not stored.
    /// last_used is left NULL until the first use. The hash is the primary key, so adding the same
    /// one twice throws.
    /// </summary>
    public void AddSession(byte[] tokenHash, string name, DateTimeOffset now)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "INSERT INTO sessions (token_hash, name, created) VALUES ($token, $name, $created)";
        command.Parameters.AddWithValue("$token", tokenHash);
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$created", now.ToUnixTimeMilliseconds());
        command.ExecuteNonQuery();
    }

    /// <summary>Ends one session (logout); false when it did not exist.</summary>
    public bool DeleteSession(byte[] tokenHash)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM sessions WHERE token_hash = $token";
        command.Parameters.AddWithValue("$token", tokenHash);
        // The token hash is the primary key, so the count is 0 or 1.
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>Ends every session of an account (its password changed).</summary>
    public void DeleteSessions(string name)
    {
        // Matches the name exactly, so callers have to pass it as the account keeps it; Login and
        // ChangePassword switch to the kept name before they end sessions.
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM sessions WHERE name = $name";
        command.Parameters.AddWithValue("$name", name);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// The account name a session token belongs to, or null. A session last used before <paramref name="unusedSince"/>
    /// has ended (and goes, with every other one as old); one that is good counts as used at <paramref name="now"/>.
    /// </summary>
    public string? SessionOwner(byte[] tokenHash, DateTimeOffset now, DateTimeOffset unusedSince)
    {
        using var connection = Open();
        // Both steps share a transaction, and their order matters: renewing first would set
        // last_used to now and bring an expired session back to life.
        using var transaction = connection.BeginTransaction();
        using (var expired = connection.CreateCommand())
        {
            expired.Transaction = transaction;
            // The limit itself still counts as good. With a lifetime of 30 days, a session last
            // used on day 10 passes at exactly day 40 and is deleted from the next millisecond on;
            // one never used is measured from its creation.
            expired.CommandText = "DELETE FROM sessions WHERE COALESCE(last_used, created) < $since";
            expired.Parameters.AddWithValue("$since", unusedSince.ToUnixTimeMilliseconds());
            expired.ExecuteNonQuery();
        }
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        // RETURNING gives the owner from the same statement that renews the session. With an
        // unknown or just deleted token no row is updated, ExecuteScalar gives null, and so does
        // the method.
        command.CommandText = "UPDATE sessions SET last_used = $now WHERE token_hash = $token RETURNING name";
        command.Parameters.AddWithValue("$token", tokenHash);
        command.Parameters.AddWithValue("$now", now.ToUnixTimeMilliseconds());
        var name = command.ExecuteScalar() as string;
        // Committed even when no owner was found, so that the removal of expired sessions is kept.
        transaction.Commit();
        return name;
    }

    /// <summary>
    /// Reads accounts oldest first, in the same order KeyExistingNames uses. The stored name_key is
    /// exported as it is, NULL included, so that Import can restore which of several look-alikes
    /// holds the key.
    /// </summary>
    public IReadOnlyList<AccountRecord> ExportAccounts()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            SELECT name, name_key, email, salt, iterations, hash, temp_salt, temp_iterations, temp_hash, temp_expires, created
            FROM accounts ORDER BY created, name
            """;
        using var row = command.ExecuteReader();
        var all = new List<AccountRecord>();
        // Positions are one higher than in Find because name_key comes second here. As there,
        // temp_hash, now column 8, decides whether a temporary password exists; the expiry stays
        // in raw milliseconds.
        while (row.Read())
            all.Add(new AccountRecord(row.GetString(0), row.IsDBNull(1) ? null : row.GetString(1), row.GetString(2),
                new PasswordHash((byte[])row[3], row.GetInt32(4), (byte[])row[5]),
                row.IsDBNull(8) ? null : new PasswordHash((byte[])row[6], row.GetInt32(7), (byte[])row[8]),
                row.IsDBNull(9) ? null : row.GetInt64(9), row.GetInt64(10)));
        return all;
    }

    /// <summary>
    /// A last_used of NULL is passed on as null rather than replaced by created, so a session never
    /// used stays recognizable as such.
    /// </summary>
    public IReadOnlyList<SessionRecord> ExportSessions()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT token_hash, name, created, last_used FROM sessions ORDER BY created";
        using var row = command.ExecuteReader();
        var all = new List<SessionRecord>();
        while (row.Read()) all.Add(new SessionRecord((byte[])row[0], row.GetString(1), row.GetInt64(2), row.IsDBNull(3) ? null : row.GetInt64(3)));
        return all;
    }

    /// <summary>
    /// Adds the records to what the tables already hold, all or nothing. The inserts have no
    /// conflict clause, so a name, key or token hash that is already present throws, and disposing
    /// the uncommitted transaction rolls back the rows inserted before it.
    /// </summary>
    public void Import(IReadOnlyList<AccountRecord> accounts, IReadOnlyList<SessionRecord> sessions)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        foreach (var a in accounts)
        {
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT INTO accounts (name, name_key, email, salt, iterations, hash, temp_salt, temp_iterations, temp_hash, temp_expires, created)
                VALUES ($name, $key, $email, $salt, $iterations, $hash, $tsalt, $titerations, $thash, $texpires, $created)
                """;
            insert.Parameters.AddWithValue("$name", a.Name);
            // The key is taken from the record and not computed again: for a look-alike exported
            // without one, a computed key would collide with the account that holds it. Nulls
            // become DBNull because a SQLite parameter refuses a plain null value.
            insert.Parameters.AddWithValue("$key", (object?)a.NameKey ?? DBNull.Value);
            insert.Parameters.AddWithValue("$email", a.Email);
            insert.Parameters.AddWithValue("$salt", a.Password.Salt);
            insert.Parameters.AddWithValue("$iterations", a.Password.Iterations);
            insert.Parameters.AddWithValue("$hash", a.Password.Hash);
            // Without a temporary password, salt, iterations and hash all become NULL together,
            // which is what Find and ExportAccounts expect when they test the hash alone.
            insert.Parameters.AddWithValue("$tsalt", (object?)a.Temporary?.Salt ?? DBNull.Value);
            insert.Parameters.AddWithValue("$titerations", (object?)a.Temporary?.Iterations ?? DBNull.Value);
            insert.Parameters.AddWithValue("$thash", (object?)a.Temporary?.Hash ?? DBNull.Value);
            insert.Parameters.AddWithValue("$texpires", (object?)a.TemporaryExpires ?? DBNull.Value);
            insert.Parameters.AddWithValue("$created", a.Created);
            insert.ExecuteNonQuery();
        }
        foreach (var session in sessions)
        {
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = "INSERT INTO sessions (token_hash, name, created, last_used) VALUES ($token, $name, $created, $used)";
            insert.Parameters.AddWithValue("$token", session.TokenHash);
            insert.Parameters.AddWithValue("$name", session.Name);
            insert.Parameters.AddWithValue("$created", session.Created);
            insert.Parameters.AddWithValue("$used", (object?)session.LastUsed ?? DBNull.Value);
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000;");
        return connection;
    }

    /// <summary>
    /// Runs one or several statements without parameters and drops any result, so it is meant for
    /// constant SQL only; statements with values build their own command.
    /// </summary>
    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
