/*
 * Builds the sign-up form and wires it to a SigninProcess component added under the screen's root.
 * Build sets the canvas first, since the bar and card are placed from its size, then stacks the
 * card's contents downwards with a running offset, top, which Field advances by reference. The
 * inputs and message labels are stored in the process object, whose Registro and atras methods the
 * buttons call.
 */
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;

namespace Zunda.App.Screens;

/// <summary>"Signin": the sign-up form, one screen for both shapes (its canvas follows the display).</summary>
public static class SigninScreen
{
    public static void Build(Screen screen)
    {
        var canvas = LayoutRule.SharedCanvas(LayoutRule.Aspect(screen.Stage));
        screen.CanvasSize = canvas;
        // A card in the middle has nothing to give way: a short window scrolls over the screen whole.
        screen.MinHeightShare = 1;
        screen.Background = Palette.Background;
        var root = screen.Root;
        var process = root.AddChild("SigninProcess").Add<SigninProcess>();

        Ui.Box(root, "Barra", 0, 0, canvas.X, 200, Palette.Surface);
        Ui.Box(root, "BarraBorde", 0, 200, canvas.X, 6, Palette.Accent);
        Ui.Badge(root, "Logo", -canvas.X / 2 + 110, 50, 100);
        Ui.Label(root, "Title", "Crear cuenta", 0, 55, 600, 90, 64, Palette.Text);

        const float width = 900, inner = width - 120;
        // A canvas of exactly 1960 still takes the smaller offset; both values clear the header,
        // which ends at 206.
        float cardTop = canvas.Y > 1960 ? 330 : 280;
        var card = Ui.Box(root, "Formulario", 0, cardTop, width, 1500, Palette.Surface, 40);
        Ui.Label(card, "Intro", "Únete a la red de seguridad de tu comunidad.", 0, 40, inner, 110, 40, Palette.Muted);

        float top = 180;
        process.username = Field(card, "Username", "Nombre de usuario", "Elige un nombre", ref top);
        process.email = Field(card, "Email", "Correo electrónico", "nombre@correo.com", ref top);
        // Kept before Field moves top on, because the visibility toggle further down is placed
        // from the first password row: 180 + 2 × 215 = 610.
        float passwordTop = top;
        process.password = Field(card, "Password", "Contraseña", "Al menos 8 caracteres", ref top, password: true);
        process.password2 = Field(card, "Password2", "Repite la contraseña", "Escríbela otra vez", ref top, password: true);

        // Both notices and the status line share one slot at top = 1040, so showing two together
        // would overlap them.
        process.existente = Ui.Notice(card, "Existente", "Ese nombre de usuario ya está en uso. Elige otro.", 0, top, inner, 110, Palette.Alert, 36);
        process.diferentes = Ui.Notice(card, "Diferentes",
            "Revisa tus datos: las contraseñas deben coincidir y tener al menos 8 caracteres.", 0, top, inner, 110, Palette.Alert, 34);
        // Relies on the notice having a child named "Text"; without it this line throws while the
        // screen is being built.
        process.diferentesT = process.diferentes.FindChild("Text")!.Get<Zunda.Toolkit.Widgets.TextLabel>();
        process.statusT = Ui.Label(card, "statusT", "", 0, top, inner, 110, 36, Palette.Muted);
        top += 140;
        Ui.Button(card, "Registro", "Crear cuenta", 0, top, inner, 130, Palette.Accent, Palette.Text, 50, process.Registro);
        // Submitting from any of the four inputs runs the same Registro as the button.
        foreach (var field in new[] { process.username, process.email, process.password, process.password2 })
            field.OnSubmit = _ => process.Registro();
        Ui.PasswordToggle(card, "VerContrasena", 780 / 2 - 110, passwordTop - 5, process.password, process.password2);
        Ui.ClearedBy(process.existente, process.username);
        Ui.ClearedBy(process.diferentes, process.email, process.password, process.password2);
        top += 160;
        Ui.Button(card, "Atras", "Atrás", 0, top, inner, 120, Palette.SurfaceRaised, Palette.Text, 46, process.atras);
        // The height follows the last row: top is 1340 here, giving 1510 in place of the initial
        // 1500.
        card.Size = new System.Numerics.Vector2(width, top + 170);
    }

    private static Zunda.Toolkit.Widgets.InputField Field(ScreenObject card, string name, string caption, string placeholder,
        ref float top, bool password = false)
    {
        // Must match the inner width in Build (900 - 120), or the inputs stop lining up with the
        // buttons.
        const float inner = 780;
        Ui.Label(card, name + "T", caption, 0, top, inner, 50, 38, Palette.Muted, TextAlign.Left);
        var field = Ui.Field(card, name, placeholder, 0, top + 55, inner, 120, 46, password);
        // Caption and input end 175 below the row's start, leaving a gap of 40 before the next
        // row.
        top += 215;
        return field;
    }
}
