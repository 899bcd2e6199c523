namespace Zunda.Server.Postgres;

/// <summary>
/// The schema's steps for what the server keeps beside the trees (accounts, sessions, its secrets), numbered from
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
    ];
}
