/*
 * Checks an alert's forum and the change of a profile picture by driving simulated phones over an
 * in-memory tree and a storage backend that one class fixture provides. A forum test seeds an
 * alert, opens its forum on one or two phones, calls the screen's handlers directly, then runs the
 * stage until tree and screen show the outcome. The forum to open is chosen through the static
 * Master.currentforo, which the phones of one process share, so it has to be set before GetForo.
 */
using Zunda.Testing;
using System.Numerics;
using Xunit;
using Zunda.App.Cloud;
using Zunda.App.Community;
using Zunda.Realtime;
using Zunda.Realtime.Memory;
using Zunda.Toolkit;

namespace Zunda.App.Tests.Community;

/// <summary>
/// xUnit runs the classes of one collection one after another, which keeps tests that set static
/// state such as Master.currentforo from overlapping.
/// </summary>
[Collection(nameof(FeedCountTests))]
public sealed class ForumTests(StorageBackend storage) : IClassFixture<StorageBackend>
{
    /// <summary>
    /// Each character of entries stands for one numbered entry, counted from 1: "tt-t" writes 1, 2
    /// and 4 and leaves 3 as a gap. An empty string seeds an alert with no entries at all.
    /// </summary>
    private static void SeedAlert(InMemoryTree tree, int n, string entries = "")
    {
        var fields = new Dictionary<string, Node>
        {
            ["TITULO"] = Node.Leaf("Robo"), ["DESCRIPCION"] = Node.Leaf("d"), ["LON"] = Node.Leaf("-100.4521"), ["LAT"] = Node.Leaf("20.54668"),
            ["QUIEN"] = Node.Leaf("beto"), ["HORA"] = Node.Leaf("01/02/2026 10:00:00"), ["TIPO"] = Node.Leaf("N"),
        };
        for (int k = 1; k <= entries.Length; k++)
        {
            if (entries[k - 1] == '-') continue;
            var entry = new Dictionary<string, object?> { ["Text"] = "comentario " + k, ["User"] = "u" + k };
            if (entries[k - 1] == 'p') { entry["Text"] = CommunityTexts.PictureEntryText; entry["URL"] = "http://127.0.0.1:9/f.png"; }
            fields[NumberedLists.Key(k)] = Node.From(entry);
        }
        tree.Set(AlertPaths.Alert(n), Node.Object(fields));
    }

    /// <summary>
    /// Returns a phone whose forum is already listed: the 0.7 s of stage time let the listing
    /// arrive before a test reads rows or the next number.
    /// </summary>
    private static CommunityHarness Open(InMemoryTree tree, StorageBackend storage, int alert, string user = "ana")
    {
        var phone = new CommunityHarness(tree, storage, user);
        Master.currentforo = NumberedLists.Key(alert);
        phone.Master.Forum.GetForo();
        phone.Master.Forum.ShowForo();
        phone.Stage.RunFor(0.7);
        return phone;
    }

    /// <summary>
    /// Sorting by name length before ordinal order keeps numbered names in number order: one ending
    /// in 9 comes before the same name ending in 10, which ordinal order alone would reverse.
    /// </summary>
    private static List<ScreenObject> Rows(CommunityHarness phone) =>
        phone.Stage.FindAllWithTag(ForoIm.RowTag).OrderBy(r => r.Name.Length).ThenBy(r => r.Name, StringComparer.Ordinal).ToList();

    public static TheoryData<string, int, int, bool> Listings => new()
    {
        // entries ("t" text, "p" picture, "-" missing) → rows shown, next entry number, "no entries" panel shown
        { "", 0, 1, true },
        { "ttt", 3, 4, false },
        { "tt-t", 2, 3, false },
        { "tp", 2, 3, false },
    };

    [Theory]
    [MemberData(nameof(Listings))]
    public void The_listing_walks_to_the_first_gap_oldest_at_the_top(string entries, int rows, int next, bool empty)
    {
        var tree = new InMemoryTree();
        SeedAlert(tree, 7, entries);
        var phone = Open(tree, storage, 7);
        var shown = Rows(phone);
        Assert.Equal(rows, shown.Count);
        // The next number is the first free one, not the count of stored entries plus one: "tt-t"
        // holds three entries, yet gives 3.
        Assert.Equal((next, empty), (phone.Master.Forum.current, phone.Master.Forum.nohay!.Active));
        Assert.Equal(empty ? 1 : 0, phone.Count("No Hay 1"));
        for (int k = 1; k <= rows; k++)
        {
            var row = shown[k - 1];
            // Rows step down by 260 from 726, so rows 1, 2 and 3 sit at 466, 206 and -54.
            Assert.Equal(new Vector2(0, 726 - 260 * k), row.Position);
            Assert.Equal("u" + k, CommunityHarness.Label(row, "user"));
            bool picture = entries[k - 1] == 'p';
            // A row shows either its picture button or its text, never both.
            Assert.Equal((picture, !picture), (row.FindDeep("bt")!.Active, row.FindDeep("text")!.Active));
        }
        Assert.Equal(new Vector2(0, 466), Forum.ForoRowY(1) * Vector2.UnitY);

        phone.Master.Forum.forotext!.Text = "Yo también lo vi";
        phone.Master.Forum.PostForo();
        Assert.True(phone.Until(() => phone.Text($"NewAlerts/7/{next}/Text") == "Yo también lo vi"));
        Assert.Equal("ana", phone.Text($"NewAlerts/7/{next}/User"));
        Assert.True(phone.Until(() => phone.Master.Forum.forotext!.Text == ""));
        // Filling a gap joins the entries after it to the list.
        Assert.True(phone.Until(() => Rows(phone).Count == (entries.Contains('-') ? entries.Length : rows + 1)));
        // The entry beyond the gap must keep its own text, which shows that the post took number 3
        // and wrote over nothing.
        if (entries.Contains('-')) Assert.Equal("comentario 4", phone.Text("NewAlerts/7/4/Text"));
    }

    [Fact]
    public void A_full_forum_or_a_deleted_alert_takes_no_entry_and_says_why()
    {
        var tree = new InMemoryTree();
        // Fifty entries are the limit: with 50 listed the forum counts as full, and number 51 must
        // stay unwritten.
        SeedAlert(tree, 8, new string('t', 50));
        var phone = Open(tree, storage, 8);
        Assert.Equal(50, Rows(phone).Count);
        Assert.True(phone.Master.Forum.ForoIsFull);
        phone.Master.Forum.forotext!.Text = "uno más";
        phone.Master.Forum.PostForo();
        phone.Stage.RunFor(0.2);
        Assert.Equal(CommunityTexts.ForumFull, phone.Master.Forum.foronotice!.Text);
        Assert.Null(phone.Text("NewAlerts/8/51/Text"));
        // A refused post leaves the typed text in the field, whereas a successful one clears it.
        Assert.Equal("uno más", phone.Master.Forum.forotext!.Text);

        // Alert 9 has no entries, so its forum would show the "no entries" panel. Once the alert
        // is deleted, that panel has to give way to the notice.
        SeedAlert(tree, 9);
        Master.currentforo = "9";
        phone.Master.Forum.GetForo();
        phone.Stage.RunFor(0.2);
        tree.Set(AlertPaths.Alert(9), Node.Null);
        phone.Stage.RunFor(0.2);
        // The open forum says at once that its alert is gone.
        Assert.Equal(CommunityTexts.AlertGone, phone.Master.Forum.foronotice!.Text);
        Assert.True(phone.Master.Forum.foronotice!.Object.Active);
        Assert.False(phone.Master.Forum.nohay!.Active);
        phone.Master.Forum.PostForo();
        phone.Stage.RunFor(0.2);
        Assert.Equal(CommunityTexts.AlertGone, phone.Master.Forum.foronotice!.Text);
        // Writing an entry below a deleted alert would bring the alert back as a node holding only
        // that entry, so the refused post must leave the path null.
        Assert.True(tree.Read(AlertPaths.Alert(9)).IsNull);
    }

    [Fact]
    public void Two_phones_posting_at_once_both_get_their_entry()
    {
        var tree = new InMemoryTree();
        SeedAlert(tree, 3, "t");
        var a = Open(tree, storage, 3, "ana");
        var b = Open(tree, storage, 3, "beto");
        // Both phones have seen only entry 1 and aim for number 2, so one of them has to move on
        // to 3 when its post collides.
        Assert.Equal((2, 2), (a.Master.Forum.current, b.Master.Forum.current));
        a.Master.Forum.forotext!.Text = "de ana";
        b.Master.Forum.forotext!.Text = "de beto";
        a.Master.Forum.PostForo();
        b.Master.Forum.PostForo();
        Assert.True(a.Until(() => !tree.Read(AlertPaths.ForumEntry(3, 3)).IsNull) && b.Until(() => b.Master.Forum.forotext!.Text == ""));
        // Either phone may win number 2, so the texts are sorted before they are compared.
        var texts = new[] { a.Text("NewAlerts/3/2/Text"), a.Text("NewAlerts/3/3/Text") }.Order().ToArray();
        Assert.Equal(new[] { "de ana", "de beto" }, texts);
    }

    [Fact]
    public void A_picture_goes_to_the_forum_open_when_its_upload_started()
    {
        var tree = new InMemoryTree();
        SeedAlert(tree, 5, "t");
        SeedAlert(tree, 6);
        var phone = Open(tree, storage, 5);
        var file = CommunityHarness.PictureFile(Path.Combine(storage.Folder, "foro"), "choque.png");
        phone.Master.Forum.PickImageSelection();
        phone.Master.Forum.foroSelection!.Picked(file);
        Assert.True(phone.Until(() => phone.Master.Forum.imready!.Active));
        Assert.Equal(file, phone.Master.Forum.impath);

        phone.Master.Forum.PostForoImagen();
        // The upload panel is up as soon as the call returns, before another frame runs, so the
        // switch to forum 6 below happens while the send is under way.
        Assert.True(phone.Master.Forum.subiendo!.IsShown);
        Master.currentforo = "6";
        phone.Master.Forum.GetForo();

        Assert.True(phone.Until(() => phone.Text("NewAlerts/5/2/URL") != null));
        Assert.Equal((CommunityTexts.PictureEntryText, "ana"), (phone.Text("NewAlerts/5/2/Text"), phone.Text("NewAlerts/5/2/User")));
        Assert.StartsWith(storage.Bucket + "/o/foro%2F5%2F", phone.Text("NewAlerts/5/2/URL"));
        // Forum 6 is the one open when the upload ends, and its first number is still free: the
        // entry went to the forum noted at the start.
        Assert.True(tree.Read(AlertPaths.ForumEntry(6, 1)).IsNull);
        Assert.True(phone.Until(() => !phone.Master.Forum.subiendo!.IsShown));

        var log = phone.LogLines();
        int click = log.LastIndexOf("click");
        // Keeps only addresses and form field names logged after the last "click". The first kept
        // line must be the picture's address in the bucket, followed by the three field names in
        // exactly this order.
        var after = log.Skip(click + 1).Where(l => l.StartsWith("http") || l is "DESCRIPCION" or "QUIEN" or "URL").ToList();
        Assert.Equal(["DESCRIPCION", "QUIEN", "URL"], after.Skip(1).Take(3));
        Assert.StartsWith(storage.Bucket, after[0]);

        // The second send, without a new pick, uploads the same file again under a name of its own.
        Master.currentforo = "5";
        phone.Master.Forum.GetForo();
        // Lets forum 5 list its first picture entry, so that the next send takes number 3.
        phone.Stage.RunFor(0.2);
        phone.Master.Forum.PostForoImagen();
        Assert.True(phone.Until(() => phone.Text("NewAlerts/5/3/URL") != null));
        Assert.NotEqual(phone.Text("NewAlerts/5/2/URL"), phone.Text("NewAlerts/5/3/URL"));
        Assert.Empty(phone.Failures);
    }

    [Fact]
    public async Task A_new_profile_picture_replaces_the_old_object_and_the_rows_follow()
    {
        var tree = new InMemoryTree();
        // A post by ana puts a row in the feed that carries her picture address, which is what the
        // later checks watch.
        tree.Set(FeedPaths.Post(1), CommunityHarness.Post("ana", "hola"));
        var phone = new CommunityHarness(tree, storage, "ana");
        phone.Feed.OpenWindow();
        phone.Stage.RunFor(0.3);
        var element = phone.Feed.Rows[1].Get<Element>()!;
        Assert.Equal("http://127.0.0.1:9/avatar.png", element.urlperfil);

        var profile = phone.Stage.CurrentScreen!.Root.FindDeep("perfilwindow")!.Get<SubirFotoPerfil>()!;
        profile.Open();
        phone.Stage.RunFor(0.1);
        Assert.Equal("ana", profile.yo);
        var first = CommunityHarness.PictureFile(Path.Combine(storage.Folder, "perfil"), "yo.png");
        profile.selection!.Picked(first);
        Assert.True(phone.Until(() => profile.impath == first));
        profile.PostForoImagen();
        // Waits for the loading panel to close as well as for the address, so the second send
        // starts only after the first has finished.
        Assert.True(phone.Until(() => phone.Text("Users/ana/ImPerfil") != null && !profile.loading!.IsShown));
        var before = phone.Text("Users/ana/ImPerfil")!;
        // The object is named after the user and not after the picked file: yo.png ends up as
        // perfil/ana.jpg, with the slash escaped as %2F.
        Assert.StartsWith(storage.Bucket + "/o/perfil%2Fana.jpg?alt=media&token=", before);
        Assert.True(phone.Until(() => element.urlperfil == before));

        // Sends again without a new pick, so the same file goes up and only the address can tell
        // the two uploads apart.
        profile.PostForoImagen();
        Assert.True(phone.Until(() => phone.Text("Users/ana/ImPerfil") != before && !profile.loading!.IsShown));
        var after = phone.Text("Users/ana/ImPerfil")!;
        Assert.True(phone.Until(() => element.urlperfil == after));
        using var http = new HttpClient();
        // The replaced address now answers 403. A row that kept it would lose its picture, which
        // is why the rows have to follow the new one.
        Assert.Equal(403, (int)(await http.GetAsync(before)).StatusCode);
        Assert.Equal(200, (int)(await http.GetAsync(after)).StatusCode);
    }
}
