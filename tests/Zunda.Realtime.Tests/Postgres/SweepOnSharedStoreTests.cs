using Xunit;
using Zunda.Protocol;
using Zunda.Server.Retention;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>
/// A tree kept in PostgreSQL while the archive stays in the node's own file: each record is archived once before it
/// is deleted, so a sweep stopped between the two leaves it archived, and the next one neither loses nor repeats it.
/// </summary>
[Collection(PostgresCollection.Name)]
public sealed class SweepOnSharedStoreTests(PostgresCluster cluster)
{
    [SkippableFact]
    public async Task A_record_archived_by_a_sweep_that_stopped_before_deleting_it_is_archived_once()
    {
        cluster.SkipUnlessRunning();
        await using var nodes = await SharedNodes.StartAsync(await cluster.NewDatabaseAsync(), 1);
        var store = nodes[0].Store;
        Assert.False(store.CommitsAlongside);
        const string hora = "01/06/2026 10:00:00";
        Node Post(int n) => Node.Object([KeyValuePair.Create(FeedNodes.User, Node.Leaf("ana")), KeyValuePair.Create(FeedNodes.Time, Node.Leaf(hora)),
            KeyValuePair.Create(FeedNodes.Text, Node.Leaf("post " + NumberedLists.Key(n)))]);
        var feed = DbPath.Root.Child(FeedNodes.Root);
        await store.UpdateAsync("", feed, [.. Enumerable.Range(1, 1010).Select(n => KeyValuePair.Create(DbPath.Root.Child(NumberedLists.Key(n)), Post(n)))]);
        var retention = nodes[0].Modules.OfType<RetentionModule>().Single();
        // What the stopped sweep left: post 1 in the archive and still live.
        Assert.True(ValueText.TryParseDateTime(hora, out var local));
        var at = new DateTimeOffset(local, TimeZoneInfo.Local.GetUtcOffset(local)).ToUnixTimeMilliseconds();
        retention.Archive.AddAlone(ArchiveStore.Feed, "", feed.Child("1"), at, store.Read("", feed.Child("1")));

        Assert.Equal(10, (await retention.Sweep!.RunAsync()).FeedPosts);
        Assert.Equal(Enumerable.Range(11, 1000).Select(NumberedLists.Key), store.Read("", feed).Children.Keys);
        Assert.Equal(10, retention.Archive.Count(ArchiveStore.Feed));
        Assert.Equal(Enumerable.Range(1, 10).Reverse().Select(n => "post " + NumberedLists.Key(n)),
            retention.Archive.Page(ArchiveStore.Feed, "", 20, null).Select(r => r.Record.Child(FeedNodes.Text).Text));
    }
}
