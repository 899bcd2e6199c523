using Zunda.App.Platform;
using System.Numerics;
using Zunda.App.Cloud;
using Zunda.App.Community;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// The feed window: posting with or without a picture, and the rows, newest first. Rows exist only for the
/// posts in and near view (a feed of 1,000 posts keeps a handful of rows and their listeners), placed where
/// the full list would put them.
/// </summary>
public partial class FeedSystem
{
    public const float PictureRowHeight = 1187;
    public const float TextRowHeight = 525;
    /// <summary>Rows are made this far beyond the visible part, in list units, and kept a little farther.</summary>
    private const float MakeMargin = 1200, KeepMargin = 2400;

    public PictureSelection? selection;
    /// <summary>The rebuild flag: the next delivery of "Feed" remakes every row.</summary>
    public bool justonecheck;
    public InputField? contenido;
    public ScreenObject? subirpanel;
    public BusyPanel? loading;
    public CommunityNotice? notice;
    public PictureView? previewim;
    public int currentnum;
    /// <summary>The post row template; its copies carry <see cref="Element"/>.</summary>
    public ScreenObject? element;
    public ScreenObject? elementpanel;
    public ScrollList? elementscroll;
    /// <summary>"Ver anteriores", after the oldest live post once every one is read.</summary>
    public ScreenObject? anteriores;
    /// <summary>The page of posts that left the feed.</summary>
    public PastRecords? past;
    private const float PastGap = 60;
    /// <summary>Where the next row would go: after a rebuild, minus the height of all rows.</summary>
    public float space;
    /// <summary>Kept for the layout's scroll limit; our list clamps itself.</summary>
    public float factor = 1;

    private readonly List<(int Number, float Top, float Height)> layout = [];
    private readonly Dictionary<int, ScreenObject> rows = [];
    private Snapshot? lastFeed;

    public string impath => selection?.impath ?? "";
    public IReadOnlyList<(int Number, float Top, float Height)> Layout => layout;
    /// <summary>The rows that exist now, by post number.</summary>
    public IReadOnlyDictionary<int, ScreenObject> Rows => rows;

    private void CreateFeed()
    {
        selection ??= new PictureSelection(Object, Log);
        selection.previewim = previewim;
        selection.Refused = text => notice?.Show(text);
        justonecheck = true;
    }

    /// <summary>Opening the window: one more listener, whose first delivery remakes the rows from the top.</summary>
    public void OpenWindow()
    {
        Object.Show();
        Object.BringToFront();
        justonecheck = true;
        elementscroll?.ScrollToTop();
        // The creation step's listener already hears every change of "Feed": opening remakes the rows from its
        // latest delivery instead of adding one more listener per opening.
        if (lastFeed != null) Rebuild(lastFeed);
    }

    public void CloseWindow()
    {
        past?.Close();
        Object.Hide();
    }

    public void OpenCompose()
    {
        subirpanel?.Show();
        subirpanel?.BringToFront();
        if (contenido != null) Stage.Focus(contenido);
    }

    public void CloseCompose() => subirpanel?.Hide();

    /// <summary>
    /// The rows from a delivery of "Feed". With the flag set every row is made again; otherwise only a change of
    /// the list's shape (a new post, a picture that arrived) moves or remakes rows, so a like costs nothing here.
    /// </summary>
    private void Rebuild(Snapshot feed)
    {
        var before = lastFeed;
        lastFeed = feed;
        // One pass over the children in their order (numbers ascending): lookups by key cost a comparison of
        // number texts per step, which on a 1,000-post feed is most of a delivery.
        var posts = new Dictionary<int, Node>(shownOrder.Count);
        foreach (var (key, post) in feed.Node.Children)
            if (ChildOrder.TryParseKeyInt(key, out var n) && key == NumberedLists.Key(n)) posts[n] = post;
        var fresh = new List<(int, float, float)>(shownOrder.Count);
        float top = 0;
        for (int i = shownOrder.Count - 1; i >= 0; i--)
        {
            var n = shownOrder[i];
            if (!posts.TryGetValue(n, out var post)) continue;
            float height = RowHeight(post);
            fresh.Add((n, top, height));
            top += height;
        }
        // A number the sweep freed and someone took again is another post: its row starts afresh.
        var renumbered = before is null ? [] : rows.Keys.Where(n => !SamePost(before.Node.Child(NumberedLists.Key(n)), feed.Node.Child(NumberedLists.Key(n)))).ToHashSet();
        if (!justonecheck && renumbered.Count == 0 && fresh.SequenceEqual(layout)) return;

        var heights = layout.ToDictionary(e => e.Number, e => e.Height);
        layout.Clear();
        layout.AddRange(fresh);
        space = -top;
        // Every live post read (a window not full, or the most the feed shows): the older ones are in the archive.
        var atTheEnd = feed.ChildCount < Reading || Reading >= FeedPaths.Bound;
        if (anteriores != null)
        {
            anteriores.Active = atTheEnd;
            anteriores.Position = new Vector2(0, -(top + PastGap));
            if (atTheEnd) top += anteriores.Size.Y + 2 * PastGap;
        }
        if (elementpanel != null) elementpanel.Size = new Vector2(elementpanel.Size.X, top);
        var wanted = layout.ToDictionary(e => e.Number, e => e);
        foreach (var (n, row) in rows.ToList())
        {
            // A row whose post gained a picture is made again: its content comes from its first delivery only.
            if (justonecheck || renumbered.Contains(n) || !wanted.TryGetValue(n, out var at) || heights.GetValueOrDefault(n) != at.Height)
            {
                row.Destroy();
                rows.Remove(n);
            }
            else row.Position = new Vector2(0, -at.Top);
        }
        justonecheck = false;
        FillView();
    }

    /// <summary>True when the delivery says where it changed and no post there appeared, went or changed row height.</summary>
    private bool ShapeKept(Snapshot feed)
    {
        if (lastFeed is null || feed.Changed is not { } changed) return false;
        foreach (var path in changed)
        {
            if (path.IsRoot) return false;
            var key = path.Segments[0];
            Node before = lastFeed.Node.Child(key), now = feed.Node.Child(key);
            if (before.IsNull != now.IsNull || RowHeight(before) != RowHeight(now) || !SamePost(before, now)) return false;
        }
        return true;
    }

    // The same post when its author, time and text are (a like or a picture changes neither).
    private static bool SamePost(Node a, Node b) =>
        a.Child(FeedPaths.User).Text == b.Child(FeedPaths.User).Text && a.Child(FeedPaths.Time).Text == b.Child(FeedPaths.Time).Text
        && a.Child(FeedPaths.Text).Text == b.Child(FeedPaths.Text).Text;

    private static float RowHeight(Node post) =>
        post.Children.ContainsKey(FeedPaths.Picture) || post.Children.ContainsKey(FeedPaths.Lon) ? PictureRowHeight : TextRowHeight;

    protected override void Update()
    {
        if (Object.Active) FillView();
    }

    /// <summary>Makes the rows that come into view and drops those far out of it.</summary>
    private void FillView()
    {
        if (element == null || elementpanel == null || elementscroll == null) return;
        float offset = elementscroll.Offset;
        float viewport = elementscroll.Object.Size.Y / Math.Max(1e-6f, elementpanel.Scale.Y);
        foreach (var (n, row) in rows.ToList())
        {
            float top = -row.Position.Y, bottom = top + row.Size.Y;
            if (bottom < offset - KeepMargin || top > offset + viewport + KeepMargin)
            {
                row.Destroy();
                rows.Remove(n);
            }
        }
        ReadMoreNearTheEnd(offset + viewport);
        int i = FirstEndingAfter(offset - MakeMargin);
        for (; i < layout.Count && layout[i].Top <= offset + viewport + MakeMargin; i++)
        {
            var (n, rowTop, height) = layout[i];
            if (rows.ContainsKey(n)) continue;
            var row = element.Copy(elementpanel);
            row.Name = NumberedLists.Key(n);
            row.Tag = Element.RowTag;
            row.Position = new Vector2(0, -rowTop);
            row.Size = new Vector2(row.Size.X, height);
            row.Show();
            rows[n] = row;
        }
    }

    // Scrolled to within a margin of the last row of a full window: the next page of older posts, up to what
    // the feed shows at most.
    private void ReadMoreNearTheEnd(float viewBottom)
    {
        if (lastFeed is null || lastFeed.ChildCount < Reading || Reading >= FeedPaths.Bound || layout.Count == 0) return;
        var end = layout[^1].Top + layout[^1].Height;
        if (viewBottom + MakeMargin < end) return;
        Read(Math.Min(FeedPaths.Bound, Reading + Page));
    }

    private int FirstEndingAfter(float y)
    {
        int lo = 0, hi = layout.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) / 2;
            if (layout[mid].Top + layout[mid].Height < y) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// The post button. The record goes in whole under a number taken atomically. The text field empties as the post
    /// goes into the outbox, and the form closes once the database has it or it waits for the connection; the
    /// picture, if one is picked, follows under that post's number before the post counts as sent.
    /// </summary>
    public void SubirContenido()
    {
        var text = contenido?.Text ?? "";
        if (loading?.IsShown == true) return;
        if ((text.Trim().Length == 0 ? CommunityTexts.EmptyPost : TextLimits.Problem(text, TextLimits.FeedPost)) is { } problem)
        {
            notice?.Show(problem);
            return;
        }
        loading?.Show(CommunityTexts.Posting);
        justonecheck = true;
        currentnum = FeedPaths.Ring.After(ultimopost);
        var user = Prefs.GetString(PreferenceKeys.Username);
        var record = new Dictionary<string, Node>
        {
            [FeedPaths.User] = Node.Leaf(user),
            [FeedPaths.Time] = Node.Leaf(ValueText.Now()),
            [FeedPaths.Text] = Node.Leaf(text),
            [FeedPaths.Likes] = Node.Leaf(0L),
        };
        // The picture waits with the post, so it goes out with it even after the window closed.
        var picture = impath.Length > 0 ? selection?.Bytes : null;
        var withPicture = picture is not null;
        var entry = OutboxEntry.New(OutboxEntry.FeedPost, user, Node.Object(record),
            withPicture ? new Dictionary<string, string> { [FeedPosts.PictureArg] = "1" } : null);
        var outcome = App.Outbox.Add(entry, Stage.Time, picture);
        // The outbox keeps it from here on; a post the feed cannot take gives its text back.
        if (contenido != null && contenido.Text == text) contenido.Text = "";
        void Posted() => subirpanel?.Hide();
        StartTask(async () =>
        {
            if (await Task.WhenAny(outcome, Wait(ConnectionIndicator.PendingAfter(Stage))) != outcome)
            {
                // Kept for the connection: the post is safe, the window is free again.
                loading?.Hide();
                Posted();
                ShowPendingPosts();
            }
            var sent = await outcome;
            if (sent.Result != OutboxResult.Stored)
            {
                loading?.Hide();
                if (contenido != null && contenido.Text.Length == 0) contenido.Text = text;
                notice?.Show(sent.Result == OutboxResult.Full ? CommunityTexts.FeedFull : CommunityTexts.PostFailed);
                return;
            }
            currentnum = sent.Number;
            Posted();
            if (!withPicture) loading?.Hide();
            else if (sent.Why.Length > 0)
            {
                Log.Info("Feed picture not stored: " + sent.Why);
                loading?.Hide();
                notice?.Show(CommunityTexts.UploadFailed);
            }
            else ShowPicture(sent.Number);
        });
    }

    /// <summary>Set by the layout: the line over the list that names the own posts still waiting for the connection.</summary>
    public TextLabel? pendingT;

    private void ShowPendingPosts()
    {
        var outbox = App.Outbox;
        var now = Stage.Time;
        ShowPending(outbox.Of(OutboxEntry.FeedPost, Prefs.GetString(PreferenceKeys.Username))
            .Where(e => outbox.Overdue(e, now, ConnectionIndicator.PendingAfter(Stage)))
            .Select(e => e.RecordNode.Child(FeedPaths.Text).Text ?? "").ToList());
    }

    // How much of the list's top the line over it takes now (the window's fitting moves and stretches the rest).
    private float pendingRoom;

    /// <summary>The line over the list naming the own posts still waiting; the list gives it its room, so no post hides under it.</summary>
    public void ShowPending(IReadOnlyList<string> texts)
    {
        if (pendingT == null) return;
        var band = pendingT.Object.Parent ?? pendingT.Object;
        if (texts.Count > 0)
        {
            pendingT.Text = CommunityTexts.PendingPosts(texts);
            band.Show();
            band.BringToFront();
        }
        else band.Hide();
        if (elementscroll?.Object is not { } list) return;
        float top = -list.Position.Y - pendingRoom;
        float room = band.Active ? Math.Max(0, -band.Position.Y + band.Size.Y + PendingGap - top) : 0;
        var moved = new System.Numerics.Vector2(0, room - pendingRoom);
        list.Position -= moved;
        list.Size -= moved;
        pendingRoom = room;
    }

    private const float PendingGap = 10;

    public void GetImagen() => PickImage(1);

    public void PickImage(int maxSize) => selection?.PickImage(maxSize);

    /// <summary>Post <paramref name="number"/>'s picture is stored: the rows follow once its address is delivered.</summary>
    private void ShowPicture(int number)
    {
        IDisposable? ready = null;
        ready = (reference ?? App.Database).ListenValue(FeedPaths.Field(number, FeedPaths.Picture), snapshot =>
        {
            if (GetReadyIm(snapshot)) ready?.Dispose();
        });
    }

    /// <summary>The completion listener: once the address is in the database the busy panel goes and the rows follow.</summary>
    public bool GetReadyIm(Snapshot snapshot)
    {
        if (!snapshot.Exists) return false;
        loading?.Hide();
        justonecheck = true;
        if (lastFeed != null) Rebuild(lastFeed);
        return true;
    }
}
