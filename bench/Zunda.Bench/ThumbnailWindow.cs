using System.Diagnostics;
using Zunda.App;
using Zunda.Desktop.Hosting;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.Bench;

/// <summary>
/// The gallery picker in the real window (step, draw list, texture uploads, drawing, buffer swap), at 60 frames a
/// second: frames while its 50 thumbnails arrive against frames of the same window showing them at rest, in turns.
/// The frame that lays out the 50 tiles, before any decode starts, is counted on its own.
/// </summary>
internal static class ThumbnailWindow
{
    public sealed record Result(List<double> Idle, List<double> Arriving, List<double> Opening, int Textures, int Collections, int FullCollections);

    public static Result Measure(Stage stage, GalleryPicker picker, string folder, string warm, int rounds)
    {
        using var window = DesktopWindow.Open(new WindowOptions { Title = "Zunda bench", TargetFps = 0 }, Console.Error.WriteLine);
        var source = new StageFrameSource(stage);
        var idle = new List<double>();
        var arriving = new List<double>();
        var opening = new List<double>();
        bool Settled() => Thumbs(picker) is { Count: > 0 } views && views.All(v => v.HasPicture) && window.Textures.Pending == 0;

        // Once on two pictures first: the code on this road is compiled, as in a window that has run a while.
        picker.Open("Select a PNG image", "image/png", _ => { }, warm);
        Until(window, source, Settled, null);
        picker.ShowFolder(folder);
        Until(window, source, Settled, null);
        int collections = GC.CollectionCount(0), full = GC.CollectionCount(2);
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < 60; i++) Frame(window, source, idle);
            picker.ShowFolder(folder);
            Frame(window, source, opening);
            if (!Until(window, source, Settled, arriving)) throw new InvalidOperationException("the thumbnails did not all arrive in the window");
            // The last pictures are drawn the frame after their upload.
            Frame(window, source, arriving);
        }
        var shown = window.Textures.Count;
        collections = GC.CollectionCount(0) - collections;
        full = GC.CollectionCount(2) - full;
        picker.Cancel();
        Frame(window, source, null);
        return new Result(idle, arriving, opening, shown, collections, full);
    }

    private static bool Until(DesktopWindow window, StageFrameSource source, Func<bool> done, List<double>? into)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 60)
        {
            Frame(window, source, into);
            if (done()) return true;
        }
        return false;
    }

    private static void Frame(DesktopWindow window, StageFrameSource source, List<double>? into)
    {
        long start = Stopwatch.GetTimestamp();
        window.RenderFrame(source, 1.0 / 60);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        into?.Add(ms);
        // The rest of the frame's time goes to the decoders, as in a window paced at 60 Hz.
        var rest = 1000.0 / 60 - ms;
        if (rest > 0) Thread.Sleep(TimeSpan.FromMilliseconds(rest));
    }

    public static List<PictureView> Thumbs(GalleryPicker picker) =>
        picker.Object.FindDeep("Content")!.Children.Where(c => c.Active && !c.IsDestroyed).Select(c => c.FindDeep("Miniatura")!.Get<PictureView>()!).ToList();
}
