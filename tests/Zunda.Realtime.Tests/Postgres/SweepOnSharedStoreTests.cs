/*
 * Checks the retention sweep and its archive when several nodes share one PostgreSQL database. The
 * tests fill the feed through a store or put records in an archive directly, run a sweep or start
 * a node, then compare the archive with the posts still live. The archive is read either through
 * the history address of a node or by paging it. Post texts carry their number, so a lost,
 * repeated or misplaced record shows up in the compared lists.
 */
using Xunit;
using Zunda.Protocol;
using Zunda.Server.Retention;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>
/// A tree and archive kept in PostgreSQL: each record is archived once before it is deleted, so a sweep stopped
/// between the two leaves it archived, and the next one neither loses nor repeats it; what one node archived is every
/// node's history, also what a node had archived in its own file before.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class SweepOnSharedStoreTests(PostgresCluster cluster)
{
    /// <summary>
    /// Every post made here has this same time, so the expected order of swept posts follows their
    /// numbers.
    /// </summary>
    private const string Hora = "01/06/2026 10:00:00";
    private static readonly DbPath FeedPath = DbPath.Root.Child(FeedNodes.Root);

    /// <summary>
    /// The text holds the post's key, as in "post 7", which is what the assertions recognise a
    /// record by.
    /// </summary>
    private static Node Post(int n) => Node.Object([KeyValuePair.Create(FeedNodes.User, Node.Leaf("ana")), KeyValuePair.Create(FeedNodes.Time, Node.Leaf(Hora)),
        KeyValuePair.Create(FeedNodes.Text, Node.Leaf("post " + NumberedLists.Key(n)))]);

    // 1010 posts: the ten oldest are past what the feed keeps.
    private static Task FillFeed(Zunda.Server.Realtime.RealtimeStore store) =>
        store.UpdateAsync("", FeedPath, [.. Enumerable.Range(1, 1010).Select(n => KeyValuePair.Create(DbPath.Root.Child(NumberedLists.Key(n)), Post(n)))]);

    /// <summary>
    /// Returns the texts in the order the node answers. The limit of 100 is well above the ten
    /// records expected at most, so a duplicate would appear in the list and not be cut off.
    /// </summary>
    private static async Task<List<string>> History(Uri node)
    {
        using var http = new HttpClient { BaseAddress = node };
        var page = System.Text.Json.JsonDocument.Parse(await http.GetStringAsync("history/feed?limit=100")).RootElement;
        return [.. page.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("record").GetProperty(FeedNodes.Text).GetString()!)];
    }

    [SkippableFact]
    public async Task Two_nodes_sweeping_at_once_archive_each_record_once_and_both_answer_the_same_history()
    {
        cluster.SkipUnlessRunning();
        await using var nodes = await SharedNodes.StartAsync(await cluster.NewDatabaseAsync(), 2);
        await FillFeed(nodes[0].Store);
        // Node 1 must have the 1010 posts before it sweeps; otherwise it could find nothing to do
        // and the two sweeps would not compete.
        await nodes[1].Store.CaughtUpAsync("", CancellationToken.None);
        // Select is lazy: the sweeps start when WhenAll enumerates it, both before either is
        // awaited.
        var sweeps = new[] { 0, 1 }.Select(i => nodes[i].Modules.OfType<RetentionModule>().Single().Sweep!.RunAsync());
        // The ten may be split in any way, such as 4 and 6, but a record counted by both nodes
        // would push the sum above 10.
        Assert.Equal(10, (await Task.WhenAll(sweeps)).Sum(c => c.FeedPosts));

        // History answers newest first, hence post 10 down to post 1.
        var expected = Enumerable.Range(1, 10).Reverse().Select(n => "post " + NumberedLists.Key(n)).ToList();
        Assert.Equal(expected, await History(nodes[0].BaseUrl));
        Assert.Equal(expected, await History(nodes[1].BaseUrl));
        // The other node takes the deletions in as they are announced.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (nodes[1].Store.Read("", FeedPath).Children.Count > 1000 && DateTime.UtcNow < deadline) await Task.Delay(20);
        // The loop above also ends when its time is up, so this comparison is what fails if the
        // deletions never arrive. Keys 11 to 1010 remain, in that order.
        Assert.Equal(Enumerable.Range(11, 1000).Select(NumberedLists.Key), nodes[1].Store.Read("", FeedPath).Children.Keys);
    }

    [SkippableFact]
    public async Task What_a_node_archived_in_its_own_file_before_is_carried_into_the_shared_archive_once()
    {
        cluster.SkipUnlessRunning();
        var folder = Server.TestServer.NewFolder();
        Zunda.Realtime.PrivateFolder.Create(folder);
        var file = Path.Combine(folder, Zunda.Server.ServerHost.DatabaseFile);
        // The block closes the file before a node is started on the folder. The two times are one
        // millisecond apart, which puts post 2 ahead of post 1 in the history.
        using (var own = new ArchiveStore(file))
        {
            own.AddAlone(ArchiveStore.Feed, "", FeedPath.Child("1"), 1_700_000_000_000, Post(1));
            own.AddAlone(ArchiveStore.Feed, "", FeedPath.Child("2"), 1_700_000_000_001, Post(2));
        }
        await using var nodes = await SharedNodes.StartAsync(await cluster.NewDatabaseAsync(), 1);
        try
        {
            // A second node starts on the folder with the filled file, while the history is asked
            // of node 0, which can know these posts only through the shared archive.
            await using (var carried = await nodes.StartOnAsync(folder))
            {
                Assert.Equal(["post 2", "post 1"], await History(nodes[0].BaseUrl));
            }
            // Starting on the same folder again must add nothing: the count stays 2, not 4.
            await using (var again = await nodes.StartOnAsync(folder))
                Assert.Equal(2, again.Modules.OfType<RetentionModule>().Single().Archive.Count(ArchiveStore.Feed));
            // Opened inside the try, so it is closed again before the finally block deletes the
            // folder. The count of 0 shows that the records were moved out of the file.
            using var own = new ArchiveStore(file);
            Assert.Equal(0, own.Count(ArchiveStore.Feed));
        }
        finally { Server.TestServer.DeleteFolder(folder); }
    }

    [SkippableFact]
    public async Task A_row_written_in_a_transaction_of_the_shared_server_is_archived_only_if_it_commits()
    {
        var address = await cluster.NewDatabaseAsync();
        await using var shared = await Zunda.Server.Postgres.PostgresDatabase.OpenAsync(new Zunda.Server.Postgres.PostgresOptions { Address = address });
        using var archive = new PostgresArchive(shared.Source);
        await using var connection = await shared.Source.OpenConnectionAsync();
        // Post 1 is rolled back and post 2 committed on the same connection, one transaction after
        // the other, so only the commit can explain the difference.
        foreach (var (n, commit) in new[] { (1, false), (2, true) })
        {
            await using var transaction = await connection.BeginTransactionAsync();
            // The row goes in through the caller's transaction, and the archive leaves the commit
            // to that caller.
            archive.Insert(transaction, ArchiveStore.Feed, "", FeedPath.Child(NumberedLists.Key(n)), 1_700_000_000_000 + n, Post(n));
            if (commit) await transaction.CommitAsync();
            else await transaction.RollbackAsync();
        }
        Assert.Equal(["post 2"], archive.Page(ArchiveStore.Feed, "", 10, null).Select(r => r.Record.Child(FeedNodes.Text).Text));
    }

    [SkippableFact]
    public async Task A_record_archived_by_a_sweep_that_stopped_before_deleting_it_is_archived_once()
    {
        cluster.SkipUnlessRunning();
        await using var nodes = await SharedNodes.StartAsync(await cluster.NewDatabaseAsync(), 1);
        var store = nodes[0].Store;
        // Precondition of the case: this store does not commit the archive row together with the
        // deletion, so a sweep can stop between the two.
        Assert.False(store.CommitsAlongside);
        const string hora = Hora;
        var feed = FeedPath;
        await FillFeed(store);
        var retention = nodes[0].Modules.OfType<RetentionModule>().Single();
        // What the stopped sweep left: post 1 in the archive and still live.
        Assert.True(ValueText.TryParseDateTime(hora, out var local));
        // The time text has no zone, so it is taken as local time, with the offset valid on that
        // date, before it becomes milliseconds. The row planted below should carry the time that
        // belongs to the post.
        var at = new DateTimeOffset(local, TimeZoneInfo.Local.GetUtcOffset(local)).ToUnixTimeMilliseconds();
        retention.Archive.AddAlone(ArchiveStore.Feed, "", feed.Child("1"), at, store.Read("", feed.Child("1")));

        // Post 1 still counts as swept although it was already archived, so the result is 10 and
        // not 9.
        Assert.Equal(10, (await retention.Sweep!.RunAsync()).FeedPosts);
        Assert.Equal(Enumerable.Range(11, 1000).Select(NumberedLists.Key), store.Read("", feed).Children.Keys);
        // One planted row plus nine new ones; a repeated post 1 would give 11.
        Assert.Equal(10, retention.Archive.Count(ArchiveStore.Feed));
        // The page size of 20 leaves room for a duplicate to show.
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(n => "post " + NumberedLists.Key(n)),
            retention.Archive.Page(ArchiveStore.Feed, "", 20, null).Select(r => r.Record.Child(FeedNodes.Text).Text));
    }
}
