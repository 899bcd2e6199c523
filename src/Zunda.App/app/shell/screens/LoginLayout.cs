/*
 * Builds the login screen around one LoginProcess: Build creates it early, then BuildForm and
 * BuildRecovery store their fields and messages in it and bind their buttons to its methods. The
 * form starts transparent below the canvas, and an animation state registered at the end of Build
 * brings it up while the loading text fades. The recovery overlay is created after the form, so it
 * draws over it, and stays hidden until the form's link shows it.
 */
using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Screens;

/// <summary>
/// The login screen's layout on a given canvas: the Zunda mark, and the login form in the object "load", which waits
/// below the screen until its "entrada3" slides it in. The recovery form is an overlay opened from the form's link.
/// </summary>
internal static class LoginLayout
{
    public const float FormWidth = 900;
    public const float FormHeight = 1180;

    public static void Build(Screen screen, Vector2 canvas)
    {
        screen.CanvasSize = canvas;
        // A card in the middle has nothing to give way: a short window scrolls over the screen whole.
        screen.MinHeightShare = 1;
        screen.Background = Palette.Background;
        var root = screen.Root;

        // Canvases taller than 1960 get wider margins: at 2048 the mark starts at 110 and the band
        // ends at 540.
        float brandTop = canvas.Y > 1960 ? 110 : 80;
        float band = brandTop + 430;
        Ui.Box(root, "Banda", 0, 0, canvas.X, band, Palette.Surface);
        Ui.Box(root, "BandaBorde", 0, band, canvas.X, 6, Palette.Accent);
        Ui.Badge(root, "Logo", 0, brandTop, 180);
        Ui.Label(root, "Title", "Zunda", 0, brandTop + 200, 800, 130, 120, Palette.Text);
        Ui.Label(root, "Tagline", "Seguridad para tu comunidad", 0, brandTop + 330, 900, 60, 44, Palette.Muted);

        var splash = Ui.Label(root, "Cargando", "Cargando…", 0, canvas.Y - 260, 800, 80, 44, Palette.Muted).Object;

        // Must exist before the form and the overlay are built, since both store controls in it
        // and bind its methods.
        var process = root.AddChild("LoginProcess").Add<LoginProcess>();

        // The form's resting top, used only as the animation's target: at 2048 it is 2048 - 1180 -
        // 110 = 758. The box itself is created 40 below the canvas edge.
        float formTop = canvas.Y - FormHeight - (canvas.Y > 1960 ? 110 : 70);
        var load = Ui.Box(root, "load", 0, canvas.Y + 40, FormWidth, FormHeight, Palette.Surface, 40);
        load.Alpha = 0;
        process.load = load;
        BuildForm(load, process);

        var recovery = BuildRecovery(root, canvas, process);
        // The link is bound here because the overlay does not exist yet while BuildForm runs. The
        // lookup goes by name, so renaming "Olvido" in BuildForm alone would make this line throw.
        load.FindDeep("Olvido")!.Get<Button>()!.OnClick = recovery.Show;

        // Registers the entrance without playing it. Positions count upwards, hence the minus sign
        // before the top distance. The first track moves and reveals the form over 0.6 seconds;
        // the second names the loading text as its target and fades it out in 0.25.
        load.Add<AnimationPlayer>().AddState(LoginProcess.EntranceState,
            new AnimationTrack { ToPosition = new Vector2(0, -formTop), FromAlpha = 0, ToAlpha = 1, Duration = 0.6, Easing = Easing.EaseOut },
            new AnimationTrack { Target = splash, ToAlpha = 0, Duration = 0.25, Easing = Easing.Linear });
    }

    private static void BuildForm(ScreenObject form, LoginProcess process)
    {
        const float inner = FormWidth - 120;
        Ui.Label(form, "Heading", "Iniciar sesión", 0, 50, inner, 90, 64, Palette.Text);
        Ui.Label(form, "UsuarioT", "Usuario", 0, 160, inner, 50, 38, Palette.Muted, TextAlign.Left);
        process.username = Ui.Field(form, "Username", "Tu nombre de usuario", 0, 215, inner, 120, 46);
        Ui.Label(form, "ContrasenaT", "Contraseña", 0, 360, inner, 50, 38, Palette.Muted, TextAlign.Left);
        process.password = Ui.Field(form, "Password", "Tu contraseña", 0, 415, inner, 120, 46, password: true);

        // The status line and the error notice take the same place, 80 high at 555, so only one of
        // them can be readable at a time.
        process.statusT = Ui.Label(form, "statusT", "", 0, 555, inner, 80, 36, Palette.Muted);
        process.error = Ui.Notice(form, "Error", "Usuario o contraseña incorrectos.", 0, 555, inner, 80, Palette.Alert, 36);

        Ui.Button(form, "Acceder", "Iniciar sesión", 0, 660, inner, 130, Palette.Accent, Palette.Text, 50, process.Acceder);
        // Submitting from either field runs the same action as the button.
        process.username.OnSubmit = _ => process.Acceder();
        process.password.OnSubmit = _ => process.Acceder();
        Ui.PasswordToggle(form, "VerContrasena", inner / 2 - 110, 355, process.password);
        Ui.ClearedBy(process.error, process.username, process.password);
        Ui.Link(form, "Olvido", "¿Olvidaste tu contraseña?", 0, 810, inner, 80, 40, Palette.AccentSoft);

        Ui.Box(form, "Divider", 0, 920, inner, 3, Palette.Line);
        Ui.Label(form, "SinCuenta", "¿No tienes cuenta?", 0, 950, inner, 60, 38, Palette.Muted);
        Ui.Button(form, "Registrarse", "Registrarse", 0, 1025, inner, 120, Palette.SurfaceRaised, Palette.Text, 46, process.Registrarse);
    }

    private static ScreenObject BuildRecovery(ScreenObject root, Vector2 canvas, LoginProcess process)
    {
        var overlay = Ui.Box(root, "Recuperar", 0, 0, canvas.X, canvas.Y, Palette.Shade);
        overlay.FillsWindow = true;
        // The shade's fill takes presses, so nothing behind it reacts while it is up.
        const float width = 900, inner = width - 120;
        // Centred vertically by halving what the card leaves free: at 2048, (2048 - 1160) / 2 =
        // 444.
        var card = Ui.Box(overlay, "Tarjeta", 0, (canvas.Y - 1160) / 2, width, 1160, Palette.Surface, 40);
        Ui.Label(card, "Heading", "Recuperar contraseña", 0, 50, inner, 90, 60, Palette.Text);
        Ui.Label(card, "Ayuda", "Escribe tu usuario y el correo con el que te registraste.", 0, 150, inner, 110, 38, Palette.Muted);
        Ui.Label(card, "UsuarioT", "Usuario", 0, 280, inner, 50, 38, Palette.Muted, TextAlign.Left);
        process.userforgot = Ui.Field(card, "UserForgot", "Tu nombre de usuario", 0, 335, inner, 120, 46);
        Ui.Label(card, "CorreoT", "Correo electrónico", 0, 480, inner, 50, 38, Palette.Muted, TextAlign.Left);
        process.mailforgot = Ui.Field(card, "MailForgot", "nombre@correo.com", 0, 535, inner, 120, 46);
        // A size that leaves the texts clear of the pills' rounded ends.
        process.ferror = Ui.Notice(card, "FError", "No encontramos una cuenta con ese usuario y correo.", 0, 680, inner, 110, Palette.Alert, 32);
        process.fsuccess = Ui.Notice(card, "FSuccess", "Te enviamos una contraseña temporal a tu correo.", 0, 680, inner, 110, Palette.Success, 32);
        // Shares its place at 680 with both notices above, so showing one message means having the
        // others out of view.
        process.fstatusT = Ui.Label(card, "fstatusT", "", 0, 680, inner, 110, 36, Palette.Muted);
        Ui.Button(card, "Enviar", "Enviar", 0, 820, inner, 130, Palette.Accent, Palette.Text, 50, process.Forgot);
        process.userforgot.OnSubmit = _ => process.Forgot();
        process.mailforgot.OnSubmit = _ => process.Forgot();
        Ui.ClearedBy(process.ferror, process.userforgot, process.mailforgot);
        // Closing only hides the overlay; the same object, with its fields, is shown again by the
        // link.
        Ui.Button(card, "Cerrar", "Cerrar", 0, 980, inner, 120, Palette.SurfaceRaised, Palette.Text, 46, overlay.Hide);
        overlay.Hide();
        return overlay;
    }
}
