using Npgsql;
using Xunit;
using Zunda.Server.Postgres;
using Zunda.Server.Realtime;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>
/// A write evaluated on what one node knew, while another node's change it had not seen sits in the log: it goes in
/// after that change only when the change touches none of the places the write rests on.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class CommitOnKnownTests(PostgresCluster cluster)
{
    [SkippableTheory]
    [InlineData("a/b", "a/b", false)]       // the same place
    [InlineData("a", "a/b", false)]         // above it
    [InlineData("a/b/c", "a/b", false)]     // below it
    [InlineData("", "a/b", false)]          // the whole tree
    [InlineData("x", "", false)]            // a write resting on the whole tree
    [InlineData("a/bc", "a/b", true)]       // a name that only begins alike
    [InlineData("x/y", "a/b", true)]
    public async Task A_write_goes_in_behind_a_change_unseen_only_when_the_change_leaves_its_places_alone(string changed, string rests, bool goesIn)
    {
        cluster.SkipUnlessRunning();
        await using var database = await PostgresDatabase.OpenAsync(new PostgresOptions { Address = await cluster.NewDatabaseAsync() });
        await Sql(database.Source, "INSERT INTO tree_changes (ns, seq, body) VALUES ('', 1, $1)", ChangeRecord.Encode(changed, false, [(changed, Node.Leaf(1L))]));
        await Sql(database.Source, "INSERT INTO tree_heads (ns, seq) VALUES ('', 1)");

        using var store = new PostgresTreeStore(database.Source, database.Options);
        var read = store.CommitOnKnown([Write(rests)], [""], _ => 0);

        Assert.Equal(goesIn, read is not null);
        Assert.Equal(goesIn ? 2L : 1L, await Head(database.Source));
        if (read is null) return;
        Assert.Equal([1L], read.Changes.Select(c => c.Position));
        Assert.Equal(["a/b/w"], await Leaves(database.Source));
    }

    [SkippableFact]
    public async Task A_change_missing_from_the_log_keeps_a_write_from_going_in_unseen()
    {
        cluster.SkipUnlessRunning();
        await using var database = await PostgresDatabase.OpenAsync(new PostgresOptions { Address = await cluster.NewDatabaseAsync() });
        // Change 1 was trimmed: whatever it touched is not known.
        await Sql(database.Source, "INSERT INTO tree_changes (ns, seq, body) VALUES ('', 2, $1)", ChangeRecord.Encode("x", false, [("x", Node.Leaf(1L))]));
        await Sql(database.Source, "INSERT INTO tree_heads (ns, seq) VALUES ('', 2)");
        using var store = new PostgresTreeStore(database.Source, database.Options);
        Assert.Null(store.CommitOnKnown([Write("a/b")], [""], _ => 0));
        Assert.Equal(2L, await Head(database.Source));
    }

    // A write of a/b/w resting on one place.
    private static WriteOp Write(string rests)
    {
        var space = new NamespaceState("", Node.Null);
        var value = Node.Leaf("v");
        DbPath path = "a/b/w";
        return new WriteOp(space, path, false, [(path, value)], Node.Null, Node.Null.SetAt(path, value),
            new WriteResult(WriteStatus.Written, path, value)) { Reads = [rests] };
    }

    private static async Task Sql(NpgsqlDataSource source, string sql, params object[] values)
    {
        await using var command = source.CreateCommand(sql);
        foreach (var value in values) command.Parameters.AddWithValue(value);
        await command.ExecuteNonQueryAsync();
    }

    private static async Task<long> Head(NpgsqlDataSource source)
    {
        await using var select = source.CreateCommand("SELECT seq FROM tree_heads WHERE ns = ''");
        return (long)(await select.ExecuteScalarAsync())!;
    }

    private static async Task<List<string>> Leaves(NpgsqlDataSource source)
    {
        var paths = new List<string>();
        await using var select = source.CreateCommand("SELECT path FROM tree_leaves WHERE ns = '' ORDER BY path");
        await using var rows = await select.ExecuteReaderAsync();
        while (await rows.ReadAsync()) paths.Add(rows.GetString(0));
        return paths;
    }
}
