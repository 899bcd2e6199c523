using System.Text.Json;
using Npgsql;

namespace Zunda.Server.Push;

/// <summary>
/// The push channel's durable side in the shared PostgreSQL server. A notice queued here is announced on
/// <see cref="Channel"/> with its token when it commits, so the node holding that installation's stream hands it over.
/// </summary>
internal sealed class PostgresPushStore(NpgsqlDataSource source) : IPushStore
{
    public const string Channel = "zunda_push";

    public Dictionary<string, byte[]> LoadInstallations()
    {
        var all = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        using var select = source.CreateCommand("SELECT token, secret_hash FROM push_installations");
        using var reader = select.ExecuteReader();
        while (reader.Read()) all[reader.GetString(0)] = (byte[])reader[1];
        return all;
    }

    public List<(string Token, string Topic)> LoadSubscriptions()
    {
        var all = new List<(string, string)>();
        using var select = source.CreateCommand("SELECT token, topic FROM push_subscriptions");
        using var reader = select.ExecuteReader();
        while (reader.Read()) all.Add((reader.GetString(0), reader.GetString(1)));
        return all;
    }

    public (byte[] SecretHash, List<string> Topics)? Find(string token)
    {
        using var select = Command("SELECT secret_hash FROM push_installations WHERE token = $1", token);
        if (select.ExecuteScalar() is not byte[] hash) return null;
        using var subscriptions = Command("SELECT topic FROM push_subscriptions WHERE token = $1", token);
        using var reader = subscriptions.ExecuteReader();
        var topics = new List<string>();
        while (reader.Read()) topics.Add(reader.GetString(0));
        return (hash, topics);
    }

    public List<string> Subscribers(string topic)
    {
        using var select = Command("SELECT token FROM push_subscriptions WHERE topic = $1", topic);
        using var reader = select.ExecuteReader();
        var tokens = new List<string>();
        while (reader.Read()) tokens.Add(reader.GetString(0));
        return tokens;
    }

    public void AddInstallation(string token, byte[] secretHash, DateTimeOffset now) =>
        Run("INSERT INTO push_installations (token, secret_hash, created) VALUES ($1, $2, $3)", token, secretHash, now.ToUnixTimeMilliseconds());

    public void AddSubscription(string token, string topic) =>
        Run("INSERT INTO push_subscriptions (token, topic) VALUES ($1, $2) ON CONFLICT DO NOTHING", token, topic);

    public void RemoveInstallation(string token)
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        foreach (var table in new[] { "push_notices", "push_subscriptions", "push_installations" })
        {
            using var delete = new NpgsqlCommand($"DELETE FROM {table} WHERE token = $1", connection, transaction);
            Add(delete, token);
            delete.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    public long Enqueue(string token, PushNotice notice, DateTimeOffset expires, int max, DateTimeOffset now)
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using (var purge = new NpgsqlCommand("DELETE FROM push_notices WHERE token = $1 AND expires <= $2", connection, transaction))
        {
            Add(purge, token, now.ToUnixTimeMilliseconds());
            purge.ExecuteNonQuery();
        }
        long id;
        using (var insert = new NpgsqlCommand(
            "INSERT INTO push_notices (token, sender, title, body, data, expires) VALUES ($1, $2, $3, $4, $5, $6) RETURNING id", connection, transaction))
        {
            Add(insert, token, notice.From, notice.Title, notice.Body,
                JsonSerializer.Serialize(new Dictionary<string, string>(notice.Data), PushJson.Default.DictionaryStringString), expires.ToUnixTimeMilliseconds());
            id = (long)insert.ExecuteScalar()!;
        }
        using (var trim = new NpgsqlCommand(
            "DELETE FROM push_notices WHERE token = $1 AND id NOT IN (SELECT id FROM push_notices WHERE token = $1 ORDER BY id DESC LIMIT $2)",
            connection, transaction))
        {
            Add(trim, token, max);
            trim.ExecuteNonQuery();
        }
        using (var tell = new NpgsqlCommand($"SELECT pg_notify('{Channel}', $1)", connection, transaction))
        {
            Add(tell, token);
            tell.ExecuteNonQuery();
        }
        transaction.Commit();
        return id;
    }

    public List<PushNotice> Waiting(string token, DateTimeOffset now)
    {
        using var select = Command("SELECT id, sender, title, body, data FROM push_notices WHERE token = $1 AND expires > $2 ORDER BY id",
            token, now.ToUnixTimeMilliseconds());
        using var reader = select.ExecuteReader();
        var list = new List<PushNotice>();
        while (reader.Read())
        {
            var data = JsonSerializer.Deserialize(reader.GetString(4), PushJson.Default.DictionaryStringString) ?? new();
            list.Add(new PushNotice(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), data));
        }
        return list;
    }

    public void Remove(string token, long lastId, DateTimeOffset now) =>
        Run("DELETE FROM push_notices WHERE token = $1 AND (id <= $2 OR expires <= $3)", token, lastId, now.ToUnixTimeMilliseconds());

    public void PurgeExpired(DateTimeOffset now) => Run("DELETE FROM push_notices WHERE expires <= $1", now.ToUnixTimeMilliseconds());

    public int CountWaiting(string token)
    {
        using var count = Command("SELECT COUNT(*) FROM push_notices WHERE token = $1", token);
        return Convert.ToInt32(count.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    public void Dispose() { }

    private NpgsqlCommand Command(string sql, params object[] values)
    {
        var command = source.CreateCommand(sql);
        Add(command, values);
        return command;
    }

    private int Run(string sql, params object[] values)
    {
        using var command = Command(sql, values);
        return command.ExecuteNonQuery();
    }

    private static void Add(NpgsqlCommand command, params object[] values)
    {
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
    }
}
