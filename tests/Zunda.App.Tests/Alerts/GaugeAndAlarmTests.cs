/*
 * Checks the hold on the alert button, which raises a quick alert when it lasts long enough and
 * opens the pre-alert when it does not, and the alarm signal sent to a box and the stored
 * contacts. Time is simulated: the tests advance the stage in frames of a chosen length, and the
 * pointer input has to use the same length or press and stage would disagree. Results are read
 * from the harness's database tree, its log and the controls' own state.
 */
using Zunda.Testing;
using Xunit;
using Zunda.App.Alerts;
using Zunda.Realtime;

namespace Zunda.App.Tests.Alerts;

public class GaugeAndAlarmTests
{
    /// <summary>How a press of the ALERTA button ends, by the clock, at 20 and at 60 frames per second.</summary>
    public enum PressKind { InstantClick, Held }

    /// <summary>
    /// The limit lies between 1.6 and 1.7 seconds, and both frame rates must agree on it, which a
    /// gauge counting frames would not do. The 4 second rows check that holding on past the limit
    /// still raises only one alert.
    /// </summary>
    [Theory]
    [InlineData(20, PressKind.InstantClick, 0.0, false)]
    [InlineData(60, PressKind.InstantClick, 0.0, false)]
    [InlineData(20, PressKind.Held, 0.1, false)]
    [InlineData(60, PressKind.Held, 0.1, false)]
    [InlineData(20, PressKind.Held, 0.3, false)]
    [InlineData(60, PressKind.Held, 0.3, false)]
    [InlineData(20, PressKind.Held, 1.0, false)]
    [InlineData(60, PressKind.Held, 1.0, false)]
    [InlineData(20, PressKind.Held, 1.6, false)]
    [InlineData(60, PressKind.Held, 1.6, false)]
    [InlineData(20, PressKind.Held, 1.7, true)]
    [InlineData(60, PressKind.Held, 1.7, true)]
    [InlineData(20, PressKind.Held, 4.0, true)]
    [InlineData(60, PressKind.Held, 4.0, true)]
    public void A_press_that_ends_before_the_quick_alert_opens_the_pre_alert_and_a_full_hold_raises_one_alert(
        int fps, PressKind kind, double seconds, bool fires)
    {
        var h = new AlertsHarness();
        var m = h.Master.AlertControls;
        double frame = 1.0 / fps;
        // Makes the frames that the input runs for a press as long as those passed to RunFor.
        h.Stage.Input.FrameSeconds = frame;
        var button = m.alarmbt!;
        if (kind == PressKind.InstantClick) h.Stage.Input.Tap(button);
        else
        {
            h.Stage.Input.PointerDown(button);
            // The ring and its hint show while held, over the button's caption, not instead of it.
            Assert.True(m.quickimage!.Active);
            Assert.True(m.quickimage.FindChild("Aviso")!.Active);
            Assert.Equal(AlertControls.HoldHint, AlertsHarness.Label(m.quickimage.FindChild("Aviso")!, "Texto"));
            // One frame less than the full time, because the press itself takes a frame.
            h.Stage.RunFor(seconds - frame, frame);
            // The gauge runs from 0 to 100 over QuickSeconds. At 20 frames per second and a hold
            // of 1.0 s, it must stand between the shares for 0.9 s and 1.0 s, which allows for a
            // frame at either end. A fired hold is left out, as its gauge has finished.
            if (!fires) Assert.InRange(m.quick, 100 * (seconds - 2 * frame) / AlertControls.QuickSeconds, 100 * seconds / AlertControls.QuickSeconds + 1e-3);
            h.Stage.Input.PointerUp();
        }
        // The two outcomes exclude each other: the pre-alert replaces the button after a short
        // press, and a fired hold leaves the button in place with the panel closed.
        Assert.Equal(!fires, m.prealerta!.Active);
        Assert.Equal(fires, m.alarmbt!.Active);
        h.Stage.RunFor(2, frame);
        Assert.Equal(fires ? 1 : 0, h.Tree.Read(DbPath.Parse("NewAlerts")).Children.Count);
        // Once let go the gauge drains and the ring goes.
        Assert.Equal(0, m.quick);
        Assert.False(m.quickimage!.Active);
    }

    /// <summary>
    /// Follows the hold from the inside: half the time lights half the dots, the full time fires,
    /// and going on holding changes nothing more.
    /// </summary>
    [Theory]
    [InlineData(20)]
    [InlineData(60)]
    public void The_hold_fires_after_its_time_at_any_frame_rate_and_the_ring_fills_with_it(int fps)
    {
        var h = new AlertsHarness();
        var m = h.Master.AlertControls;
        double frame = 1.0 / fps;
        h.Stage.Input.FrameSeconds = frame;
        h.Stage.Input.PointerDown(m.alarmbt!);
        h.Stage.RunFor(AlertControls.QuickSeconds / 2, frame);
        var lit = m.quickimage!.Children.Count(d => d.Name.StartsWith("Punto") && d.Color == Zunda.Toolkit.Drawing.Rgba.White);
        // One dot of tolerance either way, since half the hold need not fall on a whole frame.
        Assert.InRange(lit, AlertControls.RingDots / 2 - 1, AlertControls.RingDots / 2 + 1);
        Assert.True(m.isquick);
        // The extra frame carries the hold past its limit even when the frames do not add up
        // exactly to QuickSeconds.
        h.Stage.RunFor(AlertControls.QuickSeconds / 2 + frame, frame);
        Assert.False(m.isquick);
        Assert.True(h.Master.AlertRaising.loadingscreen!.Active);
        h.Stage.RunFor(2, frame);
        Assert.Single(h.Matching(l => l.StartsWith("Alerta publicada: ")));
        Assert.Equal("Alerta Rápida", h.Tree.Read(DbPath.Parse("NewAlerts")).Children.Values.Single().Child("TITULO").Text);
        // Still held after firing: no second alert, and the release opens nothing.
        h.Stage.RunFor(3, frame);
        h.Stage.Input.PointerUp();
        Assert.Single(h.Tree.Read(DbPath.Parse("NewAlerts")).Children);
        Assert.False(m.prealerta!.Active);
        Assert.True(m.alarmbt!.Active);
    }

    /// <summary>
    /// The signal is a pulse: Status goes to 1 at once and back to 0 after about three seconds. It
    /// is still 1 at 2.9 s and already 0 at 3.1 s. Contacts 2 and 4 are empty and get no write.
    /// </summary>
    [Fact]
    public void Alarm_writes_1_then_0_to_the_box_and_the_stored_contacts()
    {
        var h = new AlertsHarness();
        Master.currentzundabox = "CajaSala";
        h.Prefs.SetString(PreferenceKeys.ContactId(1), "vecino1");
        h.Prefs.SetString(PreferenceKeys.ContactId(2), "");
        h.Prefs.SetString(PreferenceKeys.ContactId(3), "vecino3");
        h.Prefs.SetString(PreferenceKeys.ContactId(4), "");
        h.Master.SentinelWindow.Alarm();
        // A step of zero length lets the queued work run without moving the clock, so the 2.9
        // seconds below count from the start of the alarm.
        h.Stage.Step(0);
        // A dash stands for a node without a Status, so a write that did not happen differs
        // visibly from a 0.
        string[] nodes() => [h.Text("CajaSala/Status") ?? "-", h.Text("vecino1/Status") ?? "-", h.Text("vecino3/Status") ?? "-"];
        Assert.Equal(["1", "1", "1"], nodes());
        h.Stage.RunFor(2.9);
        Assert.Equal(["1", "1", "1"], nodes());
        h.Stage.RunFor(0.2);
        Assert.Equal(["0", "0", "0"], nodes());
        Assert.Equal(3, h.Tree.Root.Children.Keys.Count(k => k is "CajaSala" or "vecino1" or "vecino3"));
    }

    /// <summary>
    /// A name is refused when it is null or empty, when a slash would make it a deeper path, or
    /// when it equals a root node that holds other data. Contact 2 must still be signalled, so a
    /// refused box does not end the alarm.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("caja/otra")]
    [InlineData("Users")]
    [InlineData("NewAlerts")]
    public void An_unset_or_unsafe_box_name_is_skipped_and_the_contacts_still_get_theirs(string? box)
    {
        var h = new AlertsHarness();
        Master.currentzundabox = box;
        h.Prefs.SetString(PreferenceKeys.ContactId(2), "vecino2");
        h.Master.SentinelWindow.Alarm();
        h.Stage.Step(0);
        Assert.Equal("1", h.Text("vecino2/Status"));
        Assert.Null(h.Text("Users/Status"));
        Assert.Null(h.Text("NewAlerts/Status"));
        // Looks at the parent, since "caja/otra" taken as a path would have created a node under
        // "caja".
        Assert.True(h.Tree.Read(DbPath.Parse("caja")).IsNull);
        Assert.Empty(h.Failures);
    }
}
