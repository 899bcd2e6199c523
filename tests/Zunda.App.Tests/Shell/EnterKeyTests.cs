/*
 * Checks what the Enter key does in forms, on the account-made screen and over a notice. The
 * main-screen tests start from OnMain, which signs in a remembered user and hides the windows,
 * then open one form, type through the stage's input and advance the virtual clock so that the
 * result can appear. Says reads the outcome from the visible labels, and the alert test also reads
 * the database tree to tell a refused form from a sent one.
 */
using Xunit;
using Zunda.App.Alerts;
using Zunda.App.Chat;
using Zunda.App.Contacts;
using Zunda.App.Devices;
using Zunda.App.Tests.MainScreen;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Shell;

/// <summary>Enter as a desktop user presses it: in a field it submits that field's form, on a screen of one action it takes it.</summary>
public class EnterKeyTests
{
    private static readonly string[] Windows = ["feedwindow", "devicewindow", "contactswindow", "rutaswindow", "locwindow"];

    /// <summary>
    /// Remember must precede OpenMain, since the main screen needs a stored user name. The windows
    /// are hidden so that the form a test opens is the one that gets the keys.
    /// </summary>
    private static MainHarness OnMain(int width, int height)
    {
        var h = new MainHarness(width, height);
        h.Remember("ana");
        h.OpenMain();
        foreach (var w in Windows) h.Find(w).Hide();
        h.Stage.RunFor(0.1);
        return h;
    }

    /// <summary>
    /// The match is on the whole label text, and a label under a hidden parent doesn't count, so a
    /// notice that exists but isn't shown reads as absent.
    /// </summary>
    private static bool Says(MainHarness h, string text) =>
        h.Stage.CurrentScreen!.Root.SelfAndDescendants().Any(o => o.ActiveInHierarchy && o.Get<TextLabel>()?.Text == text);

    private static void TypeIn(MainHarness h, string field, string text)
    {
        h.Find(field).Get<InputField>()!.Focus();
        h.Stage.Input.Type(text);
    }

    /// <summary>The window's button, the field typed in, and what its form says once submitted.</summary>
    public static TheoryData<string, string, string, string, int, int> Forms => new()
    {
        { "BotonLugares", "locationname", "Casa", PlacesTexts.Saved("Casa"), 540, 960 },
        { "BotonContactos", "f1name", "vecina@zunda.test", ContactTexts.MissingId, 540, 960 },
        { "BotonChat", "findusuario", "nadie", ChatTexts.NotFound, 540, 960 },
        { "BotonLugares", "locationname", "Casa", PlacesTexts.Saved("Casa"), 1000, 600 },
        { "BotonContactos", "f1name", "vecina@zunda.test", ContactTexts.MissingId, 1000, 600 },
        { "BotonChat", "findusuario", "nadie", ChatTexts.NotFound, 1000, 600 },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void Enter_in_a_field_submits_its_form(string opener, string field, string typed, string outcome, int width, int height)
    {
        var h = OnMain(width, height);
        h.Find(opener).Get<Button>()!.PerformClick();
        h.Stage.RunFor(0.2);
        TypeIn(h, field, typed);
        // The outcome must be absent before Enter; otherwise the later check could pass on text
        // that was already showing.
        Assert.False(Says(h, outcome));
        h.Stage.Input.Press(Key.Enter);
        h.Stage.RunFor(0.5);
        Assert.True(Says(h, outcome), $"\"{outcome}\" after Enter in {field}");
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void Enter_in_the_device_forms_name_submits_it()
    {
        var h = OnMain(540, 960);
        h.Find("BotonDispositivos").Get<Button>()!.PerformClick();
        h.Stage.RunFor(0.2);
        // "Agregar" is looked up inside the device window, not on the whole screen, so the click
        // lands on this window's own button.
        h.Find("devicewindow").FindDeep("Agregar")!.Get<Button>()!.PerformClick();
        h.Stage.RunFor(0.2);
        TypeIn(h, "dispname", "Casa");
        h.Stage.Input.Press(Key.Enter);
        h.Stage.RunFor(0.3);
        // Only the name is filled in, so a submitted form answers with the missing-fields notice.
        // Without submission there would be no notice.
        Assert.True(Says(h, DeviceTexts.MissingFields));
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void Enter_in_the_alert_title_raises_the_plain_alert_and_in_its_description_starts_a_line()
    {
        var h = OnMain(540, 960);
        // The alert form is reached through the Master component and shown directly, so this test
        // doesn't depend on the buttons that lead to it.
        var raising = h.Stage.FindWithTag(Master.MapTag)!.Get<Master>()!.AlertRaising;
        raising.addalerta!.Show();
        h.Stage.RunFor(0.1);
        TypeIn(h, "titulofield", "Robo");
        h.Stage.Input.Press(Key.Enter);
        h.Stage.RunFor(0.3);
        // Submitted: the form names what is missing.
        Assert.True(Says(h, AlertTexts.MissingDescription));
        Assert.True(h.Tree.Read(DbPath.Parse("NewAlerts")).IsNull);

        // In the description, Enter is a new line; Ctrl+Enter sends, as the plain alert (never the Amber one).
        TypeIn(h, "descripcionfield", "Dos en moto");
        Assert.False(Says(h, AlertTexts.MissingDescription), "the notice goes as the field it names is written");
        h.Stage.Input.Press(Key.Enter);
        h.Stage.Input.Type("hacia el centro");
        h.Stage.RunFor(0.3);
        // Still no record after Enter in the description, although title and description are now
        // both filled in: the key added a line and sent nothing.
        Assert.True(h.Tree.Read(DbPath.Parse("NewAlerts")).IsNull);
        Assert.Equal("Dos en moto\nhacia el centro", raising.descripcionfield!.Text);
        h.Stage.Input.Press(Key.Enter, control: true);
        h.Stage.RunFor(0.5);
        // Assert.Single fails on zero records and on two, so it also catches a Ctrl+Enter that
        // sends twice.
        var alert = Assert.Single(h.Tree.Read(DbPath.Parse("NewAlerts")).Children).Value;
        Assert.Equal(("Robo", "Dos en moto\nhacia el centro", "N"), (alert.Child("TITULO").Text, alert.Child("DESCRIPCION").Text, alert.Child("TIPO").Text));

        // Again from the title: Enter there sends the form whole.
        raising.addalerta!.Show();
        h.Stage.RunFor(0.1);
        // Nothing is typed in the description this time. An empty one was refused above, so a
        // second record means the reopened form still held its text.
        TypeIn(h, "titulofield", " dos");
        h.Stage.Input.Press(Key.Enter);
        h.Stage.RunFor(0.5);
        Assert.Equal(2, h.Tree.Read(DbPath.Parse("NewAlerts")).Children.Count());
        Assert.Empty(h.Failures);
    }

    [Theory]
    [InlineData(1080, 1920, "Login")]
    [InlineData(1536, 2048, "Loginipad")]
    public void Enter_on_the_account_made_screen_goes_on_to_the_login_form(int width, int height, string login)
    {
        var h = new AppHarness(width, height);
        // Four seconds take the start past the login screen's three-second wait, so that wait
        // can't change the screen after LoginSuccess is loaded.
        h.Stage.RunFor(4);
        h.Stage.Screens.Load("LoginSuccess");
        h.Stage.Step();
        h.Stage.Input.Press(Key.Enter);
        Assert.Equal(login, h.Screen);
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void Escape_and_Enter_close_the_notice_over_the_login_form()
    {
        var h = new AppHarness(1080, 1920);
        h.Stage.RunFor(4);
        // Both keys run on one harness. The notice is shown again for each, and the screen check
        // makes sure that the key closed the notice without also acting on the login form beneath.
        foreach (var key in new[] { Key.Escape, Key.Enter })
        {
            var band = h.Find("AvisoBanda");
            band.Show();
            h.Stage.Step();
            h.Stage.Input.Press(key);
            Assert.False(band.Active, $"{key} closes the notice");
            Assert.Equal("Login", h.Screen);
        }
        Assert.Empty(h.Failures);
    }
}
