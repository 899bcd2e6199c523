/*
 * Shows a single reusable band with a feature's name and hides it after a delay or a press. Build
 * creates the band and keeps it hidden; ShowFor wraps Show as a button action, and each Show
 * starts a timer that ends in Hide. The counter shown ties each timer to its own call.
 */
using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Screens;

/// <summary>
/// The notice a main-screen button shows while its window is not there yet: "Próximamente" with the feature's name,
/// for a few seconds or until pressed.
/// </summary>
internal sealed class MainComingSoon : Component
{
    public const string Heading = "Próximamente";
    public const double Seconds = 2.5;

    public TextLabel? text;
    private ScreenObject? band;
    private int shown;

    public static MainComingSoon Build(ScreenObject root, Vector2 canvas)
    {
        var holder = Ui.Box(root, "Proximamente", 0, 0, canvas.X, 0);
        // The holder stays active and lets presses through; only the band inside it is shown and
        // hidden.
        holder.RaycastTarget = false;
        var notice = holder.Add<MainComingSoon>();
        var band = Ui.Box(holder, "Banda", 0, canvas.Y * 0.42f, Math.Min(900, canvas.X - 120), 220, Palette.SurfaceRaised, 32);
        band.Add(new Button { OnClick = notice.Hide, IsCancel = true });
        Ui.Label(band, "Titulo", Heading, 0, 30, Math.Min(840, canvas.X - 180), 80, 52, Palette.AccentSoft).Object.RaycastTarget = false;
        notice.text = Ui.Label(band, "Texto", "", 0, 120, Math.Min(840, canvas.X - 180), 70, 38, Palette.Text);
        notice.text.Object.RaycastTarget = false;
        band.Hide();
        notice.band = band;
        return notice;
    }

    /// <summary>A button action announcing <paramref name="feature"/>.</summary>
    public Action ShowFor(string feature) => () => Show(feature);

    public bool IsShowing => band?.Active == true;

    public void Show(string feature)
    {
        if (band == null) return;
        if (text != null) text.Text = feature + " estará disponible pronto.";
        band.Show();
        int mine = ++shown;
        StartTask(async () =>
        {
            await Wait(Seconds);
            // Only the latest call's timer may hide the band: shown at 0 and again at 2 seconds,
            // it ignores the timer ending at 2.5 and closes at 4.5.
            if (mine == shown) Hide();
        });
    }

    public void Hide() => band?.Hide();
}
