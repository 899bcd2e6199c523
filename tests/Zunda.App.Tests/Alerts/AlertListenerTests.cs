/*
 * Checks how records under NewAlerts turn into markers on the map and rows in the alert window.
 * Each test builds an AlertsHarness, writes records into its in-memory tree, runs frames until the
 * scans catch up, and looks the objects up by number. Timing matters throughout: a scan starts a
 * cool-down, so changes made during it appear only after it has run out.
 */
using Zunda.Testing;
using Xunit;
using Zunda.App.Alerts;
using Zunda.Realtime;

namespace Zunda.App.Tests.Alerts;

public class AlertListenerTests
{
    [Fact]
    public void A_complete_alert_becomes_a_marker_and_a_row_and_removing_it_removes_both()
    {
        var h = new AlertsHarness();
        // totalert is static, so the test compares it with its value after the harness has started
        // and not with a fixed number.
        var before = Master.totalert;
        h.SeedAlert(12, Master.longps, Master.latgps, title: "Robo", who: "beto");
        h.SeedAlert(13, Master.longps, Master.latgps, title: "Secuestro", kind: "A");
        h.Settle();

        var marker = h.Marker(12)!;
        Assert.Equal("alert", marker.Tag);
        Assert.Equal("Robo", marker.Get<NewAlert>()!.title);
        Assert.Equal("beto", marker.Get<NewAlert>()!.quien);
        // The sign follows the record's TIPO: the default "N" gives "!", while "A" is shown as it
        // is.
        Assert.Equal("!", AlertsHarness.Label(marker, "Signo"));
        Assert.Equal("A", AlertsHarness.Label(h.Marker(13)!, "Signo"));
        var row = h.Row(12)!;
        Assert.Equal("alertdisplay", row.Tag);
        Assert.Equal("Robo", AlertsHarness.Label(row, "Nombre"));
        Assert.Equal("beto", AlertsHarness.Label(row, "User"));
        Assert.Equal(before + 2, Master.totalert);

        h.Tree.Remove(DbPath.Parse("NewAlerts/12"));
        h.Settle();
        Assert.Null(h.Marker(12));
        Assert.Null(h.Row(12));
        Assert.NotNull(h.Marker(13));
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void An_incomplete_record_is_skipped_without_blocking_later_alerts_and_shows_once_complete()
    {
        var h = new AlertsHarness();
        // Another writer's record growing field by field: everything but "TIPO" yet, and a position that is no number.
        foreach (var (field, value) in new[] { ("TITULO", "Robo"), ("DESCRIPCION", "d"), ("LON", ValueText.WidenedDouble(Master.longps)),
                     ("LAT", ValueText.WidenedDouble(Master.latgps)), ("QUIEN", "beto"), ("HORA", "h") })
            h.Seed("NewAlerts/5/" + field, value);
        h.SeedAlert(6, Master.longps, Master.latgps);
        // Spoils the finished record: all its fields are present, but the longitude is now text.
        h.Seed("NewAlerts/6/LON", "al norte");
        h.SeedAlert(9, Master.longps, Master.latgps);
        h.Settle();
        Assert.Null(h.Marker(5));
        Assert.Null(h.Marker(6));
        Assert.NotNull(h.Marker(9));

        // Alert 5 becomes complete after 9 is already on the map, so a listener that only went on
        // from the highest number shown would miss it.
        h.Seed("NewAlerts/5/TIPO", "N");
        h.Settle();
        Assert.NotNull(h.Marker(5));
        Assert.NotNull(h.Row(5));
    }

    [Fact]
    public void Two_changes_within_the_cool_down_are_both_shown_after_it()
    {
        var h = new AlertsHarness();
        h.SeedAlert(1, Master.longps, Master.latgps);
        // A frame of no length: the first change is scanned at once and starts the cool-down, with
        // no time used up.
        h.Stage.Step(0);
        Assert.NotNull(h.Marker(1));
        Assert.True(h.Master.AlertListener.cooldown);
        h.SeedAlert(2, Master.longps, Master.latgps);
        h.SeedAlert(3, Master.longps, Master.latgps);
        h.Stage.Step(0.01);
        Assert.Null(h.Marker(2));
        h.Stage.RunFor(AlertListener.CoolDownSeconds + 0.05);
        Assert.NotNull(h.Marker(2));
        Assert.NotNull(h.Marker(3));
    }

    [Fact]
    public void Going_to_alerts_and_changing_the_radius_again_and_again_keeps_one_alert_listener()
    {
        var h = new AlertsHarness();
        Assert.Equal(1, h.Database.ListenersAt("NewAlerts"));
        h.SeedAlert(40, Master.longps + 0.5f, Master.latgps);
        h.Settle();
        Assert.Null(h.Marker(40));   // outside the radius: it removed itself

        for (var i = 0; i < 3; i++)
        {
            // Three steps of a third bring the position to the longitude of alert 40, which
            // started half a degree away.
            Master.longps += 0.5f / 3;
            h.Master.IrAlerta();
            h.Stage.RunFor(0.05);
        }
        // Sets the choice without raising the drop-down's own event, so the calls that follow are
        // the ones made here.
        h.Master.radiusdrop!.SetValueWithoutNotify(h.Master.radiusdrop.Options.IndexOf("5"));
        h.Master.AlertListener.ChangeRadius();
        h.Master.AlertListener.ChangeRadius();
        h.Settle();
        // The counter goes up with each subscription and does not go down on disposal. One
        // therefore means that nothing subscribed again, not even after dropping the first
        // listener.
        Assert.Equal(1, h.Database.ListenersAt("NewAlerts"));
        // The redelivered alerts were scanned around the new place.
        Assert.NotNull(h.Marker(40));
    }

    [Fact]
    public void A_number_outside_the_alert_range_or_not_written_canonically_is_not_shown()
    {
        var h = new AlertsHarness();
        h.SeedAlert(0, Master.longps, Master.latgps);
        h.SeedAlert(3001, Master.longps, Master.latgps);
        // Copies a complete record to a key that reads as 7, a number in range. Its leading zeros
        // alone must keep it off the map, and it is looked up by that key because Marker(7) would
        // search for "7".
        h.Tree.Set(DbPath.Parse("NewAlerts/0007"), h.Tree.Read(DbPath.Parse("NewAlerts/0")));
        h.SeedAlert(3000, Master.longps, Master.latgps);
        h.Settle();
        Assert.Null(h.Marker(0));
        Assert.Null(h.Marker(3001));
        Assert.Null(h.Master.MapPanel.FindChild("0007"));
        // With 0 and 3001 refused above, 3000 shows that the upper limit itself is included.
        Assert.NotNull(h.Marker(3000));
    }
}
