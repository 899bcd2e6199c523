using Zunda.Testing;
using Xunit;
using Zunda.Realtime;

namespace Zunda.App.Tests.Alerts;

public class GaugeAndAlarmTests
{
    [Theory]
    [InlineData(5, true, 0)]
    [InlineData(9, true, -1)]
    [InlineData(10, false, 0)]
    [InlineData(50, false, 0)]
    [InlineData(52, false, -3)]
    public void Releasing_the_button_opens_the_pre_alert_only_after_a_short_tap_and_the_gauge_drains(int frames, bool opens, int drainedTo)
    {
        var h = new AlertsHarness();
        var m = h.Master;
        m.AlertControls.QuckOn();
        for (var i = 0; i < frames; i++) h.Stage.Step();
        Assert.Equal(frames, m.AlertControls.quick);
        m.AlertControls.QuckOff();
        Assert.Equal(opens, m.AlertControls.prealerta!.Active);
        Assert.Equal(!opens, m.AlertControls.alarmbt!.Active);
        h.Stage.RunFor(1);
        Assert.Equal(drainedTo, m.AlertControls.quick);
        Assert.False(m.AlertControls.quickimage!.Active);
        Assert.True(h.Tree.Read(DbPath.Parse("NewAlerts")).IsNull);
    }

    [Fact]
    public void Holding_for_100_frames_raises_one_quick_alert_and_shows_the_sending_indicator()
    {
        var h = new AlertsHarness();
        var m = h.Master;
        m.AlertControls.QuckOn();
        for (var i = 0; i < 60; i++) h.Stage.Step();
        Assert.True(m.AlertControls.quickimage!.Active);
        Assert.Equal(0.15f * 60 + 0.2f, m.AlertControls.quickimage!.Scale.X, 4);
        for (var i = 0; i < 40; i++) h.Stage.Step();
        Assert.True(m.AlertRaising.load!.Active is false);
        h.Stage.Step();
        Assert.False(m.AlertControls.isquick);
        Assert.True(m.AlertRaising.loadingscreen!.Active);
        h.Stage.RunFor(2);
        Assert.Single(h.Matching(l => l.StartsWith("Alerta publicada: ")));
        var alerts = h.Tree.Read(DbPath.Parse("NewAlerts"));
        Assert.Single(alerts.Children);
        Assert.Equal("Alerta Rápida", alerts.Children.Values.Single().Child("TITULO").Text);
        // Still held after firing: the gauge drains and fires no second alert, and the release opens nothing.
        h.Stage.RunFor(3);
        Assert.Single(h.Tree.Read(DbPath.Parse("NewAlerts")).Children);
        Assert.True(m.AlertControls.quick <= 0);
        m.AlertControls.QuckOff();
        Assert.False(m.AlertControls.prealerta!.Active);
        Assert.True(m.AlertControls.alarmbt!.Active);
    }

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
        h.Stage.Step(0);
        string[] nodes() => [h.Text("CajaSala/Status") ?? "-", h.Text("vecino1/Status") ?? "-", h.Text("vecino3/Status") ?? "-"];
        Assert.Equal(["1", "1", "1"], nodes());
        h.Stage.RunFor(2.9);
        Assert.Equal(["1", "1", "1"], nodes());
        h.Stage.RunFor(0.2);
        Assert.Equal(["0", "0", "0"], nodes());
        Assert.Equal(3, h.Tree.Root.Children.Keys.Count(k => k is "CajaSala" or "vecino1" or "vecino3"));
    }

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
        Assert.True(h.Tree.Read(DbPath.Parse("caja")).IsNull);
        Assert.Empty(h.Failures);
    }
}
