using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>Two windows on one display: each process is driven through its own window, never the other's.</summary>
public sealed class TwoWindowsTests
{
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(30);

    [Fact]
    public void Each_process_finds_its_own_window_and_typing_reaches_only_that_one()
    {
        using var first = DesktopProcess.Start("--glyph-test", "--size", "540x960");
        first.WaitForSettledText("Alerta Sìsmica", 540, 960, Long);
        using var second = DesktopProcess.Start("--glyph-test", "--size", "540x960");
        second.WaitForSettledText("Alerta Sìsmica", 540, 960, Long);
        var a = first.Window(Long);
        var b = second.Window(Long);
        Assert.NotEqual(a, b);
        Assert.Equal(first.Pid, XDisplay.ProcessOf(a));
        Assert.Equal(second.Pid, XDisplay.ProcessOf(b));

        // Both open centred, the later one on top; side by side, each gets its own pointer and keys.
        XDisplay.Move(a, 0, 0);
        XDisplay.Move(b, 560, 0);
        foreach (var (desktop, window, word, other) in new[] { (first, a, "uno", second), (second, b, "dos", first) })
        {
            XDisplay.Click(window, 270, 900);
            desktop.TypeUntilShown(word);
            Assert.DoesNotContain(other.Trace.Frame(), t => t.Text.Contains(word, StringComparison.Ordinal));
        }
    }
}
