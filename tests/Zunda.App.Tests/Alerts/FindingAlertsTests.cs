/*
 * Checks how a user finds alerts: edge arrows, grouped markers, the list with distance and age,
 * the radius label, pressed notices and the degree labels along the map. A typical test places the
 * map through Master's static fields, seeds alerts at offsets in degrees, lets the stage settle
 * and reads the resulting objects and texts. Because position, radius and zoom are static they
 * outlive a test, so AtOrigin sets the position and radius anew and tests that change the zoom end
 * by returning it to 18. Distances follow from about 111 km to a degree at the equator, where most
 * scenes are laid.
 */
using System.Numerics;
using Xunit;
using Zunda.App.Alerts;
using Zunda.App.Map;
using Zunda.App.Platform;
using Zunda.Testing;
using Zunda.Toolkit;

namespace Zunda.App.Tests.Alerts;

public class FindingAlertsTests
{
    /// <summary>
    /// Puts both coordinate pairs at 0,0, so that a seeded offset is also the alert's distance from
    /// the user. The harness is created first and the statics set after it, so these values are the
    /// ones in force when the test goes on. The wide default radius keeps the seeded alerts from
    /// being filtered out by distance.
    /// </summary>
    private static AlertsHarness AtOrigin(float radius = 500)
    {
        var h = new AlertsHarness();
        Master.longps = 0; Master.latgps = 0; Master.lonpos = 0; Master.latpos = 0;
        Master.radius = radius;
        // The first-run tutorial would cover the map.
        h.Stage.CurrentScreen!.Find("Tutorial")?.Hide();
        return h;
    }

    private static AlertFinder Finder(AlertsHarness h) => h.Master.Object.Get<AlertFinder>()!;

    /// <summary>
    /// The offsets are degrees east and north. 0.01 is about 1.11 km and reads 1,1 km; 0.01 both
    /// ways is 1.57 km and reads 1,6 km. The arrow is the nearest of eight directions: 0.03 west
    /// with 0.004 north is only some 8 degrees off west, so it stays "←". At 0.0005 the alert is in
    /// view and gets no arrow.
    /// </summary>
    [Theory]
    [InlineData(0.0005f, 0f, null)]
    [InlineData(0.01f, 0f, "→ 1,1 km")]
    [InlineData(-0.01f, 0f, "← 1,1 km")]
    [InlineData(0f, 0.02f, "↑ 2,2 km")]
    [InlineData(0f, -0.003f, "↓ 330 m")]
    [InlineData(0.01f, 0.01f, "↗ 1,6 km")]
    [InlineData(-0.005f, -0.006f, "↙ 870 m")]
    [InlineData(-0.03f, 0.004f, "← 3,4 km")]
    public void An_alert_outside_the_view_gets_an_arrow_at_the_edge_toward_it_with_its_distance(float east, float north, string? arrow)
    {
        var h = AtOrigin();
        h.SeedAlert(7, east, north);
        h.Settle();
        var finder = Finder(h);
        if (arrow == null)
        {
            Assert.Empty(finder.Arrows);
            Assert.DoesNotContain(finder.ArrowObjects, o => o.Active);
            return;
        }
        var shown = Assert.Single(finder.Arrows);
        Assert.Equal(7, shown.Alert);
        Assert.Equal(arrow, shown.Text);
        // On the view's border, on the side the alert lies, and drawn there.
        var view = h.Master.MapPanel.Parent!.Rect;
        var o = finder.ArrowObjects[0];
        Assert.True(o.Active);
        Assert.True(view.Contains(o.Rect.Center));
        Assert.Equal(shown.At.X, o.Rect.Center.X, 1f);
        Assert.Equal(shown.At.Y, o.Rect.Center.Y, 1f);
        // The smallest of the four gaps between the arrow's sides and the view's. It turns
        // negative when the arrow sticks out, which the lower bound of 0 rejects.
        float toEdge = MathF.Min(MathF.Min(o.Rect.X - view.X, view.Right - o.Rect.Right), MathF.Min(o.Rect.Y - view.Y, view.Top - o.Rect.Top));
        // At the border, or just inside the buttons drawn over the map there, never under them.
        Assert.InRange(toEdge, 0, 300);
        // The hit test returns the topmost object at that point, so getting the arrow itself back
        // proves it can be pressed there.
        Assert.Same(o, h.Stage.HitTest(o.Rect.Center));
        // Nor over the degrees the window writes along the edges.
        foreach (var note in h.Master.MapPanel.Parent!.Children.Where(c => c.Active && !c.RaycastTarget))
            Assert.False(note.Rect.Intersect(o.Rect) is { Width: > 0, Height: > 0 }, $"{arrow} over {note.Name}");
        var side = o.Rect.Center - view.Center;
        // A positive dot product means the arrow lies within 90 degrees of the alert's direction
        // as seen from the centre, so an arrow on the opposite side fails.
        Assert.True(Vector2.Dot(side, new Vector2(east * 464000, north * 500000)) > 0);
    }

    [Fact]
    public void Arrows_go_nearest_first_never_overlap_and_one_pressed_goes_to_its_alert()
    {
        var h = AtOrigin();
        h.SeedAlert(1, 0.03f, 0f);
        h.SeedAlert(2, 0.01f, 0f);
        // Same side and nearly the same direction as 2: its arrow would sit on 2's, so it is left out.
        h.SeedAlert(3, 0.02f, 0.0001f);
        h.SeedAlert(4, 0f, -0.05f);
        h.Settle();
        var finder = Finder(h);
        // Alerts 2, 3 and 1 all lie east, at 0.01, 0.02 and 0.03 degrees. Being nearest, 2 claims
        // the place and the others would overlap it; 4 lies south and farther off, so it comes
        // second.
        Assert.Equal([2, 4], finder.Arrows.Select(a => a.Alert));
        // None sits under a button drawn over the map (zoom, recentre, the alert button).
        foreach (var o in finder.ArrowObjects.Where(o => o.Active))
            Assert.Same(o, h.Stage.HitTest(o.Rect.Center));

        // Arrow objects are in the same order as the Arrows list, so index 0 belongs to alert 2.
        h.Stage.Input.Click(finder.ArrowObjects[0]);
        h.Settle();
        Assert.Equal(0.01f, Master.longps);
        Assert.Equal(0f, Master.latgps);
        Assert.Equal(0.01f, Master.lonpos);
        // Now at alert 2: it is in view, and 3 is the nearest one to the east.
        Assert.DoesNotContain(finder.Arrows, a => a.Alert == 2);
        // From the new position at 0.01 east, alert 3 at 0.02 is 0.01 degrees away, hence 1,1 km
        // where it was twice that before.
        Assert.Equal("→ 1,1 km", finder.Arrows.First(a => a.Alert == 3).Text);
    }

    /// <summary>
    /// The rows set grouping against zoom. At 18, alerts on one spot or 0.00005 degrees apart merge
    /// into one counted marker, while 0.001 apart they stand alone without a count. At 20 and 22
    /// even alerts on the same spot are spread out and all are shown.
    /// </summary>
    [Theory]
    [InlineData(18, 3, 0f, 1, "3")]
    [InlineData(18, 2, 0.00005f, 1, "2")]
    [InlineData(18, 2, 0.001f, 2, null)]
    [InlineData(20, 3, 0f, 3, null)]
    [InlineData(22, 6, 0f, 6, null)]
    public void Alerts_at_one_spot_show_as_one_marker_with_their_count_and_part_when_zoomed_in(int zoom, int alerts, float apart,
        int markersSeen, string? count)
    {
        var h = AtOrigin();
        for (var i = 0; i < alerts; i++) h.SeedAlert(10 + i, 0.00001f + apart * i, 0.00001f);
        h.Settle();
        // The zoom is changed after the alerts have settled, so the short run that follows has to
        // regroup markers that already exist.
        Master.zoom = zoom;
        h.Stage.RunFor(0.1);
        var markers = Enumerable.Range(10, alerts).Select(n => h.Marker(n)!.Get<NewAlert>()!).ToList();
        var seen = markers.Where(m => m.vista!.Active).ToList();
        Assert.Equal(markersSeen, seen.Count);
        // A marker that is merged away must also stop taking presses, so the number of pressable
        // markers has to equal the number seen.
        Assert.Equal(markersSeen, markers.Count(m => m.Object.RaycastTarget));
        var counted = markers.Where(m => m.cuenta!.Active).ToList();
        if (count == null) Assert.Empty(counted);
        else Assert.Equal(count, AlertsHarness.Label(Assert.Single(counted).Object, "Numero"));
        // Those seen never cover each other's middle.
        foreach (var a in seen)
            foreach (var b in seen.Where(b => b != a))
                Assert.True(Vector2.Distance(a.Object.Position, b.Object.Position) >= 90f);
        Master.zoom = 18;
    }

    /// <summary>
    /// A press on a grouped marker must not pick one of its alerts for the user: it zooms in and
    /// leaves the detail closed. Only the second press, on a marker now standing alone, opens an
    /// alert.
    /// </summary>
    [Fact]
    public void Pressing_a_marker_that_stands_for_several_zooms_in_on_their_spot_where_each_opens_its_own()
    {
        var h = AtOrigin();
        for (var i = 0; i < 3; i++) h.SeedAlert(30 + i, 0.0004f, 0.0003f, title: "Robo " + i);
        h.Settle();
        h.Stage.Input.Click(h.Marker(30)!);
        h.Stage.RunFor(0.1);
        Assert.Equal(AlertFinder.SpreadZoom, Master.zoom);
        // The press changes the zoom and leaves this coordinate at 0, unlike a pressed arrow,
        // which moves it to the alert.
        Assert.Equal(0f, Master.longps);
        Assert.False(h.Stage.FindWithTag("alertdata")!.FindChild("Child")!.Active);
        var markers = Enumerable.Range(30, 3).Select(n => h.Marker(n)!).ToList();
        Assert.All(markers, m => Assert.True(m.Get<NewAlert>()!.vista!.Active));

        // The third marker is pressed, and its own title must appear, which shows that the markers
        // spread from one spot did not keep opening the first alert.
        h.Stage.Input.Click(markers[2]);
        var child = h.Stage.FindWithTag("alertdata")!.FindChild("Child")!;
        Assert.True(child.Active);
        Assert.Equal("Robo 2", AlertsHarness.Label(child, "Titulo"));
        Master.zoom = 18;
    }

    [Fact]
    public void The_users_own_marker_reads_tu_and_is_drawn_above_the_alerts_at_its_place()
    {
        var h = AtOrigin();
        h.SeedAlert(5, 0, 0);
        h.SeedAlert(6, 0.0002f, 0.00012f);
        h.Settle();
        var panel = h.Master.MapPanel;
        // Children are drawn in order, so the last active one lies on top of those before it.
        Assert.Same(h.Master.me, panel.Children.Last(c => c.Active));
        Assert.Equal("Tú", AlertsHarness.Label(h.Master.me!, "Texto"));
        var drawn = h.Stage.Draw().OfType<Zunda.Toolkit.Drawing.DrawText>().Select(t => t.Text).ToList();
        // Confirms the same order in the actual draw list: the last alert mark comes before the
        // first "Tú". If "Tú" were not drawn, IndexOf would give -1 and the check would fail.
        Assert.True(drawn.LastIndexOf("!") < drawn.IndexOf("Tú"));
    }

    /// <summary>
    /// Numbers, distances and ages are chosen to disagree: the newest alert is number 2 and also
    /// the farthest. Sorting by number or by distance would therefore give another order than the
    /// expected one.
    /// </summary>
    [Fact]
    public void The_alert_list_lists_newest_first_with_each_alerts_distance_and_age()
    {
        var h = AtOrigin();
        var now = DateTime.Now;
        string Ago(TimeSpan t) => Zunda.Realtime.ValueText.DateTime(now - t);
        h.SeedAlert(1, 0.001f, 0, title: "Vieja", hora: Ago(TimeSpan.FromHours(3)));
        // The extra ten seconds must be dropped, since ages round down: 5 min 10 s reads as 5 min.
        h.SeedAlert(2, 0.01f, 0, title: "Nueva", hora: Ago(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(10)));
        h.SeedAlert(3, 0, 0.002f, title: "Media", hora: Ago(TimeSpan.FromMinutes(40)));
        h.Settle();
        h.Stage.Input.Click(h.Stage.CurrentScreen!.Find("BotonAlertas")!);
        h.Stage.RunFor(1.2);
        // Y grows upward on the stage, so descending Y lists the rows from top to bottom.
        var order = h.Stage.FindAllWithTag(AlertDisplay.RowTag).OrderByDescending(r => r.Position.Y)
            .Select(r => AlertsHarness.Label(r, "Nombre")).ToList();
        Assert.Equal(["Nueva", "Media", "Vieja"], order);
        Assert.Equal("1,1 km · hace 5 min", AlertsHarness.Label(h.Row(2)!, "Datos"));
        Assert.Equal("220 m · hace 40 min", AlertsHarness.Label(h.Row(3)!, "Datos"));
        Assert.Equal("110 m · hace 3 h", AlertsHarness.Label(h.Row(1)!, "Datos"));
    }

    /// <summary>
    /// Whole units, rounded down: 3599 s is 59 min and 7300 s is 2 h. Under a minute reads as a
    /// moment ago, and so does a negative age, which arises when the alert's time is ahead of this
    /// clock. One day takes the singular "día".
    /// </summary>
    [Theory]
    [InlineData(30, "hace un momento")]
    [InlineData(-120, "hace un momento")]
    [InlineData(60, "hace 1 min")]
    [InlineData(3599, "hace 59 min")]
    [InlineData(7300, "hace 2 h")]
    [InlineData(86400, "hace 1 día")]
    [InlineData(3 * 86400 + 5, "hace 3 días")]
    public void Ages_read_in_minutes_hours_and_days(int seconds, string text)
    {
        var now = new DateTime(2026, 2, 1, 10, 0, 0);
        Assert.Equal(text, AlertAge.Text(now.AddSeconds(-seconds), now));
    }

    /// <summary>
    /// Metres round to the nearest ten, so 4.9 gives 0 and 994 gives 990. 995 would round to 1000
    /// and is written as 1 km instead. Kilometres have one decimal, with 1.25 rounding up to 1,3
    /// and a zero decimal dropped; 123,456 m shows none.
    /// </summary>
    [Theory]
    [InlineData(0, "0 m")]
    [InlineData(4.9, "0 m")]
    [InlineData(994, "990 m")]
    [InlineData(995, "1 km")]
    [InlineData(1250, "1,3 km")]
    [InlineData(9960, "10 km")]
    [InlineData(123_456, "123 km")]
    public void Distances_read_in_metres_then_kilometres_with_a_decimal_comma(double metres, string text) =>
        Assert.Equal(text, GroundDistance.Text(metres));

    /// <summary>
    /// The option texts stay as they are, since the dropdown is still matched by them; only Shown
    /// turns them into ground distances, at about 200 m for each unit.
    /// </summary>
    [Theory]
    [InlineData("10", "2 km")]
    [InlineData("1", "200 m")]
    [InlineData("5", "1 km")]
    [InlineData("20", "4 km")]
    [InlineData("50", "10 km")]
    [InlineData("100", "20 km")]
    [InlineData("Sin Limite", "Sin límite")]
    public void Radius_choices_read_on_the_ground_while_keeping_their_texts(string option, string shown)
    {
        var h = AtOrigin();
        var drop = h.Master.radiusdrop!;
        Assert.Contains(option, drop.Options);
        Assert.Equal(shown, drop.Shown(option));
    }

    [Theory]
    [InlineData(16, true)]
    [InlineData(18, false)]
    public void The_radius_square_is_labelled_with_its_size_once_its_side_is_in_view(int zoom, bool labelled)
    {
        // 1/550 is about 0.00182 degrees, or some 202 m on the ground, which the label gives as
        // 200 m.
        var h = AtOrigin(1 / 550f);
        Master.zoom = zoom;
        h.Stage.RunFor(0.1);
        var band = h.Master.me!.FindChild("RadioTamano")!;
        Assert.Equal(labelled, band.Active);
        if (labelled) Assert.Equal("Radio 200 m", AlertsHarness.Label(band, "Texto"));
        Master.zoom = 18;
    }

    /// <summary>
    /// Alert 2 is the newer one, so it is the fallback: for no name, for 99, which matches no
    /// alert, and for "uno", which is not a number. Only "1" leads to the older alert.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData("1", 1)]
    [InlineData("2", 2)]
    [InlineData("99", 2)]
    [InlineData("uno", 2)]
    public void A_pressed_alert_notice_opens_the_alert_it_names_else_the_newest_and_other_notices_open_nothing(string? named, int opened)
    {
        var h = AtOrigin();
        var now = DateTime.Now;
        h.SeedAlert(1, 0.2f, 0.1f, title: "Antes", hora: Zunda.Realtime.ValueText.DateTime(now.AddMinutes(-9)));
        h.SeedAlert(2, -0.3f, 0.05f, title: "Recien", hora: Zunda.Realtime.ValueText.DateTime(now.AddMinutes(-1)));
        h.Settle();
        var data = named == null ? new Dictionary<string, string>() : new Dictionary<string, string> { [Zunda.Protocol.PushTexts.AlertKey] = named };

        // Carries the same data as the alert notice below but another title and body. Pressing it
        // must close the banner and leave the map where it was, so naming an alert is not enough
        // to open one.
        h.Services.ShowNotice(h.Stage, new PushMessage("relay", "beto te ha enviado mensaje.", "hola", data));
        h.Stage.Input.Click(Banner(h)!);
        h.Settle();
        Assert.Null(Banner(h));
        Assert.Equal(0f, Master.longps);

        h.Services.ShowNotice(h.Stage, new PushMessage("relay", AlertTexts.PushTitle, AlertTexts.PushBody, data));
        h.Stage.Input.Click(Banner(h)!);
        h.Stage.RunFor(0.5);
        Assert.Null(Banner(h));
        // The two alerts lie on opposite sides of the origin, so the position alone tells which
        // was opened; the title and number then confirm that the panel shows the same one.
        Assert.Equal(opened == 2 ? (-0.3f, 0.05f) : (0.2f, 0.1f), (Master.longps, Master.latgps));
        var child = h.Stage.FindWithTag("alertdata")!.FindChild("Child")!;
        Assert.True(child.Active);
        Assert.Equal(opened == 2 ? "Recien" : "Antes", AlertsHarness.Label(child, "Titulo"));
        Assert.Equal(opened.ToString(System.Globalization.CultureInfo.InvariantCulture), AlertsHarness.Label(child, "Id"));
    }

    /// <summary>
    /// Gives null when no screen is shown or no banner is on it, which is how the tests check that
    /// a press has closed the notice.
    /// </summary>
    private static ScreenObject? Banner(AlertsHarness h) => h.Stage.CurrentScreen?.Root.FindChild(NoticeBanner.ObjectName);
}

public class GridLabelTests
{
    /// <summary>
    /// Lines stand 0.001 degrees apart at zoom 18 and 0.005 at zoom 16, and the texts run west to
    /// east and south to north. West and south are written as letters in place of a minus sign,
    /// while 0 and 180 have no letter as they belong to neither side.
    /// </summary>
    [Theory]
    [InlineData(18, -100.4521f, 20.54668f, new[] { "100.452°W" }, new[] { "20.546°N", "20.547°N" })]
    [InlineData(16, -100.4521f, 20.54668f, new[] { "100.455°W", "100.450°W" }, new[] { "20.545°N", "20.550°N" })]
    [InlineData(18, 0f, 0f, new[] { "0.000°" }, new[] { "0.001°S", "0.000°", "0.001°N" })]
    [InlineData(18, 179.9996f, -0.0004f, new[] { "179.999°E", "180.000°" }, new[] { "0.001°S", "0.000°" })]
    public void The_window_writes_the_grids_degrees_along_the_maps_top_and_left_edges(int zoom, float lon, float lat,
        string[] top, string[] left)
    {
        var h = new AlertsHarness();
        Master.lonpos = Master.longps = lon;
        Master.latpos = Master.latgps = lat;
        Master.zoom = zoom;
        h.Stage.RunFor(0.1);
        var grid = h.Master.Grid!;
        Assert.Equal(top, grid.TopTexts);
        Assert.Equal(left, grid.LeftTexts);
        // Each sits inside the view, along its edge, on the line it names.
        var view = h.Master.mapview!.Rect;
        var labels = h.Master.mapview.Children.Where(c => c.Name == "Grado" && c.Active).ToList();
        // Counts the visible labels as well as the texts, so one left over from an earlier view
        // would show up.
        Assert.Equal(top.Length + left.Length, labels.Count);
        foreach (var o in labels)
        {
            Assert.True(view.Contains(o.Rect.Center));
            Assert.True(view.Top - o.Rect.Top < 20 || o.Rect.X - view.X < 20);
            // No grid line shows through under the decimal point.
            Assert.Equal(255, o.Color.A);
        }
        // The first left label is used because its text occurs once. At 0,0 the text "0.000°"
        // stands on both edges, and Single would throw on it.
        var first = labels.Single(o => AlertsHarness.Label(o, "Texto") == left[0]);
        // Dropping the last two characters removes the degree sign and the letter, so "0.001°S"
        // becomes 0.001 and then -0.001. This needs a label with a letter, which the first left
        // label has in all four rows.
        var degrees = double.Parse(left[0][..^2], System.Globalization.CultureInfo.InvariantCulture) * (left[0].EndsWith('S') ? -1 : 1);
        // Computes where the grid line should lie from the map's centre: the difference in
        // degrees, scaled by the projection and the zoom. The label must be within one unit of it.
        var lineY = h.Master.MapPanel.Rect.Center.Y + (degrees - lat) * Projection.ForwardLat * Projection.FactorZoom(zoom);
        Assert.Equal(lineY, first.Rect.Center.Y, 1.0);
        Master.zoom = 18;
    }
}
