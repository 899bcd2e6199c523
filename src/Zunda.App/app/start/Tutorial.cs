using Zunda.Toolkit;
using Zunda.Toolkit.Input;

namespace Zunda.App;

/// <summary>
/// The nine-slide tutorial over the main screen. It opens by itself until the user finishes or skips it once on this
/// installation; <see cref="IniciarTuto"/> opens it again at slide 1. ←/→ page, Enter goes on (or finishes) and Escape skips.
/// </summary>
public sealed class Tutorial : AppComponent
{
    public const string OverlayTag = "tutorial";
    public const int Slides = 9;

    // Set by the screen layout.
    public ScreenObject? tmaster;
    public ScreenObject? t1, t2, t3, t4, t5, t6, t7, t8, t9;
    public ScreenObject? slideplus, slideminus, end;
    public int slide = 1;

    /// <summary>True while the overlay is up: the map leaves the arrow keys to it.</summary>
    public static bool IsOpen(Stage stage) => stage.FindWithTag(OverlayTag) != null;

    protected override void Create()
    {
        if (Prefs.GetInt(PreferenceKeys.Tutorial) == 0) IniciarTuto();
    }

    public void IniciarTuto()
    {
        tmaster?.Show();
        slide = 1;
        t9?.Hide();
        end?.Hide();
    }

    protected override void Update()
    {
        if (tmaster?.ActiveInHierarchy != true) return;
        Keys();
        if (slide is < 1 or > Slides) return;
        // Only the current slide is shown here; the buttons hide the others.
        Slide(slide)?.Show();
        slideminus?.Active = slide > 1;
        slideplus?.Active = slide < Slides;
        end?.Active = slide == Slides;
    }

    public void nextSlide()
    {
        HideSlides();
        if (slide <= 8) slide++;
    }

    public void prevSlide()
    {
        HideSlides();
        if (slide > 1) slide--;
    }

    public void End()
    {
        Prefs.SetInt(PreferenceKeys.Tutorial, 1);
        tmaster?.Hide();
    }

    /// <summary>Closes the overlay and keeps the choice as finishing does: it no longer opens by itself.</summary>
    public void Omitir()
    {
        HideSlides();
        Prefs.SetInt(PreferenceKeys.Tutorial, 1);
        tmaster?.Hide();
    }

    private void Keys()
    {
        // A window opened over the card takes the keys.
        if (Stage.FocusedInput != null || Stage.OpenDropDown != null || Stage.OpenWindow != Object) return;
        if (Stage.WasPressed(Key.Right)) nextSlide();
        else if (Stage.WasPressed(Key.Left)) prevSlide();
        else if (Stage.WasPressed(Key.Enter))
        {
            if (slide == Slides) End();
            else nextSlide();
        }
    }

    private void HideSlides()
    {
        for (int n = 1; n <= Slides; n++) Slide(n)?.Hide();
    }

    public ScreenObject? Slide(int n) => n switch
    {
        1 => t1, 2 => t2, 3 => t3, 4 => t4, 5 => t5, 6 => t6, 7 => t7, 8 => t8, 9 => t9, _ => null,
    };

    /// <summary>Layout access by slide number.</summary>
    public void SetSlide(int n, ScreenObject s)
    {
        switch (n)
        {
            case 1: t1 = s; break;
            case 2: t2 = s; break;
            case 3: t3 = s; break;
            case 4: t4 = s; break;
            case 5: t5 = s; break;
            case 6: t6 = s; break;
            case 7: t7 = s; break;
            case 8: t8 = s; break;
            case 9: t9 = s; break;
        }
    }
}
