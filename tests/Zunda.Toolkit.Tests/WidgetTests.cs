/*
 * Drives the widgets through a whole stage: a test builds a small screen, sends clicks, keys,
 * wheel turns or bytes, and then checks widget state, callbacks and the commands returned by Draw.
 * Positions grow upwards and are measured to a box's centre, which the expected numbers below
 * depend on. The picture tests borrow their bytes from PictureHeaderTests, which builds minimal
 * image headers and checks the format and size read from them.
 */
using System.Numerics;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.Toolkit.Tests;

public class WidgetTests
{
    /// <summary>
    /// The drop-down spans y 750 to 850 and the button 300 to 700, so the open list hangs over the
    /// button. Both write to one list: -1 means a click reached the button, any other number is a
    /// chosen index.
    /// </summary>
    private static (Stage, DropDown, List<int>) RadiusForm()
    {
        var stage = TestStage.Create();
        var changes = new List<int>();
        DropDown drop = null!;
        stage.Open("S", s =>
        {
            s.Root.Box("behind", 0, 500, 800, 400, Rgba.White).Add(new Button()).OnClick = () => changes.Add(-1);
            drop = s.Root.Box("radiusdrop", 0, 800, 600, 100, Rgba.White).Add(new DropDown
            {
                Options = { "1", "5", "10", "20", "Sin Limite" },
            });
            drop.SetValueWithoutNotify(2);
            drop.OnChanged = changes.Add;
        });
        return (stage, drop, changes);
    }

    [Fact]
    public void DropDownPicksByClickOverWhateverIsBelow()
    {
        var (stage, drop, changes) = RadiusForm();
        stage.Input.Click(drop.Object);
        // The clip's closing command may follow the list's text, so it is left out when looking
        // for the last thing drawn.
        Assert.True(drop.IsOpen);
        // The open list is drawn last, over everything.
        var last = stage.Draw().Last(c => c is not PopClip);
        Assert.Equal("Sin Limite", Assert.IsType<DrawText>(last).Text);

        // Item 3 ("20") lies over the "behind" button; the list takes the click.
        var box = drop.Object.Rect;
        // Rows are 100 high and start at the box's lower edge, so row 3 has its centre 3.5 rows
        // down: 750 - 350 = 400, inside the button's 300 to 700.
        stage.Input.ClickAt(new Vector2(box.Center.X, box.Y - 3.5f * 100));
        Assert.False(drop.IsOpen);
        Assert.Equal(3, drop.Value);
        Assert.Equal("20", drop.SelectedText);
        // A single entry proves two things: the initial SetValueWithoutNotify stayed silent, and
        // the button got no click.
        Assert.Equal(new[] { 3 }, changes);
    }

    [Fact]
    public void DropDownKeyboardAndClosingWithoutChoosing()
    {
        var (stage, drop, changes) = RadiusForm();
        stage.Input.Click(drop.Object);
        // Selection starts at index 2, so the presses give 3, 4 and 4 again. Nothing is reported
        // until Enter.
        stage.Input.Press(Key.Down);
        stage.Input.Press(Key.Down);
        stage.Input.Press(Key.Down); // clamps at the last item
        stage.Input.Press(Key.Enter);
        Assert.Equal(4, drop.Value);

        stage.Input.Click(drop.Object);
        stage.Input.Press(Key.Up);
        stage.Input.Press(Key.Escape);
        Assert.False(drop.IsOpen);
        stage.Input.Click(drop.Object);
        stage.Input.ClickAt(new Vector2(540, 1800)); // outside: closes, clicks nothing
        Assert.False(drop.IsOpen);
        // Neither Escape nor the outside click adds an entry, so the moved highlight was discarded
        // and the button stayed untouched.
        Assert.Equal(new[] { 4 }, changes);
    }

    [Fact]
    public void ScrollListScrollsByWheelAndDragClipsAndHitsTheVisibleRow()
    {
        var stage = TestStage.Create();
        var clicked = new List<string>();
        ScrollList list = null!;
        stage.Open("S", s =>
        {
            var view = s.Root.Box("view", 0, 0, 800, 500, new Rgba(240, 240, 240));
            var content = view.AddChild("Content");
            // The content has no height of its own; the scroll range asserted below comes from its
            // rows.
            content.Size = new Vector2(800, 0);
            for (int i = 0; i < 20; i++)
            {
                // With the anchor at the top edge, row i covers 100i + 5 to 100i + 95 below the
                // top, leaving gaps of 10 between rows.
                var row = content.Box(i.ToString(), 0, -50 - 100 * i, 800, 90, Rgba.White);
                row.Anchor = new Vector2(0.5f, 1);
                // A local declared inside the loop gives each handler its own row name; capturing
                // i would leave them all sharing one variable.
                var name = row.Name;
                row.Add(new Button()).OnClick = () => clicked.Add(name);
            }
            list = view.Add(new ScrollList());
        });
        stage.Step();
        Assert.Equal(1995 - 500, list.MaxOffset, 2); // last row bottom at 1995 below the top
        var view = list.Object.Rect;
        var nearTop = new Vector2(view.Center.X, view.Top - 50);

        stage.Input.Click(stage.CurrentScreen!.Find("0")!);
        stage.Input.Wheel(view.Center, -3); // three notches down
        // Each notch moves 120 units, so three give 360.
        Assert.Equal(360, list.Offset, 2);
        stage.Input.ClickAt(nearTop);                    // 360 + 50 below the top: row 4 (405..495)
        // Dragging up by 200 moves the content with the pointer: 360 + 200 = 560.
        stage.Input.Drag(view.Center, view.Center + new Vector2(0, 200));
        Assert.Equal(560, list.Offset, 1);
        stage.Input.ClickAt(nearTop);                    // 610: row 6
        Assert.Equal(new[] { "0", "4", "6" }, clicked);  // the drag clicked nothing

        // Row 19 is below the viewport: clipped out of drawing and of hits.
        var cmds = stage.Draw();
        Assert.Contains(cmds, c => c is PushClip);
        Assert.IsType<PopClip>(cmds[^1]);
        var below = stage.CurrentScreen!.Find("19")!.Rect.Center;
        stage.Input.ClickAt(below);
        Assert.Equal(3, clicked.Count);

        stage.Input.Wheel(view.Center, -100);
        // A hundred notches would ask for far more than the range, so the offset stops at
        // MaxOffset.
        Assert.Equal(1495, list.Offset, 2);
    }

    [Fact]
    public void AnimationSlidesAndFadesToItsEndState()
    {
        var stage = TestStage.Create();
        ScreenObject form = null!;
        AnimationPlayer player = null!;
        var finished = new List<string>();
        stage.Open("S", s =>
        {
            form = s.Root.Box("form", 0, -2000, 800, 800, Rgba.White);
            form.Alpha = 0;
            player = s.Add("load").Add(new AnimationPlayer());
            // No start position is given, so the slide begins where the form stands, at -2000.
            // Linear easing puts it near -1000 and alpha near 0.5 at half time; the ranges
            // asserted allow for frame steps.
            player.AddState("entrada3", new AnimationTrack
            {
                Target = form, ToPosition = Vector2.Zero, FromAlpha = 0, ToAlpha = 1, Duration = 0.5, Easing = Easing.Linear,
            });
            player.OnFinished = finished.Add;
        });
        player.Play("entrada3");
        Assert.True(player.IsPlaying);
        stage.RunFor(0.25);
        Assert.InRange(form.Position.Y, -1100, -900);
        Assert.InRange(form.Alpha, 0.4f, 0.6f);
        // Total time is now 0.55, past the 0.5 duration, so the end values must be exact and
        // OnFinished must have fired once.
        stage.RunFor(0.3);
        Assert.False(player.IsPlaying);
        Assert.Equal(Vector2.Zero, form.Position);
        Assert.Equal(1, form.Alpha);
        Assert.Equal(new[] { "entrada3" }, finished);
        Assert.Throws<ArgumentException>(() => player.Play("missing"));
    }

    [Fact]
    public void CopiedAnimationAnimatesTheCopiesOwnChild()
    {
        var stage = TestStage.Create();
        ScreenObject template = null!;
        stage.Open("S", s =>
        {
            template = s.Add("panel");
            var child = template.AddChild("Child");
            // The track points at the template's own child. Copy has to redirect it to the
            // matching child of the copy, or playing the copy would move the template.
            template.Add(new AnimationPlayer()).AddState("open", new AnimationTrack { Target = child, ToPosition = new Vector2(0, 300), Duration = 0.1 });
        });
        var copy = template.Copy();
        copy.Require<AnimationPlayer>().Play("open");
        stage.RunFor(0.2);
        Assert.Equal(new Vector2(0, 300), copy.FindChild("Child")!.Position);
        Assert.Equal(Vector2.Zero, template.FindChild("Child")!.Position);
    }

    [Fact]
    public void PictureViewKeepsAspectAndDrawsNothingWithoutAPicture()
    {
        var stage = TestStage.Create();
        PictureView view = null!;
        stage.Open("S", s => view = s.Root.Box("pic", 0, 0, 400, 400).Add(new PictureView { PreserveAspect = true }));
        Assert.DoesNotContain(stage.Draw(), c => c is DrawPicture);

        view.SetBytes(PictureHeaderTests.Png(200, 100));
        var pic = Assert.Single(stage.Draw().OfType<DrawPicture>());
        // The 200 x 100 picture is scaled by the smaller of 400/200 and 400/100, giving 400 x 200.
        Assert.Equal(400, pic.Rect.Width, 3);
        Assert.Equal(200, pic.Rect.Height, 3);

        // Bytes that are no picture replace the earlier one, so the view falls back to filling
        // with EmptyColor.
        view.SetBytes(new byte[] { 1, 2, 3 });
        view.EmptyColor = new Rgba(9, 9, 9);
        Assert.DoesNotContain(stage.Draw(), c => c is DrawPicture);
        Assert.Contains(stage.Draw(), c => c is FillRect f && f.Color == new Rgba(9, 9, 9));
    }

    /// <summary>
    /// The last four values are the crop as fractions of the picture. For 200 x 100 in a 400
    /// square, the larger scale, 4, shows 100 of the 200 pixels across: width 0.5, starting at (1 -
    /// 0.5) / 2 = 0.25. Cover wins over PreserveAspect, as the drawn rectangle equals the box.
    /// </summary>
    [Theory]
    [InlineData(200, 100, 400, 400, 0.25f, 0f, 0.5f, 1f)]
    [InlineData(100, 200, 400, 400, 0f, 0.25f, 1f, 0.5f)]
    [InlineData(100, 100, 400, 200, 0f, 0.25f, 1f, 0.5f)]
    [InlineData(300, 300, 400, 400, 0f, 0f, 1f, 1f)]
    public void ACoveringPictureFillsItsRoundedBoxWithItsCentre(int w, int h, int boxW, int boxH, float x, float y, float cw, float ch)
    {
        var stage = TestStage.Create();
        PictureView view = null!;
        stage.Open("S", s => view = s.Root.Box("pic", 0, 0, boxW, boxH).Add(new PictureView { Cover = true, PreserveAspect = true, CornerRadius = 50 }));
        view.SetBytes(PictureHeaderTests.Png(w, h));
        var pic = Assert.Single(stage.Draw().OfType<DrawPicture>());
        Assert.Equal((boxW, boxH), ((int)Math.Round(pic.Rect.Width), (int)Math.Round(pic.Rect.Height)));
        var crop = pic.Crop!.Value;
        Assert.Equal((x, y, cw, ch), (crop.X, crop.Y, crop.Width, crop.Height));
        Assert.True(pic.CornerRadius > 0);
    }

    [Fact]
    public void WrappedLabelBreaksAtSpacesWithinItsWidth()
    {
        var stage = TestStage.Create();
        stage.Open("S", s => s.Root.Box("l", 0, 0, 300, 400).Add(new TextLabel { Text = "uno dos tres cuatro", FontSize = 40 }));
        // 0.55 × 40 = 22 units per character: 13 characters fit in 300.
        var lines = stage.Draw().OfType<DrawText>().Select(t => t.Text).ToList();
        // "uno dos tres" takes 12 characters and adding " cuatro" would make 19, so the line
        // breaks there and the space at the break is dropped.
        Assert.Equal(new[] { "uno dos tres", "cuatro" }, lines);
    }
}

public class PictureHeaderTests
{
    /// <summary>
    /// Only the header is filled in: width at byte 16 and height at byte 20, both big-endian. There
    /// is no pixel data, which is enough for code that reads just the size.
    /// </summary>
    public static byte[] Png(int w, int h)
    {
        var b = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(b, 0);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), w);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), h);
        return b;
    }

    /// <summary>
    /// The sof argument sets the frame marker, so one helper serves baseline and progressive.
    /// Height comes before width, each split into two bytes: 1600 becomes 6 and 64. The array ends
    /// before the frame segment's declared length of 17, so the size must be readable without the
    /// rest.
    /// </summary>
    private static byte[] Jpeg(int w, int h, byte sof) => new byte[]
    {
        0xFF, 0xD8,
        0xFF, 0xE0, 0x00, 0x06, (byte)'J', (byte)'F', (byte)'I', (byte)'F', // APP0 to skip
        0xFF, 0xFF, // fill byte
        0xFF, sof, 0x00, 0x11, 0x08, (byte)(h >> 8), (byte)h, (byte)(w >> 8), (byte)w, 0x03,
    };

    /// <summary>
    /// Unequal sides, even 300 x 301, make swapped width and height fail. The PNG cut to 20 bytes
    /// keeps its width but loses its height, and must give Unknown with 0 x 0 rather than a partial
    /// size.
    /// </summary>
    public static TheoryData<string, byte[], PictureFormat, int, int> Cases => new()
    {
        { "png", Png(640, 480), PictureFormat.Png, 640, 480 },
        { "baseline jpeg", Jpeg(1600, 1200, 0xC0), PictureFormat.Jpeg, 1600, 1200 },
        { "progressive jpeg", Jpeg(300, 301, 0xC2), PictureFormat.Jpeg, 300, 301 },
        { "jpeg without frame", new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0, 2 }, PictureFormat.Unknown, 0, 0 },
        { "truncated png", Png(1, 1)[..20], PictureFormat.Unknown, 0, 0 },
        { "text", "hola"u8.ToArray(), PictureFormat.Unknown, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void SizeComesFromTheHeader(string name, byte[] bytes, PictureFormat format, int w, int h)
    {
        // Constructing from unreadable bytes must not throw; the bad cases are checked through the
        // same three properties as the good ones.
        var data = new PictureData(bytes);
        Assert.True((format, w, h) == (data.Format, data.Width, data.Height), name);
    }
}
