/*
 * DecodedTiles is tested against a source that counts its fetches and holds them all until the
 * test opens a gate, which makes it possible to have several requests waiting at once. The number
 * of fetches then shows whether requests shared one decode. The last test uses a real
 * StaticMapRenderer and watches BasemapLoaded before and after its first picture.
 */
using SkiaSharp;
using Xunit;
using Zunda.Server.Maps;

namespace Zunda.Realtime.Tests.Maps;

/// <summary>What the map service keeps between pictures: decoded tiles, and the basemap only once a picture needs it.</summary>
public sealed class MapCacheTests
{
    private sealed class CountingSource(Func<int, int, byte[]?> tile) : ITileSource
    {
        public int Fetches;
        /// <summary>
        /// Asynchronous continuations let SetResult return at once instead of running the waiting
        /// fetches inside the test's own call.
        /// </summary>
        public TaskCompletionSource Gate { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int MaxZoom => 18;

        public async Task<byte[]?> GetTileAsync(int z, int x, int y, CancellationToken ct)
        {
            // Counted before the wait, so a fetch held at the gate is already included; fetches
            // may run on several threads, hence Interlocked.
            Interlocked.Increment(ref Fetches);
            await Gate.Task;
            return tile(x, y);
        }

        public void Dispose() { }
    }

    private static byte[] Png(SKColor color)
    {
        using var bitmap = new SKBitmap(256, 256);
        bitmap.Erase(color);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    [Fact]
    public async Task A_tile_is_decoded_once_for_every_picture_and_waiters_share_it_while_a_missing_one_is_asked_again()
    {
        var red = Png(SKColors.Red);
        // Only column 0 has a picture; in the others the tile is missing, which the source reports
        // as null.
        var source = new CountingSource((x, _) => x == 0 ? red : null);
        var tiles = new DecodedTiles(source);

        var first = tiles.Get(18, 0, 0, CancellationToken.None);
        // Asked while the gate is still closed, so this request has to join the first one instead
        // of starting its own.
        var second = tiles.Get(18, 0, 0, CancellationToken.None);
        source.Gate.SetResult();
        var image = await first;
        Assert.NotNull(image);
        Assert.Same(image, await second);
        Assert.Same(image, await tiles.Get(18, 0, 0, CancellationToken.None));
        Assert.Equal(SKColors.Red, image.PeekPixels().GetPixelColor(10, 10));
        Assert.Equal(1, source.Fetches);

        Assert.Null(await tiles.Get(18, 1, 0, CancellationToken.None));
        // The pause separates the two requests, so that the second is a new question and does not
        // join the lookup of the first.
        await Task.Delay(50);
        Assert.Null(await tiles.Get(18, 1, 0, CancellationToken.None));
        // One fetch for the red tile and two for the missing one: a picture is kept, a null is
        // not.
        Assert.Equal(3, source.Fetches);
    }

    [Fact]
    public async Task A_waiter_that_gives_up_does_not_stop_the_decode_for_the_others()
    {
        var source = new CountingSource((_, _) => Png(SKColors.Blue));
        var tiles = new DecodedTiles(source);
        using var impatient = new CancellationTokenSource();
        var gaveUp = tiles.Get(18, 5, 5, impatient.Token);
        var patient = tiles.Get(18, 5, 5, CancellationToken.None);
        // Cancelled while the gate is closed, so the fetch that both requests share is still
        // running when one of them leaves.
        impatient.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => gaveUp);
        source.Gate.SetResult();
        Assert.NotNull(await patient);
        // A single fetch shows that the patient request was served by the original decode and not
        // by a second attempt.
        Assert.Equal(1, source.Fetches);
    }

    [Fact]
    public async Task The_offline_basemap_is_loaded_by_the_first_picture_not_at_start()
    {
        using var renderer = new StaticMapRenderer(new StaticMapOptions { GeoDataPath = StaticMapOptions.FindGeoData(), Log = _ => { } });
        // Gives a load started in the background by the constructor time to show itself; checking
        // at once could miss it.
        await Task.Delay(200);
        Assert.False(renderer.BasemapLoaded);
        await renderer.RenderAsync(new StaticMapQuery(20.5, -100.25, 10, 64, 64, 1, MapType.Roadmap, []), CancellationToken.None);
        Assert.True(renderer.BasemapLoaded);
    }
}
