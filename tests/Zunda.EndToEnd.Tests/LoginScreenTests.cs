using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>The real app from a fresh install: its embedded backend, the login form after the wait, typing a name.</summary>
public sealed class LoginScreenTests
{
    private const string UserPlaceholder = "Tu nombre de usuario";

    [Theory]
    [InlineData(540, 960)]   // phone layout
    [InlineData(768, 1024)]  // tablet layout
    public void The_login_form_comes_in_and_takes_a_spanish_name(int width, int height)
    {
        using var desktop = DesktopProcess.Start("--size", $"{width}x{height}");
        var window = desktop.Window(TimeSpan.FromSeconds(45));
        // The form comes in with the name field in focus, so its hint gives way to the caret; typing goes there.
        var password = desktop.WaitForSettledText("Tu contraseña", width, height, TimeSpan.FromSeconds(45));
        var label = desktop.WaitForSettledText("Usuario", width, height, TimeSpan.FromSeconds(10));
        Assert.Contains(desktop.Trace.Frame(), b => b.Text == "Iniciar sesión");
        Assert.DoesNotContain(desktop.Trace.Frame(), b => b.Text == UserPlaceholder);

        var typed = desktop.TypeUntilShown("josé peña");
        Assert.InRange(typed.CentreY, label.Y + label.Height, password.Y);
        // A chord as quick as a script's (both keys up again within one frame) still selects all, and typing replaces it.
        XDisplay.Key("ctrl+a");
        XDisplay.Type("Zoe");
        desktop.WaitForSettledText("Zoe", width, height, TimeSpan.FromSeconds(20));
        Assert.DoesNotContain(desktop.Trace.Frame(), b => b.Text.Contains("josé", StringComparison.Ordinal));

        var shot = Path.Combine(RepoPaths.Screenshots, $"login-{width}x{height}.png");
        Thread.Sleep(300); // one more frame with the caret drawn
        var (w, h, colours) = XDisplay.CaptureDrawn(window, shot, 50);
        Assert.Equal((width, height), (w, h));
        Assert.True(colours > 50, $"only {colours} distinct colours in {shot}: a blank frame");
        Assert.Empty(desktop.Trace.MissingGlyphs());
        Assert.False(desktop.HasExited, "the desktop exited\n" + desktop.Diagnostics());
    }
}
