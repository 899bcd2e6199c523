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

        var steps = new (string Button, string Window)[]
        {
            ("BotonComunidad", "feedwindow"), ("BotonDispositivos", "devicewindow"), ("BotonRutas", "rutaswindow"),
            ("BotonLugares", "locwindow"), ("BotonContactos", "contactswindow"),
        };
        foreach (var (button, window) in steps)
        {
            h.Find(button).Get<Button>()!.PerformClick();
            h.Stage.RunFor(0.1);
            foreach (var (otherButton, other) in steps)
            {
                Assert.Equal(other == window, h.Find(other).ActiveInHierarchy);
                Assert.Equal(other == window, h.Find(otherButton).Get<ShownMark>()!.IsMarking);
            }
        }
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
        h.Stage.RunFor(3);
        var feed = h.Find("feedwindow").Rect;
        // Where the other windows rest, with its title and close button in the same places.
        Assert.True(offer.ActiveInHierarchy);
        Assert.Equal((feed.X, feed.Top, feed.Width), (offer.Rect.X, offer.Rect.Top, offer.Rect.Width));
        Assert.Equal(h.Find("feedwindow").FindChild("Titulo")!.Rect, offer.FindChild("Titulo")!.Rect);
        h.Stage.Input.Press(Key.Escape);
        h.Stage.RunFor(3);
        Assert.False(offer.ActiveInHierarchy);
        Assert.Empty(h.Failures);
    }
}
