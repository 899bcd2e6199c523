/*
 * Drives the device list and the window it opens for a "Centinela" unit or an alarm box, and
 * checks both the texts on screen and the values left in the database. The unit tests seed nodes
 * under "Tarvo/" plus the unit's name, open a row and let the stage run so that the values reach
 * the window. The rows share one window, and the static Master.currentcentinela holds the name of
 * the unit it acts on, as Master.currentzundabox does for a box. The order in which rows are
 * opened therefore decides where the buttons write.
 */
using Zunda.Testing;
using Xunit;
using Zunda.App.Devices;
using Zunda.Devices;

namespace Zunda.App.Tests.Devices;

public class SentinelTests
{
    /// <summary>
    /// Lists each name in the slot of its index, so WithUnits("casa", "oficina") puts casa in slot
    /// 0 and oficina in slot 1. The list is then run for its loading time, so the rows can be
    /// looked up by name as soon as this returns.
    /// </summary>
    private static DevicesHarness WithUnits(params string[] names)
    {
        var h = new DevicesHarness();
        for (var i = 0; i < names.Length; i++) h.List(i, "Centinela", names[i]);
        h.Open();
        h.Stage.RunFor(DeviceList.LoadingSeconds);
        return h;
    }

    /// <summary>
    /// The number 1 and the text "1" both read as on; 0, 2, an empty text and null read as off. The
    /// case (2, "") therefore expects DESACTIVADA and ABIERTA.
    /// </summary>
    [Theory]
    [InlineData(1, 0, "ACTIVADA", "ABIERTA")]
    [InlineData(0, 1, "DESACTIVADA", "CERRADA")]
    [InlineData("1", "1", "ACTIVADA", "CERRADA")]
    [InlineData(2, "", "DESACTIVADA", "ABIERTA")]
    [InlineData(null, null, "DESACTIVADA", "ABIERTA")]
    public void Window_reads_the_units_alarm_and_lock(object? alarm, object? locked, string alarmText, string lockText)
    {
        var h = WithUnits("casa");
        h.SeedUnit("Tarvo/casa/Alarma/Status", alarm);
        h.SeedUnit("Tarvo/casa/Cerradura/Status", locked);
        h.SeedUnit("Tarvo/casa/Token", "CT-1");
        h.Stage.Input.Click(h.Row("casa").FindChild("Abrir")!);
        h.Stage.RunFor(0.1);
        Assert.True(h.Master.SentinelWindow.centinelawindow!.Active);
        Assert.Equal("casa", h.Master.SentinelWindow.centinelaname!.Text);
        Assert.Equal("CT-1", h.Master.SentinelWindow.centinelatoken!.Text);
        Assert.Equal(alarmText, h.Master.SentinelWindow.centinelaalarmstatus!.Text);
        Assert.Equal(lockText, h.Master.SentinelWindow.centinelacerradurastatus!.Text);
    }

    [Fact]
    public void Locking_writes_one_and_the_window_says_locked_only_once_it_comes_back()
    {
        var h = WithUnits("casa");
        h.SeedUnit("Tarvo/casa/Cerradura/Status", 0);
        h.Row("casa").Get<Centinela>()!.Bt();
        h.Stage.RunFor(0.1);
        // A unit that does not take the write: the value the window shows is the one in the database.
        h.Stage.Input.Click(h.Master.SentinelWindow.centinelawindow!.FindDeep("CerrarCerradura")!);
        // Checked before the stage runs again: the click itself has already written the value,
        // while the label is read after another 0.1 s.
        Assert.Equal("1", h.UnitText("Tarvo/casa/Cerradura/Status"));
        h.Stage.RunFor(0.1);
        Assert.Equal("CERRADA", h.Master.SentinelWindow.centinelacerradurastatus!.Text);
        h.Stage.Input.Click(h.Master.SentinelWindow.centinelawindow!.FindDeep("AlarmaOn")!);
        h.Stage.RunFor(0.1);
        Assert.Equal("1", h.UnitText("Tarvo/casa/Alarma/Status"));
        Assert.Equal("ACTIVADA", h.Master.SentinelWindow.centinelaalarmstatus!.Text);
        // Both buttons are pressed without a frame between them, so this also shows that neither
        // write undoes the other.
        h.Stage.Input.Click(h.Master.SentinelWindow.centinelawindow!.FindDeep("AbrirCerradura")!);
        h.Stage.Input.Click(h.Master.SentinelWindow.centinelawindow!.FindDeep("AlarmaOff")!);
        h.Stage.RunFor(0.1);
        // Mind the order of the pairs: the database values are lock then alarm, the labels on the
        // next line alarm then lock.
        Assert.Equal(("0", "0"), (h.UnitText("Tarvo/casa/Cerradura/Status"), h.UnitText("Tarvo/casa/Alarma/Status")));
        Assert.Equal(("DESACTIVADA", "ABIERTA"), (h.Master.SentinelWindow.centinelaalarmstatus!.Text, h.Master.SentinelWindow.centinelacerradurastatus!.Text));
    }

    [Fact]
    public void A_unit_opened_earlier_cannot_take_the_window_over_and_the_buttons_act_on_the_last_one()
    {
        var h = WithUnits("casa", "oficina");
        h.SeedUnit("Tarvo/casa/Alarma/Status", 0);
        h.SeedUnit("Tarvo/oficina/Alarma/Status", 0);
        h.Row("casa").Get<Centinela>()!.Bt();
        h.Stage.RunFor(0.1);
        h.Row("oficina").Get<Centinela>()!.Bt();
        h.Stage.RunFor(0.1);
        // These changes to casa arrive after oficina has taken the window. If casa's row still fed
        // it, the alarm label would turn to ACTIVADA, though oficina's alarm is still 0.
        h.SeedUnit("Tarvo/casa/Alarma/Status", 1);
        h.SeedUnit("Tarvo/casa/IP", "http://127.0.0.1:1/x.jpg");
        h.Stage.RunFor(0.1);
        Assert.Equal("oficina", Master.currentcentinela);
        Assert.Equal("oficina", h.Master.SentinelWindow.centinelaname!.Text);
        Assert.Equal("DESACTIVADA", h.Master.SentinelWindow.centinelaalarmstatus!.Text);
        h.Master.SentinelWindow.CentinelaAlarmaOn();
        Assert.Equal("1", h.UnitText("Tarvo/oficina/Alarma/Status"));
        // The list rebuilt without the unit: the buttons do nothing.
        h.Tree.Remove(Zunda.Realtime.DbPath.Parse("Users/ana/Dispositivos/1"));
        h.Open();
        // Slot 1 was oficina, still the last unit opened. Switching off would write 0, so the 1
        // that stays proves that nothing was written.
        h.Master.SentinelWindow.CentinelaAlarmaOff();
        Assert.Equal("1", h.UnitText("Tarvo/oficina/Alarma/Status"));
    }

    [Fact]
    public async Task The_units_picture_comes_from_its_web_address_and_other_addresses_are_refused()
    {
        await using var server = new PictureServer(() => PicturePainter.Sentinel("casa", false, true, 1, 120, 90));
        var h = WithUnits("casa");
        h.Row("casa").Get<Centinela>()!.Bt();
        h.SeedUnit("Tarvo/casa/IP", "file:///etc/passwd");
        h.Stage.RunFor(0.1);
        // Waiting for the refusal in the log first makes the missing picture a result of it, not
        // of looking too early.
        h.Pump(() => h.Logged(l => l.Contains("not an http or https address", StringComparison.Ordinal)));
        Assert.False(h.Master.SentinelWindow.centinelaim!.HasPicture);

        h.SeedUnit("Tarvo/casa/IP", server.Address("casa.jpg").ToString());
        h.Pump(() => h.Master.SentinelWindow.centinelaim!.HasPicture);
        Assert.Equal(120, h.Master.SentinelWindow.centinelaim!.Picture!.Width);
        // Kept to tell the pictures apart: the camera button loads from the same address, so only
        // a different object shows that a new one arrived.
        var first = h.Master.SentinelWindow.centinelaim!.Picture;
        h.Master.SentinelWindow.CentinelaCamara();
        h.Pump(() => !ReferenceEquals(first, h.Master.SentinelWindow.centinelaim!.Picture));
        // One request came from setting the address and one from the camera button.
        Assert.Equal(2, server.Served);
    }

    [Fact]
    public void An_alarm_box_entry_opens_its_window_and_the_alarm_sounds_it_for_three_seconds()
    {
        // The setting is a comma-separated list with spaces around the names. "Users" gets no
        // entry; it is also the root of the users' own data, as in "Users/ana/Dispositivos/1",
        // while a box is written at its own root, as in "Taller/Status".
        var h = new DevicesHarness(settings: new Zunda.App.Platform.Settings { DatabaseUrl = "memory:", AlarmBoxes = "CajaZunda, Users, Taller" });
        h.Master.DeviceList.AbrirDisps();
        h.Stage.RunFor(DeviceList.LoadingSeconds);
        var boxes = h.Master.DeviceList.dispwindow!.FindDeep("CajasAlarma")!;
        Assert.Equal(["CajaZunda", "Taller"], boxes.Children.Where(c => c.Active).Select(c => c.Name));
        h.Stage.Input.Click(boxes.FindChild("Taller")!);
        Assert.Equal("Taller", Master.currentzundabox);
        Assert.True(h.Master.SentinelWindow.zundaboxwindow!.Active);
        Assert.Equal("Taller", h.Master.SentinelWindow.zundaboxname!.Text);
        h.Stage.Input.Click(h.Master.SentinelWindow.zundaboxwindow!.FindDeep("Alarma")!);
        Assert.Equal("1", h.Text("Taller/Status"));
        // The two runs bracket the three seconds: at 2.9 s the status is still 1, at 3.1 s it is
        // back to 0.
        h.Stage.RunFor(2.9);
        Assert.Equal("1", h.Text("Taller/Status"));
        h.Stage.RunFor(0.2);
        Assert.Equal("0", h.Text("Taller/Status"));
    }
}
