/*
 * Compares the draw lists of two equal stages, one of which keeps the commands of its layer while
 * the other walks the whole tree. A Rig builds the screen, Make applies a named change to it, and
 * the theory runs both stages frame by frame and expects equal lists before and after the change.
 * Since equal lists alone would not show that anything was kept, the last test looks at object
 * identity: a kept command is the same instance in the next frame.
 */
using System.Numerics;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.Toolkit.Tests;

/// <summary>
/// A retained subtree draws from the commands it kept: after any change, inside it or around it, its draw list must be
/// what a full walk draws. Two stages hold the same screen, one with the layer retained; every change is made on both.
/// </summary>
public class RetainedDrawingTests
{
    /// <summary>A panel with a layer of markers (fill, caption with text), a picture, a button and a mark watching another object.</summary>
    private sealed class Rig
    {
        /// <summary>
        /// Each rig owns its stage, so a change made on one never reaches the other and has to be
        /// made on both.
        /// </summary>
        public readonly Stage Stage = TestStage.Create(540, 960);
        public ScreenObject Panel = null!, Layer = null!, Watched = null!;
        public readonly List<ScreenObject> Markers = new();
        public readonly List<TextLabel> Labels = new();
        public PictureView Picture = null!;
        public Button Button = null!;

        public Rig(bool retained, bool markInLayer)
        {
            Stage.Open("S", s =>
            {
                Panel = s.Root.Box("panel", 0, 0, 500, 900, new Rgba(200, 210, 220));
                Layer = Panel.AddChild("layer");
                // The only difference between the two rigs of a comparison, so a mismatch in their
                // lists comes from retaining.
                Layer.Retained = retained;
                for (int i = 0; i < 6; i++)
                {
                    var marker = Layer.Box("m" + i, -200 + i * 80, -300 + i * 120, 32, 32, new Rgba(60, 190, 250));
                    marker.CornerRadius = 16;
                    var caption = marker.Box("caption", 0, -40, 90, 30, new Rgba(10, 25, 40, 200));
                    var label = caption.Add<TextLabel>();
                    label.Text = "punto " + i;
                    label.FontSize = 20;
                    label.Wrap = false;
                    label.Ellipsis = true; // measured: a wider measurer cuts it
                    Markers.Add(marker);
                    Labels.Add(label);
                }
                Picture = Layer.Box("picture", 150, 350, 64, 64).Add<PictureView>();
                Button = Layer.Box("button", -150, 350, 100, 50, new Rgba(90, 90, 200)).Add<Button>();
                // Placed under the root, outside the layer: hiding it changes what the mark draws
                // without touching any object in the layer.
                Watched = s.Root.Box("watched", 0, -400, 50, 50, Rgba.Black);
                (markInLayer ? Layer : Panel).Box("tab", 0, 420, 100, 30).Add<ShownMark>().Watched = Watched;
            });
        }
    }

    // One picture for both stages: pictures compare by identity.
    private static readonly PictureData Shown = new(PictureHeaderTests.Png(4, 4));

    /// <summary>
    /// Each name must have a case in Make, which throws on an unknown one, so a misspelt entry
    /// fails instead of passing with no change made.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "move a marker", "recolour a marker", "round a marker", "hide a marker", "move it while hidden and show it", "scale a marker",
        "fade a marker", "change a text", "recolour a text", "disable a text", "add a marker", "destroy a marker",
        "destroy a marker in a frame", "reorder markers", "move the panel", "fade the panel", "resize the window",
        "scroll the canvas", "change the measurer", "set a picture", "round the picture", "press the button",
        "disable the button", "hide what the mark watches", "hide the layer", "move a marker to another parent",
    };

    private static void Make(string change, Rig r)
    {
        switch (change)
        {
            case "move a marker": r.Markers[1].Position += new Vector2(7, -3); break;
            case "recolour a marker": r.Markers[2].Color = new Rgba(250, 60, 60); break;
            case "round a marker": r.Markers[2].CornerRadius = 4; break;
            case "hide a marker": r.Markers[3].Hide(); break;
            case "move it while hidden and show it":
                r.Markers[3].Hide();
                // The frames between the steps make the stage draw the hidden state first, then
                // take the move while the marker is hidden. Without them, all three steps would
                // reach the next draw as one change.
                r.Stage.Frame(1.0 / 60, new());
                r.Markers[3].Position += new Vector2(0, 50);
                r.Stage.Frame(1.0 / 60, new());
                r.Markers[3].Show();
                break;
            case "scale a marker": r.Markers[0].Scale = new Vector2(2, 2); break;
            case "fade a marker": r.Markers[4].Alpha = 0.5f; break;
            case "change a text": r.Labels[5].Text = "otro"; break;
            case "recolour a text": r.Labels[5].TextColor = Rgba.White; break;
            case "disable a text": r.Labels[0].Enabled = false; break;
            case "add a marker": r.Layer.Box("new", 10, 10, 20, 20, Rgba.Black); break;
            case "destroy a marker": r.Markers[1].Destroy(); break;
            case "destroy a marker in a frame":
                // The destroy is queued and runs within the next Frame, not between two frames as
                // in the case above.
                r.Stage.Post(() => r.Markers[2].Destroy());
                break;
            case "reorder markers": r.Markers[0].BringToFront(); r.Markers[5].SendToBack(); break;
            case "move the panel": r.Panel.Position += new Vector2(30, 12); break;
            case "fade the panel": r.Panel.Alpha = 0.4f; break;
            case "resize the window": r.Stage.DisplayWidth = 700; break;
            case "scroll the canvas": r.Stage.MinScale = 2; r.Stage.Scroll = new Vector2(40, 300); break;
            // No object changes here, only the stage's way of measuring. The labels use an
            // ellipsis, so kept text commands would show the old cut.
            case "change the measurer": r.Stage.TextMeasurer = new ApproximateTextMeasurer(0.7f); break;
            case "set a picture": r.Picture.Picture = Shown; break;
            // The frame in between draws the square picture first, so the rounding alters a
            // picture that is already in the layer's commands.
            case "round the picture": r.Picture.Picture = Shown; r.Stage.Frame(1.0 / 60, new()); r.Picture.CornerRadius = 20; break;
            case "press the button": r.Stage.Input.PointerDown(r.Button.Object); break;
            case "disable the button": r.Button.Interactable = false; break;
            // Only the watched object changes, and it lies outside the layer in both placements of
            // the mark.
            case "hide what the mark watches": r.Watched.Hide(); break;
            case "hide the layer": r.Layer.Hide(); break;
            // Crosses the edge of the retained subtree: the marker must leave the layer's commands
            // and be drawn once by the panel.
            case "move a marker to another parent": r.Markers[4].SetParent(r.Panel); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void AfterAChangeTheKeptListIsWhatAFullWalkDraws(string change)
    {
        // The mark reads another object: a layer holding it is drawn afresh, and must still show what it watches.
        bool mark = change == "hide what the mark watches";
        var kept = new Rig(retained: true, mark);
        var walked = new Rig(retained: false, mark);
        // These frames give the layer time to settle and keep its commands before the change. The
        // walked stage needs no such run-up.
        for (int i = 0; i < 3; i++) kept.Stage.Frame(1.0 / 60, new());
        walked.Stage.Frame(1.0 / 60, new());
        var before = kept.Stage.Frame(1.0 / 60, new());
        // The stages build separate command objects, so this compares by value. It also shows that
        // the screens match before the change.
        Assert.Equal(walked.Stage.Frame(1.0 / 60, new()), before);

        Make(change, kept);
        Make(change, walked);
        // The first frame must already show the change, with no stale commands. The second checks
        // what was kept from the changed state.
        for (int frame = 0; frame < 2; frame++)
        {
            var expected = walked.Stage.Frame(1.0 / 60, new());
            var got = kept.Stage.Frame(1.0 / 60, new());
            Assert.Equal(expected, got);
            // Guards the test itself: a change that left the drawing as it was would make the
            // comparison above prove nothing.
            if (frame == 0) Assert.NotEqual(before, got);
        }
    }

    [Fact]
    public void AStillRetainedSubtreeDrawsItsKeptCommandsAndAnUnkeepableOneDrawsAfresh()
    {
        var r = new Rig(retained: true, markInLayer: true);
        r.Stage.Frame(1.0 / 60, new());
        var label = r.Labels[2].Text;
        // Finds the command by its exact text. Single throws unless exactly one matches, which
        // holds because the labels are numbered.
        static DrawCommand TextOf(IReadOnlyList<DrawCommand> list, string text) => list.OfType<DrawText>().Single(t => t.Text == text);

        // The mark reads another object, so a layer holding it keeps nothing.
        var first = TextOf(r.Stage.Frame(1.0 / 60, new()), label);
        // A different instance with the same text means that the layer was drawn afresh.
        Assert.NotSame(first, TextOf(r.Stage.Frame(1.0 / 60, new()), label));

        r.Layer.FindChild("tab")!.Destroy();
        // Destroying takes effect at the end of a frame, so this one removes the mark. Only after
        // it can the layer start to keep commands.
        r.Stage.Frame(1.0 / 60, new());
        var kept = TextOf(r.Stage.Frame(1.0 / 60, new()), label);
        // Here identity matters, not value: a fresh walk would give an equal command but another
        // instance.
        Assert.Same(kept, TextOf(r.Stage.Frame(1.0 / 60, new()), label));
    }
}
