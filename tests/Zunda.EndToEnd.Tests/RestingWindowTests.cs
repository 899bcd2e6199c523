using System.Globalization;
using System.Text.RegularExpressions;
using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>The real window at rest draws next to nothing, yet input still reaches the app at once.</summary>
public sealed partial class RestingWindowTests
{
    [Fact]
    public void A_still_login_screen_draws_about_once_a_second_and_typing_still_shows()
    {
        using var desktop = DesktopProcess.Start("--frame-stats-seconds", "1");
        var window = desktop.Window(TimeSpan.FromSeconds(45));
        // The form comes in with the name field in focus, so its hint gives way to the caret: the field is found
        // between its label and the password's.
        desktop.WaitForSettledText("Tu contraseña", 540, 960, TimeSpan.FromSeconds(45));
        var name = desktop.WaitForSettledText("Usuario", 540, 960, TimeSpan.FromSeconds(10));
        var password = desktop.WaitForSettledText("Contraseña", 540, 960, TimeSpan.FromSeconds(10));
        Thread.Sleep(2000);
        int before = Stats(desktop.Output).Count;
        Thread.Sleep(4000);
        var still = Stats(desktop.Output).Skip(before).ToList();
        // The loop keeps turning (its log ticks) but draws only the once-a-second refresh.
        Assert.True(still.Count >= 2, "no frame statistics while at rest\n" + desktop.Diagnostics());
        Assert.All(still, s => Assert.True(s.Drawn <= 3 * s.Seconds, $"{s.Drawn} frames drawn in {s.Seconds} s on a still screen"));

        XDisplay.Click(window, name.CentreX, (name.Y + name.Height + password.Y) / 2);
        desktop.TypeUntilShown("ana");
        Assert.False(desktop.HasExited, "the desktop exited\n" + desktop.Diagnostics());
    }

    private sealed record Stat(int Drawn, double Seconds);

    private static List<Stat> Stats(string output) => StatLine().Matches(output)
        .Select(m => new Stat(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
        .ToList();

    [GeneratedRegex(@"frames: (\d+) drawn, \d+ steps in ([0-9.]+) s")]
    private static partial Regex StatLine();
}
