/*
 * Exercises the object tree through a stage: copying, destroying, lookup, stacking order, hiding,
 * held buttons and layout. Each test builds a screen in the Open callback, keeps the objects it
 * needs in captured variables, then drives the stage with Step, RunFor or Input and checks the
 * outcome. Clicks by position aim at (540, 960), the centre of the canvas, where boxes at position
 * (0, 0) under the root lie. Some effects are immediate, such as hiding and reordering, while
 * creation of a copy and removal from the tree wait for a step.
 */
using System.Numerics;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.Toolkit.Tests;

public class ScreenObjectTests
{
    /// <summary>
    /// Holds the kinds of reference a copy must redirect: a child object, a sibling component and,
    /// through the button, a delegate to its own method. The counters show which instance was
    /// created or clicked.
    /// </summary>
    private sealed class Row : Component
    {
        public ScreenObject? Title;
        public Button? OwnButton;
        public int Clicks;
        public int CreatedCount;
        public void Pressed() => Clicks++;
        protected override void Create() => CreatedCount++;
    }

    [Fact]
    public void TemplateCopyCopiesChildrenAndComponentsWithReferencesPointingIntoTheCopy()
    {
        var stage = TestStage.Create();
        ScreenObject template = null!, list = null!;
        stage.Open("S", s =>
        {
            list = s.Root.Box("List", 0, 0, 1000, 1800);
            template = list.Box("Template", 0, 0, 800, 100, new Rgba(10, 20, 30));
            template.Tag = "row";
            var title = template.AddChild("Title");
            title.Add(new TextLabel { Text = "template" });
            var row = template.Add(new Row { Title = title });
            row.OwnButton = template.Add(new Button());
            // The delegate's target is the template's row. In the copy it must point to the copied
            // row, or clicks on the copy would be counted on the template.
            row.OwnButton.OnClick = row.Pressed;
            template.Hide();
        });
        var templateRow = template.Require<Row>();
        Assert.Equal(0, templateRow.CreatedCount); // hidden templates are not created

        var copy = template.Copy(list);
        copy.Name = "7";
        copy.Position = new Vector2(0, 500);
        copy.Show();
        var copyRow = copy.Require<Row>();
        Assert.NotSame(templateRow, copyRow);
        // Same instance, not just an equal one: the copied field has to lead to the copy's own
        // child.
        Assert.Same(copy.FindChild("Title"), copyRow.Title);
        Assert.Same(copy.Get<Button>(), copyRow.OwnButton);
        Assert.Equal("template", copy.FindChild("Title")!.Require<TextLabel>().Text);
        Assert.Equal("row", copy.Tag);
        Assert.Equal(new Rgba(10, 20, 30), copy.Color);
        Assert.Equal(0, copyRow.CreatedCount); // not before the next step: the caller may still set fields

        // Shown before this step, the copy is created in it, while the template stays hidden and
        // its count stays at 0.
        stage.Step();
        Assert.Equal(1, copyRow.CreatedCount);
        Assert.Equal(0, templateRow.CreatedCount);

        stage.Input.Click(copy);
        Assert.Equal(1, copyRow.Clicks);
        Assert.Equal(0, templateRow.Clicks);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        var stage = TestStage.Create();
        ScreenObject victim = null!;
        var seen = new List<string>();
        stage.Open("S", s =>
        {
            victim = s.Add("victim");
            victim.Tag = "t";
            s.Add("killer").Add(new UpdateHook(() =>
            {
                // The guard keeps a later update from destroying the victim twice. The entry after
                // it is taken in the same update, directly after the call.
                if (!victim.IsDestroyed) victim.Destroy();
                // Written as found by tag/has a parent. "False/True" means that lookups already
                // skip a destroyed object while it still hangs in the tree.
                seen.Add($"{stage.FindWithTag("t") != null}/{victim.Parent != null}");
            }));
        });
        stage.Step();
        Assert.Equal(new[] { "False/True" }, seen); // marked, still in the tree during the frame
        // The detachment is done by the time Step returns, with no further frame needed.
        Assert.Null(victim.Parent);
        Assert.DoesNotContain(victim, stage.CurrentScreen!.Root.Children);
    }

    [Fact]
    public void FindByTagAndByChildName()
    {
        var stage = TestStage.Create();
        stage.Open("S", s =>
        {
            var panel = s.Add("Panel");
            panel.Tag = "MasterMap";
            var child = panel.AddChild("Child");
            child.AddChild("Titulo");
            for (int i = 0; i < 3; i++) panel.AddChild(i.ToString()).Tag = "alert";
            var hidden = panel.AddChild("hidden");
            hidden.Tag = "alert";
            hidden.Hide();
        });
        var master = stage.FindWithTag("MasterMap")!;
        Assert.Equal("Panel", master.Name);
        Assert.Equal(3, stage.FindAllWithTag("alert").Count);
        // The fourth match is the hidden child, which the plain search leaves out.
        Assert.Equal(4, stage.FindAllWithTag("alert", includeInactive: true).Count);
        // FindChild looks at direct children only, and "Titulo" is one level further down.
        // FindDeep goes through the levels below as well.
        Assert.Null(master.FindChild("Titulo"));
        Assert.Equal("Child", master.FindDeep("Titulo")!.Parent!.Name);
        Assert.NotNull(master.FindChild("Child")!.FindChild("Titulo"));
        Assert.Null(stage.FindWithTag("none"));
    }

    [Fact]
    public void BringToFrontChangesWhichObjectTakesTheClick()
    {
        var stage = TestStage.Create();
        int a = 0, b = 0;
        ScreenObject first = null!;
        stage.Open("S", s =>
        {
            first = s.Root.Box("A", 0, 0, 300, 300, Rgba.White);
            first.Add(new Button()).OnClick = () => a++;
            s.Root.Box("B", 0, 0, 300, 300, Rgba.Black).Add(new Button()).OnClick = () => b++;
        });
        // Both boxes cover this point. B was added later, so it lies on top and takes the click
        // alone.
        stage.Input.ClickAt(new Vector2(540, 960));
        Assert.Equal((0, 1), (a, b));
        first.BringToFront();
        stage.Input.ClickAt(new Vector2(540, 960));
        Assert.Equal((1, 1), (a, b));
        // Draw order follows: A's fill is drawn after B's now.
        var fills = stage.Draw().OfType<FillRect>().Select(f => f.Color).ToList();
        Assert.True(fills.LastIndexOf(Rgba.White) > fills.IndexOf(Rgba.Black));
        // Placing B just above A puts B on top again.
        var other = first.Parent!.Children[0];
        other.PlaceAbove(first);
        stage.Input.ClickAt(new Vector2(540, 960));
        Assert.Equal((1, 2), (a, b));
    }

    [Fact]
    public void HiddenSubtreeStopsUpdatesInputAndDrawing()
    {
        var stage = TestStage.Create();
        var probe = new Probe();
        int clicks = 0;
        ScreenObject panel = null!;
        stage.Open("S", s =>
        {
            panel = s.Root.Box("Panel", 0, 0, 400, 400, new Rgba(1, 2, 3));
            var inner = panel.Box("Inner", 0, 0, 200, 200, new Rgba(4, 5, 6));
            inner.Add(probe);
            inner.Add(new Button()).OnClick = () => clicks++;
        });
        stage.Step();
        // Taken after a first step, so the probe has been running and a count that stands still
        // afterwards is due to hiding.
        int updates = probe.Updates;
        panel.Hide();
        // Half a second of frames with only the parent hidden: the inner object must stop although
        // it was not hidden itself.
        stage.RunFor(0.5);
        stage.Input.ClickAt(new Vector2(540, 960));
        Assert.Equal(updates, probe.Updates);
        Assert.Equal(0, clicks);
        Assert.DoesNotContain(stage.Draw().OfType<FillRect>(), f => f.Color == new Rgba(4, 5, 6));
        panel.Show();
        // Clicked straight after Show with no step between, so the subtree takes input again at
        // once.
        stage.Input.ClickAt(new Vector2(540, 960));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void ButtonHoldSendsDownAndUpAndCountsFramesWhileHeld()
    {
        var stage = TestStage.Create();
        int gauge = 0;
        bool held = false;
        ScreenObject alarm = null!;
        stage.Open("S", s =>
        {
            alarm = s.Root.Box("alarm", 0, 0, 200, 200, Rgba.White);
            var button = alarm.Add(new Button());
            button.OnPointerDown = () => held = true;
            button.OnPointerUp = () => held = false;
            // Counts updates while the flag is set, so the gauge measures how long the press
            // lasted in frames.
            alarm.Add(new UpdateHook(() => { if (held) gauge++; }));
        });
        stage.Input.PointerDown(alarm);
        stage.RunFor(1.0);
        Assert.True(alarm.Require<Button>().IsHeld);
        // Names no object: the release goes to the button that took the press, and its handler has
        // run before the next line.
        stage.Input.PointerUp();
        Assert.False(held);
        // One second at 60 updates a second gives 60. The range leaves room for up to two extra
        // frames.
        Assert.InRange(gauge, 60, 62);
    }

    [Fact]
    public void AnchorsPivotsAndScaleGiveTheCanvasRect()
    {
        var stage = TestStage.Create();
        ScreenObject child = null!;
        stage.Open("S", s =>
        {
            var panel = s.Root.Box("Panel", 0, 0, 400, 200);
            panel.Scale = new Vector2(2, 2);
            child = panel.AddChild("c");
            child.Anchor = new Vector2(1, 1); // top-right corner of the panel
            child.Pivot = new Vector2(1, 1);
            // Counted in the panel's units, so scale 2 turns -10 into -20. From the panel's corner
            // (940, 1160) the child's pivot lands on (920, 1140), and going back by 100×40 gives
            // the rectangle's origin (820, 1100).
            child.Position = new Vector2(-10, -10);
            child.Size = new Vector2(50, 20);
        });
        // Panel: centred 800×400 → x 140..940, y 760..1160. Child: 100×40 ending 20 units in from that corner.
        Assert.Equal(new CanvasRect(820, 1100, 100, 40), child.Rect);
    }
}
