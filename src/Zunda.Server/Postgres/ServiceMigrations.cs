namespace Zunda.Server.Postgres;

/// <summary>
/// The schema's steps for what the server keeps beside the trees (accounts, sessions, its secrets, push, back-offs, ended sessions, mail,
/// rate limits, the archive), numbered from
/// 1001 so they run after the tree's and neither list has to know the other's numbers. Only ever added to.
/// </summary>
public static class ServiceMigrations
{
    public static IReadOnlyList<Migration> All { get; } =
    [
        new(1001, "accounts", """
            CREATE TABLE accounts (
                name text COLLATE "C" PRIMARY KEY, name_key text COLLATE "C" UNIQUE, email text NOT NULL,
                salt bytea NOT NULL, iterations integer NOT NULL, hash bytea NOT NULL,
                temp_salt bytea, temp_iterations integer, temp_hash bytea, temp_expires bigint,
                created bigint NOT NULL);
            CREATE TABLE sessions (
                token_hash bytea PRIMARY KEY, name text COLLATE "C" NOT NULL, created bigint NOT NULL, last_used bigint);
            CREATE INDEX sessions_name ON sessions (name);
            CREATE TABLE server_secrets (name text PRIMARY KEY, value bytea NOT NULL);
            """),
        new(1002, "push", """
            CREATE TABLE push_installations (token text COLLATE "C" PRIMARY KEY, secret_hash bytea NOT NULL, created bigint NOT NULL);
            CREATE TABLE push_subscriptions (
                token text COLLATE "C" NOT NULL, topic text COLLATE "C" NOT NULL, PRIMARY KEY (token, topic));
            CREATE INDEX push_subscriptions_topic ON push_subscriptions (topic);
            CREATE TABLE push_notices (
                id bigserial PRIMARY KEY, token text COLLATE "C" NOT NULL, sender text NOT NULL, title text NOT NULL,
                body text NOT NULL, data text NOT NULL, expires bigint NOT NULL);
            CREATE INDEX push_notices_token ON push_notices (token, id);
            """),
        new(1003, "attempt throttle", """
            CREATE TABLE attempt_throttle (key text COLLATE "C" PRIMARY KEY, failures integer NOT NULL, not_before bigint NOT NULL);
            """),
        new(1004, "ended sessions", """
            CREATE TABLE ended_sessions (
                kind text NOT NULL, key text COLLATE "C" NOT NULL, value bigint NOT NULL, keep_until bigint NOT NULL,
                PRIMARY KEY (kind, key));
            """),
        new(1005, "mail", """
            CREATE TABLE mail_inbox (id bigserial PRIMARY KEY, received bigint NOT NULL, subject text NOT NULL, raw bytea NOT NULL);
            CREATE INDEX mail_inbox_received ON mail_inbox (received);
            """),
        // A key's events counted in sixty buckets per window; the oldest bucket counts whole, so a limit is never
        // exceeded and a full window frees at most a sixtieth later. Takes on one key wait for each other on its
        // lock (taken in a fixed order, so two takes never deadlock), never on other keys.
        new(1006, "rate limits", """
            CREATE TABLE rate_counts (
                key text COLLATE "C" NOT NULL, bucket bigint NOT NULL, hits integer NOT NULL, keep_until bigint NOT NULL,
                PRIMARY KEY (key, bucket));
            CREATE INDEX rate_counts_keep ON rate_counts (keep_until);
            CREATE FUNCTION rate_take(keys text[], limits integer[], windows bigint[], counts boolean[], now_ms bigint) RETURNS integer
            LANGUAGE plpgsql AS $$
            DECLARE
                i integer;
                width bigint;
                held bigint;
            BEGIN
                FOR i IN SELECT n FROM generate_subscripts(keys, 1) AS n ORDER BY hashtextextended(keys[n], 0) LOOP
                    PERFORM pg_advisory_xact_lock(hashtextextended(keys[i], 0));
                END LOOP;
                FOR i IN SELECT generate_subscripts(keys, 1) LOOP
                    width := greatest(windows[i] / 60, 1);
                    SELECT coalesce(sum(hits), 0) INTO held FROM rate_counts
                        WHERE key = keys[i] AND bucket >= (now_ms - windows[i]) / width;
                    IF held >= limits[i] THEN RETURN i; END IF;
                END LOOP;
                FOR i IN SELECT generate_subscripts(keys, 1) LOOP
                    IF counts[i] THEN
                        width := greatest(windows[i] / 60, 1);
                        INSERT INTO rate_counts (key, bucket, hits, keep_until)
                            VALUES (keys[i], now_ms / width, 1, (now_ms / width + 1) * width + windows[i])
                            ON CONFLICT (key, bucket) DO UPDATE SET hits = rate_counts.hits + 1;
                    END IF;
                END LOOP;
                RETURN 0;
            END
            $$;
            """),
        // As the data folder's archive table is, so an export of either reads the same.
        new(1007, "archive", """
            CREATE TABLE archive (
                id bigserial PRIMARY KEY, kind text COLLATE "C" NOT NULL, owner text COLLATE "C" NOT NULL,
                place text COLLATE "C" NOT NULL, at bigint NOT NULL, record text NOT NULL);
            CREATE INDEX archive_reading ON archive (kind, owner, at DESC, id DESC);
            CREATE INDEX archive_place ON archive (place, at);
            """),
    ];
}
