/*
 * Starts the app with preferences that leave the tutorial unfinished, opens the alert question
 * while the tutorial's card is showing, and then presses Escape twice. Stacking is judged from the
 * order of texts in the traced frame, and each Escape must close just the topmost of the two. The
 * preferences have to be written before the process starts.
 */
using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>The real app at its first start: the tutorial's card shows, and a dialog opened meanwhile is on top and takes Escape.</summary>
public sealed class TutorialOverWindowsTests : IDisposable
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(45);
    private const int Width = 540, Height = 960;
    private readonly string data = Directory.CreateTempSubdirectory("zunda-e2e-tutorial-").FullName;

    [Fact]
    public void The_alert_question_opens_over_the_tutorial_and_Escape_closes_the_question_then_the_tutorial()
    {
        SharedBackend.SignInOn(data, (data, "ana"));
        // A user who never finished the tutorial: it opens by itself.
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            "{\"format\":\"zunda-preferences\",\"version\":1,\"ints\":{\"User\":1},\"floats\":{},\"strings\":{\"Username\":\"ana\"}}");
        // Given the same directory that the sign-in and the preferences were written to; with
        // another one the app would not find them.
        using var desktop = DesktopProcess.Start("--size", $"{Width}x{Height}", "--data-directory", data);
        var window = desktop.Window(Long);
        XDisplay.Move(window, 0, 0);
        desktop.WaitForSettledText("1 de 9", Width, Height, Long);
        desktop.ClickUntil(window, "ALERTA", Width, Height, frame => frame.Any(t => t.Text == "Crear alerta"), Long);

        // Copied to a list so that both positions come from one and the same frame.
        var frame = desktop.Trace.Frame().ToList();
        int question = frame.FindIndex(t => t.Text == "Crear alerta");
        // Later entries in the frame are drawn over earlier ones, so the card's last text must
        // come before the question's first. A missing card gives -1, which the assertion rejects
        // too.
        int card = frame.FindLastIndex(t => t.Text is "1 de 9" or "Omitir");
        Assert.True(card >= 0 && card < question, $"the card's text at {card}, the question's at {question}");
        var shot = Path.Combine(RepoPaths.Screenshots, $"tutorial-alert-{Width}x{Height}.png");
        var (w, h, colours) = XDisplay.CaptureDrawn(window, shot, 20);
        Assert.Equal((Width, Height), (w, h));

        XDisplay.Key("Escape");
        Wait.Until(() => desktop.Trace.Frame().All(t => t.Text != "Crear alerta") ? "" : null, Long,
            () => "the question closed by Escape\n" + desktop.Diagnostics());
        // The card must outlive the first Escape: a key press that reached both windows would have
        // closed it as well.
        Assert.Contains(desktop.Trace.Frame(), t => t.Text == "1 de 9");
        XDisplay.Key("Escape");
        Wait.Until(() => desktop.Trace.Frame().All(t => t.Text != "1 de 9") ? "" : null, Long,
            () => "the tutorial closed by Escape\n" + desktop.Diagnostics());
        Assert.Empty(desktop.Refusals());
        Assert.False(desktop.HasExited, "the desktop exited\n" + desktop.Diagnostics());
    }

    public void Dispose()
    {
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
    }
}
