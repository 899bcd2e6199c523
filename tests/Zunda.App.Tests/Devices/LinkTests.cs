/*
 * Checks linking a device by name and key, from the add-device form to the nodes written on the
 * server. The form tests start a DeviceBackend, seed what they need and drive a DevicePhone; the
 * last test sends signed HTTP requests itself, to try the rules without the app. coollink stays
 * set while an attempt is pending, so tests wait for it to drop before they read the notice and
 * the store. Input refused in the form never gets that far, and is checked right after Add.
 */
using Zunda.Testing;
using Xunit;
using Zunda.App.Devices;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Devices;

public class LinkTests
{
    /// <summary>
    /// Writes the key a typed one has to match, at the device's own root node, such as casa1/Clave.
    /// A sentinel also has its key in the "tarvo" namespace, under Tarvo/casa1/Clave.
    /// </summary>
    private static async Task Provision(DeviceBackend b, string name, string key, bool sentinel)
    {
        await b.Put($"{name}/Clave", key);
        if (sentinel) await b.Put($"Tarvo/{name}/Clave", key, "tarvo");
    }

    private static int Slots(DeviceBackend b, string user = "ana") => b.Read($"Users/{user}/Dispositivos").Children.Count;

    [Theory]
    [InlineData("Sensor", false)]
    [InlineData("Centinela", true)]
    public async Task The_right_key_links_through_the_membership_nodes_and_a_wrong_key_or_unknown_device_is_refused_in_the_form(string kind, bool sentinel)
    {
        await using var b = await DeviceBackend.StartAsync();
        await Provision(b, "casa1", "4711", sentinel);
        await using var ana = new DevicePhone(b, "ana");
        // The push token must be there before linking, because the test later expects it on the
        // device's node.
        ana.WaitToken();

        // The list is open meanwhile: a new device shows in it without reopening.
        ana.OpenList();
        // Wrong key and unknown device: the same refusal in the form (which device exists is not told), nothing written.
        foreach (var (name, key) in new[] { ("casa1", "4712"), ("nadie", "4711") })
        {
            ana.Add(name, key, kind);
            ana.Pump(() => !ana.Master.DeviceList.coollink);
            // The attempt is over by now; the extra time lets a late, unwanted write show itself
            // before the checks that nothing was written.
            ana.Idle(0.2);
            Assert.True(ana.Master.DeviceList.adddispwindow!.Active);
            Assert.True(ana.Master.DeviceList.dispnotice!.Active);
            Assert.Equal(DeviceTexts.Refused, NoticeText(ana.Master.DeviceList.dispnotice!));
            Assert.Equal(0, Slots(b));
            // The slot, the membership node and the token live in three places, so each is checked
            // for itself.
            Assert.True(b.Read("Vinculos").IsNull);
            Assert.True(b.Read("casa1/Token").IsNull);
        }

        ana.Add("casa1", "4711", kind);
        // A refusal leaves the window open, so its closing is the sign that the link was accepted.
        ana.Pump(() => !ana.Master.DeviceList.adddispwindow!.Active);
        Assert.Equal("", ana.Master.DeviceList.dispname!.Text);
        Assert.Equal("", ana.Master.DeviceList.dispclave!.Text);
        Assert.Equal(DeviceTexts.Linked("casa1"), NoticeText(ana.Master.DeviceList.displinked!));
        ana.Pump(() => ana.Master.DeviceList.disprows!.FindChild("casa1") is { Active: true });
        // This phone's push token goes to the device (the token may have been renewed since it was first read).
        ana.Pump(() => b.Text("casa1/Token") is { Length: > 0 } t && t == Zunda.App.Master.mytoken);
        var slots = b.Read("Users/ana/Dispositivos");
        var slot = Assert.Single(slots.Children);
        // The app picks the slot, so the test only asks for the list's range, 0 to 20, and keeps
        // the key for the relink check below.
        Assert.InRange(int.Parse(slot.Key), 0, 20);
        Assert.Equal(kind, slot.Value.Child("TIPO").Text);
        Assert.Equal("casa1", slot.Value.Child("NOMBRE").Text);
        // Membership is filed by device, then user, with the key as its value.
        Assert.Equal("4711", b.Text("Vinculos/casa1/ana"));
        // A sentinel gets a second membership node in its own namespace; for a plain sensor that
        // node must stay absent.
        Assert.Equal(sentinel ? "4711" : null, b.Text("Tarvo/casa1/Vinculos/ana", "tarvo"));
        // The key itself never came back to the phone: no read of the device's node was made.
        Assert.False(ana.Has(l => l.Contains("4711", StringComparison.Ordinal)));

        // The device node changes after linking (the device, or this phone's own token write): still one slot.
        await b.Put("casa1/Token", "otro-token");
        await b.Put("casa1/Status", 1);
        // Gives the phone time to react to both changes, since a listener that linked again would
        // add a second slot.
        ana.Idle(0.3);
        Assert.Equal(1, Slots(b));

        // Linking again keeps the slot.
        ana.Add("casa1", "4711", kind);
        ana.Pump(() => !ana.Master.DeviceList.adddispwindow!.Active);
        // The window's closing and the end of the attempt are separate signals, so both are
        // awaited before the slots are read.
        ana.Pump(() => !ana.Master.DeviceList.coollink);
        ana.Idle(0.2);
        // Comparing the slot's key, not just the count, shows that the entry stayed where it was.
        Assert.Equal(slot.Key, Assert.Single(b.Read("Users/ana/Dispositivos").Children).Key);
    }

    /// <summary>
    /// Devices sit at the root of the tree under their own name, which is why these names matter:
    /// "a/b" would become two path steps, "Users" and "Vinculos" would land on the server's own
    /// nodes, and "casa#1" holds a character not accepted in a key.
    /// </summary>
    [Theory]
    [InlineData("a/b")]
    [InlineData("Users")]
    [InlineData("Vinculos")]
    [InlineData("casa#1")]
    public async Task A_device_name_that_is_no_valid_key_is_refused_before_any_path_or_request(string name)
    {
        await using var b = await DeviceBackend.StartAsync();
        await using var ana = new DevicePhone(b, "ana");
        ana.Add(name, "1", "Sensor");
        // There is no pumping before this check: the refusal is decided inside Add, so no attempt
        // is pending.
        Assert.False(ana.Master.DeviceList.coollink);
        Assert.True(ana.Has(l => l.StartsWith("Device name refused", StringComparison.Ordinal)));
        Assert.True(ana.Master.DeviceList.adddispwindow!.Active);
        Assert.Equal(DeviceTexts.BadName, NoticeText(ana.Master.DeviceList.dispnotice!));
    }

    [Theory]
    [InlineData("", "1")]
    [InlineData("casa1", "")]
    public async Task An_empty_name_or_key_says_what_is_missing_and_asks_nothing(string name, string key)
    {
        await using var b = await DeviceBackend.StartAsync();
        await using var ana = new DevicePhone(b, "ana");
        // One field is empty in each case, and both must give the same notice without a request
        // being started.
        ana.Add(name, key, "Sensor");
        Assert.False(ana.Master.DeviceList.coollink);
        Assert.True(ana.Master.DeviceList.dispnotice!.Active);
        Assert.Equal(DeviceTexts.MissingFields, NoticeText(ana.Master.DeviceList.dispnotice!));
    }

    private static string NoticeText(ScreenObject notice) => notice.FindChild("Text")!.Get<TextLabel>()!.Text;

    [Fact]
    public async Task A_full_list_says_so_and_writes_nothing()
    {
        await using var b = await DeviceBackend.StartAsync();
        // The device exists and its key is right, so the full list is the only ground left for
        // refusing.
        await Provision(b, "nuevo", "1", false);
        // Fills slots 0 to 20, all 21 places, with complete entries, so there is no free one to
        // take.
        for (var s = 0; s <= 20; s++)
            await b.Put($"Users/ana/Dispositivos/{s}", new Dictionary<string, object?> { ["TIPO"] = "Sensor", ["NOMBRE"] = "d" + s });
        await using var ana = new DevicePhone(b, "ana");
        ana.Add("nuevo", "1", "Sensor");
        ana.Pump(() => ana.Master.DeviceList.dispfull!.Active);
        Assert.True(ana.Master.DeviceList.adddispwindow!.Active);
        // A full list has to stop the link before the device gets this phone's token.
        Assert.True(b.Read("nuevo/Token").IsNull);
        Assert.DoesNotContain(b.Read("Users/ana/Dispositivos").Children.Values, v => v.Child("NOMBRE").Text == "nuevo");
    }

    [Fact]
    public async Task Refused_attempts_are_throttled_so_a_key_cannot_be_guessed()
    {
        // The limit is lowered to 3, so the three wrong keys below use it up.
        await using var b = await DeviceBackend.StartAsync(limits: new() { FailedLinksPerTenMinutes = 3 });
        await Provision(b, "porton", "9999", false);
        await using var ana = new DevicePhone(b, "ana");
        for (var i = 0; i < 3; i++)
        {
            // Tries 0000, 0001 and 0002. Each attempt must end before the next begins, so that all
            // three are counted.
            ana.Add("porton", "000" + i, "Boton");
            ana.Pump(() => !ana.Master.DeviceList.coollink);
        }
        // Now even the right key is turned away for a while.
        ana.Add("porton", "9999", "Boton");
        ana.Pump(() => !ana.Master.DeviceList.coollink);
        Assert.True(ana.Has(l => l.Contains("not linked: Throttled", StringComparison.Ordinal)));
        Assert.Equal(DeviceTexts.Throttled, NoticeText(ana.Master.DeviceList.dispnotice!));
        // The last key was the right one, so an empty membership tree shows that the throttle came
        // before the link.
        Assert.True(b.Read("Vinculos").IsNull);
    }

    [Fact]
    public async Task With_rules_on_the_link_and_the_device_slot_pass_the_rules_and_a_stranger_cannot_touch_the_device()
    {
        await using var b = await DeviceBackend.StartAsync();
        await Provision(b, "patio", "55", false);
        using var http = new HttpClient();
        // Signing a token writes nothing, so the user's account node is stored first.
        async Task<string> Token(string user)
        {
            await b.Put($"Users/{user}/Cuenta", 0);
            return b.UserToken(user);
        }
        var ana = await Token("ana");
        var eva = await Token("eva");
        // The body names "ana" whichever token is sent; only the bearer token tells who is asking.
        async Task<int> Post(string token, string key)
        {
            using var req = new HttpRequestMessage(HttpMethod.Post, new Uri(b.BaseUrl, "devices/link"))
            {
                Content = System.Net.Http.Json.JsonContent.Create(new { nombre = "patio", clave = key, usuario = "ana" }),
            };
            req.Headers.Authorization = new("Bearer", token);
            using var reply = await http.SendAsync(req);
            return (int)reply.StatusCode;
        }
        // Here the token travels in the query, unlike the link request. The body is raw JSON, so a
        // text value needs its own quotes, as in "\"tok\"".
        async Task<int> PutJson(string path, string json, string token)
        {
            using var reply = await http.PutAsync(new Uri(b.BaseUrl, path + ".json?auth=" + token), new StringContent(json));
            return (int)reply.StatusCode;
        }
        // Eva names Ana in the body, but the link goes to whoever signed the request.
        Assert.Equal(401, await Post(eva, "54"));
        Assert.Equal(200, await Post(eva, "55"));
        Assert.True(b.Read("Vinculos/patio/ana").IsNull);
        Assert.Equal("55", b.Text("Vinculos/patio/eva"));

        // Ana is not linked yet, so both writes get 401. The same two requests get 200 after her
        // link below, which shows that the membership is what opens them.
        Assert.Equal(401, await PutJson("Users/ana/Dispositivos/3", "{\"TIPO\":\"Sensor\",\"NOMBRE\":\"patio\"}", ana));
        Assert.Equal(401, await PutJson("Dispositivos/patio/Silencio", "1", ana));
        Assert.Equal(200, await Post(ana, "55"));
        Assert.Equal(200, await PutJson("Users/ana/Dispositivos/3", "{\"TIPO\":\"Sensor\",\"NOMBRE\":\"patio\"}", ana));
        Assert.Equal(200, await PutJson("patio/Token", "\"tok\"", ana));
        Assert.Equal(200, await PutJson("Dispositivos/patio/Silencio", "1", ana));
        // A slot outside the list's range is refused.
        Assert.Equal(401, await PutJson("Users/ana/Dispositivos/50", "{\"TIPO\":\"Sensor\",\"NOMBRE\":\"patio\"}", ana));
    }
}
