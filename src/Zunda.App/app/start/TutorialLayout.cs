using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

/// <summary>
/// The tutorial overlay of the main screen: a card over the top of the map with the slide controls on its top
/// row. Only the controls take the pointer, so the map under the card stays usable while it is up. Built just after
/// the map controls, so every bar and window drawn later (the alert forms, a confirmation) opens over it.
/// Also the button that opens the tutorial again.
/// </summary>
internal static class TutorialLayout
{
    public const float CardHeight = 540;
    public const float ControlHeight = 90;

    public static Tutorial Build(ScreenObject root, Vector2 canvas)
    {
        var holder = Ui.Box(root, "Tutorial", 0, 0, canvas.X, 0);
        holder.RaycastTarget = false;
        var tutorial = holder.Add<Tutorial>();

        // Left of the map controls, which stay in view beside it.
        float width = Math.Min(canvas.X - 260, 1000), inner = width - 60;
        var card = Ui.Box(holder, "tmaster", -80, MainScreenBands.HeaderHeight + MainScreenBands.StripHeight + 24, width, CardHeight,
            new Rgba(19, 40, 61, 248), 32);
        card.Tag = Tutorial.OverlayTag;
        card.FitY = FitMode.End; // under the strip
        card.RaycastTarget = false;
        tutorial.tmaster = card;

        float button = 150;
        tutorial.slideminus = Ui.Button(card, "slideminus", "<", -inner / 2 + button / 2, 20, button, ControlHeight,
            Palette.SurfaceRaised, Palette.Text, 48, tutorial.prevSlide, 22).Object;
        tutorial.slideplus = Ui.Button(card, "slideplus", ">", inner / 2 - button / 2, 20, button, ControlHeight,
            Palette.Accent, Palette.Text, 48, tutorial.nextSlide, 22).Object;
        tutorial.end = Ui.Button(card, "end", "Terminar", inner / 2 - 130, 20, 260, ControlHeight,
            Palette.Success, Palette.Text, 36, tutorial.End, 22).Object;
        var skip = Ui.Button(card, "Omitir", "Omitir", 0, 20, 220, ControlHeight, Palette.Surface, Palette.Muted, 32, tutorial.Omitir, 22);
        // Escape skips, as closing any other window does.
        skip.IsCancel = true;
        Ui.ShareRow(tutorial.slideminus, tutorial.slideplus, tutorial.end, skip.Object);

        for (int n = 1; n <= Tutorial.Slides; n++)
        {
            var text = TutorialSlides.All[n - 1];
            var slide = Ui.Box(card, "t" + n, 0, 130, inner, CardHeight - 150);
            slide.RaycastTarget = false;
            var sign = Ui.Box(slide, "Signo", -inner / 2 + 70, 10, 120, 120, text.Color, 60);
            sign.RaycastTarget = false;
            var letter = Ui.Fill(sign, "Letra").Add<TextLabel>();
            letter.Text = text.Sign;
            letter.FontSize = 64;
            letter.TextColor = Palette.Text;
            letter.Align = TextAlign.Center;
            letter.Object.RaycastTarget = false;
            Quiet(Ui.Label(slide, "Numero", $"{n} de {Tutorial.Slides}", 90, 14, inner - 180, 40, 28, Palette.Muted, TextAlign.Left));
            var title = Ui.Label(slide, "Titulo", text.Title, 90, 56, inner - 180, 70, 44, Palette.Text, TextAlign.Left);
            Quiet(title);
            // One line beside the sign: a narrow card draws it smaller, then cuts it.
            (title.Wrap, title.Ellipsis, title.LeastFontSize) = (false, true, 30);
            Quiet(Ui.Label(slide, "Texto", text.Text, 0, 160, inner, CardHeight - 320, 32, Palette.Text, TextAlign.Left));
            if (n > 1) slide.Hide();
            tutorial.SetSlide(n, slide);
        }
        tutorial.end.Hide();
        card.Hide();

        // A short window takes the card's height, down to what a slide's text needs, so it ends above the bottom bar.
        root.Add<FitStep>().Layout = r =>
        {
            float top = MainScreenBands.HeaderHeight + MainScreenBands.StripHeight + 24;
            float tall = Math.Clamp(r.Size.Y - top - MainScreenBands.BottomBarHeight - 20, 420, CardHeight);
            card.Resize(card.Size with { Y = tall });
        };

        // Reopening: a round "?" above the zoom buttons.
        if (root.FindDeep("ZoomMas") is { } zoom)
        {
            var again = Ui.Button(root, "IniciarTuto", "?", zoom.Position.X, -zoom.Position.Y - zoom.Size.Y - 24, zoom.Size.X, zoom.Size.Y,
                Palette.Surface, Palette.Text, 56, tutorial.IniciarTuto, zoom.Size.X / 2);
            again.Object.FindChild("Text")!.Get<TextLabel>()!.Wrap = false;
            again.Object.FitY = zoom.FitY;
            // Among the map controls, so the windows that open over the map cover it too.
            if (zoom.Parent == again.Object.Parent) again.Object.PlaceAbove(zoom);
        }
        return tutorial;
    }

    private static void Quiet(TextLabel label) => label.Object.RaycastTarget = false;
}
