/*
 * Lays the main screen out on a headless stage at several window sizes and checks where things
 * land, what is drawn and what survives a resize. Each test builds a harness, remembers the user
 * "ana", opens the main screen, runs stage time so the layout settles, then measures, and ends by
 * requiring that the harness recorded no failures. Screen objects give rectangles in canvas units
 * with Y growing upward; the stage's mapping turns them into window pixels with Y growing
 * downward, which the geometry helpers at the end compare. Data a test needs is seeded before the
 * main screen opens. Resize tests look objects up again after each change, since another layout
 * may then be the current screen.
 */
using Xunit;
using Zunda.App.Alerts;
using Zunda.App.Tests.MainScreen;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Shell;

/// <summary>The main screen and its windows at the window shapes people use, on the headless stage.</summary>
public class WindowShapeTests
{
    /// <summary>The smallest text the window may show, in pixels.</summary>
    private const float MinTextPixels = 10;

    /// <summary>
    /// Width first, then height. The two wider than tall, 1000×600 and 1920×1080, take the
    /// landscape branches of the tests, where the bars form a centred column.
    /// </summary>
    public static TheoryData<int, int> Shapes => new() { { 540, 960 }, { 768, 1024 }, { 1000, 600 }, { 1920, 1080 }, { 300, 500 } };

    /// <summary>
    /// Must stay declared above Titled: static initializers run in textual order, and Titled builds
    /// part of its list from this one, so moving it below would leave it null there.
    /// </summary>
    private static readonly string[] Windows = ["feedwindow", "devicewindow", "contactswindow", "rutaswindow", "locwindow"];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_main_screen_fills_the_window_with_readable_text_and_nothing_parked_in_view(int width, int height)
    {
        var h = new MainHarness(width, height);
        h.Remember("ana");
        h.OpenMain();
        // With the windows hidden, only the main screen's own controls and pictures take part in
        // the checks below.
        foreach (var w in Windows) h.Find(w).Hide();
        h.Stage.RunFor(1.2); // the first tiles come a second in
        var window = new PixelRect(0, 0, width, height);
        var commands = h.Stage.Draw();
        // Holds fills, strokes and pictures, cut to their clips. Texts are not in it, which is why
        // their size is checked on the raw commands.
        var shown = Visible(commands, window);

        // The area is what remains after clipping, so a picture larger than the window passes when
        // a clip cuts it to size, while one drawn past the edge without a clip fails.
        Assert.All(shown, c => Assert.True(Inside(c.Area, window), $"{c.Command} is drawn outside the {width}×{height} window"));
        Assert.All(commands.OfType<DrawText>(), t => Assert.True(t.Size >= MinTextPixels - 0.01f, $"\"{t.Text}\" drawn at {t.Size:0.0} px"));

        // The bars and the map reach both sides of the window; a landscape one keeps the bars to a centred column.
        var m = h.Stage.Mapping;
        // In pixels Y is the upper edge, so the header is expected at 0 and the bottom bar's Y
        // plus its height at the window's height.
        var header = m.ToPixels(h.Find("Cabecera").Rect);
        var bottom = m.ToPixels(h.Find("BarraInferior").Rect);
        var map = m.ToPixels(h.Find("MapView").Rect);
        // True when the scaled canvas is more than a pixel larger than the window on either axis:
        // in a 300 px wide window, 302 px counts and 300.5 px does not. Such a canvas can't line
        // up with both sides, so the width checks are waived for it.
        bool overflowing = m.CanvasWidth * m.Scale > width + 1 || m.CanvasHeight * m.Scale > height + 1;
        // && binds tighter than ||, so overflowing waives both edge conditions at once.
        Assert.True(map.X <= 0.5f && map.X + map.Width >= width - 0.5f || overflowing, $"map {map}");
        // Landscape compares centres, 500 px for a 1000 px window, to one decimal place, because
        // there the header is not expected to reach the sides.
        if (width > height)
            Assert.Equal(width / 2f, header.X + header.Width / 2, 1);
        else if (!overflowing)
            Assert.True(header.X <= 0.5f && header.X + header.Width >= width - 0.5f, $"header {header}");
        // The header sits at the window's top and the bottom bar at its bottom, with no scrolling.
        Assert.Equal((0f, (float)height), (header.Y, bottom.Y + bottom.Height));

        // Whole, unstretched tiles cover the map's view, and in a landscape window the rest of the window too.
        var tiles = h.Stage.FindAllWithTag(Master.TileTag).Select(t => m.ToPixels(t.Rect)).ToList();
        // Compared exactly, so a tile stretched on one axis fails. An empty list would pass here;
        // the sampling below is what demands that tiles exist.
        Assert.All(tiles, t => Assert.Equal((1600 * m.Scale, 1600 * m.Scale), (t.Width, t.Height)));
        // A landscape window must be covered to its edges, beyond the map's own rectangle;
        // otherwise only the part of the map inside the window counts.
        var shows = width > height ? window : Intersect(map, window);
        for (int i = 0; i <= 4; i++)
            for (int j = 0; j <= 4; j++)
            {
                // Samples a 5×5 grid that includes the edges: for a 1000×600 window x takes 0,
                // 250, 500, 750 and 1000, and y takes 0, 150, 300, 450 and 600.
                var (x, y) = (shows.X + shows.Width * i / 4f, shows.Y + shows.Height * j / 4f);
                // The half pixel of slack keeps a point on the seam between two tiles, or on the
                // window's edge, from falling through a rounding gap.
                Assert.True(tiles.Any(t => x >= t.X - 0.5f && x <= t.X + t.Width + 0.5f && y >= t.Y - 0.5f && y <= t.Y + t.Height + 0.5f),
                    $"no map tile at ({x:0}, {y:0}) of the {width}×{height} window");
            }

        // Panels parked beside the canvas (the premium offer, the share panel) never show.
        foreach (var parked in new[] { "sliderpremium", "bshare" })
        {
            var rect = m.ToPixels(h.Find(parked).Rect);
            Assert.DoesNotContain(shown, c => c.Area == rect);
        }

        // No two controls of the screen sit on each other.
        var controls = Controls(h.Stage.CurrentScreen!.Root).Select(o => (o, Rect: m.ToPixels(o.Rect))).ToList();
        // Starting j after i compares each pair once and no control with itself. A control nested
        // in another counts as overlapping it.
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                Assert.False(Overlap(controls[i].Rect, controls[j].Rect), $"{controls[i].o} overlaps {controls[j].o}");
        Assert.Empty(h.Failures);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_window_shows_its_title_and_close_button_in_view(int width, int height)
    {
        var h = new MainHarness(width, height);
        h.Remember("ana");
        h.OpenMain();
        var m = h.Stage.Mapping;
        var view = new PixelRect(0, 0, width, height);
        // Where the screen confines its content to a column, the title and close button must lie
        // in that column and not merely in the window; without a column the whole window applies.
        if (h.Stage.CurrentScreen!.ColumnRect is { } column) view = Intersect(view, m.ToPixels(column));
        var overflow = CanvasMapping.Overflow(m.CanvasWidth, m.CanvasHeight, m.Scale, width, height);
        // Set by the first window measured, then used as the reference for the others.
        float? titleTop = null;
        foreach (var name in Windows)
        {
            // Hiding all of them first leaves just the window under test open when it is shown.
            foreach (var w in Windows) h.Find(w).Hide();
            var window = h.Find(name);
            window.Show();
            h.Stage.RunFor(0.05);
            var title = m.ToPixels(window.FindChild("Titulo")!.Rect);
            var close = m.ToPixels(window.FindChild("Cerrar")!.Rect);
            // A canvas larger than the window is seen by scrolling, so its far part counts as in view.
            var reach = view with { Width = view.Width + overflow.X, Height = view.Height + overflow.Y };
            Assert.True(Inside(title, reach), $"{name}'s title at {title} is out of {reach}");
            Assert.True(Inside(close, reach), $"{name}'s close button at {close} is out of {reach}");
            Assert.False(Overlap(title, close), $"{name}'s title runs under its close button");
            // One title position for every window of the layout.
            titleTop ??= title.Y;
            Assert.Equal(titleTop.Value, title.Y, 1);
        }

        // The alert list, laid out apart, also spans just the space between the bars, its last button in it.
        foreach (var w in Windows) h.Find(w).Hide();
        // Opens the list through the stage's input, as a press on the button, where the windows
        // above were shown directly.
        h.Stage.Input.Click(h.Find("BotonAlertas"));
        h.Stage.RunFor(0.5);
        var list = m.ToPixels(h.Find("alertwindowF").Rect);
        // The "is var" pattern matches whatever it is given and serves just to name the header's
        // rectangle inside the tuple, so the 0 is not reached. Top is the header's lower edge,
        // Bottom the upper edge of the bottom bar's border.
        var between = (Top: m.ToPixels(h.Find("Cabecera").Rect) is var head ? head.Y + head.Height : 0, Bottom: m.ToPixels(h.Find("BarraInferiorBorde").Rect).Y);
        Assert.True(list.Y >= between.Top && list.Y + list.Height <= between.Bottom + 0.5f, $"the alert list at {list} between {between}");
        Assert.True(Inside(m.ToPixels(h.Find("MisAnteriores").Rect), list), "its history button inside it");
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void Resizing_across_phone_and_tablet_shapes_switches_the_layout_keeping_the_window_the_text_and_the_map()
    {
        // Starts in the phone layout, so the first resize crosses to the tablet one.
        var h = new MainHarness(540, 960);
        h.Remember("ana");
        h.OpenMain();
        var view = h.Find("MapView").Rect.Center;
        // Moves the map away from its starting position before anything is resized.
        h.Stage.Input.Drag(view, view + new System.Numerics.Vector2(300, 200));
        var centre = h.Stage.FindWithTag(Master.MapTag)!.Get<Master>()!.ViewCentre();
        // Guards the test itself: had the map not moved, a layout that merely reset it to the
        // login position would also pass the checks in the loop.
        Assert.True(Math.Abs(centre.Lon - MainHarness.LoginPosition.Longitude) > 1e-4, "the drag moved the map");
        h.Stage.Input.Click(h.Find("BotonLugares"));
        // The click gives the field the focus, which typing needs and which the loop later expects
        // to be kept.
        h.Stage.Input.Click(h.Find("locationname"));
        h.Stage.Input.Type("Casa de Luz");

        // Covers a switch to the tablet layout, a change of shape within it, and the switch back
        // to the phone layout.
        foreach (var (width, height, layout) in new[] { (768, 1024, "1ipad"), (1000, 600, "1ipad"), (540, 960, "1") })
        {
            (h.Stage.DisplayWidth, h.Stage.DisplayHeight) = (width, height);
            h.Stage.RunFor(0.6);
            Assert.Equal(layout, h.Stage.CurrentScreenName);
            Assert.True(h.Find("locwindow").Active, $"the places window at {width}×{height}");
            Assert.False(h.Find("feedwindow").Active);
            Assert.Equal("Casa de Luz", h.Find("locationname").Get<InputField>()!.Text);
            // The focus has to be on the field found in the present layout; a reference kept to
            // the field of the layout just left would fail.
            Assert.Same(h.Find("locationname").Get<InputField>(), h.Stage.FocusedInput);
            var now = h.Stage.FindWithTag(Master.MapTag)!.Get<Master>()!.ViewCentre();
            // Compared with the centre taken before the loop, so small shifts can't add up
            // unnoticed over three resizes. Five decimals of a degree is about a metre, finer than
            // the 1e-4 the drag had to exceed.
            Assert.Equal(centre.Lon, now.Lon, 5);
            Assert.Equal(centre.Lat, now.Lat, 5);
        }
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void Resizing_across_layouts_keeps_the_lists_where_they_were_scrolled_the_pages_read_and_the_alert_details()
    {
        var h = new MainHarness(540, 960);
        h.Remember("ana");
        // Thirty posts make the feed long enough to be scrolled to the offset of 900 used below.
        h.Tree.Set(Zunda.App.Cloud.FeedPaths.All, Zunda.Realtime.Node.Object(Enumerable.Range(1, 30).Select(n =>
            KeyValuePair.Create(Zunda.Realtime.NumberedLists.Key(n), Community.CommunityHarness.Post("beto", "post " + n)))));
        var p = MainHarness.LoginPosition;
        // The alert sits at the login position, under the map's starting view. It is raised by
        // "beto", not by the remembered user, which decides the delete button's state later, and
        // its key 5 names its marker on the map.
        h.Seed("NewAlerts/5", new Dictionary<string, object?>
        {
            ["TITULO"] = "Robo", ["DESCRIPCION"] = "Dos en moto", ["LON"] = Zunda.Realtime.ValueText.WidenedDouble(p.Longitude),
            ["LAT"] = Zunda.Realtime.ValueText.WidenedDouble(p.Latitude), ["QUIEN"] = "beto", ["HORA"] = "01/02/2026 10:00:00", ["TIPO"] = "N",
        });
        var master = h.OpenMain();
        foreach (var w in Windows) h.Find(w).Hide();

        // The feed scrolled down, with a page of its past posts open on two pages read and scrolled too.
        h.Find("BotonComunidad").Get<Button>()!.PerformClick();
        h.Stage.RunFor(0.5);
        // Local functions rather than variables: each call finds the object in the current layout,
        // so the same expressions work before and after a resize.
        FeedSystem Feed() => h.Find("feedwindow").Get<FeedSystem>()!;
        Feed().elementscroll!.Offset = 900;
        int reads = 0;
        PastRecords Past() => Feed().past!;
        // Stands in for the history source. A null cursor returns records 0 to 3 with cursor "p2",
        // any other returns 4 to 7 with "p3". The cursor returned is never null, so more pages
        // stay on offer, as HasMore is later expected to say.
        Past().Read = (_, next, _) =>
        {
            reads++;
            var from = next is null ? 0 : 4;
            return Task.FromResult(new Zunda.App.Platform.HistoryPage(
                [.. Enumerable.Range(from, 4).Select(i => new Zunda.App.Platform.HistoryEntry("Feed", i, Zunda.Realtime.Node.Leaf("viejo " + i)))],
                next is null ? "p2" : "p3"));
        };
        Past().Show = e => new PastRow("beto", e.Record.Text ?? "", "");
        // Opening reads the first page and LoadMore the second, giving the 8 rows and the count of
        // 2 reads checked afterwards.
        Past().Open();
        h.Stage.RunFor(0.2);
        Past().LoadMore();
        h.Stage.RunFor(0.2);
        Assert.Equal(8, Past().Shown);
        Past().scroll!.Offset = 500;

        (h.Stage.DisplayWidth, h.Stage.DisplayHeight) = (768, 1024);
        h.Stage.RunFor(1);
        Assert.Equal("1ipad", h.Stage.CurrentScreenName);
        Assert.True(h.Find("feedwindow").Active);
        Assert.Equal(900, Feed().elementscroll!.Offset, 1);
        Assert.True(Past().Object.ActiveInHierarchy, "the past posts' page is open");
        Assert.Equal(8, Past().Shown);
        // Checks the order as well as the content, so pages joined the wrong way round or a
        // repeated row would fail.
        Assert.Equal([.. Enumerable.Range(0, 8).Select(i => "viejo " + i)], Past().SoFar.Rows.Select(r => r.Text));
        Assert.Equal((true, 500f), (Past().HasMore, Past().scroll!.Offset));
        Assert.Equal(2, reads); // nothing read again

        // Alert details over the map, and the forum opened from them.
        Feed().CloseWindow();
        // Taken again because the layout has changed since OpenMain returned the earlier one.
        master = h.Stage.FindWithTag(Master.MapTag)!.Get<Master>()!;
        h.Stage.RunFor(0.5);
        master.MapPanel.FindChild("5")!.Get<NewAlert>()!.Click();
        h.Find("DetalleAlerta").FindChild("Child")!.FindChild("Foro")!.Get<Button>()!.PerformClick();
        h.Stage.RunFor(0.2);
        // A picture of the forum open over it, as its picture button opens the viewer.
        var viewer = h.Stage.FindWithTag(ForoIm.ViewerTag)!;
        // Shown and raised by hand, so that the stacking order itself is something the resize has
        // to carry over.
        viewer.FindChild("Child")!.Show();
        viewer.BringToFront();
        h.Stage.RunFor(0.2);
        (h.Stage.DisplayWidth, h.Stage.DisplayHeight) = (540, 960);
        h.Stage.RunFor(1);
        Assert.Equal("1", h.Stage.CurrentScreenName);
        var details = h.Find("DetalleAlerta").FindChild("Child")!;
        Assert.True(details.ActiveInHierarchy, "the details are open");
        Assert.Equal(("Robo", "Dos en moto", "5", "beto"), (Text("Titulo"), Text("Descripcion"), Text("Id"), Text("User")));
        Assert.False(details.FindChild("Borrar")!.Active, "only the raiser may delete");
        // Among siblings a later index lies above an earlier one. The asserts below expect
        // details, then forum, then picture, the order in which they were opened.
        var root = h.Stage.CurrentScreen!.Root.Children.ToList();
        Assert.True(h.Find("forowindow").Active);
        Assert.True(root.IndexOf(h.Find("forowindow")) > root.IndexOf(h.Find("DetalleAlerta")), "the forum above the details");
        var shownViewer = h.Stage.FindWithTag(ForoIm.ViewerTag)!;
        Assert.True(shownViewer.FindChild("Child")!.Active && root.IndexOf(shownViewer) > root.IndexOf(h.Find("forowindow")), "the picture above the forum");
        Assert.Empty(h.Failures);

        string? Text(string name) => details.FindChild(name)!.Get<TextLabel>()!.Text;
    }

    [Fact]
    public void Resizing_across_layouts_keeps_an_open_conversation_where_it_was_read()
    {
        var h = new MainHarness(540, 960);
        h.Remember("ana");
        // Odd messages are written by "ana" and even ones by "beto", enough of them for the
        // conversation to scroll.
        for (var n = 1; n <= 30; n++)
            h.Tree.Set(Zunda.App.Cloud.ChatPaths.Message("beto", "ana", n),
                Zunda.App.Chat.ConversationCopies.Record("mensaje " + n, "01/02/2025 10:00:00", n % 2 == 1 ? "ana" : "beto"));
        h.OpenMain();
        foreach (var w in Windows) h.Find(w).Hide();
        Zunda.App.Chat.ChatSystem Chat() => h.Stage.FindWithTag(Zunda.App.Chat.ChatSystem.Tag)!.Get<Zunda.App.Chat.ChatSystem>()!;
        // The partner is static state that OpenChat works from, so it is set first. It outlives a
        // test, so each chat test sets its own.
        Zunda.App.Chat.ChatSystem.currentchatuser = "beto";
        Chat().OpenChat();
        h.Stage.RunFor(0.5);
        // Read up from the newest, a little below the oldest.
        Chat().ScrollY = Zunda.App.Chat.ChatSystem.ScrollTop + 900;
        h.Stage.RunFor(0.1);
        // Read back after a frame has run, so the later comparison uses the position the chat
        // settled on, not the one assigned.
        var read = Chat().ScrollY;
        foreach (var (width, height) in new[] { (768, 1024), (540, 960) })
        {
            (h.Stage.DisplayWidth, h.Stage.DisplayHeight) = (width, height);
            h.Stage.RunFor(2);
            Assert.True(Chat().ConversationOpen);
            // Both the tablet layout and the return to the phone one are held to the same original
            // position.
            Assert.Equal(read, Chat().ScrollY, 1);
        }
        Assert.Empty(h.Failures);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_conversation_keeps_the_partners_messages_at_its_left_and_the_users_at_its_right(int width, int height)
    {
        var h = new MainHarness(width, height);
        h.Remember("ana");
        // The seconds are built as "0" plus n, which gives a proper time only for single digits.
        for (var n = 1; n <= 4; n++)
            h.Tree.Set(Zunda.App.Cloud.ChatPaths.Message("beto", "ana", n),
                Zunda.App.Chat.ConversationCopies.Record("mensaje " + n, "01/02/2025 10:00:0" + n, n % 2 == 1 ? "ana" : "beto"));
        h.OpenMain();
        foreach (var w in Windows) h.Find(w).Hide();
        var chat = h.Stage.FindWithTag(Zunda.App.Chat.ChatSystem.Tag)!.Get<Zunda.App.Chat.ChatSystem>()!;
        Zunda.App.Chat.ChatSystem.currentchatuser = "beto";
        chat.OpenChat();
        h.Stage.RunFor(1);
        var m = h.Stage.Mapping;
        var column = m.ToPixels(h.Find("Conversacion").Rect);
        // Only rows in view of the hierarchy are counted; the four messages must give exactly
        // four.
        var rows = h.Stage.FindAllWithTag(Zunda.App.Chat.ChatSystem.MessageRowTag).Where(r => r.ActiveInHierarchy).ToList();
        Assert.Equal(4, rows.Count);
        // A bubble reaches to within a few percent of its side of the column.
        float margin = column.Width * 0.05f;
        foreach (var row in rows)
        {
            // Each row carries a bubble for either side, and the active one tells whose message it
            // is.
            bool mine = row.FindChild("Yo")!.Active;
            var bubble = m.ToPixels(row.FindChild(mine ? "Yo" : "Otro")!.Rect);
            // The gap may run from 0 to 5% of the column, 27 px for a 540 px column. The lower
            // bound of 0 also fails a bubble that sticks out of its column.
            if (mine) Assert.InRange(column.X + column.Width - (bubble.X + bubble.Width), 0, margin);
            else Assert.InRange(bubble.X - column.X, 0, margin);
        }
        Assert.Empty(h.Failures);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 600)]
    public void The_line_of_posts_still_waiting_takes_its_room_above_the_feed_and_gives_it_back(int width, int height)
    {
        var h = new MainHarness(width, height);
        h.Remember("ana");
        h.Tree.Set(Zunda.App.Cloud.FeedPaths.All, Zunda.Realtime.Node.Object(Enumerable.Range(1, 3).Select(n =>
            KeyValuePair.Create(Zunda.Realtime.NumberedLists.Key(n), Community.CommunityHarness.Post("beto", "post " + n)))));
        h.OpenMain();
        foreach (var w in Windows) h.Find(w).Hide();
        h.Find("BotonComunidad").Get<Button>()!.PerformClick();
        h.Stage.RunFor(0.5);
        var feed = h.Find("feedwindow").Get<FeedSystem>()!;
        // Measured before the line appears, as the reference for both the shrunken and the
        // restored list.
        var list = feed.elementscroll!.Object.Rect;
        // Canvas Y grows upward, so the largest Top belongs to the uppermost shown row, the one a
        // line above the feed would cover first.
        ScreenObject Author() => feed.Rows.Values.Where(r => r.ActiveInHierarchy).MaxBy(r => r.Rect.Top)!.FindChild("User")!;
        var author = Author().Rect;

        feed.ShowPending(["Calle cerrada"]);
        h.Stage.RunFor(0.2);
        var band = h.Find("pendientes").Rect;
        Assert.True(h.Find("pendientes").ActiveInHierarchy);
        Assert.False(Overlap(h.Stage.Mapping.ToPixels(band), h.Stage.Mapping.ToPixels(Author().Rect)), $"the line at {band} over the first post's author at {Author().Rect}");
        // In canvas units Y is the lower edge, so the list's top must not lie above the line's
        // bottom.
        Assert.True(feed.elementscroll.Object.Rect.Top <= band.Y + 0.5f, "the list starts under the line");
        // The lower edge stays put: the room comes off the top of the list, which is not pushed
        // down as a whole.
        Assert.Equal(list.Y, feed.elementscroll.Object.Rect.Y, 1);

        // An empty list hides the line again and must return the list and its first post to where
        // they were.
        feed.ShowPending([]);
        h.Stage.RunFor(0.2);
        Assert.False(h.Find("pendientes").ActiveInHierarchy);
        Assert.Equal((list.Top, list.Height), (feed.elementscroll.Object.Rect.Top, feed.elementscroll.Object.Rect.Height), new Near());
        Assert.Equal(author.Top, Author().Rect.Top, 1);
        Assert.Empty(h.Failures);
    }

    /// <summary>Every window of the main screen with its title, whatever opens it.</summary>
    private static readonly (string Window, string Title)[] Titled =
    [
        .. Windows.Select(w => (w, w + "/Titulo")),
        ("forowindow", "forowindow/Titulo"), ("sliderpremium/Ventana", "sliderpremium/Ventana/Titulo"),
        ("AlertasVentana/alertwindowF", "AlertasVentana/alertwindowF/Titulo"), ("Chat/ListaChats", "Chat/ListaChats/Encabezado/Titulo"),
        ("Chat/chatwindow", "Chat/chatwindow/Encabezado/userchat"), ("VisorCamara/Cam", "VisorCamara/Cam/Titulo"),
    ];

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 600)]
    public void Every_window_title_has_one_size_and_one_place_in_its_window(int width, int height)
    {
        // The windows are measured without being shown; the checks need their layout, not their
        // visibility.
        var h = new MainHarness(width, height);
        h.Remember("ana");
        h.OpenMain();
        var root = h.Stage.CurrentScreen!.Root;
        foreach (var (windowPath, titlePath) in Titled)
        {
            var window = At(root, windowPath);
            var title = At(root, titlePath);
            var label = title.Get<TextLabel>()!;
            // Font size times world scale gives the size in canvas units, so a label of 23 scaled
            // by 2 counts as 46 too.
            Assert.Equal(46, label.FontSize * title.WorldScale.Y, 1);
            // Offset from the window's top left corner. Top is subtracted the other way round from
            // X because canvas Y grows upward, so both come out as 30 for a title inside its
            // window.
            var at = (X: title.Rect.X - window.Rect.X, Y: window.Rect.Top - title.Rect.Top);
            Assert.True(Math.Abs(at.X - 30) < 0.5f && Math.Abs(at.Y - 30) < 0.5f, $"{titlePath} at {at} in its window");
        }
        Assert.Empty(h.Failures);

        // Follows one name per step, so a window or title moved elsewhere in the tree fails with
        // the full path in the message.
        static ScreenObject At(ScreenObject root, string path) =>
            path.Split('/').Aggregate(root, (o, name) => o.FindChild(name) ?? throw new Xunit.Sdk.XunitException($"no {path}"));
    }

    /// <summary>Buttons, fields and lists of choices that are shown, except the map's own press areas.</summary>
    private static IEnumerable<ScreenObject> Controls(ScreenObject root)
    {
        foreach (var o in root.SelfAndDescendants())
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            // The map's own objects are left out by name or tag, and the next check drops whatever
            // lies beneath MapView, since those press areas may lie over one another.
            if (o.Name is "MapView" or "minimapa" || o.Tag == Master.MapTag) continue;
            if (IsUnder(o, "MapView")) continue;
            if (o.Get<Button>() is null && o.Get<InputField>() is null && o.Get<DropDown>() is null) continue;
            if (o.Color.A == 0 && o.FindChild("Text") is null) continue; // a press area without a face
            yield return o;
        }
    }

    /// <summary>
    /// Looks from the parent upward, so an object bearing the name itself does not count as under
    /// it.
    /// </summary>
    private static bool IsUnder(ScreenObject o, string name)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Name == name) return true;
        return false;
    }

    /// <summary>The commands that reach the window, each with what its clips leave of it.</summary>
    private static List<(DrawCommand Command, PixelRect Area)> Visible(IReadOnlyList<DrawCommand> commands, PixelRect window)
    {
        var clips = new Stack<PixelRect>();
        var shown = new List<(DrawCommand, PixelRect)>();
        foreach (var c in commands)
        {
            // Without a clip a square of two million pixels around the origin stands in, wide
            // enough to leave ordinary rectangles uncut.
            var clip = clips.Count > 0 ? clips.Peek() : new PixelRect(-1e6f, -1e6f, 2e6f, 2e6f);
            switch (c)
            {
                // Each clip is stored already cut by the one around it, so the top of the stack is
                // the whole effective clip: 50 to 200 inside 0 to 100 is kept as 50 to 100.
                case PushClip p: clips.Push(Intersect(p.Rect, clip)); continue;
                case PopClip: clips.Pop(); continue;
            }
            // Other commands, texts among them, give null and are skipped.
            PixelRect? area = c switch { FillRect f => f.Rect, StrokeRect s => s.Rect, DrawPicture p => p.Rect, _ => null };
            if (area is not { } a) continue;
            var seen = Intersect(a, clip);
            // A remainder of half a pixel or less on either axis counts as not shown.
            if (seen.Width > 0.5f && seen.Height > 0.5f) shown.Add((c, seen == a ? a : seen));
        }
        // Clips left over mean a push without its pop; a pop without its push would already have
        // thrown above.
        Assert.Empty(clips);
        return shown;
    }

    /// <summary>
    /// Lets a pair of measurements be compared in one assert, each allowed to differ by less than
    /// 0.05.
    /// </summary>
    private sealed class Near : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 0.05f && Math.Abs(a.Item2 - b.Item2) < 0.05f;
        /// <summary>
        /// Pairs that count as equal must share a hash, and nearly equal floats hash differently,
        /// so one constant serves for all.
        /// </summary>
        public int GetHashCode((float, float) a) => 0;
    }

    /// <summary>
    /// Allows half a pixel of rounding on each side: an edge at -0.4 is inside a window starting at
    /// 0, one at -0.6 is not.
    /// </summary>
    private static bool Inside(PixelRect a, PixelRect b) =>
        a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;

    /// <summary>
    /// Needs more than half a pixel in common on both axes. With one control ending at 100, a
    /// neighbour starting at 100 is apart, and one starting at 99.4 overlaps.
    /// </summary>
    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    /// <summary>
    /// Rectangles that don't meet give a size of zero, not a negative one: 0 to 10 against 20 to 30
    /// yields a width of 0, which Visible then drops.
    /// </summary>
    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float r = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x, y, Math.Max(0, r - x), Math.Max(0, bottom - y));
    }
}
