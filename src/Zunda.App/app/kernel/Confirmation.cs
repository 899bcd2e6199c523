using Zunda.Toolkit;

namespace Zunda.App;

/// <summary>
/// A one-step question over the whole screen before an action that cannot be undone: the action runs only when
/// its button is pressed; "Cancelar" or a new question closes it with nothing done.
/// </summary>
internal static class Confirmation
{
    public const string ObjectName = "confirmacion";
    public const string CancelText = "Cancelar";

    public static ScreenObject Ask(ScreenObject root, string question, string confirm, Action onConfirm)
    {
        root.FindChild(ObjectName)?.Destroy();
        var canvas = root.Size;
        // The shade takes every press outside the card, so nothing behind it runs meanwhile.
        var shade = Ui.Box(root, ObjectName, 0, 0, canvas.X, canvas.Y, Palette.Shade);
        float width = Math.Min(canvas.X - 120, 900), inner = width - 80, height = 520;
        var card = Ui.Box(shade, "Tarjeta", 0, (canvas.Y - height) / 2, width, height, Palette.Surface, 32);
        Ui.Label(card, "Pregunta", question, 0, 50, inner, 250, 40, Palette.Text);
        float button = (inner - 30) / 2;
        Ui.Button(card, "Confirmar", confirm, -button / 2 - 15, 350, button, 120, Palette.Alert, Palette.Text, 38, () =>
        {
            shade.Destroy();
            onConfirm();
        });
        Ui.Button(card, "Cancelar", CancelText, button / 2 + 15, 350, button, 120, Palette.SurfaceRaised, Palette.Text, 38, shade.Destroy);
        shade.BringToFront();
        return shade;
    }
}
