using System.Diagnostics;
using SkiaSharp;
using Zunda.Desktop.Hosting;
using Zunda.EndToEnd.Tests.Harness;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.EndToEnd.Tests;

/// <summary>The real window's loop at rest: a picture set on a still screen is drawn once it is decoded, not at the next refresh.</summary>
public sealed class PictureArrivalTests
{
    private const int Pictures = 5;

    [Fact]
    public void Pictures_arriving_on_a_still_window_are_drawn_as_soon_as_they_are_decoded()
    {
        XDisplay.Require();
        var stage = new Stage { DisplayWidth = WindowOptions.DefaultWidth, DisplayHeight = WindowOptions.DefaultHeight };
        PictureView view = null!;
        stage.Screens.Register("Foto", s =>
        {
            var o = s.Root.AddChild("foto");
            o.Size = new System.Numerics.Vector2(400, 300);
            view = o.Add<PictureView>();
        });
        stage.Screens.Load("Foto");
        var bytes = Png();
        using var window = DesktopWindow.Open(new WindowOptions { Title = "Zunda prueba" }, _ => { });

        var clock = Stopwatch.StartNew();
        var decoded = new List<double>();
        var drawn = new List<double>();
        double setAt = 1.5;
        bool waiting = false, started = false;
        window.Textures.Arrived += () => { lock (decoded) if (decoded.Count < drawn.Count + 1 && waiting) decoded.Add(clock.Elapsed.TotalSeconds); };
        window.Run(new StageFrameSource(stage), () =>
        {
            // Called each turn, after the last turn's drawing: an upload there is the frame that showed the picture.
            double now = clock.Elapsed.TotalSeconds;
            if (waiting && !started) started = window.Textures.Pending > 0;
            else if (waiting && window.Textures.Pending == 0)
            {
                lock (decoded) drawn.Add(now);
                waiting = false;
                // Well past the settling after a change and out of step with the once-a-second refresh.
                setAt = now + 1.3 + 0.1 * drawn.Count;
            }
            else if (!waiting && now >= setAt && drawn.Count < Pictures)
            {
                // As the app's decoders hand pictures in: posted to the main loop.
                stage.Post(() => view.Picture = new PictureData(bytes));
                (waiting, started) = (true, false);
            }
            return drawn.Count >= Pictures || now > 60;
        });

        Assert.Equal(Pictures, drawn.Count);
        Assert.Equal(Pictures, decoded.Count);
        var lags = decoded.Zip(drawn, (d, s) => s - d).ToList();
        // Drawn in the turn after the decode; at the refresh they would lag up to a second.
        Assert.All(lags, lag => Assert.True(lag < 0.3, $"drawn {lag:0.000} s after its decode (all: {string.Join(", ", lags.Select(l => l.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture)))})"));
        Assert.True(window.Pacer!.FramesDrawn < clock.Elapsed.TotalSeconds * 12, $"{window.Pacer.FramesDrawn} frames drawn in {clock.Elapsed.TotalSeconds:0.0} s: the window did not rest between pictures");
    }

    private static byte[] Png()
    {
        using var bitmap = new SKBitmap(640, 480);
        bitmap.Erase(SKColors.Teal);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 90);
        return data.ToArray();
    }
}
