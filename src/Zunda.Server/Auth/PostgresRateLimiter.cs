/*
 * Keeps sliding-window limits in the database, where the SQL function rate_take decides and counts
 * in a single call. TryTake, IsFull and Record each wrap one RateTake and go through TakeAll,
 * while Release updates rate_counts directly. TakeAll also reports a full limit to the metrics and
 * deletes outdated rows once in every 1024 calls.
 */
using Npgsql;
using NpgsqlTypes;

namespace Zunda.Server.Auth;

/// <summary>
/// The counters of <see cref="IRateLimiter"/> in the shared store: one call per request, counted in buckets of a
/// sixtieth of the window, so three nodes behind a balancer allow what one would.
/// </summary>
/// <param name="area">Names the limiter in the figures, before each key's kind ("push.from").</param>
public sealed class PostgresRateLimiter(NpgsqlDataSource source, TimeProvider clock, Observability.ServerMetrics? metrics = null, string? area = null)
    : IRateLimiter
{
    private const int PruneEvery = 1024;
    private int uses;

    public bool TryTake(string key, int limit, TimeSpan window) => TakeAll([new RateTake(key, limit, window)]) < 0;

    public bool IsFull(string key, int limit, TimeSpan window) => TakeAll([new RateTake(key, limit, window, Counts: false)]) >= 0;

    /// <summary>
    /// With the largest int as its limit the event is counted in practice whatever came before, so
    /// the answer is ignored.
    /// </summary>
    public void Record(string key, TimeSpan window) => TakeAll([new RateTake(key, int.MaxValue, window)]);

    public void Release(string key)
    {
        // Takes the hit from the key's newest bucket that still has one; when there is none, max
        // is null, no row matches and nothing changes.
        using var give = source.CreateCommand("""
            UPDATE rate_counts SET hits = hits - 1
            WHERE key = $1 AND bucket = (SELECT max(bucket) FROM rate_counts WHERE key = $1 AND hits > 0)
            """);
        give.Parameters.Add(new NpgsqlParameter { Value = key });
        give.ExecuteNonQuery();
    }

    public int TakeAll(IReadOnlyList<RateTake> wanted)
    {
        if (wanted.Count == 0) return -1;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        using var take = source.CreateCommand("SELECT rate_take($1, $2, $3, $4, $5)");
        // The four arrays run in parallel: position i in each describes wanted[i], and the answer
        // points back into that order.
        take.Parameters.Add(new NpgsqlParameter { Value = wanted.Select(w => w.Key).ToArray(), NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text });
        take.Parameters.Add(new NpgsqlParameter { Value = wanted.Select(w => w.Limit).ToArray() });
        take.Parameters.Add(new NpgsqlParameter { Value = wanted.Select(w => (long)w.Window.TotalMilliseconds).ToArray() });
        take.Parameters.Add(new NpgsqlParameter { Value = wanted.Select(w => w.Counts).ToArray() });
        take.Parameters.Add(new NpgsqlParameter { Value = now });
        // The function counts positions from 1 and answers 0 when nothing is full: 0 becomes -1,
        // and 2 becomes index 1.
        var full = (int)take.ExecuteScalar()! - 1;
        // A check through IsFull is reported here as well, not just a refused take.
        if (full >= 0) metrics?.Limited(RateLimiter.LimitName(area, wanted[full].Key));
        if (Interlocked.Increment(ref uses) % PruneEvery == 0) Prune(now);
        return full;
    }

    private void Prune(long now)
    {
        // Each row carries its own keep_until, so one cutoff serves keys with different windows.
        using var delete = source.CreateCommand("DELETE FROM rate_counts WHERE keep_until < $1");
        delete.Parameters.Add(new NpgsqlParameter { Value = now });
        delete.ExecuteNonQuery();
    }
}
