/*
 * Exercises the window through --glyph-test in two ways. One run takes its own screenshot and
 * exits, and is judged afterwards by its exit code, the saved picture and the trace. The other
 * stays open while xdotool resizes it and keys are typed, and is judged by the text boxes it
 * draws.
 */
using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>The window on its own (--glyph-test): fonts, drawing, screenshots and resizing, without the app.</summary>
public sealed class WindowSelfCheckTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    public void Spanish_text_is_drawn_with_every_glyph_and_the_frame_is_saved(int width, int height)
    {
        var shot = Path.Combine(RepoPaths.Screenshots, $"glyph-test-{width}x{height}.png");
        // A picture left by an earlier run would otherwise satisfy the checks below even if this
        // run saved none. Deleting a file that does not exist is not an error.
        File.Delete(shot);
        using var desktop = DesktopProcess.Start("--glyph-test", "--size", $"{width}x{height}", "--screenshot", shot, "--after", "2");

        // The process ends by itself after the screenshot, so waiting for its exit also ensures
        // the picture is complete before it is read.
        Assert.True(desktop.WaitForExit(TimeSpan.FromSeconds(60)), "the window did not close after its screenshot\n" + desktop.Diagnostics());
        Assert.True(desktop.ExitCode == 0, $"exit code {desktop.ExitCode}\n{desktop.Diagnostics()}");

        var (w, h, colours) = XDisplay.Describe(shot);
        Assert.Equal((width, height), (w, h));
        // Smoothed glyph edges add many in-between shades, which a blank frame or hard-edged text
        // would lack.
        Assert.True(colours > 200, $"only {colours} distinct colours: a blank or unsmoothed frame");

        var lines = desktop.Trace.Lines();
        Assert.Contains("Alerta Sìsmica", lines);
        Assert.Contains(lines, l => l.Contains("aplicaciòn", StringComparison.Ordinal));
        Assert.Empty(desktop.Trace.MissingGlyphs());
    }

    [Fact]
    public void A_resized_window_is_laid_out_for_its_new_size_and_shows_typed_text()
    {
        using var desktop = DesktopProcess.Start("--glyph-test", "--size", "540x960");
        var window = desktop.Window(TimeSpan.FromSeconds(30));
        desktop.WaitForSettledText("Alerta Sìsmica", 540, 960, TimeSpan.FromSeconds(30));

        // The title's box spans the window's width: it follows the new size. The request is repeated in
        // case it reached the window before it was ready for it.
        Wait.Until(() =>
            {
                // The width is compared exactly: a title still laid out for 540 px does not match,
                // so the poll asks for the resize again.
                var title = desktop.Trace.Frame().FirstOrDefault(b => b.Text == "Alerta Sìsmica" && b.Width == 700);
                if (title is null) Tools.Run("xdotool", "windowsize", window, "700", "1000");
                return title;
            },
            TimeSpan.FromSeconds(20), () => "the title laid out for 700 px\n" + desktop.Diagnostics());

        XDisplay.Click(window, 350, 500);
        desktop.TypeUntilShown("ñandú");
        // Removes the accented last letter as one character, leaving "ñand".
        XDisplay.Key("BackSpace");
        Wait.Until(() => desktop.Trace.Frame().FirstOrDefault(b => b.Text == "ñand"),
            TimeSpan.FromSeconds(20), () => "the typed \"ñandú\" less one character\n" + desktop.Diagnostics());
        // The picture's size shows that the window itself was resized, not only the layout of its
        // texts.
        var (w, h, _) = XDisplay.CaptureDrawn(window, Path.Combine(RepoPaths.Screenshots, "glyph-test-resized-700x1000.png"), 200);
        Assert.Equal((700, 1000), (w, h));
    }
}
