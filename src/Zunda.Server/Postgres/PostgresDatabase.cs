using Npgsql;

namespace Zunda.Server.Postgres;

/// <summary>The connections of a node to the shared PostgreSQL server, opened at start with the schema brought up to date.</summary>
public sealed class PostgresDatabase : IAsyncDisposable
{
    private PostgresDatabase(NpgsqlDataSource source, PostgresOptions options, string shown)
    {
        Source = source;
        Options = options;
        Shown = shown;
    }

    public NpgsqlDataSource Source { get; }
    public PostgresOptions Options { get; }
    /// <summary>The address without its password, for messages.</summary>
    public string Shown { get; }

    /// <summary>Connects and migrates; a server that cannot be reached or used stops the start with a <see cref="StoreUnavailableException"/>.</summary>
    /// <param name="node">Shown in the server's list of sessions, to tell the nodes apart.</param>
    public static async Task<PostgresDatabase> OpenAsync(PostgresOptions options, string node = "", CancellationToken cancel = default)
    {
        NpgsqlConnectionStringBuilder settings;
        try { settings = StoreAddress.Parse(options.Address); }
        catch (FormatException e) { throw new StoreUnavailableException(e.Message, e); }
        var shown = StoreAddress.Shown(settings);
        settings.ApplicationName = node.Length == 0 ? "zunda-server" : "zunda-server " + node;
        // Changes are told to other nodes by notification; each node keeps one connection listening.
        settings.KeepAlive = 10;
        // The writer sends the same few statements all day: prepared once per connection.
        settings.MaxAutoPrepare = 32;
        settings.AutoPrepareMinUsages = 2;
        var source = NpgsqlDataSource.Create(settings);
        try
        {
            await MigrationRunner.RunAsync(source, [.. Migrations.All, .. ServiceMigrations.All], cancel);
        }
        catch (Exception e) when (e is NpgsqlException or PostgresException or TimeoutException or InvalidOperationException)
        {
            await source.DisposeAsync();
            throw new StoreUnavailableException($"The store {shown} cannot be used: {e.Message}", e);
        }
        return new PostgresDatabase(source, options, shown);
    }

    public ValueTask DisposeAsync() => Source.DisposeAsync();
}

/// <summary>The shared store could not be reached or prepared; the message names it without its password.</summary>
public sealed class StoreUnavailableException(string message, Exception? inner = null) : IOException(message, inner);
