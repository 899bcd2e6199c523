/*
 * Checks the start sequence and the choice between the phone and tablet layouts. The app opens on
 * a login screen, which waits three seconds of virtual time and then brings in its form or, for a
 * remembered user, opens the main screen. The tests place the clock just before and at that moment
 * and read the screen name, the form's animation and the captured log lines. Preferences shared
 * between harnesses stand for successive runs.
 */
using Xunit;
using Zunda.App;
using Zunda.App.Platform;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Shell;

public class StartFlowTests
{
    [Theory]
    // width, height, login screen at start, main screen of a remembered user, screen after logout
    [InlineData(1080, 1920, "Login", "1", "Login")]
    [InlineData(1536, 2048, "Loginipad", "1ipad", "Loginipad")]
    [InlineData(1000, 1400, "Login", "1ipad", "Loginipad")]   // 1400f / 1000f is exactly 1.4f
    [InlineData(540, 756, "Login", "1ipad", "Loginipad")]     // the same ratio at another size
    [InlineData(1920, 1080, "Loginipad", "1ipad", "Loginipad")]
    [InlineData(1080, 1513, "Login", "1", "Login")]           // just above 1.4
    [InlineData(1081, 1513, "Loginipad", "1ipad", "Loginipad")] // just below 1.4
    public void Layout_follows_the_aspect_at_each_of_the_three_places(int width, int height, string login, string main, string afterLogout)
    {
        var prefs = Preferences.InMemory();
        // Nothing is stored yet, so this run has to stay on the login screen; five seconds are
        // well past the wait.
        var fresh = new AppHarness(width, height, prefs);
        Assert.Equal(login, fresh.Screen);
        fresh.Stage.RunFor(5);
        Assert.Equal(login, fresh.Screen);

        prefs.SetInt("User", 1);
        prefs.SetString("Username", "ana");
        // A second start over the same preferences, which now remember a user. The login screen
        // still comes first.
        var remembered = new AppHarness(width, height, prefs);
        Assert.Equal(login, remembered.Screen);
        remembered.Stage.RunFor(3.1);
        Assert.Equal(main, remembered.Screen);

        remembered.Click("CerrarSesion");
        remembered.Click("Confirmar");
        Assert.Equal(afterLogout, remembered.Screen);
        // Logout clears the flag but not the name, so the next start stops at the login form.
        Assert.Equal(0, prefs.GetInt("User"));
        Assert.Equal("ana", prefs.GetString("Username"));
        // The login screen reached by logout neither switches nor opens the main screen again.
        remembered.Stage.RunFor(4);
        Assert.Equal(afterLogout, remembered.Screen);
        Assert.Equal(1f, remembered.Load.Alpha);
        Assert.Empty(remembered.Failures);
        Assert.Empty(fresh.Failures);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1536, 2048)]
    [InlineData(1000, 1400)]
    public void Loginipad_stays_whatever_the_shape(int width, int height)
    {
        var h = new AppHarness(width, height, start: false);
        ZundaApp.Start(h.Stage, h.Services);
        // Loaded directly, the tablet form must remain even in a 1080×1920 window, where the start
        // would choose Login.
        h.Stage.Screens.Load("Loginipad");
        h.Stage.RunFor(4);
        Assert.Equal("Loginipad", h.Screen);
        Assert.Equal(1f, h.Load.Alpha);
    }

    [Fact]
    public void Fresh_start_brings_in_the_form_at_three_seconds_not_before()
    {
        var h = new AppHarness(1080, 1920);
        var player = h.Load.Require<AnimationPlayer>();
        // The resting position is noted before the clock moves, to show that the form hasn't
        // shifted by 2.9 seconds.
        var hidden = h.Load.Position;
        Assert.Equal(0, h.Prefs.GetInt("User"));

        h.Stage.RunFor(2.9);
        Assert.False(player.IsPlaying);
        Assert.Null(player.CurrentState);
        Assert.Equal(hidden, h.Load.Position);
        // Canvas Y grows upwards, so a top edge at or below 0 puts the whole form under the
        // visible area.
        Assert.True(h.Load.Rect.Top <= 0, "the form waits below the screen");

        // Brings the clock to 3.0 seconds, the moment at which the animation has to start.
        h.Stage.RunFor(0.1);
        Assert.Equal("entrada3", player.CurrentState);
        h.Stage.RunFor(1);
        Assert.False(player.IsPlaying);
        Assert.Equal(1f, h.Load.Alpha);
        var form = h.Load.Rect;
        // The window matches the 1080×1920 canvas, so the form's rectangle can be compared with
        // 1920 directly.
        Assert.True(form.Y >= 0 && form.Top <= 1920, $"the form is on the screen: {form}");
        Assert.True(h.Find("Acceder").Rect.Y > 0);
        Assert.Equal("Login", h.Screen);
        Assert.Equal(1, h.Count("LISTO"));
        Assert.Equal(0, h.Count("Iniciando Loggeo"));
    }

    [Fact]
    public void Remembered_user_goes_to_the_main_screen_at_three_seconds()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("User", 1);
        prefs.SetString("Username", "ana");
        var h = new AppHarness(1080, 1920, prefs);

        // Stops a tenth of a second short, so that an early switch would be noticed.
        h.Stage.RunFor(2.9);
        Assert.Equal("Login", h.Screen);
        Assert.Equal(0, h.Count("Iniciando Loggeo"));
        h.Stage.RunFor(0.1);
        Assert.Equal("1", h.Screen);
        Assert.Equal(1, h.Count("Iniciando Loggeo"));
        Assert.NotNull(h.Stage.FindWithTag("MasterMap")?.Get<Master>());
    }

    [Fact]
    public void Closing_login_screen_on_a_tablet_does_not_also_open_the_main_screen()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("User", 1);
        prefs.SetString("Username", "ana");
        var h = new AppHarness(1536, 2048, prefs, start: false);
        ZundaApp.Start(h.Stage, h.Services);
        int builds = 0;
        // Registered again after the start, so the counting builder is the one used when the main
        // screen opens.
        h.Stage.Screens.Register("1ipad", s => { builds++; Zunda.App.Screens.MainipadScreen.Build(s); });
        Assert.Equal("Loginipad", h.Screen);
        Assert.Equal(2, h.Count("LISTO")); // both login screens ran their start

        // Long enough for the waits of both login screens to run out. One build and one log line
        // show that the screen left behind didn't act as well.
        h.Stage.RunFor(10);
        Assert.Equal("1ipad", h.Screen);
        Assert.Equal(1, builds);
        Assert.Equal(1, h.Count("Iniciando Loggeo"));
    }

    [Fact]
    public void Leaving_the_login_screen_within_three_seconds_drops_its_wait()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("User", 1);
        var h = new AppHarness(1080, 1920, prefs);
        h.Stage.RunFor(1);
        // Leaves at one second, with two still to go. The five seconds that follow would reveal a
        // wait that outlived its screen.
        h.Component<LoginProcess>().Registrarse();
        h.Stage.Step();
        Assert.Equal("Signin", h.Screen);
        h.Stage.RunFor(5);
        Assert.Equal("Signin", h.Screen);
        Assert.Equal(0, h.Count("Iniciando Loggeo"));
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void Start_connects_and_keeps_the_first_position_beyond_the_login_screen()
    {
        var h = new AppHarness(1080, 1920);
        var process = h.Component<LoginProcess>();
        Assert.Same(h.Services.Database, process.reference);
        Assert.True(((FixedLocationService)h.Services.Location).Started);
        // The clock hasn't been advanced, so the position is stored during the start. It is kept
        // in statics, which other screens can read once the login screen is gone.
        Assert.Equal(AppHarness.Position.Latitude, LoginProcess.initiallat);
        Assert.Equal(AppHarness.Position.Longitude, LoginProcess.initiallon);
    }
}
