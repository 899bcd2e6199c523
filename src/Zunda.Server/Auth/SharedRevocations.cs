/*
 * Spreads ended sessions between nodes through the ended_sessions table and a Postgres
 * notification channel. UserEnded and SessionEnded both go through Tell, which stores and
 * announces the ending in one transaction but does not touch this node's gate. The gate learns of
 * it through Heard, for announcements, or LoadAll, for the stored rows, and both end in Apply. The
 * same ending can arrive by both ways, so applying it twice must do no harm.
 */
using System.Globalization;
using Npgsql;

namespace Zunda.Server.Auth;

/// <summary>
/// Ended sessions told to every node: an account whose sessions all ended (new password) and a session logged out are
/// kept in the shared store for as long as an ID token given before could still be valid, announced when they are
/// written, and read whole at start and after a lost connection.
/// </summary>
internal sealed class SharedRevocations : IServerModule
{
    public const string Channel = "zunda_revoke";
    private const string User = "user", Session = "session";

    private readonly NpgsqlDataSource source;
    private readonly AccessGate gate;
    private readonly Postgres.ChannelListener listener;

    public SharedRevocations(NpgsqlDataSource source, AccessGate gate)
    {
        this.source = source;
        this.gate = gate;
        // Needs source and gate already set, and fills the gate before the constructor returns; a
        // failing database makes construction fail.
        LoadAll();
        listener = new Postgres.ChannelListener(source, Channel, Heard, LoadAll);
    }

    /// <summary>
    /// A token issued just before the end lives at most one lifetime longer: with one hour, an end
    /// at 12:00 is kept until 13:00.
    /// </summary>
    public void UserEnded(string uid, DateTimeOffset at) => Tell(User, uid, at + gate.Options.IdTokenLifetime, at);

    /// <summary>
    /// Here the value is the time until which the session's ending matters, so it is also how long
    /// the row is kept.
    /// </summary>
    public void SessionEnded(string tag, DateTimeOffset until) => Tell(Session, tag, until, until);

    private void Tell(string kind, string key, DateTimeOffset keep, DateTimeOffset value)
    {
        var now = gate.Signer.Clock.GetUtcNow().ToUnixTimeMilliseconds();
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        using (var prune = new NpgsqlCommand("DELETE FROM ended_sessions WHERE keep_until < $1", connection, transaction))
        {
            prune.Parameters.Add(new NpgsqlParameter { Value = now });
            prune.ExecuteNonQuery();
        }
        // GREATEST keeps a late or repeated write from moving an ending back: a stored value of
        // 2000 stays when 1000 arrives.
        using (var upsert = new NpgsqlCommand("""
            INSERT INTO ended_sessions (kind, key, value, keep_until) VALUES ($1, $2, $3, $4)
            ON CONFLICT (kind, key) DO UPDATE SET value = GREATEST(ended_sessions.value, EXCLUDED.value),
                keep_until = GREATEST(ended_sessions.keep_until, EXCLUDED.keep_until)
            """, connection, transaction))
        {
            foreach (var v in new object[] { kind, key, value.ToUnixTimeMilliseconds(), keep.ToUnixTimeMilliseconds() })
                upsert.Parameters.Add(new NpgsqlParameter { Value = v });
            upsert.ExecuteNonQuery();
        }
        // Postgres delivers a notification only when its transaction commits, so no node hears of
        // an ending that the table does not hold.
        using (var tell = new NpgsqlCommand($"SELECT pg_notify('{Channel}', $1)", connection, transaction))
        {
            tell.Parameters.Add(new NpgsqlParameter { Value = kind + "|" + value.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture) + "|" + key });
            tell.ExecuteNonQuery();
        }
        transaction.Commit();
    }

    private void Heard(string payload)
    {
        // The key comes last and the split stops at three parts, so a key may itself contain the
        // separator: "user|1000|a|b" gives the key "a|b". A payload of another form is dropped.
        var parts = payload.Split('|', 3);
        if (parts.Length == 3 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var ms))
            Apply(parts[0], parts[2], DateTimeOffset.FromUnixTimeMilliseconds(ms));
    }

    private void LoadAll()
    {
        using var select = source.CreateCommand("SELECT kind, key, value FROM ended_sessions WHERE keep_until >= $1");
        // Rows past keep_until may still be there, since they are deleted only when some node next
        // tells an ending.
        select.Parameters.Add(new NpgsqlParameter { Value = gate.Signer.Clock.GetUtcNow().ToUnixTimeMilliseconds() });
        using var rows = select.ExecuteReader();
        while (rows.Read()) Apply(rows.GetString(0), rows.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(rows.GetInt64(2)));
    }

    /// <summary>
    /// A kind that is neither of the two is ignored.
    /// </summary>
    private void Apply(string kind, string key, DateTimeOffset value)
    {
        if (kind == User) gate.ApplyUserEnded(key, value);
        else if (kind == Session) gate.ApplySessionEnded(key, value);
    }

    public void Map(Microsoft.AspNetCore.Builder.WebApplication app) { }

    /// <summary>
    /// Stops the listener only; the data source and the gate were handed in and are left alone.
    /// </summary>
    public ValueTask DisposeAsync() => listener.DisposeAsync();
}
