/*
 * Checks the built screens as a user meets them: canvas size, text placement, form state,
 * navigation and logout. Most tests start an AppHarness, run the virtual clock past the login
 * screen's three-second wait so that it can't interfere, and then click objects by name or load a
 * screen directly. The last test starts the app from settings instead, with a real folder, and
 * reads back the files it leaves.
 */
using Xunit;
using Zunda.App;
using Zunda.App.Platform;
using Zunda.App.Tests.Platform;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Shell;

public class ScreenTests
{
    [Theory]
    [InlineData("Login", 1080, 1920, 1080, 1920)]
    [InlineData("Loginipad", 1536, 2048, 1536, 2048)]
    [InlineData("Signin", 1080, 1920, 1080, 1920)]
    [InlineData("Signin", 1536, 2048, 1536, 2048)]
    [InlineData("LoginSuccess", 1000, 1400, 1536, 2048)]
    [InlineData("1", 1080, 1920, 1080, 1920)]
    [InlineData("1ipad", 1536, 2048, 1536, 2048)]
    public void Every_screen_builds_on_its_canvas_with_its_texts_inside(string name, int width, int height, float canvasW, float canvasH)
    {
        var prefs = Preferences.InMemory();
        // The main screen only opens for a stored user name that can name a record.
        prefs.SetString("Username", "ana");
        var h = new AppHarness(width, height, prefs);
        // "User" is not set, so the wait ends on the login screen and the load below decides what
        // is shown.
        h.Stage.RunFor(4);
        h.Stage.Screens.Load(name);
        h.Stage.RunFor(1);
        Assert.Equal(name, h.Screen);
        Assert.Equal(new System.Numerics.Vector2(canvasW, canvasH), h.Stage.CurrentScreen!.ReferenceSize);
        var texts = h.Stage.Draw().OfType<DrawText>().ToList();
        Assert.NotEmpty(texts);
        // Every drawn line lies within the window.
        Assert.All(texts, t => Assert.True(t.Box.X >= -1 && t.Box.Y >= -1 && t.Box.X + t.Box.Width <= width + 1 && t.Box.Y + t.Box.Height <= height + 1,
            $"'{t.Text}' at {t.Box}"));
        Assert.Empty(h.Failures);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    [InlineData(1000, 600)]
    [InlineData(1920, 1080)]
    [InlineData(300, 500)]
    public void The_recovery_card_keeps_to_the_layouts_column_and_the_window_at_every_shape(int width, int height)
    {
        var h = new AppHarness(width, height);
        h.Stage.RunFor(4);
        h.Click("Olvido");
        h.Stage.RunFor(0.2);
        var m = h.Stage.Mapping;
        var card = m.ToPixels(h.Find("Recuperar").FindChild("Tarjeta")!.Rect);
        // Zero horizontal overflow means that the canvas fits the window's width at this scale;
        // the card's own edges are checked next.
        Assert.Equal(0, CanvasMapping.Overflow(m.CanvasWidth, m.CanvasHeight, m.Scale, width, height).X);
        Assert.True(card.X >= -0.5f && card.X + card.Width <= width + 0.5f, $"the card at {card} in {width}×{height}");
        // No wider than the layout's column: a landscape window keeps the form's size.
        if (h.Stage.CurrentScreen!.ColumnRect is { } column) Assert.True(card.Width <= m.ToPixels(column).Width * 0.7f, $"the card at {card}");
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void Login_form_has_the_fields_and_links_it_needs()
    {
        var h = new AppHarness(1080, 1920);
        h.Stage.RunFor(4);
        var process = h.Component<LoginProcess>();
        Assert.True(process.password!.Password);
        Assert.False(process.username!.Password);
        Assert.False(process.error!.Active);
        Assert.Contains(h.Stage.Draw().OfType<DrawText>(), t => t.Text == "Zunda");

        h.Click("Olvido");
        Assert.True(h.Find("Recuperar").ActiveInHierarchy);
        Assert.False(process.ferror!.Active);
        Assert.False(process.fsuccess!.Active);
        h.Click("Cerrar");
        Assert.False(h.Find("Recuperar").Active);

        // The click gives the field the focus that typing needs. The "ñ" checks that a letter
        // outside ASCII arrives intact.
        h.Stage.Input.Click(process.username.Object);
        h.Stage.Input.Type("peña");
        Assert.Equal("peña", process.username.Text);
    }

    [Theory]
    [InlineData(1080, 1920, "Login")]
    [InlineData(1536, 2048, "Loginipad")]
    [InlineData(1000, 1400, "Loginipad")]
    public void Sign_up_and_back_follow_the_layout_rule(int width, int height, string back)
    {
        var h = new AppHarness(width, height);
        h.Stage.RunFor(4);
        h.Click("Registrarse");
        Assert.Equal("Signin", h.Screen);
        var signin = h.Component<SigninProcess>();
        Assert.Same(h.Services.Database, signin.reference);
        Assert.True(signin.password!.Password && signin.password2!.Password);
        Assert.False(signin.existente!.Active || signin.diferentes!.Active);

        h.Click("Atras");
        Assert.Equal(back, h.Screen);
        // The account-made screen has its own link to the login form, which must choose the same
        // layout as "Atras" does.
        h.Stage.Screens.Load("LoginSuccess");
        h.Stage.Step();
        h.Click("IrLogin");
        Assert.Equal(back, h.Screen);
    }

    [Fact]
    public void Main_screen_carries_the_controller_under_the_map_tag_and_logs_out_by_its_button()
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("User", 1);
        prefs.SetString("Username", "ana");
        var h = new AppHarness(1080, 1920, prefs);
        h.Stage.RunFor(3.5);
        var map = h.Stage.FindWithTag("MasterMap")!;
        var master = map.Require<Master>();
        Assert.NotNull(master.userT);
        Assert.NotNull(master.coordsT);
        // The bars draw over the map: the logout button is what the pointer meets.
        Assert.Same(h.Find("CerrarSesion"), h.Stage.HitTest(h.Find("CerrarSesion").Rect.Center));
        // Signing out stops alerts reaching this installation: it asks first, and "Cancelar" keeps the session.
        h.Click("CerrarSesion");
        // The button is looked up within the dialog, so that another "Cancelar" on the screen
        // can't be clicked by mistake.
        h.Stage.Input.Click(h.Find("confirmacion").FindDeep("Cancelar")!);
        Assert.Equal("1", h.Screen);
        Assert.Equal(1, prefs.GetInt("User"));
        h.Click("CerrarSesion");
        Assert.Equal("1", h.Screen);
        h.Click("Confirmar");
        Assert.Equal("Login", h.Screen);
        // Logging out keeps the stored name.
        Assert.Equal("ana", prefs.GetString("Username"));
    }

    [Fact]
    public async Task Start_from_settings_uses_the_data_folder_for_log_and_preferences()
    {
        using var dir = new TempFolder();
        var settings = new Settings { DatabaseUrl = "memory:", DataDirectory = dir.Path, SmtpPassword = "never-in-the-log" };
        var stage = new Stage { DisplayWidth = 1080, DisplayHeight = 1920 };
        var app = ZundaApp.Start(stage, settings);
        stage.RunFor(3.2);
        Assert.Equal("Login", stage.CurrentScreenName);
        // Writes the configured password into a log line on purpose; the file is searched for it
        // below.
        app.Log.Info("smtp login with never-in-the-log");
        app.Preferences.SetString("Username", "luis");
        // The app is disposed before its files are read, so that the log and the preferences are
        // no longer in use.
        await app.DisposeAsync();

        var log = File.ReadAllText(Path.Combine(dir.Path, Log.FileName));
        Assert.Contains(" LISTO", log);
        Assert.DoesNotContain("never-in-the-log", log);
        // A new Preferences object has to read the folder, so the value can't come from the first
        // one's memory.
        Assert.Equal("luis", new Preferences(dir.Path).GetString("Username"));
    }
}
