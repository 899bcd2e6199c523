/*
 * Seeds alerts through the harness and checks what becomes of them on the map: which get a marker
 * and a row, where the marker stands, its badges, the details it opens, deletion and the spacing
 * of titles. AtOrigin sets both pairs of coordinates to 0,0, so an alert's coordinates are also
 * its offsets from the centre. The tests seed, let the harness settle, and only then look up
 * markers and rows. Position, radius and zoom are static on Master and outlast the harness that
 * set them.
 */
using Zunda.Testing;
using Xunit;
using Zunda.App.Alerts;
using Zunda.Realtime;
using Zunda.Toolkit;

namespace Zunda.App.Tests.Alerts;

public class MarkerTests
{
    private static AlertsHarness AtOrigin(float radius)
    {
        var h = new AlertsHarness();
        Master.longps = 0; Master.latgps = 0; Master.lonpos = 0; Master.latpos = 0;
        Master.radius = radius;
        return h;
    }

    /// <summary>
    /// The axes are compared one by one. (0.018, 0.018) is about 0.0255 away in a straight line,
    /// beyond 0.01818, yet shown because neither axis exceeds the radius; (0.01, 0.02) fails on
    /// north alone.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0.02f, false)]
    [InlineData(0.018f, 0.018f, true)]
    [InlineData(-0.018f, -0.018f, true)]
    [InlineData(0.02f, 0f, false)]
    public void The_radius_is_a_square_not_a_circle(float east, float north, bool shown)
    {
        var h = AtOrigin(0.01818182f);
        h.SeedAlert(7, east, north);
        h.Settle();
        Assert.Equal(shown, h.Marker(7) != null);
        Assert.Equal(shown, h.Row(7) != null);
        // Reduces the number of "Bye 7" lines to none or some, since only the fact of removal
        // matters here; the next test counts them.
        Assert.Equal(shown ? 0 : 1, h.Count("Bye 7") > 0 ? 1 : 0);
    }

    [Fact]
    public void A_marker_exactly_at_the_radius_stays_and_one_a_little_farther_says_bye_once_per_axis()
    {
        var h = AtOrigin(0.25f);
        h.SeedAlert(1, 0.25f, 0);
        // Floats just above 0.25 lie about 0.00000003 apart, so 0.2500001f remains a distinct,
        // larger value and tests the edge itself.
        h.SeedAlert(2, 0.2500001f, 0);
        h.SeedAlert(3, 0.3f, -0.3f);
        h.Settle();
        Assert.NotNull(h.Marker(1));
        Assert.Null(h.Marker(2));
        Assert.Equal(1, h.Count("Bye 2"));
        // Alert 3 is outside on both east and north, hence two lines; alert 2 is outside on east
        // only, hence one.
        Assert.Equal(2, h.Count("Bye 3"));
        Assert.Equal(0, h.Count("Bye 1"));
    }

    [Fact]
    public void Markers_follow_the_forward_projection_every_frame()
    {
        var h = AtOrigin(500);
        h.SeedAlert(4, 0.001f, 0.001f);
        h.Settle();
        var marker = h.Marker(4)!;
        // At zoom 18, 0.001 degrees comes to 464 units east and 500 north. One zoom step doubles
        // both, to 928 and 1000, on the same marker object without seeding it again.
        Assert.Equal(464.0f, marker.Position.X, 0.1f);
        Assert.Equal(500.0f, marker.Position.Y, 0.1f);
        Master.zoom = 19;
        h.Stage.Step(0);
        h.Stage.Step(0);
        Assert.Equal(928.0f, marker.Position.X, 0.2f);
        Assert.Equal(1000.0f, marker.Position.Y, 0.2f);
        // AtOrigin does not set the zoom, so it is put back here for the tests that follow.
        Master.zoom = 18;
    }

    /// <summary>
    /// The comparison is by exact characters: only the spelling with a grave "ì" lights the seismic
    /// badge, not the acute "í" or the plain "i", and a small first letter is enough to lose the
    /// vehicle badge.
    /// </summary>
    [Theory]
    [InlineData("Alerta Sìsmica", true, false)]
    [InlineData("Alerta Sísmica", false, false)]
    [InlineData("Alerta Sismica", false, false)]
    [InlineData("Alerta Vehicular", false, true)]
    [InlineData("alerta vehicular", false, false)]
    public void Badges_follow_the_exact_title(string title, bool seismic, bool vehicle)
    {
        var h = AtOrigin(500);
        h.SeedAlert(8, 0, 0, title: title);
        h.Settle();
        var na = h.Marker(8)!.Get<NewAlert>()!;
        Assert.Equal(seismic, na.sism!.Active);
        Assert.Equal(vehicle, na.auto!.Active);
    }

    [Theory]
    [InlineData("ana", true)]
    [InlineData("beto", false)]
    public void Pressing_a_marker_opens_the_details_and_only_the_raiser_sees_borrar(string raiser, bool canDelete)
    {
        var h = AtOrigin(500);
        h.SeedAlert(21, 0, 0, title: "Robo", who: raiser);
        h.Settle();
        h.Stage.Input.Click(h.Marker(21)!);
        var child = h.Stage.FindWithTag("alertdata")!.FindChild("Child")!;
        Assert.True(child.Active);
        Assert.Equal("Robo", AlertsHarness.Label(child, "Titulo"));
        Assert.Equal("desc 21", AlertsHarness.Label(child, "Descripcion"));
        Assert.Equal("21", AlertsHarness.Label(child, "Id"));
        Assert.Equal(raiser, AlertsHarness.Label(child, "User"));
        Assert.Equal("21", Master.currentforo);
        Assert.Equal(canDelete, child.FindDeep("Borrar")!.Active);

        // Even called without the button, deleting another user's alert only says why not; one's own asks first.
        h.Master.AlertControls.BorrarAlerta();
        h.Settle();
        // The marker survives the call in both cases: for one's own alert nothing is deleted until
        // "Confirmar" is pressed in the question.
        Assert.NotNull(h.Marker(21));
        var question = h.Stage.CurrentScreen!.Root.FindChild("confirmacion");
        Assert.Equal(canDelete, question != null);
        if (question != null) h.Stage.Input.Click(question.FindDeep("Confirmar")!);
        h.Settle();
        // Deletion has to show in three places together: the marker goes, the record under
        // NewAlerts becomes null and the details close. For another user's alert all three stay as
        // they were.
        Assert.Equal(canDelete, h.Marker(21) == null);
        Assert.Equal(canDelete, h.Tree.Read(DbPath.Parse("NewAlerts/21")).IsNull);
        Assert.Equal(!canDelete, child.Active);
        // The two outcomes are reported in different places: a withdrawal on the enviada panel, a
        // refusal in the alertstatusT text.
        Assert.Equal(canDelete ? AlertTexts.Withdrawn : AlertTexts.NotOwnAlert,
            canDelete ? AlertsHarness.Label(h.Master.AlertRaising.enviada!, "Texto") : h.Master.AlertRaising.alertstatusT!.Text);
    }

    [Fact]
    public void The_alert_list_stacks_rows_from_893_down_and_a_row_goes_to_its_alert()
    {
        var h = AtOrigin(500);
        h.SeedAlert(1, 0.001f, 0);
        h.SeedAlert(2, 0.002f, 0);
        h.SeedAlert(3, 0.5f, 0.25f);
        h.Settle();
        h.Stage.Input.Click(h.Stage.CurrentScreen!.Find("BotonAlertas")!);
        Assert.Equal(AlertControls.AlertWindowShown, h.Master.AlertControls.alertwindowF!.Position);
        var ys = h.Stage.FindAllWithTag(AlertDisplay.RowTag).Select(r => r.Position.Y).ToList();
        // Rows are 153 units apart: 893, 740, 587.
        Assert.Equal([893f, 740f, 587f], ys);

        // Alert 3 lies away from 0,0 on both axes, so the jump is visible in the coordinates. The
        // click alone already moves the list to X 1000, which is checked before AlarmWindowOff is
        // called.
        h.Stage.Input.Click(h.Row(3)!);
        Assert.Equal(0.5f, Master.longps);
        Assert.Equal(0.25f, Master.latgps);
        Assert.Equal(0.5f, Master.lonpos);
        Assert.Equal(1000f, h.Master.AlertControls.alertwindowF!.Position.X);
        h.Master.AlertControls.AlarmWindowOff();
        Assert.Equal(AlertControls.AlertWindowHidden, h.Master.AlertControls.alertwindowF!.Position);
    }

    [Fact]
    public void Titles_and_counts_keep_clear_of_each_other_of_the_other_markers_and_of_Tu()
    {
        var h = AtOrigin(500);
        // Two at the user's own place (one marker with their count), one a little east, one north-east of that.
        h.SeedAlert(1, 0, 0, title: "Robo");
        h.SeedAlert(2, 0, 0, title: "Robo dos");
        h.SeedAlert(3, 0.0003f, 0, title: "Choque");
        h.SeedAlert(4, 0.0003f, 0.0003f, title: "Incendio");
        h.Settle();
        h.Stage.RunFor(0.1);
        // Alert 2 is left out because it shares its spot, and so its marker, with alert 1.
        var markers = new[] { 1, 3, 4 }.Select(n => h.Marker(n)!).ToList();
        Assert.True(markers[0].Get<NewAlert>()!.cuenta!.Active, "one spot, one marker with its count");
        var tu = h.Master.me!.FindChild("Tu")!.Rect;
        var count = markers[0].Get<NewAlert>()!.cuenta!.Rect;
        Assert.False(Overlap(count, tu), $"the count at {count} over Tú at {tu}");
        // A title without room may be hidden, so only the visible ones are compared. The checks
        // below require the first marker's title and at least two in total, otherwise hiding them
        // would pass.
        var titles = markers.Select(m => m.Get<NewAlert>()!.caption!.Object.Parent!).Where(t => t.ActiveInHierarchy).ToList();
        Assert.Contains(markers[0].Get<NewAlert>()!.caption!.Object.Parent!, titles);
        Assert.True(titles.Count >= 2, "titles are moved before they are left out");
        foreach (var t in titles)
        {
            Assert.False(Overlap(t.Rect, tu), $"{t} over Tú");
            Assert.All(titles.Where(o => o != t), o => Assert.False(Overlap(t.Rect, o.Rect), $"{t} over {o}"));
            // A title is a descendant of its own marker and may lie over it; it is compared only
            // with the "Vista" of the other markers.
            Assert.All(markers.Where(m => !IsUnder(t, m)), m => Assert.False(Overlap(t.Rect, m.FindChild("Vista")!.Rect), $"{t} over {m}"));
        }

        static bool IsUnder(ScreenObject o, ScreenObject ancestor)
        {
            // Starts at the object itself, so an object counts as under itself.
            for (var p = o; p != null; p = p.Parent)
                if (p == ancestor) return true;
            return false;
        }
    }

    /// <summary>
    /// Y grows upwards here, with Top the larger edge. Boxes that touch, or intrude by up to half a
    /// unit, do not count: a right edge at 100 against a left edge at 99.5 is still clear.
    /// </summary>
    private static bool Overlap(Zunda.Toolkit.CanvasRect a, Zunda.Toolkit.CanvasRect b) =>
        a.X < b.Right - 0.5f && b.X < a.Right - 0.5f && a.Y < b.Top - 0.5f && b.Y < a.Top - 0.5f;
}
