using Microsoft.Data.Sqlite;

namespace Zunda.Server.Accounts;

public sealed record Account(string Name, string Email, PasswordHash Password, PasswordHash? Temporary, DateTimeOffset? TemporaryExpires);

/// <summary>The accounts table: names compare exactly (binary collation), secrets only as salted hashes.</summary>
public sealed class AccountStore
{
    private readonly string connectionString;

    public AccountStore(string databaseFile)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(databaseFile))!);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        using var connection = Open();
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
    }

    /// <summary>Creates the account unless the name is taken; one statement, so two callers cannot both win.</summary>
    public bool TryCreate(string name, string email, PasswordHash password, DateTimeOffset now)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            INSERT INTO accounts (name, email, salt, iterations, hash, created)
            VALUES ($name, $email, $salt, $iterations, $hash, $created)
            ON CONFLICT (name) DO NOTHING
            """;
        command.Parameters.AddWithValue("$name", name);
        command.Parameters.AddWithValue("$email", email);
        command.Parameters.AddWithValue("$salt", password.Salt);
        command.Parameters.AddWithValue("$iterations", password.Iterations);
        command.Parameters.AddWithValue("$hash", password.Hash);
        command.Parameters.AddWithValue("$created", now.ToUnixTimeMilliseconds());
        return command.ExecuteNonQuery() == 1;
    }

    public void Delete(string name)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM accounts WHERE name = $name";
        command.Parameters.AddWithValue("$name", name);
        command.ExecuteNonQuery();
    }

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
        var password = new PasswordHash((byte[])row[2], row.GetInt32(3), (byte[])row[4]);
        PasswordHash? temporary = null;
        DateTimeOffset? expires = null;
        if (!row.IsDBNull(7))
        {
            temporary = new PasswordHash((byte[])row[5], row.GetInt32(6), (byte[])row[7]);
            expires = DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(8));
        }
        return new Account(row.GetString(0), row.GetString(1), password, temporary, expires);
    }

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
        return command.ExecuteNonQuery() > 0;
    }

    /// <summary>Ends every session of an account (its password changed).</summary>
    public void DeleteSessions(string name)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "DELETE FROM sessions WHERE name = $name";
        command.Parameters.AddWithValue("$name", name);
        command.ExecuteNonQuery();
    }

    /// <summary>The account name a session token belongs to, or null.</summary>
    public string? SessionOwner(byte[] tokenHash)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT name FROM sessions WHERE token_hash = $token";
        command.Parameters.AddWithValue("$token", tokenHash);
        return command.ExecuteScalar() as string;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        Execute(connection, "PRAGMA synchronous = FULL; PRAGMA busy_timeout = 10000;");
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
