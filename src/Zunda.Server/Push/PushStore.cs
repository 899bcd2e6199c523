/*
 * Keeps installations, subscriptions and waiting notices in one SQLite file. The hub reads
 * installations and subscriptions into memory when it starts, and afterwards writes each change
 * through here. A notice enters by Enqueue, is read by Waiting when a stream opens, and leaves by
 * Remove once it was flushed, or when it expires or is pushed out by newer ones. Every public
 * method takes the same lock around the single connection, and changes of several statements run
 * in a transaction.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Zunda.Server.Push;

/// <summary>
/// The durable side of the push channel: installations (token and secret hash), topic subscriptions and the
/// notices waiting for offline installations. Same durability as the database file: WAL with full sync, so a
/// notice answered as queued survives a killed process. One connection, used under a lock.
/// </summary>
internal sealed class PushStore : IPushStore
{
    private readonly SqliteConnection connection;
    /// <summary>
    /// Guards the connection and every command and reader on it; Command and Execute do not take it
    /// themselves.
    /// </summary>
    private readonly Lock gate = new();

    public PushStore(string file)
    {
        DatabaseFiles.Prepare(file);
        // Without pooling, disposing the connection really closes the file instead of keeping a
        // handle open.
        connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            Execute("PRAGMA journal_mode=WAL");
            Execute("PRAGMA synchronous=FULL");
            // Safe to repeat on each start, as existing tables are left alone. AUTOINCREMENT
            // matters: an id is not used again after its row is deleted, and the hub skips notices
            // whose id is not above the last one a stream was given.
            Execute("""
                CREATE TABLE IF NOT EXISTS installations (token TEXT PRIMARY KEY, secret_hash BLOB NOT NULL, created INTEGER NOT NULL);
                CREATE TABLE IF NOT EXISTS subscriptions (token TEXT NOT NULL, topic TEXT NOT NULL, PRIMARY KEY (token, topic)) WITHOUT ROWID;
                CREATE TABLE IF NOT EXISTS notices (id INTEGER PRIMARY KEY AUTOINCREMENT, token TEXT NOT NULL, sender TEXT NOT NULL,
                    title TEXT NOT NULL, body TEXT NOT NULL, data TEXT NOT NULL, expires INTEGER NOT NULL);
                CREATE INDEX IF NOT EXISTS notices_by_token ON notices (token, id);
                """);
        }
        catch (SqliteException e)
        {
            // The constructor is about to throw, so no caller will get an object to dispose.
            connection.Dispose();
            throw DatabaseFiles.Damaged(file, e);
        }
    }

    public Dictionary<string, byte[]> LoadInstallations()
    {
        var all = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        lock (gate)
        {
            using var select = Command("SELECT token, secret_hash FROM installations");
            using var reader = select.ExecuteReader();
            while (reader.Read()) all[reader.GetString(0)] = (byte[])reader.GetValue(1);
        }
        return all;
    }

    public List<(string Token, string Topic)> LoadSubscriptions()
    {
        var all = new List<(string, string)>();
        lock (gate)
        {
            using var select = Command("SELECT token, topic FROM subscriptions");
            using var reader = select.ExecuteReader();
            while (reader.Read()) all.Add((reader.GetString(0), reader.GetString(1)));
        }
        return all;
    }

    /// <summary>
    /// Null for an unknown token. Hash and topics are read under one hold of the lock, so no
    /// removal can fall between them.
    /// </summary>
    public (byte[] SecretHash, List<string> Topics)? Find(string token)
    {
        lock (gate)
        {
            using var select = Command("SELECT secret_hash FROM installations WHERE token = $t", ("$t", token));
            if (select.ExecuteScalar() is not byte[] hash) return null;
            var topics = new List<string>();
            using var subscriptions = Command("SELECT topic FROM subscriptions WHERE token = $t", ("$t", token));
            using var reader = subscriptions.ExecuteReader();
            while (reader.Read()) topics.Add(reader.GetString(0));
            return (hash, topics);
        }
    }

    public List<string> Subscribers(string topic)
    {
        lock (gate)
        {
            using var select = Command("SELECT token FROM subscriptions WHERE topic = $p", ("$p", topic));
            using var reader = select.ExecuteReader();
            var tokens = new List<string>();
            while (reader.Read()) tokens.Add(reader.GetString(0));
            return tokens;
        }
    }

    public void AddInstallation(string token, byte[] secretHash, DateTimeOffset now)
    {
        lock (gate)
        {
            // A plain insert: a token that exists already breaks the primary key and throws,
            // rather than replacing another installation's secret.
            using var insert = Command("INSERT INTO installations (token, secret_hash, created) VALUES ($t, $h, $c)",
                ("$t", token), ("$h", secretHash), ("$c", now.ToUnixTimeMilliseconds()));
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>The installation, its subscriptions and its waiting notices, gone together.</summary>
    public void RemoveInstallation(string token)
    {
        lock (gate)
        {
            using var transaction = connection.BeginTransaction();
            foreach (var table in new[] { "notices", "subscriptions", "installations" })
            {
                // The table name is put into the text because SQL parameters can stand only for
                // values; it comes from the fixed list above.
                using var delete = Command($"DELETE FROM {table} WHERE token = $t", ("$t", token));
                // The provider refuses to run a command that does not carry the connection's open
                // transaction.
                delete.Transaction = transaction;
                delete.ExecuteNonQuery();
            }
            // If a delete throws before this, disposing the transaction rolls back the earlier
            // ones.
            transaction.Commit();
        }
    }

    public void AddSubscription(string token, string topic)
    {
        lock (gate)
        {
            // The pair is the primary key, so subscribing again is ignored instead of failing.
            using var insert = Command("INSERT OR IGNORE INTO subscriptions (token, topic) VALUES ($t, $p)", ("$t", token), ("$p", topic));
            insert.ExecuteNonQuery();
        }
    }

    /// <summary>Queues a notice for an offline installation, keeping at most <paramref name="max"/> of its newest. Returns its id.</summary>
    public long Enqueue(string token, PushNotice notice, DateTimeOffset expires, int max, DateTimeOffset now)
    {
        lock (gate)
        {
            // Purge, insert and trim take effect together, so the queue is never stored above its
            // limit.
            using var transaction = connection.BeginTransaction();
            using (var purge = Command("DELETE FROM notices WHERE token = $t AND expires <= $now", ("$t", token), ("$now", now.ToUnixTimeMilliseconds())))
            {
                purge.Transaction = transaction;
                purge.ExecuteNonQuery();
            }
            long id;
            // The notice's own id is not stored. The database assigns the next one and RETURNING
            // hands it back, so waiting notices are numbered in the order they were queued.
            using (var insert = Command("""
                INSERT INTO notices (token, sender, title, body, data, expires) VALUES ($t, $s, $ti, $b, $d, $e) RETURNING id
                """, ("$t", token), ("$s", notice.From), ("$ti", notice.Title), ("$b", notice.Body),
                ("$d", JsonSerializer.Serialize(new Dictionary<string, string>(notice.Data), PushJson.Default.DictionaryStringString)),
                ("$e", expires.ToUnixTimeMilliseconds())))
            {
                insert.Transaction = transaction;
                id = (long)insert.ExecuteScalar()!;
            }
            // Keeps the rows with the highest ids. With max 3 and ids 4, 5, 6 and 7, the inner
            // select gives 7, 6 and 5, and 4 is deleted.
            using (var trim = Command("""
                DELETE FROM notices WHERE token = $t AND id NOT IN (SELECT id FROM notices WHERE token = $t ORDER BY id DESC LIMIT $max)
                """, ("$t", token), ("$max", max)))
            {
                trim.Transaction = transaction;
                trim.ExecuteNonQuery();
            }
            transaction.Commit();
            return id;
        }
    }

    /// <summary>The installation's waiting notices that have not expired, oldest first.</summary>
    public List<PushNotice> Waiting(string token, DateTimeOffset now)
    {
        var list = new List<PushNotice>();
        lock (gate)
        {
            // A notice whose expiry equals now already counts as expired, matching the "expires <=
            // $now" of the deletes. The order by id lets the hub track its progress with a single
            // last id.
            using var select = Command("SELECT id, sender, title, body, data FROM notices WHERE token = $t AND expires > $now ORDER BY id",
                ("$t", token), ("$now", now.ToUnixTimeMilliseconds()));
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                // Stored text of JSON null becomes an empty dictionary, so Data is not null.
                var data = JsonSerializer.Deserialize(reader.GetString(4), PushJson.Default.DictionaryStringString) ?? new();
                list.Add(new PushNotice(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), data));
            }
        }
        return list;
    }

    /// <summary>Drops the installation's notices up to and including <paramref name="lastId"/> (handed over) and the expired ones.</summary>
    public void Remove(string token, long lastId, DateTimeOffset now)
    {
        lock (gate)
        {
            // With ids 5, 6 and 9 and a last id of 6, notice 9 stays unless it has expired; it may
            // have been queued after the stream read its batch.
            using var delete = Command("DELETE FROM notices WHERE token = $t AND (id <= $id OR expires <= $now)",
                ("$t", token), ("$id", lastId), ("$now", now.ToUnixTimeMilliseconds()));
            delete.ExecuteNonQuery();
        }
    }

    public void PurgeExpired(DateTimeOffset now)
    {
        lock (gate)
        {
            // Covers all installations, unlike the purge in Enqueue; the hub runs it once at its
            // start, before it loads anything.
            using var delete = Command("DELETE FROM notices WHERE expires <= $now", ("$now", now.ToUnixTimeMilliseconds()));
            delete.ExecuteNonQuery();
        }
    }

    public int CountWaiting(string token)
    {
        lock (gate)
        {
            // Expired notices that no purge has reached yet are counted too.
            using var count = Command("SELECT COUNT(*) FROM notices WHERE token = $t", ("$t", token));
            return Convert.ToInt32(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Call it with the lock held and dispose the result. Values are bound as parameters and never
    /// become part of the SQL text.
    /// </summary>
    private SqliteCommand Command(string sql, params (string Name, object Value)[] values)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in values) command.Parameters.AddWithValue(name, value);
        return command;
    }

    private void Execute(string sql)
    {
        using var command = Command(sql);
        command.ExecuteNonQuery();
    }

    public void Dispose()
    {
        // Waits for a running operation to finish before the connection closes under it.
        lock (gate) connection.Dispose();
    }
}
