/*
 * Checks how PictureFetcher shares, stores, refuses and evicts downloads, using the request count
 * of a CountingPictureServer as evidence. An unchanged count means that a picture came from a
 * cache, a higher one that it was downloaded. Each test has its own disk folder, and a second
 * fetcher on the same folder plays the part of a restarted app. The addresses carry a made-up key,
 * so the tests can also look for it where it must not appear.
 */
using Xunit;
using Zunda.App.Platform;

namespace Zunda.App.Tests.Maps;

public sealed class PictureFetcherTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the GUID gives every test an
    /// empty cache of its own.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "zunda-pictures-" + Guid.NewGuid().ToString("N"));
    private const string Secret = "s3cr3tK3yValue";

    public void Dispose()
    {
        // A test that fails before anything is stored may leave no folder to delete.
        try { Directory.Delete(folder, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    private string Tile(CountingPictureServer server, string path = "/maps/staticmap") =>
        $"{server.BaseUrl}{path}?center=20.5,-100.25&zoom=18&size=1600x1600&scale=1&maptype=roadmap&key={Secret}";

    [Fact]
    public async Task Fetches_of_one_address_at_once_share_one_download_and_a_restart_reuses_the_disk()
    {
        await using var server = await CountingPictureServer.StartAsync();
        using (var fetcher = new PictureFetcher(folder))
        {
            // All four fetches start before the first can finish, because the server waits 150 ms.
            // They must join one download, hence one request for four results.
            var all = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => fetcher.Fetch(Tile(server))));
            Assert.All(all, bytes => Assert.Equal(CountingPictureServer.Picture, bytes));
            Assert.Equal(1, server.Requests);
            Assert.Equal(CountingPictureServer.Picture, await fetcher.Fetch(Tile(server)));
            Assert.Equal(1, server.Requests);
        }
        using (var restarted = new PictureFetcher(folder))
        {
            // Another key value is the same picture: the key is not part of the cache identity.
            var url = Tile(server).Replace(Secret, "otherKey");
            Assert.Equal(CountingPictureServer.Picture, await restarted.Fetch(url));
            Assert.Equal(1, server.Requests);
        }
    }

    [Fact]
    public async Task The_key_value_never_reaches_file_names_contents_or_log_lines()
    {
        await using var server = await CountingPictureServer.StartAsync();
        var lines = new List<string>();
        // The list is locked because log lines may be written from another thread than the test's.
        using var fetcher = new PictureFetcher(folder, log: line => { lock (lines) lines.Add(line); });
        await fetcher.Fetch(Tile(server));
        await fetcher.Fetch(Tile(server, "/fail"));
        await fetcher.Fetch(Tile(server, "/text"));
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            Assert.DoesNotContain(Secret, file);
            Assert.DoesNotContain(Secret, File.ReadAllText(file));
        }
        // Three fetches leave two lines, matching the two that fail, /fail and /text. An exact
        // count also keeps the next check from passing on an empty list.
        Assert.Equal(2, lines.Count);
        Assert.All(lines, line => Assert.DoesNotContain(Secret, line));
        // The parameter is dropped whatever its case and position:
        // "?key=x&center=1,2&KEY=y&zoom=3" becomes "?center=1,2&zoom=3", with the question mark
        // still in front.
        Assert.Equal($"{server.BaseUrl}/a?center=1,2&zoom=3", PictureCacheKey.WithoutKey($"{server.BaseUrl}/a?key=x&center=1,2&KEY=y&zoom=3"));
    }

    [Fact]
    public async Task A_failure_is_not_cached_and_the_next_fetch_downloads_again()
    {
        await using var server = await CountingPictureServer.StartAsync();
        using var fetcher = new PictureFetcher(folder);
        Assert.Null(await fetcher.Fetch(Tile(server, "/fail")));
        Assert.Null(await fetcher.Fetch(Tile(server, "/text")));
        server.Failing = false;
        Assert.Equal(CountingPictureServer.Picture, await fetcher.Fetch(Tile(server, "/fail")));
        // The requests are /fail, /text and /fail again. The disk then holds the 12 bytes of one
        // picture, so neither failure left anything behind.
        Assert.Equal(3, server.Requests);
        Assert.Equal(CountingPictureServer.Picture.Length, fetcher.Cache.DiskBytes);
    }

    [Fact]
    public async Task Bypass_downloads_again_and_a_slow_server_times_out()
    {
        await using var server = await CountingPictureServer.StartAsync();
        using (var fetcher = new PictureFetcher(folder, timeout: TimeSpan.FromSeconds(5)))
        {
            await fetcher.Fetch(Tile(server));
            Assert.NotNull(await fetcher.Fetch(Tile(server), bypassCache: true));
            Assert.Equal(2, server.Requests);
        }
        server.Delay = TimeSpan.FromSeconds(3);
        using var impatient = new PictureFetcher(folder, timeout: TimeSpan.FromMilliseconds(300));
        // The path /slow has no branch in the server. It only differs from the address fetched
        // above, whose stored picture would otherwise be returned without waiting. The 300 ms
        // limit ends well before the 3 s delay, and the result is null, not an exception.
        Assert.Null(await impatient.Fetch(Tile(server, "/slow")));
    }

    [Fact]
    public async Task The_disk_cap_evicts_the_least_recently_used_picture()
    {
        await using var server = await CountingPictureServer.StartAsync();
        server.Delay = TimeSpan.Zero;
        long size = CountingPictureServer.Picture.Length;
        // The disk cap is 24 bytes, room for exactly two pictures of 12, and the memory cap of
        // zero leaves the disk to answer repeated fetches.
        using (var fetcher = new PictureFetcher(folder, diskCapBytes: 2 * size, memoryCapBytes: 0))
        {
            await fetcher.Fetch(Tile(server, "/a"));
            // The pauses keep the times of use apart, so that the order of use is unambiguous.
            await Task.Delay(20);
            await fetcher.Fetch(Tile(server, "/b"));
            await Task.Delay(20);
            await fetcher.Fetch(Tile(server, "/a")); // used again: /b is now the oldest
            await Task.Delay(20);
            // A third picture would make 36 bytes, so /b, unused for longest, has to go. The
            // second fetch of /a was a hit, which is why the count is three and not four.
            await fetcher.Fetch(Tile(server, "/c"));
            Assert.Equal(2 * size, fetcher.Cache.DiskBytes);
            Assert.Equal(3, server.Requests);
        }
        using var restarted = new PictureFetcher(folder, diskCapBytes: 2 * size, memoryCapBytes: 0);
        // The new fetcher finds /a and /c on the disk without a request. Only /b has to be
        // downloaded, which raises the count to four.
        await restarted.Fetch(Tile(server, "/a"));
        await restarted.Fetch(Tile(server, "/c"));
        Assert.Equal(3, server.Requests);
        await restarted.Fetch(Tile(server, "/b"));
        Assert.Equal(4, server.Requests);
    }
}
