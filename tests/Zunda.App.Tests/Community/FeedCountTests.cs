/*
 * Checks how a new feed post gets its number. FeedSystem.Count takes a snapshot of the feed and
 * keeps the number of posts and the newest number in static fields; FeedPosts.Add starts from
 * there, or from the stored names when nothing is counted, and returns the number it took or null
 * when the ring is full. The tests call Count first to set that state, then Add over an in-memory
 * tree or over the embedded backend with two signed-in phones. The last test lets the main screen
 * do the counting itself.
 */
using Microsoft.Data.Sqlite;
using Xunit;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.App.Tests.Access;
using Zunda.App.Tests.Harness;
using Zunda.Realtime;
using Zunda.Realtime.Http;
using Zunda.Realtime.Memory;
using Zunda.Server;

namespace Zunda.App.Tests.Community;

// The count is class-wide, and every main screen recounts: these tests run alone.
[CollectionDefinition(nameof(FeedCountTests), DisableParallelization = true)]
public class FeedCountCollection;

[Collection(nameof(FeedCountTests))]
public class FeedCountTests
{
    /// <summary>
    /// Builds a delivery straight from post numbers, with no tree behind it, for tests that need
    /// only the count.
    /// </summary>
    private static Snapshot Feed(params int[] posts) =>
        new("Feed", Node.Object(posts.Select(n => KeyValuePair.Create(n.ToString(), Post("p" + n)))));

    private static Node Post(string text) => Node.Object([KeyValuePair.Create("Text", Node.Leaf(text))]);

    private static Dictionary<string, Node> Fields(string text) => new() { ["Text"] = Node.Leaf(text), ["User"] = Node.Leaf("ana") };

    /// <summary>
    /// Columns are the numbers in use, the expected count and the number the next post takes. With
    /// 1, 2 and 4 the next is 5, so the gap at 3 is not filled. With 3, 4, 9998 and 9999 the newest
    /// is 4, the end of the run that came round, so the next is 5 although 1 and 2 are free.
    /// </summary>
    [Theory]
    [InlineData(new int[0], 0, 1)]
    [InlineData(new[] { 1, 2, 4 }, 3, 5)]
    [InlineData(new[] { 2, 3 }, 2, 4)]
    // The newest is the top of the ring: numbering comes round to 1, or to the first number the oldest left free.
    [InlineData(new[] { 9997, 9998, 9999 }, 3, 1)]
    [InlineData(new[] { 1, 2, 9998, 9999 }, 4, 3)]
    [InlineData(new[] { 3, 4, 9998, 9999 }, 4, 5)]
    public async Task TheNextPostGoesAfterTheNewestRoundTheRing(int[] posts, int count, int next)
    {
        var tree = new InMemoryTree();
        foreach (var n in posts) tree.Set(FeedPaths.Post(n), Post("p" + n));
        FeedSystem.Count(new Snapshot("Feed", tree.Read(FeedPaths.All)));
        Assert.Equal(count, FeedSystem.cuantoselementos);

        // The dispatcher a => a() runs callbacks at once on the caller, so no stage has to be
        // stepped.
        var taken = await FeedPosts.Add(new InMemoryDatabase(tree, a => a()), Fields("nuevo"));
        Assert.Equal(next, taken);
        Assert.Equal("{\"Text\":\"nuevo\",\"User\":\"ana\"}", tree.Read(FeedPaths.Post(next)).ToJson());
        // Taking a number must never overwrite a post that already has it.
        foreach (var n in posts) Assert.Equal("p" + n, tree.Read(FeedPaths.Field(n, "Text")).Text);

        // Not counted yet (no delivery of the feed so far): the list's names give the newest.
        FeedSystem.Count(new Snapshot("Feed", Node.Null));
        // An empty snapshot resets the static count. For the posts 1, 2 and 4, the first new one
        // took 5, so this one must find 5 in the tree and take 6.
        Assert.Equal(FeedPaths.Ring.After(next), await FeedPosts.Add(new InMemoryDatabase(tree, a => a()), Fields("otro")));
    }

    [Fact]
    public async Task PastTheBoundTheCountStaysAt1000AndAFullRingTakesNoPost()
    {
        // With 1005 posts the count stops at 1000, but the newest number still goes on to 1005,
        // since the next post is numbered from it.
        FeedSystem.Count(Feed(Enumerable.Range(1, 1005).ToArray()));
        Assert.Equal((1000, 1005), (FeedSystem.cuantoselementos, FeedSystem.ultimopost));

        // Every number taken but one, far behind the newest: the numbering finds it; then none is left.
        var tree = new InMemoryTree();
        tree.Set(FeedPaths.All, Node.Object(Enumerable.Range(1, FeedPaths.Ring.Last).Where(n => n != 17).Select(n => KeyValuePair.Create(NumberedLists.Key(n), Post("p" + n)))));
        var database = new InMemoryDatabase(tree, a => a());
        FeedSystem.Count(new Snapshot("Feed", tree.Read(FeedPaths.All)));
        Assert.Equal(17, await FeedPosts.Add(database, Fields("hueco")));
        Assert.Null(await FeedPosts.Add(database, Fields("lleno")));
        // As many children as there are numbers: the refused post neither replaced one nor added a
        // number past the top.
        Assert.Equal(FeedPaths.Ring.Last, tree.Read(FeedPaths.All).Children.Count);
    }

    private static Dictionary<string, Node> PostFields(string user, string text) =>
        CommunityHarness.Post(user, text).Children.ToDictionary();

    /// <summary>
    /// Each user gets a session folder of their own, and the session must be resumed before the
    /// database is made on it.
    /// </summary>
    private static async Task<IRealtimeDatabase> SignedIn(EmbeddedBackend backend, string folder, string user)
    {
        var keeper = TestSession.Keeper(backend.BaseUrl, folder, user);
        Assert.True(await keeper.ResumeAsync());
        return DatabaseFactory.CreateMain(new Settings { DatabaseUrl = backend.BaseUrl.ToString() }, a => a(), keeper);
    }

    [Fact]
    public async Task TwoPhonesPostingAtOnceOverTheWebNeverShareANumber()
    {
        var folder = Path.Combine(Path.GetTempPath(), "zunda-feed-" + Guid.NewGuid().ToString("N"));
        // The inner block shuts down the phones and the backend before the folder with their files
        // is deleted.
        await using (var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = folder, StaticMaps = null, Access = Operator.Access(Operator.Generous),
        }))
        {
            await using var phoneA = await SignedIn(backend, Path.Combine(folder, "a"), "ana");
            await using var phoneB = await SignedIn(backend, Path.Combine(folder, "b"), "beto");
            // Both phones live in one process and share the static count, so all twenty posts
            // start from 2 as the newest and compete for 3.
            FeedSystem.Count(Feed(1, 2));
            await backend.Store!.SetAsync("", FeedPaths.Post(1), Post("p1"));
            await backend.Store!.SetAsync("", FeedPaths.Post(2), Post("p2"));

            // Both phones read the same count; each posts ten times at once.
            var posts = Enumerable.Range(0, 10).SelectMany(i => new[]
            {
                FeedPosts.Add(phoneA, PostFields("ana", "a" + i)),
                FeedPosts.Add(phoneB, PostFields("beto", "b" + i)),
            });
            var numbers = await Task.WhenAll(posts);

            // Twenty posts after number 2 must fill 3 to 22 with no gap, repeat or null.
            Assert.Equal(Enumerable.Range(3, 20).Cast<int?>(), numbers.Order());
            var feed = backend.Store.Read("", FeedPaths.All);
            var texts = Enumerable.Range(1, 22).Select(n => feed.Child(n.ToString()).Child("Text").Text).ToList();
            // The 2 seeded texts and the 20 new ones are all different, so fewer than 22 would
            // mean that a post was overwritten.
            Assert.Equal(22, texts.Distinct().Count());
            // The first letter of the text tells who posted it, which shows that no post mixes the
            // fields of two writers.
            Assert.All(Enumerable.Range(3, 20), n =>
                Assert.Equal(feed.Child(n.ToString()).Child("Text").Text![0] == 'a' ? "ana" : "beto", feed.Child(n.ToString()).Child("User").Text));
        }
        // Pooled SQLite connections can keep the database file open after the backend is gone, and
        // the delete would then fail on Windows.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void TheMainScreenCountsFromItsStartAndRecountsOnEveryChange()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("User", 1);
        prefs.SetString("Username", "ana");
        var h = new Shell.AppHarness(1080, 1920, prefs);
        // The main screen opens after 3 s, so this runs just past it.
        h.Stage.RunFor(3.2);
        Assert.Equal("1", h.Screen);
        var window = h.Find("feedwindow");
        Assert.False(window.Active, "the feed window hides itself once it has started");
        Assert.Equal(1, h.Count("Elementos en Feed: 0"));

        var database = h.Services.Database;
        database.Set(FeedPaths.Post(1), Post("uno"));
        database.Set(FeedPaths.Post(2), Post("dos"));
        h.Stage.RunFor(0.2);
        Assert.Equal(2, FeedSystem.cuantoselementos);
        // Two writes close together give one recount line for the final number.
        Assert.Equal(1, h.Count("Elementos en Feed: 2"));
    }
}
