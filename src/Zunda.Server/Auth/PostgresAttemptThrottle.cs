/*
 * Counts attempts per key in the attempt_throttle table and answers how long a caller must wait
 * before the next one. TryBegin reads and writes a key's row in one transaction and takes the new
 * count and time from AttemptThrottle.Next. It books the attempt as a failure before its outcome
 * is known, so a caller whose attempt was right must call Succeeded, which deletes the row. Old
 * rows are swept from TryBegin now and then. Times come from the given clock and are stored as
 * Unix milliseconds.
 */
using Npgsql;

namespace Zunda.Server.Auth;

/// <summary>
/// The back-off of <see cref="AttemptThrottle"/> kept in the shared store: an attempt locks its target's row, so
/// guesses spread over several nodes get no more checks than the same guesses sent to one.
/// </summary>
public sealed class PostgresAttemptThrottle(NpgsqlDataSource source, int freeAttempts, TimeSpan firstDelay, TimeSpan longestDelay,
    TimeProvider clock, Observability.ServerMetrics? metrics = null, string limit = "backoff") : IAttemptThrottle
{
    private const int PruneEvery = 1024;
    private int uses;

    public TimeSpan TryBegin(string key)
    {
        var now = clock.GetUtcNow();
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        // FOR UPDATE locks nothing when no row matches, so a new key first gets an empty row; a
        // known key keeps its counts.
        using (var make = new NpgsqlCommand("INSERT INTO attempt_throttle (key, failures, not_before) VALUES ($1, 0, 0) ON CONFLICT DO NOTHING",
            connection, transaction))
        {
            make.Parameters.Add(new NpgsqlParameter { Value = key });
            make.ExecuteNonQuery();
        }
        int failures;
        DateTimeOffset notBefore;
        // A second attempt on the same key waits here until the first commits, then sees the count
        // that one wrote.
        using (var select = new NpgsqlCommand("SELECT failures, not_before FROM attempt_throttle WHERE key = $1 FOR UPDATE", connection, transaction))
        {
            select.Parameters.Add(new NpgsqlParameter { Value = key });
            using var row = select.ExecuteReader();
            row.Read();
            (failures, notBefore) = (row.GetInt32(0), DateTimeOffset.FromUnixTimeMilliseconds(row.GetInt64(1)));
        }
        // With a longest delay of 15 minutes, a not_before of 12:00 is forgotten once it is past
        // 12:15.
        if (notBefore + longestDelay < now) failures = 0; // quiet for long enough: afresh
        if (failures > 0 && notBefore > now)
        {
            // Nothing was changed for a known key: the commit just lets go of the row, so asking
            // early does not lengthen the wait.
            transaction.Commit();
            metrics?.Limited(limit);
            return notBefore - now;
        }
        var (next, at) = AttemptThrottle.Next(failures + 1, now, freeAttempts, firstDelay, longestDelay);
        using (var update = new NpgsqlCommand("UPDATE attempt_throttle SET failures = $2, not_before = $3 WHERE key = $1", connection, transaction))
        {
            update.Parameters.Add(new NpgsqlParameter { Value = key });
            update.Parameters.Add(new NpgsqlParameter { Value = next });
            update.Parameters.Add(new NpgsqlParameter { Value = at.ToUnixTimeMilliseconds() });
            update.ExecuteNonQuery();
        }
        transaction.Commit();
        // Runs after the commit, so the sweep never holds this key's lock; attempts told to wait
        // return earlier and are not counted here.
        if (Interlocked.Increment(ref uses) % PruneEvery == 0) Prune(now);
        return TimeSpan.Zero;
    }

    public void Succeeded(string key)
    {
        using var delete = source.CreateCommand("DELETE FROM attempt_throttle WHERE key = $1");
        delete.Parameters.Add(new NpgsqlParameter { Value = key });
        delete.ExecuteNonQuery();
    }

    private void Prune(DateTimeOffset now)
    {
        using var delete = source.CreateCommand("DELETE FROM attempt_throttle WHERE not_before < $1");
        // The same cutoff at which TryBegin starts a key afresh, so the sweep drops no back-off
        // that would still count.
        delete.Parameters.Add(new NpgsqlParameter { Value = (now - longestDelay).ToUnixTimeMilliseconds() });
        delete.ExecuteNonQuery();
    }
}
