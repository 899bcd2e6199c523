/*
 * Runs the feed window against the embedded backend over HTTP, with a thousand posts, to see which
 * changes rebuild rows and which leave them alone. The phone under test has a stage, and
 * deliveries reach it only while Pump steps that stage; the other users are bare database clients
 * with their own sessions. The single test goes through a like, a picture added to an old post and
 * a new post in that order, and each step compares with the state the one before left.
 */
using Zunda.Testing;
using Xunit;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.App.Tests.Access;
using Zunda.Realtime;
using Zunda.Realtime.Http;
using Zunda.Server.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Community;

/// <summary>
/// The feed over the real client and server, where deliveries say where the feed changed: changes inside posts
/// leave the rows alone, while a new post or a picture that arrives still moves or remakes them.
/// </summary>
public sealed class FeedOverHttpTests(StorageBackend server) : IClassFixture<StorageBackend>
{
    [Fact]
    public async Task On_a_thousand_posts_a_like_keeps_the_rows_and_a_new_picture_or_post_reshapes_them()
    {
        // Authors go round u0 to u6. Post 1000 belongs to u6, as 1000 mod 7 is 6, and that user
        // signs in later to change it.
        var feed = Node.Object(Enumerable.Range(1, 1000).Select(n => KeyValuePair.Create(NumberedLists.Key(n),
            CommunityHarness.Post("u" + (n % 7), "publicación " + n))));
        // Written directly to the store before the phone starts, so the feed is complete at its
        // first delivery.
        await server.Backend.Store!.SetAsync(RealtimeStore.MainNamespace, FeedPaths.All, feed);
        var stage = new Stage { DisplayWidth = 540, DisplayHeight = 960 };
        var prefs = Preferences.InMemory();
        prefs.SetInt(PreferenceKeys.User, 1);
        prefs.SetString(PreferenceKeys.Username, "ana");
        var folder = Path.Combine(server.Folder, "telefono-" + Guid.NewGuid().ToString("N"));
        TestSession.Prepare(server.Backend.BaseUrl, folder, "ana");
        var settings = new Settings { DatabaseUrl = server.Backend.BaseUrl.ToString(), DataDirectory = folder, StorageBucketUrl = server.Bucket };
        await using var app = AppServices.Connected(settings, prefs, Log.Silent(), new FixedLocationService(TestPhone.Here), stage.Post);
        ZundaApp.Start(stage, app);
        Pump(stage, () => stage.FindWithTag(Master.MapTag) != null);
        var window = stage.FindWithTag(Master.MapTag)!.Get<Master>()!.feedwindow!.Get<FeedSystem>()!;
        window.OpenWindow();
        // The newest row is at the top and so among the first made; its text shows that the post's
        // content has arrived, not just its number.
        Pump(stage, () => window.Rows.TryGetValue(1000, out var r) && Label(r, "Text") == "publicación 1000");
        // Copies of both collections, because the window goes on changing its own and a comparison
        // with those would prove nothing.
        var rows = window.Rows.ToDictionary();
        var layout = window.Layout.ToList();

        window.Rows[1000].Get<Element>()!.SendLike();
        // Waits for the stored like, the new total and the liked mark, since the server and the
        // screen do not change at the same moment.
        Pump(stage, () => server.Backend.Store.Read(RealtimeStore.MainNamespace, FeedPaths.Field(1000, FeedPaths.MyLikes)).Child("ana").IsLeaf
            && Label(window.Rows[1000], "Likes") == "1" && window.Rows[1000].FindDeep("liked")?.Active == true);
        // Leaves time for a late delivery to rebuild the rows, which the checks below would then
        // catch.
        stage.RunFor(0.3);
        Assert.Equal(layout, window.Layout);
        // Compared by reference: a rebuilt row with the same content would still fail.
        Assert.All(rows, kv => Assert.Same(kv.Value, window.Rows[kv.Key]));
        Assert.Equal(1000, FeedSystem.cuantoselementos);

        // Other phones: the author of post 1000 adds its picture, then another user posts.
        await using var author = await SignedIn("u" + (1000 % 7));
        author.Set(FeedPaths.Field(1000, FeedPaths.Picture), Node.Leaf("http://127.0.0.1:9/p.jpg"));
        // Layout entries are number, top and height. The picture's address alone makes the row
        // taller.
        Pump(stage, () => window.Layout[0] == (1000, 0f, FeedSystem.PictureRowHeight));
        // A row's parts depend on its kind, so the text row is replaced and not stretched.
        Assert.NotSame(rows[1000], window.Rows[1000]);

        await using var beto = await SignedIn("beto");
        beto.Set(FeedPaths.Post(1001), CommunityHarness.Post("beto", "la nueva"));
        Pump(stage, () => window.Rows.TryGetValue(1001, out var r) && Label(r, "Text") == "la nueva");
        // The new text post takes the top, and post 1000 moves down by exactly that row's height
        // while keeping its picture height.
        Assert.Equal((1000, FeedSystem.TextRowHeight, FeedSystem.PictureRowHeight), window.Layout[1]);
        Assert.Equal(1001, window.Layout[0].Number);
        Assert.Equal(1001, FeedSystem.ultimopost);
    }

    /// <summary>
    /// Another user's phone without a screen: it has its own session folder and runs callbacks at
    /// once, as there is no stage to post them to.
    /// </summary>
    private async Task<IRealtimeDatabase> SignedIn(string user)
    {
        var folder = Path.Combine(server.Folder, "telefono-" + Guid.NewGuid().ToString("N"));
        var keeper = TestSession.Keeper(server.Backend.BaseUrl, folder, user);
        Assert.True(await keeper.ResumeAsync());
        var settings = new Settings { DatabaseUrl = server.Backend.BaseUrl.ToString() };
        return DatabaseFactory.CreateMain(settings, a => a(), keeper);
    }

    private static string Label(ScreenObject row, string name) => row.FindDeep(name)?.Get<TextLabel>()?.Text ?? "";

    /// <summary>
    /// Network work goes on in real time outside the stage, so the limit is 20 s by the clock, and
    /// the short sleep gives other threads a chance between frames.
    /// </summary>
    private static void Pump(Stage stage, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met in time");
            stage.Step(1.0 / 60);
            Thread.Sleep(1);
        }
    }
}
