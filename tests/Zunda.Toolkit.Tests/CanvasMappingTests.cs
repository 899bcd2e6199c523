using System.Numerics;
using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit.Tests;

public class CanvasMappingTests
{
    [Theory]
    // Wide window: bars left and right. 1920 px tall for 1920 units → scale 0.5 on a 960-high window.
    [InlineData(1000, 960, 0.5f, 230f, 0f)]
    // Tall window: bars top and bottom.
    [InlineData(540, 1200, 0.5f, 0f, 120f)]
    [InlineData(1080, 1920, 1f, 0f, 0f)]
    public void PhoneCanvasIsLetterboxedInTheWindow(int w, int h, float scale, float offX, float offY)
    {
        var m = CanvasMapping.Fit(Screen.PhoneCanvas, w, h);
        Assert.Equal(scale, m.Scale, 4);
        Assert.Equal(offX, m.OffsetX, 3);
        Assert.Equal(offY, m.OffsetY, 3);
    }

    [Fact]
    public void PointerPixelsMapToCanvasWithYUpAndBack()
    {
        var stage = TestStage.Create(1000, 960);
        stage.Open("S", _ => { });
        var m = stage.Mapping;
        // Top-left of the canvas in the window is (230, 0) px; it is canvas (0, 1920).
        Assert.Equal(new Vector2(0, 1920), m.ToCanvas(new Vector2(230, 0)));
        Assert.Equal(new Vector2(540, 960), m.ToCanvas(new Vector2(500, 480)));
        Assert.Equal(new Vector2(230, 960), m.ToPixels(new Vector2(0, 0)));
        Assert.Equal(new PixelRect(230, 910, 50, 50), m.ToPixels(new CanvasRect(0, 0, 100, 100)));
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
