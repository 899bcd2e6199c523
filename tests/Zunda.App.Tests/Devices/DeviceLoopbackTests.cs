/*
 * Runs the app, a real backend and simulated devices against each other over loopback. The first
 * two tests press the panic button in the app and read the outcome of each request from its log.
 * The other two provision a fresh set of devices, start the simulator and change nodes as a phone
 * would, then wait for the device's answer in the database, in the simulator's events or in the
 * push hub's counts. Since the parts run on their own, a result is polled for, and a check that
 * something did not happen is preceded by a short pause.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;
using Zunda.App.Devices;
using Zunda.Devices;
using Zunda.Server.Push;

namespace Zunda.App.Tests.Devices;

/// <summary>The app, the backend and the device simulator together over loopback.</summary>
public class DeviceLoopbackTests
{
    /// <summary>
    /// Both outcomes are recognised by the start of the log entry, and what the relay answered
    /// follows directly after it.
    /// </summary>
    private const string Success = "Successfully Sent Message With Delay!\nFrom web server: ";
    private const string Failure = "ERROR Error: Failed to Send Message.\nFrom web server: ";

    // A provisioned button ana has linked, seeded before her phone starts: a list opened meanwhile is built from the
    // first copy it is given, which a stream opened earlier could still hold from before the seeds.
    private static async Task SeedButton(DeviceBackend b, params (int K, string Token)[] tokens)
    {
        await b.Put("porton/Clave", "77");
        await b.Put("Vinculos/porton/ana", "77");
        await b.Put("Users/ana/Dispositivos/0", new Dictionary<string, object?> { ["TIPO"] = "Boton", ["NOMBRE"] = "porton" });
        foreach (var (k, token) in tokens) await b.Put($"Dispositivos/porton/Tokens/{k}", token);
    }

    /// <summary>
    /// Waits until the row exists and its first token has arrived. An alert raised earlier would
    /// have nobody to notify.
    /// </summary>
    private static PanicRow ButtonRow(DevicePhone phone)
    {
        phone.OpenList();
        phone.Pump(() => phone.Rows.Count == 1 && phone.Rows[0].Get<BotonAlerta>()!.tokens[0].Length > 0);
        return new(phone.Rows[0].Get<BotonAlerta>()!);
    }

    private sealed record PanicRow(BotonAlerta Code);

    [Fact]
    public async Task The_panic_requests_go_to_each_token_in_order_up_to_the_first_gap()
    {
        await using var b = await DeviceBackend.StartAsync();
        var hub = b.Host.Modules.OfType<PushModule>().Single().Hub;
        var (first, _) = hub.Register();
        // This token is registered like the first, so a request for it would be accepted and
        // counted. Its count of 0 later shows that none was made.
        var (fourth, _) = hub.Register();
        // Tokens 1 and 2 are asked for; 4 is past the gap. ana proved the button's key, so she may raise its alert.
        await SeedButton(b, (1, first), (2, "nadie"), (4, fourth));
        await using var ana = new DevicePhone(b, "ana");
        var row = ButtonRow(ana);
        row.Code.ActivarAlerta();
        ana.Pump(() => ana.Matching(l => l.StartsWith(Success) || l.StartsWith(Failure)).Count == 2);
        // Both expected outcomes are in by now; the extra time is for a third request to show
        // itself.
        ana.Idle(0.3);
        var outcomes = ana.Matching(l => l.StartsWith(Success) || l.StartsWith(Failure));
        Assert.Equal(2, outcomes.Count);
        Assert.StartsWith(Success + "queued", outcomes[0]);
        // "nadie" was never registered with the hub, so the relay answers 404. It fails without
        // touching the first request.
        Assert.StartsWith(Failure + "HTTP/1.1 404", outcomes[1]);
        Assert.Equal(1, hub.CountWaiting(first));
        Assert.Equal(0, hub.CountWaiting(fourth));
        Assert.Equal("1", b.Text("Dispositivos/porton/Activo"));
    }

    [Fact]
    public async Task A_stopped_relay_gives_one_error_line_per_token_and_the_list_goes_on()
    {
        await using var b = await DeviceBackend.StartAsync();
        // Takes a free port from the system and releases it at once, which leaves an address where
        // nothing is expected to listen.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        await SeedButton(b, (1, "t1"), (2, "t2"), (3, "t3"));
        await using var ana = new DevicePhone(b, "ana", relayTimeout: 2, relayUrl: $"http://127.0.0.1:{port}/relay/");
        var row = ButtonRow(ana);
        row.Code.ActivarAlerta();
        // Three tokens give three failures, so one failed request does not keep the following ones
        // from being tried.
        ana.Pump(() => ana.Matching(l => l.StartsWith(Failure)).Count == 3);
        Assert.Empty(ana.Matching(l => l.StartsWith(Success)));
    }

    [Fact]
    public async Task Simulated_devices_answer_the_rows_the_sensor_notifies_the_linked_phone_and_the_button_learns_its_phones()
    {
        await using var b = await DeviceBackend.StartAsync();
        var folder = b.Folder;
        var set = DeviceSet.Fresh();
        await Provisioner.ProvisionAsync(b.BaseUrl, set, DeviceBackend.OperatorSecret);
        Assert.Equal(set.Get(DeviceKinds.Sentinel).Key, b.Text($"Tarvo/{set.Get(DeviceKinds.Sentinel).Name}/Clave", "tarvo"));
        // Provisioning ties the camera to its relay by name, which is where a restart request from
        // the panel is sent.
        Assert.Equal(set.Get(DeviceKinds.Relay).Name, b.Text($"Dispositivos/{set.Get(DeviceKinds.Camera).Name}/Rele"));

        var events = new EventSink(_ => { });
        // With no pictures per second, the camera posts just when the test tells it to, so exactly
        // one picture can be expected later. The relay's restart is shortened to keep the wait
        // small.
        await using var sim = new Simulator(new SimulatorOptions { Server = b.BaseUrl, DataFolder = folder, PicturesPerSecond = 0, RelayRestart = TimeSpan.FromMilliseconds(200) }, events);
        await sim.StartAsync(set, DeviceKinds.All);
        Assert.Equal(DeviceKinds.All.Length, events.Seen.Count(e => e.Event == "signed in"));

        // Rules on: the phone's writes need the user's link, so the app's part is played over the same endpoints.
        var sensor = set.Get(DeviceKinds.Sensor).Name;
        var button = set.Get(DeviceKinds.Button).Name;
        using var http = new HttpClient();
        var token = b.UserToken("ana");
        // The phone writes below go to these three devices. Each is linked to the user by
        // presenting its name and key.
        foreach (var d in new[] { set.Get(DeviceKinds.Sensor), set.Get(DeviceKinds.Button), set.Get(DeviceKinds.Camera) })
        {
            using var link = new HttpRequestMessage(HttpMethod.Post, new Uri(b.BaseUrl, "devices/link"))
            {
                Content = System.Net.Http.Json.JsonContent.Create(new { nombre = d.Name, clave = d.Key }),
            };
            link.Headers.Authorization = new("Bearer", token);
            Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(link)).StatusCode);
        }
        // Writes as the user, with the token in the query. The status is checked here, so a write
        // refused by the rules fails at once and not later as a timeout.
        async Task Put(string path, string json) =>
            Assert.Equal(HttpStatusCode.OK, (await http.PutAsync(new Uri(b.BaseUrl, path + ".json?auth=" + token), new StringContent(json))).StatusCode);

        var hub = b.Host.Modules.OfType<PushModule>().Single().Hub;
        var (phone1, _) = hub.Register();
        var (phone2, _) = hub.Register();
        // Stored as 0 so that the 1 awaited below can only be the sensor's own answer.
        await Put($"Dispositivos/{sensor}/Status", "0");
        await Put($"{sensor}/Token", $"\"{phone1}\"");
        await Put($"{button}/Token", $"\"{phone1}\"");
        await Until(() => b.Text($"Dispositivos/{sensor}/Status") == "1" && b.Text($"Dispositivos/{button}/Tokens/1") == phone1);
        // The second phone takes place 2. The first then returns and must not be added again, so
        // place 3 stays empty after the pause.
        await Put($"{button}/Token", $"\"{phone2}\"");
        await Put($"{button}/Token", $"\"{phone1}\"");
        await Until(() => b.Text($"Dispositivos/{button}/Tokens/2") == phone2);
        await Task.Delay(200);
        Assert.True(b.Read($"Dispositivos/{button}/Tokens/3").IsNull);

        // Motion: one notice to the linked phone; silenced: none.
        Assert.True(await sim.Get<SensorDevice>().MotionAsync());
        Assert.Equal(1, hub.CountWaiting(phone1));
        await Put($"Dispositivos/{sensor}/Silencio", "1");
        // Waits for the device itself to have seen the flag. Having stored it is not enough,
        // because motion reported before that would still send a notice.
        await Until(() => sim.Get<SensorDevice>().Silenced);
        Assert.False(await sim.Get<SensorDevice>().MotionAsync());
        Assert.Equal(1, hub.CountWaiting(phone1));

        // The press switches the alert on and the button notifies each phone on its list.
        sim.Get<ButtonDevice>().Press();
        await Until(() => b.Text($"Dispositivos/{button}/Activo") == "1");
        // The first phone already had one notice from the sensor, so the press brings it to 2 and
        // the second phone to 1.
        await Until(() => hub.CountWaiting(phone1) == 2 && hub.CountWaiting(phone2) == 1);
        // Switched off and on again in the app: the app announces that alert itself, the button adds nothing.
        await Put($"Dispositivos/{button}/Activo", "0");
        await Put($"Dispositivos/{button}/Activo", "1");
        // One event comes from the press and one from switching on again, so the second proves the
        // button saw the app's change. Only then does the unchanged count mean anything.
        await Until(() => events.Seen.Count(e => e.Event == "alert on") >= 2);
        await Task.Delay(300);
        Assert.Equal((2, 1), (hub.CountWaiting(phone1), hub.CountWaiting(phone2)));
        // A restart request comes back as 1; the camera answers its panel.
        var camera = set.Get(DeviceKinds.Camera).Name;
        // The three dots are the panel's question, and the camera replaces them with 1.
        await Put($"Dispositivos/{camera}/Status", "\"...\"");
        await Until(() => b.Text($"Dispositivos/{camera}/Status") == "1");
        sim.Get<CameraDevice>().PostPicture();
        await Until(() => b.Read($"Dispositivos/{camera}/Im").Children.Count == 1);
        var photo = b.Read($"Dispositivos/{camera}/Im").Children.Values.Single().Child("photo").Text;
        Assert.True(CamPicture.Decode(photo).Ok);
        await Put($"Dispositivos/{camera}/Angulo", "135");
        await Until(() => sim.Get<CameraDevice>().Angle == 135);
    }

    [Fact]
    public async Task The_relay_restarts_on_zero_and_the_sentinel_and_box_follow_their_nodes()
    {
        await using var b = await DeviceBackend.StartAsync();
        var set = DeviceSet.Fresh();
        await Provisioner.ProvisionAsync(b.BaseUrl, set, DeviceBackend.OperatorSecret);
        var events = new EventSink(_ => { });
        await using var sim = new Simulator(new SimulatorOptions { Server = b.BaseUrl, DataFolder = b.Folder, PicturesPerSecond = 0, RelayRestart = TimeSpan.FromMilliseconds(300) },
            events);
        await sim.StartAsync(set, [DeviceKinds.Relay, DeviceKinds.Camera, DeviceKinds.Sentinel, DeviceKinds.Box]);
        var relay = set.Get(DeviceKinds.Relay).Name;
        // The relay takes 0 as a request to cut the power. It restores it after the 300 ms set
        // above and writes 1 back, counting one restart.
        await b.Put($"Dispositivos/{relay}/Status", 0);
        await Until(() => events.Seen.Any(e => e.Event == "power off"));
        await Until(() => b.Text($"Dispositivos/{relay}/Status") == "1" && events.Seen.Any(e => e.Event == "power back"));
        Assert.Equal(1, sim.Get<RelayDevice>().Restarts);

        var unit = set.Get(DeviceKinds.Sentinel).Name;
        await Until(() => b.Text($"Tarvo/{unit}/IP", "tarvo") is { Length: > 0 });
        // Kept for comparison: locking must also make the unit publish a new address.
        var before = b.Text($"Tarvo/{unit}/IP", "tarvo");
        await b.Put($"Tarvo/{unit}/Cerradura/Status", 1, "tarvo");
        await Until(() => sim.Get<SentinelDevice>().LockedNow && b.Text($"Tarvo/{unit}/IP", "tarvo") != before);
        using var http = new HttpClient();
        // The IP node holds a complete address that returns a picture, and its leading bytes are
        // checked to be a JPEG.
        var jpeg = await http.GetByteArrayAsync(b.Text($"Tarvo/{unit}/IP", "tarvo"));
        Assert.True(Zunda.Toolkit.Drawing.PictureInfo.TryReadSize(jpeg, out var format, out _, out _) && format == Zunda.Toolkit.Drawing.PictureFormat.Jpeg);

        var box = set.Get(DeviceKinds.Box).Name;
        await b.Put($"{box}/Status", 1);
        // Waiting for the sound before writing 0 makes sure the box saw both states, and not just
        // the last one.
        await Until(() => events.Seen.Any(e => e.Event == "sounding"));
        await b.Put($"{box}/Status", 0);
        await Until(() => events.Seen.Any(e => e.Event == "quiet"));
    }

    /// <summary>
    /// Polls every 10 ms in real time and throws once the limit has passed, so a missing answer
    /// fails the test instead of hanging it. A condition that already holds returns without a wait.
    /// </summary>
    private static async Task Until(Func<bool> condition, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("condition not met in time");
            await Task.Delay(10);
        }
    }
}
