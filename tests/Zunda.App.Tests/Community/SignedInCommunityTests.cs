using Zunda.Testing;
using Xunit;
using Zunda.App.Cloud;
using Zunda.App.Community;
using Zunda.App.Platform;
using Zunda.App.Tests.Access;
using Zunda.App.Tests.Harness;
using Zunda.Realtime;
using Zunda.Server.Realtime;
using Zunda.Toolkit;

namespace Zunda.App.Tests.Community;

/// <summary>
/// A signed-in phone over the web with the access rules on: what it writes for a picture post, a forum entry and
/// its profile picture takes the form the rules accept, so each lands in the server's tree.
/// </summary>
[Collection(nameof(FeedCountTests))]
public sealed class SignedInCommunityTests(StorageBackend server) : IClassFixture<StorageBackend>
{
    [Fact]
    public async Task Posts_forum_entries_and_the_profile_picture_of_a_signed_in_phone_pass_the_rules()
    {
        await server.Backend.Store!.SetAsync(RealtimeStore.MainNamespace, AlertPaths.Alert(5), Node.From(Alert("Robo")));
        var (stage, lines, folder, app) = SignedInPhone("ana");
        await using var _ = app;
        var master = stage.FindWithTag(Master.MapTag)!.Get<Master>()!;
        var feed = master.feedwindow!.Get<FeedSystem>()!;
        var file = CommunityHarness.PictureFile(Path.Combine(folder, "galeria"), "gato.png");
        Node Stored(string path) => server.Backend.Store.Read(RealtimeStore.MainNamespace, DbPath.Parse(path));

        feed.OpenWindow();
        feed.OpenCompose();
        feed.selection!.Picked(file);
        Until(stage, lines, () => feed.impath == file, "feed pick");
        feed.contenido!.Text = "Se perdió un gato";
        feed.SubirContenido();
        // Numbering goes on from the count the phone last saw; the post is found by its text, and is there once.
        List<KeyValuePair<string, Node>> Posts() => Stored("Feed").Children.Where(c => c.Value.Child("Text").Text == "Se perdió un gato").ToList();
        Until(stage, lines, () => Posts() is [{ Value: var p }] && p.Child("Url").IsLeaf, "feed picture address");
        var (number, post) = Posts().Single();
        Assert.Equal(("ana", "0"), (post.Child("User").Text, post.Child("Likes").Text));
        Assert.StartsWith(server.Bucket + "/o/feed%2F" + number + "-", post.Child("Url").Text);

        Master.currentforo = "5";
        master.Forum.GetForo();
        master.Forum.ShowForo();
        stage.RunFor(0.5);
        master.Forum.forotext!.Text = "Yo también lo vi";
        master.Forum.PostForo();
        Until(stage, lines, () => Stored("NewAlerts/5/1/Text").Text == "Yo también lo vi", "forum text entry");
        // Each listing of the forum closes the picked-picture panel: pick once the entry is listed.
        Until(stage, lines, () => master.Forum.current == 2, "forum text entry listed");
        master.Forum.PickImageSelection();
        master.Forum.foroSelection!.Picked(file);
        Until(stage, lines, () => master.Forum.imready!.Active, "forum pick");
        master.Forum.PostForoImagen();
        Until(stage, lines, () => Stored("NewAlerts/5/2/URL").IsLeaf, "forum picture entry");
        Assert.Equal(("ana", CommunityTexts.PictureEntryText), (Stored("NewAlerts/5/2/User").Text, Stored("NewAlerts/5/2/Text").Text));
        Assert.StartsWith(server.Bucket + "/o/foro%2F5%2F", Stored("NewAlerts/5/2/URL").Text);

        var profile = stage.CurrentScreen!.Root.FindDeep("perfilwindow")!.Get<SubirFotoPerfil>()!;
        profile.Open();
        stage.RunFor(0.1);
        profile.selection!.Picked(file);
        Until(stage, lines, () => profile.impath == file, "profile pick");
        profile.PostForoImagen();
        Until(stage, lines, () => Stored("Users/ana/ImPerfil").Text?.StartsWith(server.Bucket + "/o/perfil%2Fana.jpg") == true, "profile picture");
        lock (lines) Assert.DoesNotContain(lines, l => l.StartsWith("ERROR") || l.StartsWith("FAILURE"));
    }

    [Fact]
    public async Task An_entry_refused_past_the_last_number_of_a_forum_filled_meanwhile_says_the_forum_is_full()
    {
        var forum = Alert("Choque");
        for (var k = 1; k < AlertPaths.ForumBound; k++)
            forum[k.ToString(System.Globalization.CultureInfo.InvariantCulture)] = new Dictionary<string, object?> { ["Text"] = "t" + k, ["User"] = "beto" };
        await server.Backend.Store!.SetAsync(RealtimeStore.MainNamespace, AlertPaths.Alert(6), Node.From(forum));
        var (stage, lines, _, app) = SignedInPhone("carmen");
        await using var _ = app;
        var master = stage.FindWithTag(Master.MapTag)!.Get<Master>()!;
        Master.currentforo = "6";
        master.Forum.GetForo();
        master.Forum.ShowForo();
        Until(stage, lines, () => master.Forum.current == AlertPaths.ForumBound, "forum listed");

        // Someone takes the last number before this phone's entry goes out.
        await server.Backend.Store.SetAsync(RealtimeStore.MainNamespace, AlertPaths.ForumEntry(6, AlertPaths.ForumBound),
            Node.From(new Dictionary<string, object?> { ["Text"] = "último", ["User"] = "beto" }));
        master.Forum.forotext!.Text = "Llegué tarde";
        master.Forum.PostForo();
        Until(stage, lines, () => master.Forum.foronotice!.Text == CommunityTexts.ForumFull, "forum full notice");
        var stored = server.Backend.Store.Read(RealtimeStore.MainNamespace, AlertPaths.Alert(6));
        Assert.Equal("último", stored.Child("50").Child("Text").Text);
        Assert.True(stored.Child("51").IsNull);
    }

    private static Dictionary<string, object?> Alert(string title) => new()
    {
        ["TITULO"] = title, ["DESCRIPCION"] = "d", ["LON"] = "-100.4521", ["LAT"] = "20.54668",
        ["QUIEN"] = "beto", ["HORA"] = "01/02/2026 10:00:00", ["TIPO"] = "N",
    };

    /// <summary>A phone of <paramref name="user"/>, signed in over the web, on its main screen.</summary>
    private (Stage Stage, List<string> Lines, string Folder, AppServices App) SignedInPhone(string user)
    {
        var lines = new List<string>();
        var stage = TestPhone.NewStage(lines);
        var folder = Path.Combine(server.Folder, "telefono-" + Guid.NewGuid().ToString("N"));
        TestSession.Prepare(server.Backend.BaseUrl, folder, user);
        var settings = new Settings { DatabaseUrl = server.Backend.BaseUrl.ToString(), DataDirectory = folder, StorageBucketUrl = server.Bucket };
        var app = AppServices.Connected(settings, TestPhone.RememberedUser(user), TestPhone.Collecting(lines),
            new FixedLocationService(TestPhone.Here), stage.Post);
        ZundaApp.Start(stage, app);
        Until(stage, lines, () => stage.FindWithTag(Master.MapTag) != null, "main screen");
        return (stage, lines, folder, app);
    }

    /// <summary>
    /// Runs the phone with its clock keeping pace with real time: uploads and requests take real time, and a clock
    /// running ahead would let the app's own waits end before them.
    /// </summary>
    private static void Until(Stage stage, List<string> lines, Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        var last = DateTime.UtcNow;
        while (!condition())
        {
            if (DateTime.UtcNow > until)
                lock (lines) throw new TimeoutException(what + " did not happen; log:\n" + string.Join("\n", lines));
            Thread.Sleep(5);
            var now = DateTime.UtcNow;
            stage.Step((now - last).TotalSeconds);
            last = now;
        }
    }
}
