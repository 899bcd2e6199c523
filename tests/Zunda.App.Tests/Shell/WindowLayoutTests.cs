using Xunit;
using Zunda.App.Tests.MainScreen;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Shell;

/// <summary>
/// Every window of the main screen opened as a user opens it, at the window shapes people use: it lies in the window,
/// its title in view, its controls apart, its texts readable and within their boxes.
/// </summary>
public class WindowLayoutTests
{
    private const float MinTextPixels = 10;

    /// <summary>What is pressed, in order, to open the window, and the window that then shows.</summary>
    private static readonly (string Name, string[] Presses, string Window)[] Walks =
    [
        ("alerts", ["BotonAlertas"], "alertwindowF"),
        ("alert choice", ["BotonAlerta"], "prealerta"),
        ("alert form", ["BotonAlerta", "prealerta/Crear"], "addalerta"),
        ("contacts", ["BotonContactos"], "contactswindow"),
        ("devices", ["BotonDispositivos"], "devicewindow"),
        ("device form", ["BotonDispositivos", "devicewindow/Agregar"], "adddispwindow/Tarjeta"),
        ("feed", ["BotonComunidad"], "feedwindow"),
        ("post form", ["BotonComunidad", "Publicar"], "subirpanel"),
        ("profile picture", ["BotonComunidad", "FotoPerfil"], "perfilwindow"),
        ("chat list", ["BotonChat"], "ListaChats"),
        ("routes", ["BotonRutas"], "rutaswindow"),
        ("places", ["BotonLugares"], "locwindow"),
        ("premium", ["BotonPremium"], "Ventana"),
        ("tutorial", ["IniciarTuto"], "tmaster"),
    ];

    public static TheoryData<string, int, int> Cases()
    {
        var data = new TheoryData<string, int, int>();
        foreach (var (name, _, _) in Walks)
            foreach (var (w, h) in new[] { (540, 960), (768, 1024), (1000, 600), (1920, 1080), (300, 500) })
                data.Add(name, w, h);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_window_fits_the_window_with_its_title_in_view_and_its_controls_and_texts_apart(string walk, int width, int height)
    {
        var h = new MainHarness(width, height);
        h.Remember("ana");
        h.OpenMain();
        foreach (var w in new[] { "feedwindow", "devicewindow", "contactswindow", "rutaswindow", "locwindow" }) h.Find(w).Hide();
        h.Stage.RunFor(0.2);
        var (_, presses, windowName) = Walks.Single(x => x.Name == walk);
        foreach (var press in presses)
        {
            var target = Path(h, press);
            Assert.True(target.ActiveInHierarchy, $"{press} is shown to be pressed");
            h.Stage.Input.Click(target);
            h.Stage.RunFor(3); // sliding windows come in within a few seconds
        }
        var window = Path(h, windowName);
        Assert.True(window.ActiveInHierarchy, $"{windowName} shows");

        var m = h.Stage.Mapping;
        var view = new PixelRect(0, 0, width, height);
        var overflow = CanvasMapping.Overflow(m.CanvasWidth, m.CanvasHeight, m.Scale, width, height);
        // Nothing needs sideways scrolling; a window taller than the screen is seen by scrolling down.
        Assert.Equal(0, overflow.X);
        var reach = view with { Height = height + overflow.Y };
        var rect = m.ToPixels(window.Rect);
        Assert.True(Inside(rect, reach), $"{windowName} at {rect} is out of the {width}×{height} window");
        if (window.FindChild("Titulo") is { } title)
            Assert.True(Inside(m.ToPixels(title.Rect), reach), $"{windowName}'s title at {m.ToPixels(title.Rect)}");

        var commands = h.Stage.Draw();
        var texts = Shown(commands).OfType<DrawText>().ToList();
        Assert.All(texts, t => Assert.True(t.Size >= MinTextPixels - 0.01f, $"\"{t.Text}\" drawn at {t.Size:0.0} px"));
        // A line of text stays inside its own box, where neither its neighbours nor the window's edge cut it.
        var measurer = h.Stage.TextMeasurer;
        foreach (var t in texts)
        {
            float wide = measurer.Measure(t.Text, t.Size).X;
            Assert.True(wide <= t.Box.Width + 1, $"\"{t.Text}\" is {wide:0} px wide in a box of {t.Box.Width:0} px at {width}×{height}");
        }

        // The window's controls in view sit apart and inside the screen.
        var controls = window.SelfAndDescendants().Skip(1)
            .Where(o => o.ActiveInHierarchy && !o.IsDestroyed && (o.Get<Button>() != null || o.Get<InputField>() != null || o.Get<DropDown>() != null))
            .Where(o => o.Color.A > 0 || o.FindChild("Text") != null)
            .Select(o => (o, Rect: m.ToPixels(o.Rect)))
            .Where(c => Visible(commands, c.Rect))
            .ToList();
        Assert.NotEmpty(controls);
        foreach (var (o, r) in controls) Assert.True(Inside(r, reach), $"{o} at {r} is out of the {width}×{height} window");
        for (int i = 0; i < controls.Count; i++)
            for (int j = i + 1; j < controls.Count; j++)
                Assert.False(Overlap(controls[i].Rect, controls[j].Rect), $"{controls[i].o} overlaps {controls[j].o}");
        Assert.Empty(h.Failures);
    }

    private static ScreenObject Path(MainHarness h, string path) =>
        path.Split('/').Aggregate(h.Stage.CurrentScreen!.Root, (o, name) => o.FindDeep(name) ?? throw new Xunit.Sdk.XunitException($"no {path}"));

    /// <summary>The commands that reach the window through their clips.</summary>
    private static IEnumerable<DrawCommand> Shown(IReadOnlyList<DrawCommand> commands)
    {
        var clips = new Stack<PixelRect>();
        foreach (var c in commands)
        {
            switch (c)
            {
                case PushClip p: clips.Push(clips.Count > 0 ? Intersect(p.Rect, clips.Peek()) : p.Rect); continue;
                case PopClip: clips.Pop(); continue;
            }
            var box = c switch { DrawText t => t.Box, FillRect f => f.Rect, _ => (PixelRect?)null };
            if (box is not { } b) continue;
            var seen = clips.Count > 0 ? Intersect(b, clips.Peek()) : b;
            // Whole, not cut by a clip: a field scrolled inside a squeezed form is out of view, not cut.
            if (seen.Width >= b.Width - 0.5f && seen.Height >= b.Height - 0.5f) yield return c;
        }
    }

    /// <summary>Whether some fill of that rectangle reaches the screen whole (the control is in view, not scrolled away).</summary>
    private static bool Visible(IReadOnlyList<DrawCommand> commands, PixelRect r) =>
        Shown(commands).OfType<FillRect>().Any(f => Math.Abs(f.Rect.X - r.X) < 0.5f && Math.Abs(f.Rect.Y - r.Y) < 0.5f
            && Math.Abs(f.Rect.Width - r.Width) < 0.5f);

    private static bool Inside(PixelRect a, PixelRect b) =>
        a.X >= b.X - 0.5f && a.Y >= b.Y - 0.5f && a.X + a.Width <= b.X + b.Width + 0.5f && a.Y + a.Height <= b.Y + b.Height + 0.5f;

    private static bool Overlap(PixelRect a, PixelRect b) =>
        a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float r = Math.Min(a.X + a.Width, b.X + b.Width), bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x, y, Math.Max(0, r - x), Math.Max(0, bottom - y));
    }
}
