using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Screens;

/// <summary>The band over a login screen that shows a message the main screen left for it.</summary>
internal static class LoginNoticeBand
{
    public static void Attach(Screen screen)
    {
        var canvas = screen.CanvasSize;
        var holder = Ui.Box(screen.Root, "Aviso", 0, 0, canvas.X, 0);
        holder.RaycastTarget = false;
        var notice = holder.Add<LoginNotice>();
        var band = Ui.Box(holder, "AvisoBanda", 0, 40, canvas.X - 120, 200, Palette.Alert, 28);
        // A message: Escape (or Enter, its one button) puts it away as a press does.
        band.Add(new Button { OnClick = notice.Close, IsCancel = true });
        notice.text = Ui.Label(band, "Texto", "", 0, 20, canvas.X - 200, 110, 40, Palette.Text);
        notice.text.Object.RaycastTarget = false;
        var hint = Ui.Label(band, "Cerrar", "Toca para cerrar", 0, 135, canvas.X - 200, 50, 30, Palette.Text, TextAlign.Center);
        hint.Object.RaycastTarget = false;
        band.Hide();
    }
}
