/*
 * Checks what the main screen restores, reads and listens to when it opens for a remembered user,
 * and how it reacts to later changes. A test builds a MainHarness, calls Remember, seeds
 * preferences and the database tree, then calls OpenMain and inspects the returned Master. Changes
 * seeded after that need a short RunFor, because the database delivers its events through the
 * stage. Part of Master's state is static and is reset by the harness constructor, so a test that
 * presets such a field must do so after building the harness.
 */
using Zunda.Testing;
using Xunit;
using Zunda.App.Platform;

namespace Zunda.App.Tests.MainScreen;

public class MasterStartTests
{
    /// <summary>
    /// The finite captions fit the radius times 550: 0.00181818 gives 0.999999 and 0.03636364 gives
    /// 20. Both 500 and 1000 read as no limit.
    /// </summary>
    [Theory]
    // stored radius (0 = none), expected stored and used radius, caption of the selected choice
    [InlineData(0f, 0.01818182f, "10")]
    [InlineData(500f, 500f, "Sin Limite")]
    [InlineData(1000f, 1000f, "Sin Limite")]
    [InlineData(0.03636364f, 0.03636364f, "20")]
    [InlineData(0.00181818f, 0.00181818f, "0.999999")]
    public void Radius_is_restored_or_defaulted_and_captioned(float stored, float expected, string caption)
    {
        var h = new MainHarness();
        h.Remember("ana");
        if (stored != 0) h.Prefs.SetFloat(PreferenceKeys.Radius, stored);
        var master = h.OpenMain();
        Assert.Equal(expected, h.Prefs.GetFloat(PreferenceKeys.Radius));
        Assert.Equal(expected, Master.radius);
        var drop = master.radiusdrop!;
        // The selection stays at index 0 whatever the radius; the text of that option is replaced
        // by the caption.
        Assert.Equal(0, drop.Value);
        Assert.Equal(caption, drop.SelectedText);
        // Only the selected option is rewritten.
        Assert.Equal(Screens_RadiusChoices[1..], drop.Options.Skip(1));
        Assert.Empty(h.Failures);
    }

    /// <summary>
    /// The first entry is the one the screen rewrites, so the comparison starts from the second.
    /// </summary>
    private static readonly string[] Screens_RadiusChoices = ["10", "1", "5", "20", "50", "100", "Sin Limite"];

    [Theory]
    [InlineData(true, "GetLocation Listo")]
    [InlineData(false, "GetLocation Fallido")]
    public void Position_comes_from_the_location_service_or_the_login_screen(bool enabled, string line)
    {
        var h = new MainHarness(location: new ScriptedLocation(new LocationReading(20.54668f, -100.4521f), enabled));
        h.Remember("ana");
        // The receiver reports a new position after the login screen read its own.
        var master = h.OpenMain(() => h.Location.LastKnown = new LocationReading(19.4326077f, -99.133208f));
        // Without permission the newer reading is ignored and the position read by the login
        // screen stands.
        var (lat, lon) = enabled ? (19.4326077f, -99.133208f) : (20.54668f, -100.4521f);
        Assert.Equal(lat, Master.latgps);
        Assert.Equal(lon, Master.longps);
        Assert.Equal(lon, Master.lonpos);
        Assert.Equal(lat, Master.latpos);
        // The label puts longitude first and shows seven significant digits, so -99.133208 becomes
        // -99.13321.
        Assert.Equal(enabled ? "-99.13321 , 19.43261" : "-100.4521 , 20.54668", master.coordsT!.Text);
        Assert.True(h.Logged(line));
        Assert.False(h.Logged(enabled ? "GetLocation Fallido" : "GetLocation Listo"));
        // The login screen starts the service whatever the permission; the main screen only when allowed.
        Assert.Equal(enabled ? 2 : 1, h.Location.Starts);
        Assert.Equal("ana", master.userT!.Text);
        Assert.Equal("ana", master.usuario);
    }

    /// <summary>
    /// The panel hides only on an exact match with the harness's running code, ZOK, case included.
    /// An empty string is a value and counts as down, while an absent node leaves the panel hidden
    /// as it was.
    /// </summary>
    [Theory]
    // seeded Users/Reg (null = absent), DownServer shown
    [InlineData("ZOK", false)]
    [InlineData("CAIDO", true)]
    [InlineData("", true)]
    [InlineData("zok", true)]
    [InlineData(null, false)]
    public void Service_status_shows_or_hides_the_server_down_panel(string? status, bool shown)
    {
        var h = new MainHarness();
        h.Remember("ana");
        if (status != null) h.Seed("Users/Reg", status);
        var master = h.OpenMain();
        Assert.Equal(shown, master.DownServer!.Active);
        // Active is the panel's own flag; this also requires its parents to be active, so that it
        // really shows.
        Assert.Equal(shown, h.Find("DownServer").ActiveInHierarchy);
    }

    [Fact]
    public void Service_status_follows_changes_and_keeps_its_state_while_absent()
    {
        var h = new MainHarness();
        h.Remember("ana");
        h.Seed("Users/Reg", "ZOK");
        var master = h.OpenMain();
        Assert.False(master.DownServer!.Active);
        h.Seed("Users/Reg", "MANT");
        h.Stage.RunFor(0.1);
        Assert.True(master.DownServer.Active);
        // Removal comes while the panel is shown, so a missing value treated as running would hide
        // it here.
        h.Tree.Remove("Users/Reg");
        h.Stage.RunFor(0.1);
        Assert.True(master.DownServer.Active);
        // A number is not the running code either, so the panel must stay.
        h.Seed("Users/Reg", 7);
        h.Stage.RunFor(0.1);
        Assert.True(master.DownServer.Active);
        h.Seed("Users/Reg", "ZOK");
        h.Stage.RunFor(0.1);
        Assert.False(master.DownServer.Active);
    }

    [Fact]
    public void Account_record_without_type_gets_an_ordinary_one()
    {
        var h = new MainHarness();
        h.Remember("ana");
        // The token makes the account record exist while its Cuenta is missing; it must survive
        // the write of the default.
        h.Seed("Users/ana/Token", "t-1");
        var master = h.OpenMain();
        Assert.Equal("0", h.Text("Users/ana/Cuenta"));
        // The default is stored as a number, although it reads as the text "0".
        Assert.IsType<long>(h.Tree.Read("Users/ana/Cuenta").LeafValue);
        Assert.Equal("0", master.tipocuenta);
        Assert.Equal("t-1", h.Text("Users/ana/Token"));

        h.Seed("Users/ana/Cuenta", "1");
        h.Stage.RunFor(0.1);
        Assert.Equal("1", master.tipocuenta);
        // The type may be stored as text or as a number; both give "1".
        h.Seed("Users/ana/Cuenta", 1);
        h.Stage.RunFor(0.1);
        Assert.Equal("1", master.tipocuenta);
    }

    [Fact]
    public void Operator_values_fill_the_contact_line_and_mail_sender_and_absent_ones_change_nothing()
    {
        var h = new MainHarness();
        h.Remember("ana");
        // This number is too large for 32 bits and must still come out as plain digits.
        h.Seed("Users/Contacto", 524421234567);
        h.Seed("Users/Mail", "alertas@zunda.local");
        var master = h.OpenMain();
        Assert.Equal("524421234567", master.celinformes);
        Assert.Equal("alertas@zunda.local", Master.mailsender);

        h.Tree.Remove("Users/Contacto");
        h.Tree.Remove("Users/Mail");
        h.Stage.RunFor(0.1);
        Assert.Equal("524421234567", master.celinformes);
        Assert.Equal("alertas@zunda.local", Master.mailsender);
    }

    [Theory]
    // stored device, legend, token expected in mytoken (null = unchanged)
    [InlineData("", "Sin dispositivo Zunda", null)]
    [InlineData("caja1", "caja1", "tok-caja1")]
    [InlineData("Users", "Users", null)]      // a shared node of the tree is never listened to as a device
    [InlineData("a/b", "a/b", null)]
    public void Device_legend_and_its_token(string device, string legend, string? token)
    {
        var h = new MainHarness();
        h.Remember("ana");
        h.Prefs.SetString(PreferenceKeys.Dispositivo, device);
        // The refused paths get tokens too, so listening to one of them by mistake would change
        // mytoken.
        h.Seed("caja1/Token", "tok-caja1");
        h.Seed("Users/Token", "tok-users");
        h.Seed("a/b/Token", "tok-ab");
        // A marker set after the harness has reset the statics and before the screen opens;
        // finding it unchanged proves that no token was taken.
        Master.mytoken = "before";
        var master = h.OpenMain();
        Assert.Equal(legend, master.deviceleyend!.Text);
        Assert.Equal(token ?? "before", Master.mytoken);
        // An accepted device is followed live: a new token replaces the old one, and removing it
        // keeps the last.
        if (token != null)
        {
            h.Seed("caja1/Token", "tok-2");
            h.Stage.RunFor(0.1);
            Assert.Equal("tok-2", Master.mytoken);
            h.Tree.Remove("caja1/Token");
            h.Stage.RunFor(0.1);
            Assert.Equal("tok-2", Master.mytoken);
        }
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void Slider_flips_the_promotion_state_and_the_feed_window_was_shown_by_the_start()
    {
        var h = new MainHarness();
        h.Remember("ana");
        var master = h.OpenMain();
        Assert.False(master.sliderstatus);
        // The flip is tried once through a real click on the button and once by a direct call,
        // which must return the state to false.
        h.Stage.Input.Click(h.Find("BotonPremium"));
        Assert.True(master.sliderstatus);
        master.Slider();
        Assert.False(master.sliderstatus);
        Assert.Equal("feedwindow", master.feedwindow!.Tag);
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void Listeners_of_a_closed_main_screen_are_detached()
    {
        var h = new MainHarness();
        h.Remember("ana");
        h.Seed("Users/Mail", "uno@zunda.local");
        h.OpenMain();
        h.Stage.Input.Click(h.Find("CerrarSesion"));
        h.Stage.Input.Click(h.Find("Confirmar"));
        h.Stage.RunFor(0.1);
        Assert.NotEqual("1", h.Stage.CurrentScreenName);
        h.Seed("Users/Mail", "dos@zunda.local");
        h.Stage.RunFor(0.1);
        // The sender is static and outlives the screen, so a listener still attached would have
        // changed it to the second address.
        Assert.Equal("uno@zunda.local", Master.mailsender);
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void The_first_tile_comes_one_second_after_the_main_screen_at_its_origin()
    {
        var h = new MainHarness(location: new ScriptedLocation(new LocationReading(19.4326077f, -99.133208f)));
        h.Remember("ana");
        ZundaApp.Start(h.Stage, h.Services);
        // Set after the start and before the main screen opens, so the first tile is asked for at
        // the origin and is expected to be named "00".
        Master.ejex = Master.ejey = 0;
        Master.zoom = 18;
        // Steps of 0.01 s pin down the opening time closely enough for the one-second check below.
        Assert.True(h.Stage.RunUntil(() => h.Stage.FindWithTag(Master.MapTag) != null, 5, 0.01));
        double opened = h.Stage.Time;
        Assert.Empty(h.Stage.FindAllWithTag("mapa"));

        h.Stage.RunFor(0.95, 0.01);
        Assert.Empty(h.Stage.FindAllWithTag("mapa"));
        Assert.True(h.Stage.RunUntil(() => h.Stage.FindAllWithTag("mapa").Count > 0, 1, 0.01));
        // The lower bound allows for rounding in the summed clock steps, the upper one for a few
        // steps of delay.
        Assert.InRange(h.Stage.Time - opened, 1.0 - 1e-9, 1.05);

        var tile = Assert.Single(h.Stage.FindAllWithTag("mapa"));
        Assert.Equal("00", tile.Name);
        var map = tile.Require<Zunda.App.Map.Map>();
        // Widening the float gives the exact value the map should hold; a double literal of the
        // same digits would differ.
        Assert.Equal((double)Master.lonpos, map.lon);
        Assert.Equal((double)Master.latpos, map.lat);
        Assert.Equal(-99.133208f, Master.lonpos);
        Assert.Empty(h.Failures);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1536, 2048)]
    public void Every_window_button_opens_its_window_or_says_it_is_coming(int width, int height)
    {
        var h = new MainHarness(width, height);
        h.Remember("ana");
        h.OpenMain();
        var band = h.Find("Proximamente").FindChild("Banda")!;
        foreach (var (button, feature) in new[]
        {
            ("BotonContactos", "Contactos de emergencia"), ("BotonDispositivos", "Dispositivos"),
            ("BotonComunidad", "Comunidad"), ("BotonRutas", "Rutas"), ("BotonLugares", "Lugares guardados"),
        })
        {
            Assert.False(band.ActiveInHierarchy);
            // What the pointer meets at the button's centre is the button itself, not something drawn over it.
            var target = h.Find(button);
            Assert.Same(target, h.Stage.HitTest(target.Rect.Center));
            // The drawing is kept from before the click, so that a button without the "coming
            // soon" band can be shown to have changed something.
            var before = h.Stage.Draw().ToList();
            h.Stage.Input.Click(target);
            h.Stage.RunFor(0.5);
            if (band.ActiveInHierarchy)
            {
                var texts = band.Children.Select(c => c.Get<Zunda.Toolkit.Widgets.TextLabel>()?.Text).ToList();
                Assert.Contains("Próximamente", texts);
                Assert.Contains(feature + " estará disponible pronto.", texts);
                // Together with the half second above, the band must be gone 3.1 s after the
                // click.
                h.Stage.RunFor(2.6);
                Assert.False(band.ActiveInHierarchy);
            }
            else
            {
                Assert.False(before.SequenceEqual(h.Stage.Draw()), button + " showed nothing");
                // The opened window could cover the next button, so the app is started again, and
                // the band must be looked up anew on the new screen.
                h.OpenMain();
                band = h.Find("Proximamente").FindChild("Banda")!;
            }
        }
        Assert.Empty(h.Failures);
    }

}
