namespace Zunda.Server.Postgres;

/// <summary>A PostgreSQL server that several nodes share, in place of the data folder's SQLite files.</summary>
public sealed record PostgresOptions
{
    /// <summary>postgres://user:password@host:port/database (the password may come from PGPASSWORD or ~/.pgpass instead).</summary>
    public required string Address { get; init; }
    /// <summary>How long committed changes stay in the log; a node away for longer reloads its trees.</summary>
    public TimeSpan ChangeLogAge { get; init; } = TimeSpan.FromHours(24);
    /// <summary>How often a node looks at the log with no announcement heard, in case one was lost.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(1);
}
