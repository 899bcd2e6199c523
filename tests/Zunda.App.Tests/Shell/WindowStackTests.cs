/*
 * Drives a complete main screen through MainHarness to check which window is open, which bar
 * button is marked and what is painted over what. Each test builds its own harness, calls Remember
 * and then OpenMain, and from there alternates an input with Stage.RunFor so the screen can react
 * before it is read. The evidence is active flags, rectangles or the list of draw commands, and
 * each test ends by requiring h.Failures to be empty.
 */
using Xunit;
using Zunda.App.Tests.MainScreen;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Shell;

/// <summary>The main screen's windows one at a time, marked on the bottom bar, closed by Escape.</summary>
public class WindowStackTests
{
    [Fact]
    public void Opening_a_window_closes_the_one_before_the_bar_marks_it_and_Escape_closes_it()
    {
        var h = new MainHarness(540, 960);
        h.Remember("ana");
        h.OpenMain();
        foreach (var w in new[] { "feedwindow", "devicewindow", "contactswindow", "rutaswindow", "locwindow" }) h.Find(w).Hide();
        h.Stage.RunFor(0.1);

        // Order matters: the checks after the loop expect contactswindow to be the one left open,
        // so its pair has to stay last.
        var steps = new (string Button, string Window)[]
        {
            ("BotonComunidad", "feedwindow"), ("BotonDispositivos", "devicewindow"), ("BotonRutas", "rutaswindow"),
            ("BotonLugares", "locwindow"), ("BotonContactos", "contactswindow"),
        };
        foreach (var (button, window) in steps)
        {
            h.Find(button).Get<Button>()!.PerformClick();
            h.Stage.RunFor(0.1);
            // All five pairs are checked after each click, so a window left open fails just as one
            // that did not open. After BotonRutas, rutaswindow alone may be active, and
            // devicewindow from the step before must be closed.
            foreach (var (otherButton, other) in steps)
            {
                Assert.Equal(other == window, h.Find(other).ActiveInHierarchy);
                Assert.Equal(other == window, h.Find(otherButton).Get<ShownMark>()!.IsMarking);
            }
        }
        // No RunFor follows this press, so the window and its mark both have to go while the key
        // is being handled.
        h.Stage.Input.Press(Key.Escape);
        Assert.False(h.Find("contactswindow").ActiveInHierarchy);
        Assert.False(h.Find("BotonContactos").Get<ShownMark>()!.IsMarking);
        // With nothing open, Escape leaves the parked premium offer where it is.
        var premium = h.Find("sliderpremium").Rect;
        h.Stage.Input.Press(Key.Escape);
        h.Stage.RunFor(1);
        Assert.Equal(premium, h.Find("sliderpremium").Rect);
        Assert.Empty(h.Failures);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void The_premium_offer_slides_in_as_a_window_like_the_others_and_leaves_nothing_in_view(int width, int height)
    {
        var h = new MainHarness(width, height);
        h.Remember("ana");
        h.OpenMain();
        var offer = h.Find("sliderpremium").FindChild("Ventana")!;
        Assert.False(offer.ActiveInHierarchy);
        h.Find("BotonPremium").Get<Button>()!.PerformClick();
        // Gives the slide time to end, so that the rectangles below are compared at rest.
        h.Stage.RunFor(3);
        var feed = h.Find("feedwindow").Rect;
        // Where the other windows rest, with its title and close button in the same places.
        Assert.True(offer.ActiveInHierarchy);
        // Height is left out: only the left edge, the top and the width have to agree with the
        // feed window.
        Assert.Equal((feed.X, feed.Top, feed.Width), (offer.Rect.X, offer.Rect.Top, offer.Rect.Width));
        Assert.Equal(h.Find("feedwindow").FindChild("Titulo")!.Rect, offer.FindChild("Titulo")!.Rect);
        h.Stage.Input.Press(Key.Escape);
        h.Stage.RunFor(3);
        Assert.False(offer.ActiveInHierarchy);
        Assert.Empty(h.Failures);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 600)]
    public void The_dimming_sits_under_the_top_window_and_goes_with_it(int width, int height)
    {
        var h = new MainHarness(width, height);
        h.Remember("ana");
        var p = MainHarness.LoginPosition;
        // Seeded before the screen opens. The key 5 is also the name under which the alert's
        // marker is later found in MapPanel.
        h.Seed("NewAlerts/5", new Dictionary<string, object?>
        {
            ["TITULO"] = "Robo", ["DESCRIPCION"] = "Dos en moto", ["LON"] = Zunda.Realtime.ValueText.WidenedDouble(p.Longitude),
            ["LAT"] = Zunda.Realtime.ValueText.WidenedDouble(p.Latitude), ["QUIEN"] = "beto", ["HORA"] = "01/02/2026 10:00:00", ["TIPO"] = "N",
        });
        var master = h.OpenMain();
        foreach (var w in new[] { "feedwindow", "devicewindow", "contactswindow", "rutaswindow", "locwindow" }) h.Find(w).Hide();
        h.Stage.RunFor(0.5);
        var details = h.Find("DetalleAlerta").FindChild("Child")!;
        var (shade, forum) = (h.Find("DetalleAlertaSombra"), h.Find("forowindow"));
        // Which of the three a draw meets first, by the order of their fills.
        string Drawn()
        {
            var m = h.Stage.Mapping;
            var fills = h.Stage.Draw().OfType<Zunda.Toolkit.Drawing.FillRect>().ToList();
            // FindIndex gives the first matching fill, or -1 when there is none, and negatives are
            // dropped before sorting. With the shade at 12, the details at 15 and no forum the
            // result is "shade details"; with no match at all it is an empty string.
            var order = new (string Name, int At)[]
            {
                ("details", fills.FindIndex(f => f.Rect == m.ToPixels(details.Rect))),
                ("shade", fills.FindIndex(f => f.Color == new Zunda.Toolkit.Drawing.Rgba(3, 10, 18, 190) && f.Rect.Width >= width - 1 && f.Rect.Height >= height - 1)),
                ("forum", fills.FindIndex(f => f.Rect == m.ToPixels(forum.Rect))),
            };
            return string.Join(" ", order.Where(o => o.At >= 0).OrderBy(o => o.At).Select(o => o.Name));
        }

        master.MapPanel.FindChild("5")!.Get<Zunda.App.Alerts.NewAlert>()!.Click();
        h.Stage.RunFor(0.1);
        Assert.Equal("shade details", Drawn());
        details.FindChild("Foro")!.Get<Button>()!.PerformClick();
        h.Stage.RunFor(0.1);
        // The forum over the details: the details are dimmed with the rest, the forum is not.
        Assert.Equal("details shade forum", Drawn());
        h.Stage.Input.Press(Key.Escape);
        h.Stage.RunFor(0.1);
        Assert.False(forum.Active);
        Assert.Equal("shade details", Drawn());
        h.Stage.Input.Press(Key.Escape);
        h.Stage.RunFor(0.1);
        Assert.False(details.Active);
        Assert.Equal("", Drawn());
        // The pointer must reach the bar again: a layer left over the screen and still taking it
        // would be returned in place of the button.
        Assert.Same(h.Find("BotonAlertas"), h.Stage.HitTest(h.Find("BotonAlertas").Rect.Center));
        Assert.Empty(h.Failures);
    }
}
