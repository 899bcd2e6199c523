/*
 * Tests that frame updates, tag searches, wrapped lines and sibling order keep up with changes to
 * a stage's tree. Each test builds its objects inside stage.Open, changes them between frames,
 * then compares a log, a search result, the drawn text or the children's names with the expected
 * value. In the update tests, Tick components write to one shared list, so the order of its
 * entries is the order of creation and update across the whole tree. That makes the number of Step
 * calls and the places where the log is cleared part of each expected result.
 */
using Zunda.Toolkit.Widgets;

namespace Zunda.Toolkit.Tests;

/// <summary>
/// The frame keeps what it walks between frames (who waits for creation, which subtrees update, who carries a tag):
/// every change of the tree must still show on the next frame exactly as a full walk would see it.
/// </summary>
public class FrameBookkeepingTests
{
    /// <summary>
    /// Creation and update go to the same list, so a test can see which came first, even between
    /// components on different objects.
    /// </summary>
    private sealed class Tick(List<string> log, string label) : Component
    {
        protected override void Create() => log.Add("create " + label);
        protected override void Update() => log.Add(label);
    }

    private abstract class SteppingBase : Component
    {
        public int Steps;
        protected override void Update() => Steps++;
    }

    /// <summary>
    /// Declares no Update of its own: the override sits in the abstract base. It must still be
    /// stepped, so finding out whether a component updates can't stop at the members its own class
    /// declares.
    /// </summary>
    private sealed class InheritsItsStep : SteppingBase;

    /// <summary>
    /// These names are matched as plain text in the test body. A new row needs its own case in the
    /// switch there, or nothing wakes the components and the log stays empty.
    /// </summary>
    public static TheoryData<string> Wakings => new() { "show grandparent", "enable", "move under a shown parent", "show after a hide and show elsewhere" };

    [Theory]
    [MemberData(nameof(Wakings))]
    public void AComponentWaitingManyFramesIsCreatedOnTheFrameItCanBe(string waking)
    {
        var stage = TestStage.Create();
        var log = new List<string>();
        ScreenObject hiddenTop = null!, shown = null!, other = null!, target = null!;
        Tick first = null!, second = null!;
        stage.Open("S", s =>
        {
            hiddenTop = s.Add("hidden");
            hiddenTop.Hide();
            target = hiddenTop.AddChild("mid").AddChild("target");
            first = target.Add(new Tick(log, "first"));
            second = target.Add(new Tick(log, "second"));
            shown = s.Add("shown");
            other = s.Add("other");
            other.Hide();
        });
        // In this row the ancestors are shown before the first frame, so the Enabled flags alone
        // hold the components back. In the other rows a hidden ancestor two levels up does.
        if (waking == "enable")
        {
            hiddenTop.Show();
            first.Enabled = second.Enabled = false;
        }
        stage.RunFor(1);
        // Unrelated changes meanwhile do not wake it.
        other.Show();
        other.Hide();
        stage.RunFor(0.5);
        Assert.Empty(log);

        switch (waking)
        {
            case "show grandparent": hiddenTop.Show(); break;
            // Enabled in reverse on purpose: the log must still start with "create first", because
            // creation follows the queue and not the order of enabling.
            case "enable": second.Enabled = true; first.Enabled = true; break;
            // The old top stays hidden here; the new parent is what makes the target active.
            case "move under a shown parent": target.SetParent(shown); break;
            case "show after a hide and show elsewhere": other.Show(); hiddenTop.Show(); break;
        }
        stage.Step();
        // Created in the order they were queued, then updated in tree order, all on that frame.
        Assert.Equal(new[] { "create first", "create second", "first", "second" }, log);
        stage.Step();
        // Skips the four entries of the waking frame; what is left shows that creation doesn't run
        // a second time.
        Assert.Equal(new[] { "first", "second" }, log.Skip(4));
    }

    [Fact]
    public void UpdatesFollowComponentsThroughMovesCopiesReordersAndDestroys()
    {
        var stage = TestStage.Create();
        var log = new List<string>();
        ScreenObject a = null!, b = null!, template = null!, labels = null!;
        InheritsItsStep inherited = null!;
        stage.Open("S", s =>
        {
            a = s.Add("a");
            // Two levels below "a", so the step must be found through parents that have no
            // component themselves.
            a.AddChild("deep").AddChild("deeper").Add(new Tick(log, "x"));
            b = s.Add("b");
            labels = s.Add("labels");
            labels.AddChild("text").Add<TextLabel>().Text = "only drawing here";
            template = s.Add("template");
            template.AddChild("inside").Add(new Tick(log, "copy"));
            template.Hide();
            inherited = s.Add("inherited").Add<InheritsItsStep>();
        });
        stage.Step();
        Assert.Equal(new[] { "create x", "x" }, log);
        Assert.Equal(1, inherited.Steps);

        // Moved under b, below a subtree that had no updating component.
        log.Clear();
        // "x" goes under labels and the new "y" under b. As b was added before labels, y is logged
        // ahead of x.
        a.FindDeep("deeper")!.SetParent(labels);
        b.AddChild("y").Add(new Tick(log, "y"));
        stage.Step();
        Assert.Equal(new[] { "create y", "y", "x" }, log);

        // A copy of a hidden template updates once shown; the order follows the tree.
        log.Clear();
        // The copy is hidden like its template, hence the Show. The template itself stays hidden,
        // so "create copy" appears once.
        var copy = template.Copy(b);
        copy.Show();
        // Puts labels first among the root's children, which moves x ahead of y in the expected
        // log.
        labels.SendToBack();
        stage.Step();
        Assert.Equal(new[] { "create copy", "x", "y", "copy" }, log);

        // Destroyed in a step (after its update), a subtree stops from the next frame; a detached one at once.
        log.Clear();
        // Added after the copy under b, so in tree order this hook runs once the copy has updated.
        // The guard keeps the second step from destroying it again.
        b.AddChild("killer").Add(new UpdateHook(() => { if (!copy.IsDestroyed) copy.Destroy(); }));
        stage.Step();
        stage.Step();
        labels.SetParent(null);
        stage.Step();
        // By step: x, y, copy; then x, y with the copy gone; then y alone, with labels detached.
        Assert.Equal(new[] { "x", "y", "copy", "x", "y", "y" }, log.Where(l => !l.StartsWith("create", StringComparison.Ordinal)));
        // One for each Step call in this test: three before the destroy part and three within it.
        Assert.Equal(6, inherited.Steps);
    }

    [Fact]
    public void TagSearchesSeeRetaggingHidingMovingAndDestroying()
    {
        var stage = TestStage.Create();
        ScreenObject holder = null!, one = null!;
        var many = new List<ScreenObject>();
        stage.Open("S", s =>
        {
            holder = s.Add("holder");
            one = holder.AddChild("one");
            one.Tag = "single";
            for (int i = 0; i < 12; i++)
            {
                var o = s.Add("m" + i);
                o.Tag = "many";
                many.Add(o);
            }
        });
        Assert.Same(one, stage.FindWithTag("single"));
        holder.Hide();
        Assert.Null(stage.FindWithTag("single"));
        Assert.Single(stage.FindAllWithTag("single", includeInactive: true));
        holder.Show();
        one.Tag = "renamed";
        Assert.Null(stage.FindWithTag("single"));
        Assert.Same(one, stage.FindWithTag("renamed"));
        one.SetParent(null);
        Assert.Null(stage.FindWithTag("renamed"));
        // Back in the tree, it is found by the tag it already had, with no new assignment.
        one.SetParent(holder);
        Assert.Same(one, stage.FindWithTag("renamed"));

        // Several carry it: the first in tree order, whatever the order of tagging.
        var late = holder.AddChild("late");
        late.Tag = "renamed";
        Assert.Same(one, stage.FindWithTag("renamed"));
        // Makes "one" the last child of holder, so "late" now comes first in tree order.
        one.BringToFront();
        Assert.Same(late, stage.FindWithTag("renamed"));
        Assert.Same(many[0], stage.FindWithTag("many"));
        many[0].Hide();
        many[1].Destroy();
        // With the first hidden and the second destroyed, the search moves on to the third.
        Assert.Same(many[2], stage.FindWithTag("many"));
        many[11].SendToBack();
        Assert.Same(many[11], stage.FindWithTag("many"));
        // Twelve were tagged; one is hidden and one destroyed, which leaves ten.
        Assert.Equal(10, stage.FindAllWithTag("many").Count);
        late.Destroy();
        one.Destroy();
        Assert.Null(stage.FindWithTag("renamed"));
    }

    /// <summary>
    /// Gives each character twice the font size in width, so at size 30 "uno" takes 180 and "uno
    /// dos" 420.
    /// </summary>
    private sealed class WideMeasurer : Zunda.Toolkit.Drawing.ITextMeasurer
    {
        public System.Numerics.Vector2 Measure(string text, float size) => new(text.Length * size * 2, size);
    }

    [Fact]
    public void WrappedLinesFollowTextWidthAndMeasurerChanges()
    {
        var stage = TestStage.Create();
        TextLabel label = null!;
        stage.Open("S", s =>
        {
            var box = s.Root.Box("box", 0, 0, 600, 400);
            label = box.Add<TextLabel>();
            label.FontSize = 60;
            label.Text = "uno dos tres cuatro";
        });
        // Draws a whole frame on each call, so the two calls on the unchanged label below also
        // check that a repeated draw gives the same lines.
        string[] Lines() => stage.Draw().OfType<Zunda.Toolkit.Drawing.DrawText>().Select(t => t.Text).ToArray();
        Assert.Equal(new[] { "uno dos tres", "cuatro" }, Lines());
        Assert.Equal(Lines(), Lines());
        label.Text = "uno dos";
        Assert.Equal(new[] { "uno dos" }, Lines());
        label.Object.Size = new System.Numerics.Vector2(200, 400);
        Assert.Equal(new[] { "uno", "dos" }, Lines());
        label.FontSize = 30;
        Assert.Equal(new[] { "uno dos" }, Lines());
        // Nothing on the label changes here, yet its lines must: in a width of 200, "uno" (180)
        // fits and "uno dos" (420) doesn't.
        stage.TextMeasurer = new WideMeasurer();
        Assert.Equal(new[] { "uno", "dos" }, Lines());
    }

    [Fact]
    public void FrontAndBackMovesKeepTheOtherSiblingsInOrder()
    {
        var stage = TestStage.Create();
        var root = stage.Open("S", s => { for (int i = 0; i < 5; i++) s.Add(i.ToString(System.Globalization.CultureInfo.InvariantCulture)); }).Root;
        string Order() => string.Concat(root.Children.Select(c => c.Name));
        root.Children[2].BringToFront();
        Assert.Equal("01342", Order());
        root.Children[3].SendToBack();
        Assert.Equal("40132", Order());
        // Moving the first child to the back and the last to the front must leave the order as it
        // is.
        root.Children[0].SendToBack();
        root.Children[4].BringToFront();
        Assert.Equal("40132", Order());

        // Several moves with no read in between, then children added, placed and copied.
        ScreenObject Named(string n) => root.FindChild(n)!;
        // Taken by name before the moves, because an index would point at another child after each
        // one.
        var (zero, one, two, three) = (Named("0"), Named("1"), Named("2"), Named("3"));
        one.BringToFront();
        zero.BringToFront();
        three.SendToBack();
        root.AddChild("5");
        // From 40132: one to the front gives 40321, zero 43210, three to the back 34210, and the
        // added child goes last.
        Assert.Equal("342105", Order());
        two.PlaceAbove(one);
        Named("4").Copy().Name = "6";
        three.BringToFront();
        // Placing two just above one gives 341205, the copy goes last as 3412056, then three moves
        // to the end.
        Assert.Equal("4120563", Order());
    }
}
