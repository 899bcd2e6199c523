/*
 * Follows a picture from the view that shows it to the texture book that holds its texture. A view
 * retires the picture it replaces once no other view shows it, and the book reads that state at
 * EndFrame to decide what to release. The tests play the host: they call Use or StandIn during a
 * frame, then EndFrame with the elapsed seconds and a callback that notes the number of each
 * released texture.
 */
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.Toolkit.Tests;

public class PictureRetirementTests
{
    private static byte[] Png() => PictureHeaderTests.Png(4, 4);

    [Fact]
    public void AViewRetiresThePictureItReplacesButNotTheOneItShows()
    {
        var view = new PictureView();
        view.SetBytes(Png());
        var first = view.Picture!;
        // Assigning the picture already shown must not count as letting go of it, or it would be
        // retired while on screen.
        view.Picture = first; // same picture again: still shown
        Assert.False(first.IsRetired);

        view.SetBytes(Png());
        var second = view.Picture!;
        Assert.True(first.IsRetired);
        Assert.False(second.IsRetired);

        view.SetBytes(null);
        Assert.True(second.IsRetired);
    }

    [Fact]
    public void APictureShownByTwoViewsIsRetiredOnlyWhenBothLetGo()
    {
        var shared = new PictureData(Png());
        var a = new PictureView { Picture = shared };
        var b = new PictureView { Picture = shared };
        // One of two holders lets go. Retirement depends on the last one, so b still keeps the
        // picture alive.
        a.Picture = null;
        Assert.False(shared.IsRetired);
        b.SetBytes(Png());
        Assert.True(shared.IsRetired);
        // Shown again: no longer retired.
        a.Picture = shared;
        Assert.False(shared.IsRetired);
    }

    private sealed class Texture(int n)
    {
        /// <summary>
        /// Tells the textures apart in the released list, which records numbers in the order of
        /// release.
        /// </summary>
        public readonly int N = n;
    }

    [Fact]
    public void RetiredEntriesGoAtTheEndOfTheFrameOthersAfterTheUnusedTime()
    {
        var book = new PictureTextureBook<Texture>(keepUnusedSeconds: 10);
        var released = new List<int>();
        // Counts factory runs: old gets texture 1 and kept gets 2. A total still at 2 later proves
        // that neither the repeated Use nor the Use of a retired picture made another.
        int made = 0;
        var view = new PictureView();
        view.SetBytes(Png());
        var old = view.Picture!;
        var kept = new PictureData(Png());
        var oldTexture = book.Use(old, () => new Texture(++made))!;
        book.Use(kept, () => new Texture(++made));
        book.EndFrame(0.016, t => released.Add(t.N));
        Assert.Empty(released);

        // A second use finds the same entry.
        Assert.Same(oldTexture, book.Use(old, () => new Texture(++made)));
        view.SetBytes(Png());
        // old was used earlier in this same frame and still goes at its end: retirement outweighs
        // a recent Use and the 10 seconds.
        book.EndFrame(0.016, t => released.Add(t.N));
        Assert.Equal([oldTexture.N], released);
        Assert.Equal(1, book.Count);
        // Nothing is made again for bytes no view shows.
        Assert.Null(book.Use(old, () => new Texture(++made)));
        Assert.Equal(2, made);

        // The untouched one lasts its unused time, then goes at a sweep.
        for (int i = 0; i < 9; i++) book.EndFrame(1, t => released.Add(t.N));
        // About 9 seconds without use are still below the limit of 10, so only the retired texture
        // has gone so far. Three more seconds pass the limit.
        Assert.Single(released);
        for (int i = 0; i < 3; i++) book.EndFrame(1, t => released.Add(t.N));
        Assert.Equal([1, 2], released);
        Assert.Equal(0, book.Count);
    }

    [Fact]
    public void AReplacedPictureStandsInWhileItsSuccessorIsNotReadyAndGoesTheFirstFrameItIsNotDrawn()
    {
        var book = new PictureTextureBook<Texture>(keepUnusedSeconds: 10);
        var released = new List<int>();
        var view = new PictureView();
        view.SetBytes(Png());
        var first = view.Picture!;
        book.Use(first, () => new Texture(1));
        book.EndFrame(0.016, t => released.Add(t.N));

        view.SetBytes(Png());
        var second = view.Picture!;
        Assert.Same(first, second.Replaces);
        Assert.True(first.IsRetired);
        // Two frames while the second decodes: the first is drawn in its place and kept.
        for (int i = 0; i < 2; i++)
        {
            Assert.Equal(1, book.StandIn(second.Replaces!)!.N);
            book.EndFrame(0.016, t => released.Add(t.N));
        }
        Assert.Empty(released);

        // Ready: the host lets go of the first, which goes at the end of that frame.
        book.Use(second, () => new Texture(2));
        // Cuts the link once the new texture exists. With no StandIn call in this frame, the
        // following EndFrame releases texture 1.
        second.ForgetReplaced();
        book.EndFrame(0.016, t => released.Add(t.N));
        Assert.Equal([1], released);
        Assert.Null(second.Replaces);
        Assert.Null(book.StandIn(first));

        // Frames that never get drawn keep no more than two pictures behind them.
        var chain = new List<PictureData>();
        for (int i = 0; i < 5; i++) { view.SetBytes(Png()); chain.Add(view.Picture!); }
        // The newest picture reaches chain[3] and through it chain[2], whose own link is cut.
        // Without that cut, each replacement would keep the whole row of earlier pictures
        // reachable.
        Assert.Same(chain[3], chain[4].Replaces);
        Assert.Same(chain[2], chain[3].Replaces);
        Assert.Null(chain[2].Replaces);
    }

    [Fact]
    public void AnEntryInUseIsNeverSweptAndClearReleasesAll()
    {
        var book = new PictureTextureBook<Texture>(keepUnusedSeconds: 2);
        var released = new List<int>();
        var shown = new PictureData(Png());
        // Twenty frames of 0.5 s make 10 s, five times the unused limit, but the Use in each frame
        // starts the wait again.
        for (int i = 0; i < 20; i++)
        {
            book.Use(shown, () => new Texture(7));
            book.EndFrame(0.5, t => released.Add(t.N));
        }
        Assert.Empty(released);
        // Clear does not wait for retirement or unused time, and it hands the texture to the
        // callback just once.
        book.Clear(t => released.Add(t.N));
        Assert.Equal([7], released);
        Assert.Equal(0, book.Count);
    }
}
