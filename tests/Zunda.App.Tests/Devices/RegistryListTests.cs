using Zunda.Testing;
using Zunda.App.Devices;
using Xunit;

namespace Zunda.App.Tests.Devices;

public class RegistryListTests
{
    // "slot:kind:name" entries; expected "name@y" rows in list order.
    [Theory]
    [InlineData("3:Sensor:s3 7:Boton:b7 12:Centinela:c12", "s3@870 b7@687 c12@504")]
    [InlineData("0:Cam:c0 1:Cam:c1", "c0@870 c1@230")]
    // A camera row is 640 high: the sensor under it starts below it, not inside it.
    [InlineData("0:Cam:c0 1:Sensor:s1", "c0@870 s1@230")]
    [InlineData("0:Sensor:s0 1:Cam:c1 2:Boton:b2", "s0@870 c1@687 b2@47")]
    // An unknown kind makes no row but still takes its place; slot 21 is outside the list.
    [InlineData("2:Sensor:s2 5:Lampara:x5 6:Boton:b6 21:Sensor:s21", "s2@870 b6@504")]
    public void Rows_are_named_by_device_and_stacked_by_the_rows_above(string slots, string expected)
    {
        var h = new DevicesHarness();
        foreach (var entry in slots.Split(' '))
        {
            var p = entry.Split(':');
            h.List(int.Parse(p[0]), p[1], p[2]);
        }
        h.Open();
        var rows = h.Rows.Select(r => $"{r.Name}@{DeviceList.RowY(r):0}").ToList();
        Assert.Equal(expected.Split(' '), rows);
        foreach (var row in h.Rows) Assert.Equal(row.Name, DevicesHarness.Label(row, "Nombre"));
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void A_slot_with_only_one_of_name_and_kind_makes_no_row()
    {
        var h = new DevicesHarness();
        h.Seed("Users/ana/Dispositivos/1/NOMBRE", "solo");
        h.Seed("Users/ana/Dispositivos/2/TIPO", "Sensor");
        h.Open();
        // No row: the list says there is no device yet.
        Assert.Empty(h.Rows);
        Assert.True(h.Master.DeviceList.sindispositivos!.Active);
        h.List(3, "Boton", "porton");
        h.Open();
        Assert.Equal(["porton"], h.Rows.Select(r => r.Name));
        Assert.False(h.Master.DeviceList.sindispositivos!.Active);
        Assert.Equal(870, DeviceList.RowY(h.Rows[0]));
    }

    [Fact]
    public void Opening_twice_rebuilds_once_per_opening_without_doubles_and_later_changes_wait_for_the_next_opening()
    {
        var h = new DevicesHarness();
        h.List(0, "Sensor", "patio");
        h.Open();
        h.Open();
        Assert.Equal(["patio"], h.Rows.Select(r => r.Name));
        // One listener per row: the row's own 0 came back once and the old rows' listeners are gone.
        Assert.Equal("0", h.Text("Dispositivos/patio/Status"));

        h.List(1, "Boton", "porton");
        h.Stage.RunFor(0.2);
        Assert.Equal(["patio"], h.Rows.Select(r => r.Name));
        h.Open();
        Assert.Equal(["patio", "porton"], h.Rows.Select(r => r.Name));

        // The loading panel goes after two seconds, list or not.
        Assert.True(h.Master.DeviceList.loaddevices!.Active);
        h.Stage.RunFor(2.1);
        Assert.False(h.Master.DeviceList.loaddevices!.Active);
    }

    [Fact]
    public void A_row_named_with_a_bad_key_is_not_made_and_writes_nothing()
    {
        var h = new DevicesHarness();
        h.List(0, "Sensor", "a.b");
        h.List(1, "Sensor", "Users");
        h.List(2, "Sensor", "bien");
        h.Open();
        Assert.Equal(["bien"], h.Rows.Select(r => r.Name));
        var states = h.Tree.Read(Zunda.Realtime.DbPath.Parse("Dispositivos"));
        Assert.Equal(["bien"], states.Children.Keys);
    }
}
