/*
 * Puts one over-long alert title on show in three places, one after another in a single harness,
 * at five window sizes from 300x500 to 1920x1080. The marker's label comes first, then the row
 * after BotonAlertas is clicked, then the details once the list is put away and the marker
 * pressed. AssertCutWithin judges the stage's draw commands, in pixels, so the test sees the text
 * as painted and not the string an object holds.
 */
using Xunit;
using Zunda.App.Alerts;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;

namespace Zunda.App.Tests.Alerts;

/// <summary>A title longer than any line: on the marker, in the list's row and in the details it ends in "…" inside its own box.</summary>
public class LongTitleTests
{
    private const string Long = "Titulo larguisimo Titulo larguisimo Titulo larguisimo Titulo larguisimo Titulo larguisimo";

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    [InlineData(1000, 600)]
    [InlineData(1920, 1080)]
    [InlineData(300, 500)]
    public void A_long_title_is_cut_within_its_marker_label_its_row_and_the_details(int width, int height)
    {
        var h = new AlertsHarness(width: width, height: height);
        // These fields are static on Master, so they are set before the alert is seeded; a value
        // left by another test could otherwise put it out of range.
        Master.longps = 0; Master.latgps = 0; Master.lonpos = 0; Master.latpos = 0;
        Master.radius = 500;
        h.SeedAlert(5, 0.0004f, 0.0004f, title: Long);
        h.Settle();
        var marker = h.Marker(5)!;
        var band = marker.Get<NewAlert>()!.caption!.Object.Parent!;
        Assert.True(band.ActiveInHierarchy, "the marker's title shows");
        AssertCutWithin(h, band, "the marker's title");

        h.Stage.Input.Click(h.Stage.CurrentScreen!.Find("BotonAlertas")!);
        h.Stage.RunFor(3);
        AssertCutWithin(h, h.Row(5)!, "the row's title");

        h.Master.AlertControls.AlarmWindowOff();
        h.Stage.RunFor(1);
        h.Stage.Input.Click(marker);
        h.Stage.RunFor(0.5);
        AssertCutWithin(h, h.Stage.FindWithTag("alertdata")!.FindChild("Child")!, "the details' title");
        Assert.Empty(h.Failures);
    }

    /// <summary>The title is drawn once on <paramref name="card"/>, cut with "…", no wider than its box.</summary>
    private static void AssertCutWithin(AlertsHarness h, ScreenObject card, string what)
    {
        var m = h.Stage.Mapping;
        var cardRect = m.ToPixels(card.Rect);
        // What is drawn over the card's own fill (the map's marker stays under an open card).
        var inCard = h.Stage.Draw().SkipWhile(c => !(c is FillRect f && Same(f.Rect, cardRect))).OfType<DrawText>()
            .Where(t => t.Text.StartsWith("Titulo larg", StringComparison.Ordinal) && Inside(Centre(t.Box), cardRect)).ToList();
        var text = Assert.Single(inCard);
        Assert.EndsWith("…", text.Text);
        // Measures the shortened text at its drawn size, with one pixel of slack for rounding.
        float wide = h.Stage.TextMeasurer.Measure(text.Text, text.Size).X;
        Assert.True(wide <= text.Box.Width + 1, $"{what} is {wide:0} px wide in a box of {text.Box.Width:0} px");
        Assert.True(text.Box.X >= cardRect.X - 0.5f && text.Box.X + text.Box.Width <= cardRect.X + cardRect.Width + 0.5f,
            $"{what}'s box {text.Box} runs out of {cardRect}");
    }

    /// <summary>
    /// Half a pixel of tolerance: edges at 100.0 and 100.4 match, 100.0 and 100.5 do not.
    /// </summary>
    private static bool Same(PixelRect a, PixelRect b) =>
        Math.Abs(a.X - b.X) < 0.5f && Math.Abs(a.Y - b.Y) < 0.5f && Math.Abs(a.Width - b.Width) < 0.5f && Math.Abs(a.Height - b.Height) < 0.5f;

    private static (float X, float Y) Centre(PixelRect r) => (r.X + r.Width / 2, r.Y + r.Height / 2);

    private static bool Inside((float X, float Y) p, PixelRect r) => p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y && p.Y <= r.Y + r.Height;
}
