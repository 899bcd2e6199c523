/*
 * Exercises the on-disk node cache and the database wrapper that starts listeners from it. A test
 * writes to a fresh temporary file, and disposing one cache and opening another on the same path
 * plays the part of a restart. The listener tests hold actions back in plain lists instead of
 * running them, one list for kept nodes and, where the server is to answer, another for its
 * deliveries. Draining these by hand lets the test choose which arrives first.
 */
using Xunit;
using Zunda.Realtime.Offline;
using Zunda.Realtime.Queries;

namespace Zunda.Realtime.Tests.Client;

public class TreeCacheTests
{
    /// <summary>
    /// The random part names a directory, not the file, so no two calls share one. Nothing here
    /// creates that directory: the cache has to do it when it saves.
    /// </summary>
    private static string NewFile() => Path.Combine(Path.GetTempPath(), "zunda-cache-" + Guid.NewGuid().ToString("N"), TreeCache.FileName);

    [Fact]
    public async Task Kept_nodes_come_back_after_a_restart_from_an_owner_only_file()
    {
        var file = NewFile();
        var errors = new List<string>();
        // The closing brace of this block matters: disposing the cache is what writes the file, as
        // this test makes no call to SaveAsync.
        await using (var cache = new TreeCache(file, errors.Add))
        {
            cache.Put("/NewAlerts", Node.FromJson("{\"1\":{\"TITULO\":\"Robo\",\"LAT\":\"19.5\"}}"));
            cache.Put("/Users/Ana/Cuenta", Node.Leaf("0"));
            // A second put under the same key replaces the first, so "1" and not "0" must come
            // back after reopening.
            cache.Put("/Users/Ana/Cuenta", Node.Leaf("1"));
        }
        // The mode is compared for equality, so one extra group or other bit fails the test.
        // Windows is left out because GetUnixFileMode is not supported there.
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
        await using var again = new TreeCache(file, errors.Add);
        Assert.Equal("Robo", again.Get("/NewAlerts")!.Child("1").Child("TITULO").Text);
        Assert.Equal("1", again.Get("/Users/Ana/Cuenta")!.Text);
        Assert.Null(again.Get("/Feed"));
        Assert.Empty(errors);
    }

    [Fact]
    public async Task What_one_user_kept_is_never_served_to_another_nor_kept_while_nobody_is_signed_in()
    {
        var file = NewFile();
        string? user = "ana";
        // The callback reads the captured variable, so assigning user later changes who a cache
        // that is already open takes to be signed in.
        await using (var cache = new TreeCache(file, _ => { }, () => user))
        {
            cache.Put("/Users/ana/Lugares", Node.FromJson("{\"1\":{\"Nombre\":\"Casa de Ana\"}}"));
            // Saving here proves that the file did exist, so its absence after sign-out means it
            // was deleted and not merely unwritten.
            await cache.SaveAsync();
            Assert.Contains("Casa de Ana", File.ReadAllText(file));
            // Signed out: what is delivered late is not kept, and the file is gone.
            user = null;
            cache.Clear();
            cache.Put("/Users/ana/Lugares", Node.FromJson("{\"1\":{\"Nombre\":\"Casa de Ana\"}}"));
            // The late put is ignored in memory too. The check on the file below then shows that
            // disposal does not write it either.
            Assert.Null(cache.Get("/Users/ana/Lugares"));
        }
        Assert.False(File.Exists(file));

        // Ana's file, and then another user signs in on the same computer.
        user = "ana";
        await using (var cache = new TreeCache(file, _ => { }, () => user))
        {
            cache.Put("/NewAlerts", Node.FromJson("{\"1\":{\"TITULO\":\"Robo\"}}"));
            cache.Put("/Users/ana/Lugares", Node.FromJson("{\"1\":{\"Nombre\":\"Casa de Ana\"}}"));
        }
        user = "beto";
        await using (var cache = new TreeCache(file, _ => { }, () => user))
        {
            // The shared path is withheld just like Ana's own node: what is kept belongs to a user
            // as a whole, whatever the path.
            Assert.Null(cache.Get("/NewAlerts"));
            Assert.Null(cache.Get("/Users/ana/Lugares"));
            // Checked before Beto puts anything, so the earlier user's file has to go on its own
            // and not by being overwritten.
            Assert.False(File.Exists(file));
            cache.Put("/NewAlerts", Node.FromJson("{\"2\":{\"TITULO\":\"Choque\"}}"));
        }
        Assert.DoesNotContain("Casa de Ana", File.ReadAllText(file));
        await using var again = new TreeCache(file, _ => { }, () => user);
        Assert.Equal("Choque", again.Get("/NewAlerts")!.Child("2").Child("TITULO").Text);
    }

    [Fact]
    public async Task The_oldest_entries_go_first_and_an_oversized_node_is_not_kept()
    {
        // The texts alone make 3 × 100 = 300 characters, under the 400 limit. The third entry
        // pushes one out only because the counted size of an entry is more than its text.
        await using var cache = new TreeCache(NewFile(), _ => { }) { MaxBytes = 400, MaxEntryBytes = 150 };
        var text = Node.Leaf(new string('x', 100));
        cache.Put("/a", text);
        cache.Put("/b", text);
        cache.Put("/a", text); // used again: now newer than /b
        cache.Put("/c", text);
        // Trimming is checked after a save, so the test does not settle whether Put or the save
        // does it.
        await cache.SaveAsync();
        Assert.NotNull(cache.Get("/a"));
        Assert.Null(cache.Get("/b"));
        Assert.NotNull(cache.Get("/c"));

        // 200 characters exceed the 150 allowed for one entry. The smaller /c kept before must go
        // as well, or a reader would get an outdated value.
        cache.Put("/c", Node.Leaf(new string('y', 200)));
        await cache.SaveAsync();
        Assert.Null(cache.Get("/c"));
    }

    [Fact]
    public async Task A_listener_starts_from_the_kept_node_and_the_first_delivery_replaces_it()
    {
        var file = NewFile();
        // The cache key written out by hand below must match what CachedDatabase.Key makes of this
        // path and query, or the listener would find nothing kept.
        var query = Query.ByKey().LimitToLast(2);
        await using (var cache = new TreeCache(file, _ => { }))
        {
            cache.Put("/Feed?orderBy=\"$key\"&limitToLast=2", Node.FromJson("{\"7\":{\"Text\":\"viejo\"}}"));
        }
        // The server's answers wait in their own queue: the kept node is all there is until they run.
        var posted = new List<Action>();
        var fromServer = new List<Action>();
        await using var inner = new Memory.InMemoryDatabase(new Memory.InMemoryTree(), fromServer.Add);
        await using var db = new CachedDatabase(inner, new TreeCache(file, _ => { }), posted.Add);
        var seen = new List<string>();
        using var listener = db.ListenValue(DbPath.Parse("Feed"), query, s => seen.Add(string.Join(",", s.ChildNames)));
        Run(posted);
        Assert.Equal(["7"], seen);

        // The server's tree was empty, so its window holds only 8. The limit of two has room for
        // both 7 and 8, so seeing "8" alone shows that the kept node was replaced, not merged.
        inner.Set(DbPath.Parse("Feed/8/Text"), Node.Leaf("nuevo"));
        Run(fromServer);
        Assert.Equal("8", seen[^1]);
        Assert.Equal("8", db.Cache.Get(CachedDatabase.Key(DbPath.Parse("Feed"), query))!.Children.Keys.Single());

        // Once the server has answered, a kept node still on its way is dropped.
        var second = new List<string>();
        using var late = db.ListenValue(DbPath.Parse("Feed"), query, s => second.Add(string.Join(",", s.ChildNames)));
        // The order is turned round here: the server's answer runs first, so the kept node posted
        // earlier comes too late.
        Run(fromServer);
        Run(posted);
        Assert.Equal(["8"], second);
    }

    /// <summary>What a listener opened before the server answers starts from, given what is kept.</summary>
    [Theory]
    // Its own node.
    [InlineData("/Users/ana/Tracking", "1", "Users/ana/Tracking", "1")]
    // A part of a whole node kept above it: a window first opened without a connection.
    [InlineData("/NewAlerts", "{\"7\":{\"QUIEN\":\"beto\",\"1\":{\"Text\":\"hola\"}}}", "NewAlerts/7/1", "{\"Text\":\"hola\"}")]
    // Kept "missing" is no answer, whether kept itself or a child the node above lacked.
    [InlineData("/Users/ana/Tracking", "null", "Users/ana/Tracking", null)]
    [InlineData("/Users/ana", "{\"Cuenta\":0}", "Users/ana/Tracking", null)]
    // A query's window does not stand for the whole node below.
    [InlineData("/Feed?orderBy=\"$key\"&limitToLast=2", "{\"7\":{\"Text\":\"a\"}}", "Feed/7", null)]
    public async Task A_listener_starts_from_what_is_kept_for_it_or_above_it_but_never_from_a_kept_absence(
        string keptKey, string keptJson, string listened, string? expected)
    {
        var file = NewFile();
        await using (var cache = new TreeCache(file, _ => { }))
            cache.Put(keptKey, Node.FromJson(keptJson));
        var posted = new List<Action>();
        // This dispatcher drops what it is given, so the server's answer never reaches the
        // listener and whatever is seen comes from the cache.
        await using var inner = new Memory.InMemoryDatabase(new Memory.InMemoryTree(), _ => { });
        await using var db = new CachedDatabase(inner, new TreeCache(file, _ => { }), posted.Add);
        var seen = new List<string>();
        using var listener = db.ListenValue(DbPath.Parse(listened), s => seen.Add(s.Node.ToJson()));
        Run(posted);
        // A null expectation means no delivery at all, which differs from delivering a missing
        // node.
        Assert.Equal(expected is null ? [] : [expected], seen);
    }

    /// <summary>
    /// Copies and clears the list before running it, because an action may post another and a list
    /// must not change while it is enumerated. New actions run in the next round, and the limit of
    /// 20 rounds ends a chain that keeps posting.
    /// </summary>
    private static void Run(List<Action> posted)
    {
        for (int i = 0; i < 20 && posted.Count > 0; i++)
        {
            var now = posted.ToList();
            posted.Clear();
            foreach (var action in now) action();
        }
    }
}
