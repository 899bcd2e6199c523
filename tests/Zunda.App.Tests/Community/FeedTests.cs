/*
 * Tests the feed window on headless phones: the order and height of rows, paging and scrolling,
 * numbering that comes round, and composing posts with pictures. Posts and likes live in an
 * in-memory tree that several phones may share, while pictures go through the real storage of the
 * loopback backend. The window keeps a Layout entry for each post it has read, but Rows only for
 * those in or near view. Pictures and deliveries arrive later than the call that starts them, so
 * checks follow a run of the stage or an Until.
 */
using System.Numerics;
using Xunit;
using Zunda.App.Cloud;
using Zunda.App.Community;
using Zunda.App.Map;
using Zunda.Realtime;
using Zunda.Realtime.Memory;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Community;

/// <summary>
/// Shares a collection with FeedCountTests because every phone started here changes the same static
/// count.
/// </summary>
[Collection(nameof(FeedCountTests))]
public sealed class FeedTests(StorageBackend storage) : IClassFixture<StorageBackend>
{
    /// <summary>
    /// A text row is 525 high, and a picture or map row is 1187. For "tpm" the map post is newest
    /// at 0, the picture follows at 1187 and the text at 2 x 1187 = 2374.
    /// </summary>
    public static TheoryData<string, string> Layouts => new()
    {
        // posts ("t" text, "p" picture, "m" map position, "-" missing) → rows as number@top
        { "", "" },
        { "t", "1@0" },
        { "tpm", "3@0 2@1187 1@2374" },
        // A number left free (the oldest posts leave) hides none of the others.
        { "tt-t", "4@0 2@525 1@1050" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rows_go_newest_first_with_the_height_of_their_kind(string posts, string expected)
    {
        var tree = new InMemoryTree();
        for (int i = 0; i < posts.Length; i++)
        {
            var post = posts[i] switch
            {
                't' => CommunityHarness.Post("ana", "texto " + (i + 1)),
                'p' => CommunityHarness.Post("ana", "foto", url: "http://127.0.0.1:9/x.png"),
                'm' => CommunityHarness.Post("ana", "alerta", lon: -100.45, lat: 20.54),
                _ => Node.Null,
            };
            // A missing post still uses up its number, which is how "tt-t" gives posts 1, 2 and 4.
            if (!post.IsNull) tree.Set(FeedPaths.Post(i + 1), post);
        }
        var phone = new CommunityHarness(tree, storage);
        phone.Feed.OpenWindow();
        phone.Stage.RunFor(0.2);
        var shown = string.Join(' ', phone.Feed.Layout.Select(r => $"{r.Number}@{r.Top}"));
        Assert.Equal(expected, shown);
        // The window keeps the total height as a negative number, because content grows downwards
        // from 0.
        Assert.Equal(-phone.Feed.Layout.Sum(r => r.Height), phone.Feed.space);
        foreach (var (n, top, _) in phone.Feed.Layout)
        {
            var row = phone.Feed.Rows[n];
            Assert.Equal((Element.RowTag, new Vector2(0, -top)), (row.Tag, row.Position));
            // Post numbers start at 1 and the letters at 0.
            var kind = posts[n - 1];
            // Only a map post shows the verbt part, while the im part serves both pictures and
            // maps. A text row has neither, so its bottom bar moves to the bare position.
            Assert.Equal(kind == 'm', row.FindDeep("verbt")!.Active);
            Assert.Equal(kind != 't', row.FindDeep("im")!.Active);
            if (kind == 't') Assert.Equal(new Vector2(0, Element.BareBottomBarY), row.FindDeep("botbar")!.Position);
        }
        Assert.Empty(phone.Failures);
    }

    [Fact]
    public void An_alert_post_asks_the_map_service_for_its_place_with_a_red_marker()
    {
        // The key holds & and = on purpose: they must come out escaped, or they would be read as
        // further parameters. The %7C is the escaped bar between the parts of a marker.
        var address = Element.MapAddress("http://127.0.0.1:5310/maps/staticmap", 20.54668f, -100.4521f, mapType.roadmap, "k&y=1");
        Assert.Equal("http://127.0.0.1:5310/maps/staticmap?center=20.54668,-100.4521&zoom=8&size=1600x1600&scale=1&maptype=roadmap"
            + "&markers=color:red%7Clabel:U%7C20.54668,-100.4521&key=k%26y%3D1", address);
    }

    [Fact]
    public void A_thousand_posts_keep_only_the_rows_in_view_read_a_page_at_a_time_and_scroll_to_the_oldest()
    {
        var tree = new InMemoryTree();
        // Every third post has a picture, so rows of two heights are mixed and positions cannot be
        // worked out from one fixed height.
        tree.Set(FeedPaths.All, Node.Object(Enumerable.Range(1, 1003).Select(n =>
            KeyValuePair.Create(NumberedLists.Key(n), CommunityHarness.Post("ana", "post " + n, url: n % 3 == 0 ? "http://127.0.0.1:9/p.png" : null)))));
        var phone = new CommunityHarness(tree, storage);
        phone.Feed.OpenWindow();
        phone.Stage.RunFor(0.1);
        Assert.Equal(FeedSystem.Page, phone.Feed.Layout.Count);
        // A page holds the newest posts, so its last number is 1003 - Page + 1.
        Assert.Equal((1003, 1003 - FeedSystem.Page + 1), (phone.Feed.Layout[0].Number, phone.Feed.Layout[^1].Number));
        // Far fewer rows than posts are made, only what the view needs. The upper bound of 12 is
        // what catches a window that builds a row for every post.
        Assert.InRange(phone.Feed.Rows.Count, 1, 12);
        Assert.Contains(1003, phone.Feed.Rows.Keys);
        Assert.Equal((1000, 1003), (FeedSystem.cuantoselementos, FeedSystem.ultimopost));

        // Each time the list is scrolled to its end, one more page of older posts comes, down to the 1,000th newest.
        for (var pages = 1; phone.Feed.Layout.Count < 1000; pages++)
        {
            // Stops the loop with a clear message if scrolling no longer brings older posts, where
            // it would otherwise run forever.
            Assert.True(pages < 1000 / FeedSystem.Page + 2, "the feed stopped reading older posts");
            phone.Feed.elementscroll!.ScrollToBottom();
            phone.Stage.RunFor(0.1);
        }
        // The newest 1000 of 1003 posts are 1003 down to 4, so posts 1 to 3 are never listed.
        Assert.Equal((1000, 1003, 4), (phone.Feed.Layout.Count, phone.Feed.Layout[0].Number, phone.Feed.Layout[^1].Number));
        Assert.Equal(1000, phone.Feed.Reading);
        phone.Feed.elementscroll!.ScrollToBottom();
        phone.Stage.RunFor(0.1);
        Assert.Contains(4, phone.Feed.Rows.Keys);
        // The newest row is given up once it is out of view, though its Layout entry stays.
        Assert.DoesNotContain(1003, phone.Feed.Rows.Keys);
        Assert.InRange(phone.Feed.Rows.Count, 1, 12);
        Assert.Equal("post 4", CommunityHarness.Label(phone.Feed.Rows[4], "Text"));
    }

    [Fact]
    public async Task Past_the_top_number_the_feed_comes_round_drops_posts_that_leave_and_shows_a_number_taken_again_afresh()
    {
        var tree = new InMemoryTree();
        // Thirty posts, 9970 to 9999, so the last one already has the top number. Their 3 likes
        // serve to tell old content from new further down.
        tree.Set(FeedPaths.All, Node.Object(Enumerable.Range(9970, 30).Select(n =>
            KeyValuePair.Create(NumberedLists.Key(n), CommunityHarness.Post("ana", "post " + n, likes: 3)))));
        var phone = new CommunityHarness(tree, storage);
        phone.Feed.OpenWindow();
        phone.Stage.RunFor(0.1);
        Assert.Equal((9999, FeedSystem.Page), (phone.Feed.Layout[0].Number, phone.Feed.Layout.Count));

        // The next post comes round to 1 and shows first; the posts before it follow in their turn.
        Assert.Equal(1, await FeedPosts.Add(phone.Services.Database, CommunityHarness.Post("beto", "vuelta").Children.ToDictionary()));
        Assert.True(phone.Until(() => phone.Feed.Layout[0].Number == 1));
        Assert.Equal([1, 9999, 9998], phone.Feed.Layout.Take(3).Select(r => r.Number));
        // The new post pushes the oldest one off the page, so the page does not grow.
        Assert.Equal(FeedSystem.Page, phone.Feed.Layout.Count);
        // The newest number is now 1 and no longer 9999, so the following post would take 2.
        Assert.Equal(2, FeedPaths.Ring.After(FeedSystem.ultimopost));

        // The oldest leave while on show: their rows go, the rest stay in turn.
        foreach (var n in Enumerable.Range(9970, 20)) tree.Remove(FeedPaths.Post(n));
        phone.Stage.RunFor(0.1);
        // Removing 9970 to 9989 leaves ten old posts and number 1, which still comes first as the
        // newest.
        Assert.Equal([1, .. Enumerable.Range(9990, 10).Reverse()], phone.Feed.Layout.Select(r => r.Number));
        Assert.DoesNotContain(9985, phone.Feed.Rows.Keys);

        // A number on show left and taken again at once is another post: its row shows it, not the old likes.
        tree.Set(FeedPaths.Post(9999), CommunityHarness.Post("carla", "otra"));
        phone.Stage.RunFor(0.1);
        Assert.Equal("otra", CommunityHarness.Label(phone.Feed.Rows[9999], "Text"));
        // The post that had this number carried 3 likes; a reused row would still show them.
        Assert.Equal("0", CommunityHarness.Label(phone.Feed.Rows[9999], "Likes"));
        Assert.Empty(phone.Failures);
    }

    [Fact]
    public void A_picture_post_reaches_the_other_phone_and_likes_from_both_count_two()
    {
        var tree = new InMemoryTree();
        var a = new CommunityHarness(tree, storage, "ana");
        var b = new CommunityHarness(tree, storage, "beto");
        a.Feed.OpenWindow();
        b.Feed.OpenWindow();
        var file = CommunityHarness.PictureFile(Path.Combine(storage.Folder, "galeria"), "gato.png");
        a.Feed.OpenCompose();
        a.Feed.selection!.Picked(file);
        // The picked file is loaded in the background, and impath changes only once that is done.
        // Sending before then would post without the picture.
        Assert.True(a.Until(() => a.Feed.impath == file));
        Assert.True(a.Feed.previewim!.HasPicture);
        a.Feed.contenido!.Text = "Se perdió un gato";
        a.Feed.SubirContenido();

        // The post is written first and its Url is added when the upload is done, so the presence
        // of the post alone is not enough to wait for.
        Assert.True(a.Until(() => a.Text("Feed/1/Url") != null));
        Assert.True(a.Until(() => !a.Feed.loading!.IsShown));
        Assert.Equal(("", false), (a.Feed.contenido.Text, a.Feed.subirpanel!.Active));
        // A successful send clears the text and closes the panel but leaves the picked file in
        // place.
        Assert.Equal(file, a.Feed.impath);
        // The slash in the object's name is escaped as %2F, and the name begins with the post's
        // number.
        Assert.StartsWith(storage.Bucket + "/o/feed%2F1-", a.Text("Feed/1/Url"));
        Assert.Equal(new[] { "Hora", "Likes", "Text", "Url", "User" }, tree.Read(FeedPaths.Post(1)).Children.Keys.Order(StringComparer.Ordinal));

        // HasPicture on the second phone means that it fetched the picture from storage, not
        // merely that it received the address.
        Assert.True(b.Until(() => b.Feed.Rows.TryGetValue(1, out var row) && row.FindDeep("im")!.Get<PictureView>()!.HasPicture));
        Assert.Equal("Se perdió un gato", CommunityHarness.Label(b.Feed.Rows[1], "Text"));
        Assert.Equal(FeedSystem.PictureRowHeight, b.Feed.Layout[0].Height);

        a.Feed.Rows[1].Get<Element>()!.SendLike();
        b.Feed.Rows[1].Get<Element>()!.SendLike();
        // Both likes are sent before either phone is stepped, and both must count: a total written
        // from a stale screen value would end at 1.
        Assert.True(a.Until(() => CommunityHarness.Label(a.Feed.Rows[1], "Likes") == "2"));
        Assert.True(b.Until(() => CommunityHarness.Label(b.Feed.Rows[1], "Likes") == "2"));
        Assert.True(b.Feed.Rows[1].FindDeep("liked")!.Active);
        Assert.Equal((0, 0), (a.Failures.Count, b.Failures.Count));
    }

    [Fact]
    public void A_refused_upload_says_so_frees_the_window_and_keeps_the_selection()
    {
        var tree = new InMemoryTree();
        // Replaces the last part of the bucket address, so the upload goes to the same running
        // server but to a bucket that is not its own.
        var a = new CommunityHarness(tree, storage, bucket: storage.Bucket[..storage.Bucket.LastIndexOf('/')] + "/otro");
        a.Feed.OpenWindow();
        var file = CommunityHarness.PictureFile(Path.Combine(storage.Folder, "galeria"), "perro.jpg", SkiaSharp.SKEncodedImageFormat.Jpeg);
        a.Feed.selection!.Picked(file);
        Assert.True(a.Until(() => a.Feed.impath == file));
        a.Feed.contenido!.Text = "Perro encontrado";
        a.Feed.SubirContenido();
        Assert.True(a.Until(() => a.Feed.notice!.IsShowing));
        Assert.Equal(CommunityTexts.UploadFailed, a.Feed.notice!.Text);
        Assert.False(a.Feed.loading!.IsShown);
        // The selection survives the failure, so the user need not pick the file again.
        Assert.Equal(file, a.Feed.impath);
        // The text was posted before the upload was tried and stays; only the Url is absent.
        Assert.Equal("Perro encontrado", a.Text("Feed/1/Text"));
        Assert.Null(a.Text("Feed/1/Url"));
    }

    [Fact]
    public void A_cancelled_pick_or_a_file_that_is_no_picture_changes_nothing()
    {
        var a = new CommunityHarness(new InMemoryTree(), storage);
        var good = CommunityHarness.PictureFile(Path.Combine(storage.Folder, "galeria2"), "bien.png");
        // The name says PNG but the content is plain text, so only decoding can reveal that it is
        // no picture.
        var bad = Path.Combine(storage.Folder, "galeria2", "falso.png");
        File.WriteAllText(bad, "no soy una imagen");
        var s = a.Feed.selection!;
        s.Picked(good);
        Assert.True(a.Until(() => s.impath == good));
        // Kept by reference, to show later that the preview was neither replaced nor loaded again.
        var preview = a.Feed.previewim!.Picture;
        s.Picked(null);
        s.Picked(bad);
        // The failed load is reported in the log, and waiting for that line ensures the bad pick
        // has been dealt with before the selection is checked.
        Assert.True(a.Until(() => a.Count("Couldn't load texture from " + bad) == 1));
        Assert.Equal(good, s.impath);
        Assert.Same(preview, a.Feed.previewim.Picture);
        // Whole lines are compared, so this counts only the cancelled pick, which logs an empty
        // path.
        Assert.Equal(1, a.Count("Image path: "));
    }
}
