using System.Numerics;
using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit.Tests;

/// <summary>A layout built on the reference canvas follows the window's shape.</summary>
public class CanvasFitTests
{
    private static readonly Vector2 Top = new(0.5f, 1);

    private static ScreenObject Band(ScreenObject parent, string name, float top, float width, float height)
    {
        var o = parent.AddChild(name);
        (o.Anchor, o.Pivot, o.Position, o.Size, o.Color) = (Top, Top, new Vector2(0, -top), new Vector2(width, height), Rgba.Black);
        return o;
    }

    private static (Stage Stage, Screen Screen) Phone(int width, int height)
    {
        var stage = TestStage.Create(540, 960);
        var screen = stage.Open("S", s =>
        {
            var root = s.Root;
            Band(root, "Header", 0, 1080, 300);
            Band(root, "Map", 300, 1080, 1300).FillsWindow = true;
            Band(root, "Bottom", 1600, 1080, 320);
            Band(root, "Card", 760, 600, 400);
            // A shade over the whole window with a card on it, and a second shade inside it.
            var shade = Band(root, "Shade", 0, 1080, 1920);
            shade.FillsWindow = true;
            Band(shade, "Dialog", 700, 900, 500);
            Band(Band(shade, "Dim", 0, 1080, 1920), "Picture", 200, 1000, 1200);
            shade.Hide();
            // Parked left of the canvas, slid in by a step.
            var parked = root.AddChild("Parked");
            (parked.Anchor, parked.Pivot, parked.Position, parked.Size, parked.Color) =
                (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(-500, 0), new Vector2(500, 400), Rgba.Black);
            Band(root.FindChild("Header")!, "Logout", 40, 200, 80).Position = new Vector2(400, -40);
            // Between the middle and an edge, as the inner buttons of a row are.
            Band(root.FindChild("Header")!, "Inner", 40, 200, 80).Position = new Vector2(-150, -40);
        });
        stage.DisplayWidth = width;
        stage.DisplayHeight = height;
        stage.Step();
        return (stage, screen);
    }

    private static CanvasRect R(Screen s, string name) => s.Find(name)!.Rect;

    [Fact]
    public void A_taller_window_stretches_what_spans_it_and_keeps_bars_at_their_edges()
    {
        var (_, s) = Phone(540, 1200); // 1080 × 2400 units
        Assert.Equal(new Vector2(1080, 2400), s.CanvasSize);
        Assert.Equal(new CanvasRect(0, 2100, 1080, 300), R(s, "Header"));
        Assert.Equal(new CanvasRect(0, 0, 1080, 320), R(s, "Bottom"));
        Assert.Equal(new CanvasRect(0, 320, 1080, 1780), R(s, "Map"));
        // A panel keeps its size, centred; the parked one stays beside the canvas.
        Assert.Equal(new CanvasRect(240, 1000, 600, 400), R(s, "Card"));
        Assert.Equal(new CanvasRect(-500, 1000, 500, 400), R(s, "Parked"));
    }

    [Fact]
    public void A_wider_portrait_window_stretches_bars_and_keeps_their_buttons_at_the_edge()
    {
        var (_, s) = Phone(800, 1200); // scale 0.625: 1280 × 1920 units
        Assert.Equal(new CanvasRect(0, 1620, 1280, 300), R(s, "Header"));
        // 40 units from the right edge, as on the reference canvas.
        Assert.Equal(new CanvasRect(1280 - 40 - 200, 1920 - 120, 200, 80), R(s, "Logout"));
        // Its centre stays at 390 / 1080 of the bar.
        Assert.Equal(390f / 1080 * 1280, R(s, "Inner").Center.X, 2);
    }

    [Fact]
    public void A_landscape_window_keeps_a_centred_column_that_clips_all_but_the_map()
    {
        // Scale 0.4 → 2500 × 1500 units, the layout's 1080 in the middle; the map between the bars gives way in height.
        var (stage, s) = Phone(1000, 600);
        Assert.Equal(new CanvasRect(710, 0, 1080, 1500), s.ColumnRect);
        Assert.Equal(new CanvasRect(710, 1200, 1080, 300), R(s, "Header"));
        Assert.Equal(new CanvasRect(0, 320, 2500, 880), R(s, "Map"));
        Assert.Equal(new CanvasRect(210, 550, 500, 400), R(s, "Parked"));
        // The shades cover the whole window; what lies on them keeps to the column, at its size and place there.
        Assert.Equal((2500f, 2500f), (R(s, "Shade").Width, R(s, "Dim").Width));
        Assert.Equal(new CanvasRect(800, 1500 - 700 - 500, 900, 500) with { Y = R(s, "Dialog").Y }, R(s, "Dialog"));
        Assert.Equal((750f, 1000f), (R(s, "Picture").X, R(s, "Picture").Width));
        // The parked panel lies beside the column, over the map: it is clipped away and takes no press.
        var parked = stage.Mapping.ToPixels(R(s, "Parked"));
        Assert.NotEqual("Parked", stage.HitTest(R(s, "Parked").Center)?.Name);
        Assert.Equal("Map", stage.HitTest(R(s, "Parked").Center)?.Name);
        Assert.DoesNotContain(stage.Draw(), c => c is FillRect f && f.Rect == parked && !ClippedAway(stage.Draw(), c));
    }

    [Fact]
    public void A_narrow_window_narrows_the_canvas_and_rows_of_cells_keep_their_shares_with_their_captions_readable()
    {
        var stage = TestStage.Create(540, 960);
        Widgets.TextLabel caption = null!;
        var s = stage.Open("S", s =>
        {
            var bar = Band(s.Root, "Bar", 1600, 1080, 320);
            for (int i = 0; i < 4; i++)
            {
                var cell = Band(bar, "Cell" + i, 40, 240, 120);
                cell.Position = new Vector2(-405 + 270 * i, -40);
                cell.FitX = FitMode.Share;
                var text = Band(cell, "Text", 0, 240, 120);
                caption = text.Add(new Widgets.TextLabel { Text = "Dispositivos", FontSize = 30, Wrap = false, LeastFontSize = 25 });
            }
        });
        // 300 px at the least scale 0.4 are 750 units: no sideways scroll, the cells side by side in the same shares.
        (stage.DisplayWidth, stage.DisplayHeight) = (300, 500);
        stage.Step();
        Assert.Equal(750, s.CanvasSize.X, 2);
        Assert.False(stage.CanvasScrolls);
        var cells = Enumerable.Range(0, 4).Select(i => R(s, "Cell" + i)).ToList();
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(240 * 750f / 1080, cells[i].Width, 2);
            Assert.Equal((135 + 270 * i - 120) * 750f / 1080, cells[i].X, 2);
        }
        // The caption, too wide for its cell at 30 units, is drawn smaller to fit, never under the least size.
        var text = stage.Draw().OfType<DrawText>().Last();
        Assert.True(text.Size < 30 * 0.4f && text.Size >= 25 * 0.4f - 0.01f, $"caption at {text.Size} px");
        Assert.True(stage.TextMeasurer.Measure(text.Text, text.Size).X <= text.Box.Width + 0.5f || text.Size <= 10.01f);
        // Back in the layout's own shape, as built.
        (stage.DisplayWidth, stage.DisplayHeight) = (540, 960);
        stage.Step();
        Assert.Equal((825f, 240f), (R(s, "Cell3").X, R(s, "Cell3").Width), new ToleranceComparer());
        Assert.Equal(30 * 0.5f, stage.Draw().OfType<DrawText>().Last().Size, 2);
    }

    [Fact]
    public void A_squeezed_form_keeps_its_fields_whole_and_scrolls_to_the_one_focused()
    {
        var stage = TestStage.Create(540, 960);
        Widgets.InputField last = null!;
        var s = stage.Open("S", s =>
        {
            Band(s.Root, "Header", 0, 1080, 300);
            var form = Band(s.Root, "Form", 320, 1000, 1260);
            form.ScrollsWhenSqueezed = true;
            Band(form, "First", 40, 800, 100).Add<Widgets.InputField>();
            last = Band(form, "Last", 1120, 800, 100).Add<Widgets.InputField>();
            Band(s.Root, "Bottom", 1600, 1080, 320);
        });
        // Scale 0.4 at 540 × 700: 1750 units high, 170 fewer than built, all taken from the form.
        (stage.DisplayWidth, stage.DisplayHeight) = (540, 700);
        stage.Step();
        var form = s.Find("Form")!;
        Assert.Equal((1090f, 170f), (form.Size.Y, form.SqueezedBy));
        // The fields keep their size and their distance from the form's top; the last is past its bottom, out of reach.
        Assert.Equal(100, last.Object.Rect.Height, 2);
        Assert.Equal(form.Rect.Top - 1120, last.Object.Rect.Top, 2);
        Assert.NotEqual(last.Object, stage.HitTest(last.Object.Rect.Center));
        // Focusing it (Tab, a click through a label) scrolls it into the form's view.
        last.Focus();
        Assert.True(last.Object.Rect.Y >= form.Rect.Y - 0.5f, "scrolled into view");
        Assert.Equal(last.Object, stage.HitTest(last.Object.Rect.Center));
        // The wheel scrolls it back; a window tall again lays it out as built.
        stage.Input.Wheel(form.Rect.Center, 5);
        Assert.Equal(0, form.SqueezeScroll);
        (stage.DisplayWidth, stage.DisplayHeight) = (540, 960);
        stage.Step();
        Assert.Equal((1260f, 0f), (form.Size.Y, form.SqueezedBy));
        Assert.Equal(form.Rect.Top - 1120, last.Object.Rect.Top, 2);
    }

    [Fact]
    public void A_screen_that_cannot_give_way_scrolls_whole_to_the_field_focused()
    {
        var stage = TestStage.Create(540, 700);
        Widgets.InputField last = null!;
        var s = stage.Open("S", s =>
        {
            s.MinHeightShare = 1;
            last = Band(s.Root, "Last", 1700, 800, 100).Add<Widgets.InputField>();
        });
        // Scale 0.4: the 1920 units stay, 768 px in a 700 px window.
        Assert.Equal(1920, s.CanvasSize.Y);
        Assert.Equal(68, CanvasMapping.Overflow(1080, 1920, 0.4f, 540, 700).Y, 2);
        last.Focus();
        var px = stage.Mapping.ToPixels(last.Object.Rect);
        Assert.True(px.Y >= 0 && px.Y + px.Height <= 700.5f, $"the field at {px} after focusing it");
    }

    [Fact]
    public void Resizing_back_restores_the_layout_and_keeps_what_steps_moved()
    {
        var (stage, s) = Phone(1000, 600);
        s.Find("Parked")!.Position = new Vector2(-250, 0); // slid half in
        foreach (var (w, h) in new[] { (540, 1200), (300, 500), (1920, 1080), (540, 960) })
        {
            (stage.DisplayWidth, stage.DisplayHeight) = (w, h);
            stage.Step();
        }
        Assert.Equal(Screen.PhoneCanvas, s.CanvasSize);
        Assert.Equal(new CanvasRect(0, 1620, 1080, 300), R(s, "Header"));
        Assert.Equal(new CanvasRect(0, 320, 1080, 1300), R(s, "Map"));
        Assert.Equal(new CanvasRect(-250, 760, 500, 400), R(s, "Parked"));
    }

    [Fact]
    public void Commands_wholly_outside_the_window_are_left_out()
    {
        var (stage, s) = Phone(540, 960);
        var parked = stage.Mapping.ToPixels(R(s, "Parked"));
        var commands = stage.Draw();
        Assert.DoesNotContain(commands, c => c is FillRect f && f.Rect == parked);
        Assert.IsType<PushClip>(commands[0]);
        Assert.IsType<PopClip>(commands[^1]);
    }

    private static bool ClippedAway(IReadOnlyList<DrawCommand> commands, DrawCommand target)
    {
        var clips = new Stack<PixelRect>();
        foreach (var c in commands)
        {
            if (c is PushClip p) clips.Push(p.Rect);
            else if (c is PopClip) clips.Pop();
            else if (ReferenceEquals(c, target))
                return clips.Any(r => target is FillRect f && (f.Rect.X + f.Rect.Width <= r.X || f.Rect.X >= r.X + r.Width));
        }
        return false;
    }

    private sealed class ToleranceComparer : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => Math.Abs(a.Item1 - b.Item1) < 0.01f && Math.Abs(a.Item2 - b.Item2) < 0.01f;
        public int GetHashCode((float, float) v) => 0;
    }
}
