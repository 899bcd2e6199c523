/*
 * Checks which layer receives the keys when something lies over the map. OnMain prepares the main
 * screen with or without the tutorial; the tests then open a window, press keys through the
 * stage's input and compare the map's position and zoom, the tutorial's slide or the field's text.
 * Two of them also examine the list of draw commands, where a later command paints over an earlier
 * one, to check stacking and the caret's place.
 */
using Xunit;
using Zunda.App.Map;
using Zunda.App.Tests.MainScreen;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Shell;

/// <summary>Keys go to what is on top: a dialog or window over the map, the tutorial's card, a multi-line field.</summary>
public class KeysOverWindowsTests
{
    private static (MainHarness H, Master Map) OnMain(bool tutorial, int width = 540, int height = 960)
    {
        var h = new MainHarness(width, height);
        h.Remember("ana");
        // The preference has to be set before OpenMain: with 1 stored, the tutorial counts as done
        // and doesn't cover the map.
        if (!tutorial) h.Prefs.SetInt(PreferenceKeys.Tutorial, 1);
        var map = h.OpenMain();
        foreach (var w in new[] { "feedwindow", "devicewindow", "contactswindow", "rutaswindow", "locwindow" }) h.Find(w).Hide();
        h.Stage.RunFor(0.1);
        return (h, map);
    }

    /// <summary>
    /// Zoom is a static of Master while the position belongs to the panel. As a tuple the two
    /// compare by value, so one equality check covers both.
    /// </summary>
    private static (System.Numerics.Vector2, float) View(Master map) => (map.MapPanel.Position, Master.zoom);

    private static void MapKeys(MainHarness h)
    {
        // Plus, Minus, Plus comes to one step in. The test expects a total of exactly one, with
        // the "+" typed further down included.
        foreach (var key in new[] { Key.Plus, Key.Minus, Key.Plus }) h.Stage.Input.Press(key);
        h.Stage.RunFor(0.1);
        foreach (var key in new[] { Key.Left, Key.Up }) h.Stage.Input.Press(key);
        h.Stage.Input.Type("+");
        h.Stage.RunFor(0.1);
    }

    /// <summary>What opens over the map: the sign-out question, a bar window, the alert form behind its shade.</summary>
    public static TheoryData<string> Openers => new() { "CerrarSesion", "BotonRutas", "addalerta" };

    [Theory]
    [MemberData(nameof(Openers))]
    public void The_maps_keys_wait_while_a_window_is_open_over_it_and_act_again_once_it_closes(string opener)
    {
        var (h, map) = OnMain(tutorial: false);
        // "addalerta" names the form itself, which is shown directly; the other openers are
        // buttons to be clicked.
        if (opener == "addalerta") map.AlertRaising.addalerta!.Show();
        else h.Find(opener).Get<Button>()!.PerformClick();
        h.Stage.RunFor(0.2);
        Assert.NotNull(h.Stage.OpenWindow);
        var before = View(map);
        MapKeys(h);
        Assert.Equal(before, View(map));

        // Focus is dropped first, so that Escape is tried on the window and not on a field being
        // edited.
        h.Stage.Focus(null);
        h.Stage.Input.Press(Key.Escape);
        h.Stage.RunFor(0.2);
        Assert.Null(h.Stage.OpenWindow);
        // The same keys as before now have to move the map. This shows that the unchanged view
        // above came from the open window and not from keys that do nothing.
        MapKeys(h);
        Assert.NotEqual(before.Item1, map.MapPanel.Position);
        Assert.Equal(before.Item2 + 1, Master.zoom);
        Assert.Empty(h.Failures);
        // The static zoom outlives this harness, so the step gained here is taken back.
        Master.zoom = 18;
    }

    private static App.Tutorial TutorialOf(MainHarness h) => h.Stage.CurrentScreen!.Root.GetInChildren<App.Tutorial>()!;

    [Fact]
    public void Escape_skips_the_tutorial_as_its_skip_button_does()
    {
        var (h, _) = OnMain(tutorial: true);
        var tutorial = TutorialOf(h);
        Assert.True(tutorial.tmaster!.ActiveInHierarchy);
        // Moves off the first slide, so Escape is tested in the middle of the tutorial.
        h.Stage.Input.Press(Key.Right);
        h.Stage.Input.Press(Key.Escape);
        h.Stage.RunFor(0.1);
        Assert.False(tutorial.tmaster.ActiveInHierarchy);
        // This is the same value OnMain stores to suppress the tutorial, so a skip is remembered
        // for the next opening.
        Assert.Equal(1, h.Prefs.GetInt(PreferenceKeys.Tutorial));
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void A_dialog_opened_while_the_tutorial_shows_is_drawn_over_it_and_takes_the_keys_and_presses()
    {
        var (h, map) = OnMain(tutorial: true);
        var tutorial = TutorialOf(h);
        var alert = h.Find("BotonAlerta");
        // A real pointer click, which also shows that the alert button can be reached while the
        // tutorial is up.
        h.Stage.Input.Click(alert);
        h.Stage.RunFor(0.2);
        var panel = map.Feature<App.Alerts.AlertControls>().prealerta!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.True(tutorial.tmaster!.ActiveInHierarchy);

        // Drawn later than every text of the card, so none of the card shows through the panel.
        var texts = h.Stage.Draw().Select((c, i) => (c, i)).Where(x => x.c is DrawText).ToList();
        var cardTexts = tutorial.tmaster.SelfAndDescendants().Select(o => o.Get<TextLabel>()?.Text).OfType<string>().ToHashSet();
        var panelTexts = panel.SelfAndDescendants().Select(o => o.Get<TextLabel>()?.Text).OfType<string>().Where(t => t.Length > 0).ToHashSet();
        // The card's last text must come before the panel's first: 40 against 41 passes. Max and
        // Min throw on an empty sequence, so both must really have drawn text. A text found in
        // both sets would fail the comparison.
        int lastCard = texts.Where(x => cardTexts.Contains(((DrawText)x.c).Text)).Max(x => x.i);
        int firstPanel = texts.Where(x => panelTexts.Contains(((DrawText)x.c).Text)).Min(x => x.i);
        Assert.True(lastCard < firstPanel, $"card text at {lastCard}, panel text at {firstPanel}");
        // The card's controls under the shade are out of reach.
        var skip = tutorial.tmaster.FindDeep("Omitir")!;
        // The object hit may be neither the skip button nor an ancestor of it. Hitting nothing
        // passes too.
        Assert.False(h.Stage.HitTest(skip.Rect.Center) is { } hit && hit.SelfAndDescendants().Contains(skip) || h.Stage.HitTest(skip.Rect.Center) == skip);

        // The keys are the panel's: the arrows leave the slides alone, Escape closes the panel and not the tutorial.
        h.Stage.Input.Press(Key.Right);
        h.Stage.Input.Press(Key.Escape);
        h.Stage.RunFor(0.1);
        Assert.False(panel.ActiveInHierarchy);
        Assert.True(tutorial.tmaster.ActiveInHierarchy);
        // The slide is still 1, so the Right pressed under the panel was not passed on. The next
        // Right, with the panel closed, moves to 2.
        Assert.Equal(1, tutorial.slide);
        h.Stage.Input.Press(Key.Right);
        Assert.Equal(2, tutorial.slide);
        Assert.Equal(0, h.Prefs.GetInt(PreferenceKeys.Tutorial));
        Assert.Empty(h.Failures);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1000, 600)]
    [InlineData(480, 360)]
    public void Enter_in_the_alert_description_shows_an_empty_last_line_with_the_caret_on_it(int width, int height)
    {
        var (h, map) = OnMain(tutorial: false, width, height);
        map.AlertRaising.addalerta!.Show();
        h.Stage.RunFor(0.1);
        var field = map.AlertRaising.descripcionfield!;
        field.Focus();
        h.Stage.Input.Type("Dos en moto");
        h.Stage.Draw();
        h.Stage.Input.Press(Key.Enter);
        Assert.Equal("Dos en moto\n", field.Text);
        // At a moment the caret is drawn.
        h.Stage.RunUntil(() => h.Stage.Time % 1.0 < 0.3, 2);
        // Draw commands are in window pixels and the field's rectangle is in canvas units, so it
        // is converted before the two are compared.
        var box = h.Stage.Mapping.ToPixels(field.Object.Rect);
        var draw = h.Stage.Draw();
        var line = draw.OfType<DrawText>().Single(t => t.Text == "Dos en moto");
        // The caret has no name in the draw list; it is recognised as a filled rectangle of the
        // caret's colour inside the field.
        var caret = draw.OfType<FillRect>().Where(f => f.Color == field.CaretColor && Inside(f.Rect, box)).ToList();
        var at = Assert.Single(caret).Rect;
        // Pixel Y grows downwards. A first line at y 100 with height 20 ends at 120, so the caret
        // must start at 119 or lower on the screen; the one pixel allows for rounding.
        Assert.True(at.Y >= line.Box.Y + line.Box.Height - 1, $"caret at y {at.Y}, first line ends at {line.Box.Y + line.Box.Height}");
        // Near the left edge means an empty line: with a padding of 10 the caret may be at most 28
        // pixels from the box's start.
        Assert.True(at.X <= box.X + field.Padding * 2 + 8, $"caret at x {at.X}, box starts at {box.X}");
        Assert.Empty(h.Failures);

        static bool Inside(PixelRect r, PixelRect box) =>
            r.X >= box.X - 1 && r.Y >= box.Y - 1 && r.X + r.Width <= box.X + box.Width + 1 && r.Y + r.Height <= box.Y + box.Height + 1;
    }
}
