namespace Zunda.Server.Postgres;

/// <summary>
/// The schema's steps, oldest first. A step is only ever added, never changed once released: a database keeps
/// which ones it has, and nodes of an older build keep working beside what newer steps added.
/// </summary>
public static class Migrations
{
    public static IReadOnlyList<Migration> All { get; } =
    [
        // Paths are compared byte by byte ("C"), so the rows below "a/b" are exactly the range ["a/b/", "a/b0").
        new(1, "tree", """
            CREATE TABLE tree_leaves (
                ns text COLLATE "C" NOT NULL, path text COLLATE "C" NOT NULL, kind smallint NOT NULL, value bytea NOT NULL,
                PRIMARY KEY (ns, path));
            CREATE TABLE tree_heads (ns text COLLATE "C" PRIMARY KEY, seq bigint NOT NULL);
            CREATE TABLE tree_changes (
                ns text COLLATE "C" NOT NULL, seq bigint NOT NULL, at timestamptz NOT NULL DEFAULT now(), body text NOT NULL,
                PRIMARY KEY (ns, seq));
            CREATE INDEX tree_changes_at ON tree_changes (at);
            """),
    ];
}
