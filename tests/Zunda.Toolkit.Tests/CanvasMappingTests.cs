using System.Numerics;
using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit.Tests;

public class CanvasMappingTests
{
    [Theory]
    // Wide window: the canvas widens to 2000 units at scale 0.5, no bands.
    [InlineData(1000, 960, 0.5f, 2000f, 1920f)]
    // Tall window: it grows to 2400 units high.
    [InlineData(540, 1200, 0.5f, 1080f, 2400f)]
    [InlineData(1080, 1920, 1f, 1080f, 1920f)]
    // Below the smallest scale the canvas stops shrinking: its width and height give way down to a share of the
    // layout's and then overflow the window (scrolled); one that scrolls up and down leaves the scroll bar its strip.
    [InlineData(300, 500, 0.4f, 750f, 1250f)]
    [InlineData(300, 400, 0.4f, 730f, 1248f)]
    [InlineData(400, 1200, 0.4f, 1000f, 3000f)]
    [InlineData(200, 500, 0.4f, 702f, 1250f)]
    public void PhoneCanvasTakesTheWindowShape(int w, int h, float scale, float width, float height)
    {
        var m = CanvasMapping.Fill(Screen.PhoneCanvas, w, h, 0.4f, Vector2.Zero, scrollBar: 8);
        Assert.Equal(scale, m.Scale, 4);
        Assert.Equal(width, m.CanvasWidth, 2);
        Assert.Equal(height, m.CanvasHeight, 2);
        Assert.Equal((0f, 0f), (m.OffsetX, m.OffsetY));
    }

    [Fact]
    public void ScrollIsKeptWithinTheOverflow()
    {
        var stage = TestStage.Create(200, 400);
        stage.Open("S", _ => { });
        stage.Scroll = new Vector2(50, 9999);
        // 702 × 1248 units at 0.4 are 280.8 × 499.2 px: 80.8 and 99.2 px beyond the window.
        Assert.Equal(new Vector2(50, 99.2f), stage.Scroll);
        Assert.Equal((-50f, -99.2f), (stage.Mapping.OffsetX, stage.Mapping.OffsetY));
        stage.Scroll = new Vector2(-5, 0);
        Assert.Equal(Vector2.Zero, stage.Scroll);
        // End goes to the bottom, Home back to the top left; a wheel turn moves 60 px.
        stage.Input.Press(Input.Key.End);
        Assert.Equal(new Vector2(0, 99.2f), stage.Scroll);
        // Bars along the right and bottom edges show it; the right one's thumb is at its end, the bottom one's at its start.
        var thumbs = stage.Draw().OfType<FillRect>().Where(f => f.CornerRadius > 0).ToList();
        Assert.Contains(thumbs, f => f.Rect.X == 200 - Stage.ScrollBarPixels && Math.Abs(f.Rect.Y + f.Rect.Height - (400 - Stage.ScrollBarPixels)) < 0.01f);
        Assert.Contains(thumbs, f => f.Rect.Y == 400 - Stage.ScrollBarPixels && f.Rect.X == 0);
        stage.Input.Wheel(new Vector2(540, 960), 1);
        Assert.Equal(39.2f, stage.Scroll.Y, 3);
        stage.Input.Press(Input.Key.Home);
        Assert.Equal(Vector2.Zero, stage.Scroll);
        // A window that takes the whole canvas keeps no scroll.
        stage.Scroll = new Vector2(50, 100);
        (stage.DisplayWidth, stage.DisplayHeight) = (540, 960);
        Assert.Equal(Vector2.Zero, stage.Scroll);
        Assert.DoesNotContain(stage.Draw(), c => c is FillRect { CornerRadius: > 0 });
    }

    // An object that zooms with the wheel has it where the screen does not scroll; where it does, the plain wheel
    // scrolls the screen and Ctrl+wheel is the object's. A turn never does both.
    [Theory]
    [InlineData(540, 960, false, 1f, 0f)]
    [InlineData(300, 400, false, 0f, 60f)]
    [InlineData(300, 400, true, 1f, 0f)]
    public void AWheelTurnGoesToTheObjectOrScrollsTheScreen(int width, int height, bool control, float zoomed, float scrolled)
    {
        var stage = TestStage.Create(width, height);
        float got = 0;
        stage.Open("S", s => s.Root.Box("Mapa", 0, 0, 4000, 4000, Drawing.Rgba.White).Add<Widgets.WheelCatcher>().OnWheel = t => got += t);
        stage.Input.Press(Input.Key.End);
        var before = stage.Scroll;
        stage.Input.Wheel(new Vector2(200, 200), 1, control);
        Assert.Equal((zoomed, scrolled), (got, before.Y - stage.Scroll.Y));
    }

    [Fact]
    public void PointerPixelsMapToCanvasWithYUpAndBack()
    {
        var stage = TestStage.Create(1000, 960);
        stage.Open("S", _ => { });
        var m = stage.Mapping;
        // The canvas is 2000 × 1920 units: the window's top-left is canvas (0, 1920).
        Assert.Equal(new Vector2(0, 1920), m.ToCanvas(new Vector2(0, 0)));
        Assert.Equal(new Vector2(1000, 960), m.ToCanvas(new Vector2(500, 480)));
        Assert.Equal(new Vector2(0, 960), m.ToPixels(new Vector2(0, 0)));
        Assert.Equal(new PixelRect(0, 910, 50, 50), m.ToPixels(new CanvasRect(0, 0, 100, 100)));
    }

    [Fact]
    public void TabletCanvasDrawsScaledTextAndRects()
    {
        var stage = TestStage.Create(768, 1024);
        stage.Open("S", s =>
        {
            s.CanvasSize = Screen.TabletCanvas;
            var label = s.Root.Box("L", 0, 0, 400, 100);
            label.Add(new Widgets.TextLabel { Text = "Hola", FontSize = 60 });
        });
        var text = Assert.Single(stage.Draw().OfType<DrawText>());
        Assert.Equal(30, text.Size, 3);
        Assert.Equal(768 / 2f - 100, text.Box.X, 3);
    }

    [Fact]
    public void PointerIsReportedInCanvasAndInYUpPixels()
    {
        var stage = TestStage.Create(540, 960);
        stage.Open("S", _ => { });
        var input = new Input.InputState { Pointer = new Vector2(100, 900) };
        stage.Frame(1 / 60.0, input);
        Assert.Equal(new Vector2(100, 60), stage.PointerPixels);
        Assert.Equal(new Vector2(200, 120), stage.Pointer);
    }
}
