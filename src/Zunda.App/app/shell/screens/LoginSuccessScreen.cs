using Zunda.Toolkit;

namespace Zunda.App.Screens;

/// <summary>"LoginSuccess": the account was created; the user goes on to the login form.</summary>
public static class LoginSuccessScreen
{
    public static void Build(Screen screen)
    {
        var stage = screen.Stage;
        var canvas = LayoutRule.SharedCanvas(LayoutRule.Aspect(stage));
        screen.CanvasSize = canvas;
        // A short window gives up the space around the card in the middle, and the badge under it when it would touch it.
        screen.Background = Palette.Background;
        var root = screen.Root;

        const float width = 900, inner = width - 120;
        var card = Ui.Box(root, "Tarjeta", 0, (canvas.Y - 960) / 2, width, 960, Palette.Surface, 40);
        var mark = Ui.Box(card, "Marca", 0, 80, 220, 220, Palette.Success, 110);
        var check = Ui.Fill(mark, "Texto").Add<Zunda.Toolkit.Widgets.TextLabel>();
        check.Text = "OK";
        check.FontSize = 90;
        check.TextColor = Palette.Text;
        check.Align = Zunda.Toolkit.Drawing.TextAlign.Center;

        Ui.Label(card, "Titulo", "¡Cuenta creada!", 0, 360, inner, 100, 72, Palette.Text);
        Ui.Label(card, "Mensaje", "Bienvenido a Zunda. Tu cuenta está lista: inicia sesión con tu usuario y tu contraseña.",
            0, 490, inner, 200, 42, Palette.Muted);
        Ui.Button(card, "IrLogin", "Ir a iniciar sesión", 0, 780, inner, 130, Palette.Accent, Palette.Text, 50,
            () => stage.Screens.Load(LayoutRule.LoginScreen(LayoutRule.Aspect(stage))));
        var logo = Ui.Badge(root, "Logo", 0, canvas.Y - 260, 120);
        root.Add<Zunda.Toolkit.Widgets.FitStep>().Layout = _ =>
        {
            bool room = card.Rect.Y - logo.Rect.Top >= 20;
            if (room != logo.Active) { if (room) logo.Show(); else logo.Hide(); }
        };
    }
}
