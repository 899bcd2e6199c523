using Npgsql;
using Xunit;
using Zunda.Server.Postgres;

namespace Zunda.Realtime.Tests.Postgres;

[Collection(PostgresCollection.Name)]
public sealed class SchemaTests(PostgresCluster cluster)
{
    [SkippableFact]
    public async Task Nodes_starting_at_once_apply_each_step_once_and_a_later_start_applies_none()
    {
        var address = await cluster.NewDatabaseAsync();
        var source = NpgsqlDataSource.Create(StoreAddress.Parse(address));
        await using var _ = source;
        var runs = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => Task.Run(() => MigrationRunner.RunAsync(source, Migrations.All))));
        Assert.Equal(Migrations.All.Select(m => m.Version), runs.SelectMany(r => r).Order());
        Assert.Empty(await MigrationRunner.RunAsync(source, Migrations.All));

        // A step added later goes on top of what is there; the rows already kept stay.
        await using (var insert = source.CreateCommand("INSERT INTO tree_heads VALUES ('', 7)")) await insert.ExecuteNonQueryAsync();
        var later = Migrations.All.Append(new Migration(Migrations.All[^1].Version + 1, "later", "CREATE TABLE later_step (x int)")).ToList();
        Assert.Equal([later[^1].Version], await MigrationRunner.RunAsync(source, later));
        await using var count = source.CreateCommand("SELECT (SELECT count(*) FROM schema_version), (SELECT seq FROM tree_heads WHERE ns = '')");
        await using var row = await count.ExecuteReaderAsync();
        Assert.True(await row.ReadAsync());
        Assert.Equal(later.Count, row.GetInt64(0));
        Assert.Equal(7, row.GetInt64(1));
    }

    [SkippableFact]
    public async Task A_refused_login_stops_the_start_with_the_address_but_not_the_password()
    {
        cluster.SkipUnlessRunning();
        var error = await Assert.ThrowsAsync<StoreUnavailableException>(() =>
            PostgresDatabase.OpenAsync(new PostgresOptions { Address = $"postgres://zunda:wrong-Secret@127.0.0.1:{cluster.Port}/postgres" }));
        Assert.Contains($"postgres://zunda@127.0.0.1:{cluster.Port}/postgres", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain("wrong-Secret", error.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("postgres://ana:p%40ss%3Aw@db.example:6543/zunda?sslmode=require", "db.example", 6543, "zunda", "ana", "p@ss:w")]
    [InlineData("postgresql://ana@[::1]/zunda", "::1", 5432, "zunda", "ana", null)]
    [InlineData("postgres://127.0.0.1/z%20b", "127.0.0.1", 5432, "z b", null, null)]
    public void Addresses_are_read_with_their_escapes(string address, string host, int port, string database, string? user, string? password)
    {
        var settings = StoreAddress.Parse(address);
        Assert.Equal((host, port, database, user, password), (settings.Host, settings.Port, settings.Database, settings.Username, settings.Password));
        Assert.DoesNotContain("p@ss", StoreAddress.Shown(settings), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("localhost:5432/zunda")]
    [InlineData("mysql://a@b/c")]
    [InlineData("postgres://a@b/")]
    [InlineData("postgres://a@b/c/d")]
    [InlineData("postgres://a@b/c?host=/tmp")]
    [InlineData("postgres://a@b/c?sslmode=sometimes")]
    public void Malformed_addresses_are_refused(string address) => Assert.Throws<FormatException>(() => StoreAddress.Parse(address));
}
