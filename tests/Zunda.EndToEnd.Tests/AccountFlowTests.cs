using System.Net;
using System.Text;
using System.Text.Json;
using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>
/// A fresh install through the real window: sign up, see the account created, log in, log out, recover the password
/// and read the mail in the embedded inbox. The password never shows, nor lands in any file.
/// </summary>
public sealed class AccountFlowTests
{
    private const int Width = 540, Height = 960;
    private const string Name = "marta";
    private const string Email = "marta@zunda.test";
    private const string Password = "Secreta2026x";
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(45);

    [Fact]
    public void Sign_up_log_in_log_out_and_recover()
    {
        using var desktop = DesktopProcess.Start("--size", $"{Width}x{Height}");
        var window = desktop.Window(Long);
        Click(desktop, window, "Registrarse");
        Shot(desktop, window, "signin-empty", "Elige un nombre");

        Fill(desktop, window, "Elige un nombre", Name);
        Fill(desktop, window, "nombre@correo.com", Email);
        FillMasked(desktop, window, "Al menos 8 caracteres");
        FillMasked(desktop, window, "Escríbela otra vez");
        Shot(desktop, window, "signin-filled", Name);
        Click(desktop, window, "Crear cuenta");
        Shot(desktop, window, "loginsuccess", "¡Cuenta creada!");

        // Its one way on answers Enter, as a desktop window's only button does.
        desktop.WaitForSettledText("Ir a iniciar sesión", Width, Height, Long);
        XDisplay.Key("Return");
        // The login form comes in with the new name, selected and in focus; the keyboard alone reaches the password: Tab.
        desktop.WaitForSettledText(Name, Width, Height, Long);
        desktop.WaitForSettledText("Tu contraseña", Width, Height, Long);
        // Typed ahead with no pause, as fast hands do: keys and characters gathered in one frame keep their order.
        var mask = new string('•', Password.Length);
        XDisplay.Burst(["Tab", .. Password.Select(c => c.ToString())]);
        Wait.Until(() => desktop.Trace.Frame().Any(b => b.Text == mask) ? "" : null, TimeSpan.FromSeconds(10),
            () => "the password typed after Tab\n" + desktop.Diagnostics());
        Shot(desktop, window, "login-filled", Name);
        XDisplay.Key("Return");
        Shot(desktop, window, "main", "Cerrar sesión");

        Click(desktop, window, "Cerrar sesión");
        // It asks first; the question's own button is the lower of the two.
        Wait.Until(() => desktop.Trace.Frame().Count(b => b.Text == "Cerrar sesión") == 2 ? "" : null, Long,
            () => "the sign-out question\n" + desktop.Diagnostics());
        Click(desktop, window, "Cerrar sesión");
        Click(desktop, window, "¿Olvidaste tu contraseña?");
        Fill(desktop, window, "Tu nombre de usuario", Name, topmost: true);
        Fill(desktop, window, "nombre@correo.com", Email);
        Click(desktop, window, "Enviar");
        Shot(desktop, window, "recovery-sent", "Te enviamos una contraseña temporal a tu correo.");

        var inbox = InboxPage(desktop.DataDirectory);
        Assert.Contains("Recuperación de contraseñas Zunda", inbox);
        Assert.Contains("Tu contraseña recuperada de Zunda es:", inbox);
        Assert.Contains(Email, inbox);
        Assert.DoesNotContain(Password, inbox);

        Assert.DoesNotContain(desktop.Trace.Lines(), l => l.Contains(Password));
        // Every file of the data folder but the backend's lock, which its owner holds shut.
        foreach (var file in Directory.EnumerateFiles(desktop.DataDirectory, "*", SearchOption.AllDirectories)
                     .Where(f => Path.GetFileName(f) != "backend.lock"))
        {
            var bytes = ReadShared(file);
            Assert.False(Encoding.UTF8.GetString(bytes).Contains(Password), $"the password is in {file}");
        }
        Assert.DoesNotContain(Password, desktop.Output);
        Assert.False(desktop.HasExited, "the desktop exited\n" + desktop.Diagnostics());
    }

    /// <summary>Clicks the lowest box drawn with <paramref name="text"/> once it has settled.</summary>
    private static void Click(DesktopProcess desktop, string window, string text)
    {
        desktop.WaitForSettledText(text, Width, Height, Long);
        var box = desktop.Trace.Frame().Where(b => b.Text == text).MaxBy(b => b.Y)!;
        XDisplay.Click(window, box.CentreX, box.CentreY);
    }

    /// <summary>Types into the field showing <paramref name="placeholder"/>; with <paramref name="topmost"/>, the highest one of that text.</summary>
    private static void Fill(DesktopProcess desktop, string window, string placeholder, string text, bool topmost = false)
    {
        var field = desktop.WaitForSettledText(placeholder, Width, Height, Long);
        if (topmost) field = desktop.Trace.Frame().Where(b => b.Text == placeholder).MinBy(b => b.Y)!;
        XDisplay.Click(window, field.CentreX, field.CentreY);
        desktop.TypeUntilShown(text);
    }

    /// <summary>Types the password into a hidden field: what shows is one mask per character, never the text.</summary>
    private static void FillMasked(DesktopProcess desktop, string window, string placeholder)
    {
        var field = desktop.WaitForSettledText(placeholder, Width, Height, Long);
        XDisplay.Click(window, field.CentreX, field.CentreY);
        var mask = new string('•', Password.Length);
        int before = desktop.Trace.Frame().Count(b => b.Text == mask);
        XDisplay.Type(Password);
        Wait.Until(() => desktop.Trace.Frame().Count(b => b.Text == mask) > before ? "" : null, TimeSpan.FromSeconds(10),
            () => "the masked password\n" + desktop.Diagnostics());
    }

    private static void Shot(DesktopProcess desktop, string window, string name, string waitFor)
    {
        desktop.WaitForSettledText(waitFor, Width, Height, Long);
        Thread.Sleep(300);
        var path = Path.Combine(RepoPaths.Screenshots, $"account-{name}.png");
        XDisplay.Capture(window, path);
        var (_, _, colours) = XDisplay.Describe(path);
        Assert.True(colours > 20, $"only {colours} colours in {path}");
    }

    private static string InboxPage(string dataDirectory)
    {
        using var port = JsonDocument.Parse(ReadShared(Path.Combine(dataDirectory, "backend.port")));
        using var http = new HttpClient();
        // The operator's page: opened with the secret the desktop keeps in its data folder.
        var secret = Encoding.UTF8.GetString(ReadShared(Path.Combine(dataDirectory, "operator.secret"))).Trim();
        var url = $"http://127.0.0.1:{port.RootElement.GetProperty("Port").GetInt32()}/mail?auth={Uri.EscapeDataString(secret)}";
        return WebUtility.HtmlDecode(http.GetStringAsync(url).GetAwaiter().GetResult());
    }

    private static byte[] ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var copy = new MemoryStream();
        stream.CopyTo(copy);
        return copy.ToArray();
    }
}
