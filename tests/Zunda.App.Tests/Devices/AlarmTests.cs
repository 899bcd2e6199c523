/*
 * Raises the alarm from the sentinel window of a phone connected to a real backend, and follows
 * the status lines until the box has stopped. The ids come from two sources, the current box and
 * the stored contacts, and here they overlap. The text on screen and the nodes on the server are
 * checked side by side.
 */
using Zunda.Testing;
using Xunit;
using Zunda.App.Devices;

namespace Zunda.App.Tests.Devices;

/// <summary>The alarm button against the real server with the rules on: each id it goes to says what happened there.</summary>
public class AlarmTests
{
    [Fact]
    public async Task A_box_sounds_until_it_stops_and_a_contact_without_a_device_is_told_apart()
    {
        await using var b = await DeviceBackend.StartAsync();
        await b.Put("CajaZunda/Clave", "c-1");
        await b.Put("CajaZunda/Status", 0);
        await using var ana = new DevicePhone(b, "ana");
        // Slot 1 names an id with no node on the server, and slot 3 repeats the box, so two lines
        // are expected for three entries.
        ana.Prefs.SetString(PreferenceKeys.ContactId(1), "mama");
        ana.Prefs.SetString(PreferenceKeys.ContactId(3), "CajaZunda");
        Master.currentzundabox = "CajaZunda";
        var sentinel = ana.Master.SentinelWindow;
        sentinel.OpenZundaBox();
        sentinel.Alarm();

        string Lines() => sentinel.zundaboxstatus!.Text;
        ana.Pump(() => Lines().Contains(DeviceTexts.NoDevice("mama"), StringComparison.Ordinal));
        // The box is named once, though it is also a contact's id.
        Assert.Equal(DeviceTexts.AlarmSounding("CajaZunda") + "\n" + DeviceTexts.NoDevice("mama"), Lines());
        Assert.Equal("1", b.Text("CajaZunda/Status"));
        // The alarm must not create a node for an id that has no device.
        Assert.True(b.Read("mama").IsNull);

        // The limit is in real time because the server is real, while each pass moves the app's
        // clock by 0.05 and gives the network 2 ms.
        var until = DateTime.UtcNow.AddSeconds(15);
        while (!Lines().StartsWith(DeviceTexts.AlarmStopped("CajaZunda"), StringComparison.Ordinal) && DateTime.UtcNow < until)
        {
            ana.Stage.Step(0.05);
            Thread.Sleep(2);
        }
        Assert.Equal(DeviceTexts.AlarmStopped("CajaZunda") + "\n" + DeviceTexts.NoDevice("mama"), Lines());
        // The label can change before the write reaches the server, so the stored status is waited
        // for.
        ana.Pump(() => b.Text("CajaZunda/Status") == "0");
        Assert.True(b.Read("mama").IsNull);
    }
}
