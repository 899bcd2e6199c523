/*
 * Checks how a device row follows its nodes under Dispositivos and what it writes back when
 * clicked. Each test lists a device in a DevicesHarness, opens the list and seeds values as the
 * device would, then runs the stage briefly so that the listeners deliver before anything is
 * asserted. Clicks go the other way: the row writes to the tree and changes its look when the
 * value comes back.
 */
using Xunit;
using Zunda.App.Devices;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Devices;

public class RowTests
{
    /// <summary>
    /// The number 1 and the text "1" must count the same, so both forms appear among the cases.
    /// </summary>
    public static TheoryData<string, object?, string, bool> StatusCases => new()
    {
        // kind, value written by the device (null = removed), expected status text, "off" mark shown
        { "Sensor", 1, DeviceTexts.Connected, false },
        { "Sensor", "1", DeviceTexts.Connected, false },
        { "Sensor", 0, DeviceTexts.Searching, true },
        { "Boton", "1", DeviceTexts.Connected, false },
        { "Boton", 0, DeviceTexts.Searching, true },
        { "Cam", 1, DeviceTexts.Connected, false },
    };

    [Theory]
    [MemberData(nameof(StatusCases))]
    public void Status_one_is_connected_in_green_and_zero_is_searching_in_red(string kind, object? value, string text, bool offShown)
    {
        var h = new DevicesHarness();
        h.List(0, kind, "d1");
        h.Open();
        var row = h.Row("d1");
        var status = row.FindChild("statusT")!.Get<TextLabel>()!;
        // The row's own 0 comes back first: the device is asked anew.
        Assert.Equal(DeviceTexts.Searching, status.Text);
        // The tree already holds the row's own 0, so the zero cases must leave the row as it is,
        // while the others must turn it to connected.
        h.Seed("Dispositivos/d1/Status", value);
        h.Stage.RunFor(0.1);
        Assert.Equal(text, status.Text);
        // The expected colour follows from the expected text, so the cases need no column for it.
        Assert.Equal(text == DeviceTexts.Connected ? DeviceTexts.Green : DeviceTexts.Red, status.TextColor);
        Assert.Equal(offShown, row.FindChild("off")!.Active);
    }

    [Theory]
    [InlineData(2)]
    [InlineData("conectado")]
    [InlineData(null)]
    public void Other_status_values_or_none_change_nothing(object? value)
    {
        var h = new DevicesHarness();
        h.List(0, "Sensor", "d1");
        h.Open();
        // Starts from connected, not from the row's first 0, so that a wrong fall back to
        // searching would be noticed. The null case then removes the node.
        h.Seed("Dispositivos/d1/Status", 1);
        h.Stage.RunFor(0.1);
        h.Seed("Dispositivos/d1/Status", value);
        h.Stage.RunFor(0.1);
        var row = h.Row("d1");
        Assert.Equal(DeviceTexts.Connected, row.FindChild("statusT")!.Get<TextLabel>()!.Text);
        Assert.False(row.FindChild("off")!.Active);
    }

    [Fact]
    public void Silencing_writes_one_and_the_row_switches_once_it_comes_back()
    {
        var h = new DevicesHarness();
        h.List(0, "Sensor", "patio");
        h.Open();
        // The loading panel is up until this time has passed, so the buttons are clicked only
        // afterwards.
        h.Stage.RunFor(DeviceList.LoadingSeconds + 0.1);
        var row = h.Row("patio");
        h.Stage.Input.Click(row.FindChild("activo")!);
        h.Stage.RunFor(0.1);
        Assert.Equal("1", h.Text("Dispositivos/patio/Silencio"));
        Assert.False(row.FindChild("activo")!.Active);
        Assert.True(row.FindChild("silencio")!.Active);
        // The two buttons swap places: "silencio" is the one shown while silenced, and clicking it
        // writes 0 and brings "activo" back.
        h.Stage.Input.Click(row.FindChild("silencio")!);
        h.Stage.RunFor(0.1);
        Assert.Equal("0", h.Text("Dispositivos/patio/Silencio"));
        Assert.True(row.FindChild("activo")!.Active);
    }

    [Fact]
    public void The_buttons_alert_lights_the_main_screens_indicator_and_its_end_puts_it_out()
    {
        var h = new DevicesHarness();
        h.List(0, "Boton", "porton");
        h.Open();
        Assert.False(h.Master.alertaactiva!.Active);
        // Raises the alert as the device would; the row's listener must pass it on to the static
        // flag and to the main screen's indicator.
        h.Seed("Dispositivos/porton/Activo", 1);
        h.Stage.RunFor(0.1);
        Assert.True(Master.alertacativada);
        Assert.True(h.Master.alertaactiva.Active);
        h.Stage.RunFor(DeviceList.LoadingSeconds + 0.1);
        var row = h.Row("porton");
        Assert.True(row.FindChild("silencio")!.Active);
        // On this kind of row, with an alert on, the button ends the alert by writing 0 to Activo;
        // the sensor's button above writes to Silencio.
        h.Stage.Input.Click(row.FindChild("silencio")!);
        h.Stage.RunFor(0.1);
        Assert.Equal("0", h.Text("Dispositivos/porton/Activo"));
        Assert.False(h.Master.alertaactiva.Active);
    }

    [Fact]
    public void Token_list_is_read_up_to_the_first_gap_and_a_shrunk_list_forgets_the_removed_entries()
    {
        var h = new DevicesHarness();
        h.List(0, "Boton", "porton");
        // Entry 3 is missing, so reading stops there and t4 is never taken. Entries count from 1
        // and the array from 0, so t1 lands at index 0.
        foreach (var k in new[] { 1, 2, 4 }) h.Seed($"Dispositivos/porton/Tokens/{k}", "t" + k);
        h.Open();
        var code = h.Row("porton").Get<BotonAlerta>()!;
        Assert.Equal(["t1", "t2", "", ""], code.tokens.Take(4));
        // Now the gap is at 2: only t1 remains, and the place that held t2 must be emptied, not
        // left with its old text.
        h.Tree.Remove(Zunda.Realtime.DbPath.Parse("Dispositivos/porton/Tokens/2"));
        h.Stage.RunFor(0.1);
        Assert.Equal(["t1", "", "", ""], code.tokens.Take(4));
    }

    [Fact]
    public void Rows_listeners_go_with_their_rows()
    {
        var h = new DevicesHarness();
        h.List(0, "Boton", "porton");
        h.Open();
        var first = h.Row("porton");
        // The second opening rebuilds the rows; the old one is kept in a variable to show that it
        // was destroyed.
        h.Open();
        Assert.True(first.IsDestroyed);
        // A change now reaches only the new row.
        h.Seed("Dispositivos/porton/Activo", 1);
        h.Stage.RunFor(0.1);
        // The row is looked up again by name, since the earlier reference points to the destroyed
        // one.
        Assert.True(h.Row("porton").FindChild("silencio")!.Active);
    }
}
