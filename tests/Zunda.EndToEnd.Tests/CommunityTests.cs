using System.Globalization;
using Zunda.EndToEnd.Tests.Harness;

namespace Zunda.EndToEnd.Tests;

/// <summary>
/// Two installations on one backend, side by side: ana posts a text with a picture she picks from her pictures
/// folder in the window's own gallery (keys only), and beto's open feed shows the row with that picture.
/// </summary>
public sealed class CommunityTests : IDisposable
{
    private const int Width = 540, Height = 960;
    private const string Post = "Parque limpio hoy";
    private const string PickerTitle = "Elige una imagen";
    /// <summary>The picked picture's colour, found nowhere else in the windows.</summary>
    private const string Magenta = "#FF00FF";
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(45);

    private readonly string dataA = Directory.CreateTempSubdirectory("zunda-e2e-feed-a-").FullName;
    private readonly string dataB = Directory.CreateTempSubdirectory("zunda-e2e-feed-b-").FullName;
    private readonly string pictures = Directory.CreateTempSubdirectory("zunda-e2e-pictures-").FullName;

    [Fact]
    public void A_post_with_a_picture_picked_in_one_window_shows_with_its_picture_in_the_others_feed()
    {
        // Two pictures: the arrow key moves the choice from the first to the second.
        Picture("a-cielo.png", "#2060E0");
        Picture("b-flores.png", Magenta);
        SharedBackend.RememberOn(dataA, (dataA, "ana"), (dataB, "beto"));
        using var a = DesktopProcess.Start(new Dictionary<string, string> { ["XDG_PICTURES_DIR"] = pictures },
            "--size", $"{Width}x{Height}", "--data-directory", dataA);
        var database = SharedBackend.WaitFor(a, dataA, Long);
        using var b = DesktopProcess.Start("--size", $"{Width}x{Height}", "--data-directory", dataB, "--database-url", database.Url.ToString());
        var windowA = a.Window(Long);
        var windowB = b.Window(Long);
        XDisplay.Move(windowA, 0, 0);
        XDisplay.Move(windowB, Width + 20, 0);

        OpenFeed(b, windowB);
        OpenFeed(a, windowA);
        a.ClickUntil(windowA, "Nueva publicación", Width, Height, frame => frame.Any(t => t.Text == "Elegir imagen"), Long);
        // The compose panel opens with its text field focused.
        a.TypeUntilShown(Post);
        Shot(windowA, "a-compose");

        a.ClickUntil(windowA, "Elegir imagen", Width, Height,
            frame => frame.Any(t => t.Text == PickerTitle) && frame.Any(t => t.Text == "b-flores.png"), Long);
        // The thumbnails arrive after the picker has come to rest, and are drawn, at their colours.
        var gallery = Path.Combine(RepoPaths.Screenshots, "community-e2e-a-gallery.png");
        Wait.Until(() =>
        {
            XDisplay.CaptureDrawn(windowA, gallery, 20);
            return Pixels(gallery, Magenta) > 3000 && Pixels(gallery, "#2060E0") > 3000 ? "" : null;
        }, Long, () => "both thumbnails drawn in the gallery\n" + a.Diagnostics());
        XDisplay.KeyHeld("Right");
        XDisplay.KeyHeld("Return");
        Wait.Until(() => a.Trace.Frame().All(t => t.Text != PickerTitle) ? "" : null, Long, () => "the gallery closed\n" + a.Diagnostics());
        a.ClickUntil(windowA, "Publicar", Width, Height, frame => frame.All(t => t.Text != "Elegir imagen"), Long);
        Wait.Until(() => a.Trace.Frame().All(t => t.Text is not ("Subiendo imagen…" or "Publicando…")) ? "" : null, Long,
            () => "the upload to end\n" + a.Diagnostics());

        var stored = database.Get("Feed/1");
        Assert.Equal(Post, stored.GetProperty("Text").GetString());
        Assert.Equal("ana", stored.GetProperty("User").GetString());
        Assert.StartsWith(database.Url.ToString(), stored.GetProperty("Url").GetString());

        // beto's open feed: the row with ana's name and text, and the picture drawn in it.
        var shotB = Path.Combine(RepoPaths.Screenshots, "community-e2e-b-feed.png");
        Wait.Until(() =>
        {
            var frame = b.Trace.Frame();
            if (!frame.Any(t => t.Text == Post) || !frame.Any(t => t.Text == "ana")) return null;
            XDisplay.CaptureDrawn(windowB, shotB, 20);
            return Pixels(shotB, Magenta) > 5000 ? "" : null;
        }, Long, () => "ana's row with its picture in beto's feed\n" + b.Diagnostics());
        Shot(windowA, "a-posted");
        Assert.Empty(a.Trace.MissingGlyphs());
        Assert.Empty(b.Trace.MissingGlyphs());
        Assert.Empty(a.Refusals().Concat(b.Refusals()));
        Assert.False(a.HasExited || b.HasExited, "a desktop exited\n" + a.Diagnostics() + "\n" + b.Diagnostics());
    }

    private static void OpenFeed(DesktopProcess desktop, string window) =>
        desktop.ClickUntil(window, "Comunidad", Width, Height, frame => frame.Any(t => t.Text == "Nueva publicación"), Long);

    private void Picture(string name, string colour)
    {
        // A picture in two colours: the picked one's main colour, and a green band.
        var made = Tools.Run("convert", "-size", "480x360", "xc:" + colour, "-fill", "#10A040", "-draw", "rectangle 0,300 480,360",
            Path.Combine(pictures, name));
        Assert.True(made.ExitCode == 0, made.Error);
    }

    /// <summary>How many pixels of the picture are (about) the colour.</summary>
    private static int Pixels(string path, string colour)
    {
        var counted = Tools.Run("convert", path, "-alpha", "off", "-fuzz", "12%", "-fill", "black", "+opaque", colour,
            "-fill", "white", "-opaque", colour, "-colorspace", "Gray", "-format", "%[fx:round(mean*w*h)]", "info:");
        Assert.True(counted.ExitCode == 0, counted.Error);
        return int.Parse(counted.Output.Trim(), CultureInfo.InvariantCulture);
    }

    private static void Shot(string window, string name)
    {
        var path = Path.Combine(RepoPaths.Screenshots, $"community-e2e-{name}.png");
        var (w, h, colours) = XDisplay.CaptureDrawn(window, path, 20);
        Assert.Equal((Width, Height), (w, h));
        Assert.True(colours >= 20, $"only {colours} colours in {path}");
    }

    public void Dispose()
    {
        foreach (var dir in new[] { dataA, dataB, pictures })
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
