/*
 * Builds the main screen in a single pass: Build lays down the map with its Master, then gives
 * that Master to BuildTopBar, which stores two labels in it and binds its LogOut. Objects are
 * drawn in the order they are created, so the map comes first and the alert button last.
 * Horizontal positions count from the parent's middle, vertical ones down from its top.
 */
using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Screens;

/// <summary>
/// The main screen's layout on a given canvas: the map panel "MasterMap" carrying <see cref="Master"/> under a top bar
/// (user, position, logout) and a bottom bar with the windows' buttons. The map shows a grid until tiles arrive.
/// </summary>
internal static class MainLayout
{
    public const float TopBarHeight = 230;
    public const float BottomBarHeight = 210;
    private const float GridStep = 160;

    public static void Build(Screen screen, Vector2 canvas)
    {
        screen.CanvasSize = canvas;
        screen.Background = Palette.MapGround;
        var root = screen.Root;

        // First child, so every bar and window draws over the map.
        var map = Ui.Box(root, "MapPanel", 0, 0, canvas.X, canvas.Y, Palette.MapGround);
        map.Tag = Master.MapTag;
        var master = map.Add<Master>();
        map.Add<Cloud.PushNotificationController>();
        BuildGrid(map, canvas);
        // Taking off half of the 80 height centres the marker on the map, and a radius of 40 makes
        // it round. The dot inside starts 12 down because (80 - 56) / 2 = 12.
        var marker = Ui.Box(map, "Posicion", 0, canvas.Y / 2 - 40, 80, 80, Palette.Text, 40);
        Ui.Box(marker, "Punto", 0, 12, 56, 56, Palette.Accent, 28);

        BuildTopBar(root, canvas, master);
        BuildBottomBar(root, canvas);

        // Leaves 60 to the right edge (190 less half of 260) and 40 above the bottom bar (300 less
        // 260).
        var alert = Ui.Box(root, "BotonAlerta", canvas.X / 2 - 190, canvas.Y - BottomBarHeight - 300, 260, 260, Palette.Alert, 130);
        alert.Add<Button>();
        var ring = Ui.Fill(alert, "Texto").Add<TextLabel>();
        ring.Text = "ALERTA";
        ring.FontSize = 50;
        ring.TextColor = Palette.Text;
        ring.Align = TextAlign.Center;
        ring.Object.RaycastTarget = false;
    }

    private static void BuildGrid(ScreenObject map, Vector2 canvas)
    {
        var grid = Ui.Fill(map, "Cuadricula");
        grid.RaycastTarget = false;
        // Lines start half a step in: a canvas 1536 wide gets ten, from 80 to 1520, the first
        // placed at -688 once counted from the middle.
        for (float x = GridStep / 2; x < canvas.X; x += GridStep)
        {
            var line = Ui.Box(grid, "V", x - canvas.X / 2, 0, 3, canvas.Y, Palette.MapGrid);
            line.RaycastTarget = false;
        }
        for (float y = GridStep / 2; y < canvas.Y; y += GridStep)
        {
            var line = Ui.Box(grid, "H", 0, y, canvas.X, 3, Palette.MapGrid);
            line.RaycastTarget = false;
        }
    }

    private static void BuildTopBar(ScreenObject root, Vector2 canvas, Master master)
    {
        var bar = Ui.Box(root, "BarraSuperior", 0, 0, canvas.X, TopBarHeight, Palette.Surface);
        Ui.Box(root, "BarraSuperiorBorde", 0, TopBarHeight, canvas.X, 6, Palette.Accent);
        float left = -canvas.X / 2;
        Ui.Badge(bar, "Logo", left + 100, 50, 120);
        // The title and both labels below have different middles but share a left edge 190 in: 340
        // - 150 here, 390 - 200 there.
        Ui.Label(bar, "Title", "Zunda", left + 340, 30, 300, 80, 60, Palette.Text, TextAlign.Left);
        master.userT = Ui.Label(bar, "userT", "", left + 390, 105, 400, 60, 40, Palette.Text, TextAlign.Left);
        master.coordsT = Ui.Label(bar, "coordsT", "Buscando ubicación…", left + 390, 160, 400, 50, 32, Palette.Muted, TextAlign.Left);
        Ui.Button(bar, "CerrarSesion", "Cerrar sesión", canvas.X / 2 - 190, 65, 320, 100, Palette.SurfaceRaised, Palette.Text, 38, master.LogOut);
    }

    private static void BuildBottomBar(ScreenObject root, Vector2 canvas)
    {
        var bar = Ui.Box(root, "BarraInferior", 0, canvas.Y - BottomBarHeight, canvas.X, BottomBarHeight, Palette.Surface);
        Ui.Box(root, "BarraInferiorBorde", 0, canvas.Y - BottomBarHeight - 6, canvas.X, 6, Palette.Line);
        string[] windows = ["Alertas", "Contactos", "Dispositivos", "Comunidad", "Rutas"];
        float slot = canvas.X / windows.Length;
        for (int i = 0; i < windows.Length; i++)
        {
            float x = -canvas.X / 2 + slot * (i + 0.5f);
            // The caption size lets twelve characters, as in "Dispositivos", fit at 0.6 of the
            // size each; slots under 292.8 wide bring it below 34.
            Ui.Button(bar, "Boton" + windows[i], windows[i], x, 35, slot - 24, 140, Palette.SurfaceRaised, Palette.Text,
                Math.Min(34, (slot - 48) / (0.6f * 12)), radius: 24);
        }
    }
}
