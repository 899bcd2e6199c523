using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;

namespace Zunda.App.Screens;

/// <summary>The main screen's loading screen: a shade over everything with a short message, hidden at first.</summary>
internal static class LoadingPanel
{
    public static ScreenObject Build(ScreenObject root, Vector2 canvas)
    {
        // The shade's fill takes presses, so nothing behind it reacts while mails go out.
        var shade = Ui.Box(root, "LoadingScreen", 0, 0, canvas.X, canvas.Y, Palette.Shade);
        shade.FillsWindow = true;
        var card = Ui.Box(shade, "Tarjeta", 0, canvas.Y / 2 - 170, 760, 340, Palette.Surface, 40);
        Ui.Label(card, "Titulo", "Enviando alerta…", 0, 70, 680, 90, 60, Palette.Text);
        Ui.Label(card, "Mensaje", "Avisando a tus contactos", 0, 190, 680, 70, 40, Palette.Muted, TextAlign.Center);
        shade.Hide();
        return shade;
    }
}
