/*
 * Follows a camera picture from its stored text to the screen. CamPicture cleans and decodes the
 * text, the panel in the device row shows it and turns the camera, and the viewer shows pictures
 * of the one camera that is open. The tests seed nodes in an in-memory tree and run the stage so
 * the app notices. Decoding goes on beside the frames, so results are waited for with Pump and not
 * read at once. The last test covers the viewer's two-state control, which depends on time alone.
 */
using Zunda.Testing;
using Xunit;
using Zunda.App.Devices;
using Zunda.Devices;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Devices;

public class CameraTests
{
    /// <summary>
    /// The decoded result is compared with these bytes, so an accepted text must give back the
    /// picture unchanged.
    /// </summary>
    private static readonly byte[] Jpeg = PicturePainter.Camera("cam", 90, 1, 64, 48);
    private static readonly string Plain = Convert.ToBase64String(Jpeg);

    public static TheoryData<string, string, bool> Texts()
    {
        // A picture whose Base64 text surely holds "+", "/" and "=".
        var png = PicturePainter.Camera("x", 0, 2, 32, 24);
        // The accepted rows are three spellings of one picture. The refused ones fail for
        // different reasons: broken Base64, valid Base64 of something else, no text, and a text
        // just over the length limit.
        return new()
        {
            { "plain", Plain, true },
            { "data URL", CamPicture.DataPrefix + Plain, true },
            { "escaped", CamPicture.DataPrefix + Plain.Replace("+", "%2B").Replace("/", "%2F").Replace("=", "%3D"), true },
            { "bad Base64", "data:image/jpeg;base64,@@@@", false },
            { "not a JPEG", Convert.ToBase64String("\x89PNG\r\n\x1a\n0000IHDR"u8.ToArray()), false },
            { "empty", "", false },
            { "too large", new string('A', CamPicture.MaxTextLength + 4), false },
        };
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void Picture_texts_are_cleaned_in_order_then_decoded_and_anything_but_a_jpeg_is_refused(string name, string text, bool ok)
    {
        var result = CamPicture.Decode(text);
        Assert.True(ok == result.Ok, name + ": " + result.Problem);
        if (ok) Assert.Equal(Jpeg, result.Bytes);
    }

    [Fact]
    public void Escapes_are_undone_after_the_prefix_is_removed_so_an_escaped_prefix_is_not_a_prefix()
    {
        // The prefix goes first, leaving "a%2Bb%2Fc%3D", and then the escapes turn into "a+b/c=".
        Assert.Equal("a+b/c=", CamPicture.Clean("data:image/jpeg;base64,a%2Bb%2Fc%3D"));
        // The literal prefix at the end is removed and the escaped one at the front stays. With
        // the escapes undone first, both would match and nothing would be left. The Replace lets
        // the check pass whether or not %2C itself is decoded.
        Assert.Equal("data:image/jpeg;base64,", CamPicture.Clean("data:image/jpeg;base64%2Cdata:image/jpeg;base64,").Replace("base64%2C", "base64,"));
    }

    [Fact]
    public void The_panel_clears_the_stored_pictures_asks_with_three_dots_and_turns_within_its_limits()
    {
        var h = new DevicesHarness();
        h.List(0, "Cam", "patio");
        // An old picture is in place before the list opens, so that its removal can be seen.
        h.Seed("Dispositivos/patio/Im/old/photo", Plain);
        h.Seed("Dispositivos/patio/Rele", "rele1");
        h.Open();
        Assert.True(h.Tree.Read(Zunda.Realtime.DbPath.Parse("Dispositivos/patio/Im")).IsNull);
        Assert.Equal("...", h.Text("Dispositivos/patio/Status"));
        var panel = h.Row("patio").GetInChildren<ImObject>()!;
        Assert.Equal("patio", panel.Object.Name);

        // Each row holds a start angle and the values stored after one step up and one step down.
        // Steps are 45 degrees and stop at 0 and 180, so 180 stays 180 going up and 0 stays 0
        // going down.
        foreach (var (angle, mas, menos) in new[] { (180, "180", "135"), (0, "45", "0"), (90, "135", "45") })
        {
            h.Seed("Dispositivos/patio/Angulo", angle);
            h.Stage.RunFor(0.05);
            Assert.Equal(angle, panel.angle);
            Assert.Equal($"{angle}°", panel.angleT!.Text);
            panel.Mas();
            Assert.Equal(mas, h.Text("Dispositivos/patio/Angulo"));
            // Mas has just stored a new angle, so the start value is put back before the step down
            // is tried.
            h.Seed("Dispositivos/patio/Angulo", angle);
            h.Stage.RunFor(0.05);
            panel.Menos();
            Assert.Equal(menos, h.Text("Dispositivos/patio/Angulo"));
        }
        h.Seed("Dispositivos/patio/Angulo", "noventa");
        h.Stage.RunFor(0.05);
        // The text is not a number, so the panel keeps its last angle: the 45 left by the final
        // step down from 90.
        Assert.Equal(45, panel.angle);

        // The restart goes to the relay named in the camera's Rele node, not to the camera.
        panel.Reiniciar();
        Assert.Equal("0", h.Text("Dispositivos/rele1/Status"));
        h.Seed("Dispositivos/patio/Rele", "../Users");
        h.Stage.RunFor(0.05);
        panel.Reiniciar();
        // A relay name that is not a plain key must not lead to a write: under Dispositivos there
        // are still just the two known nodes.
        Assert.True(h.Tree.Read(Zunda.Realtime.DbPath.Parse("Dispositivos")).Children.Keys.All(k => k is "patio" or "rele1"));
    }

    [Fact]
    public void Pictures_reach_the_viewer_only_from_the_camera_opened_and_a_bad_picture_keeps_the_last_good_one()
    {
        var h = new DevicesHarness();
        h.List(0, "Cam", "a");
        h.List(1, "Cam", "b");
        h.Open();
        // Lets the loading time of the list pass before its rows are used.
        h.Stage.RunFor(DeviceList.LoadingSeconds);
        var a = h.Row("a").Get<CamCode>()!;
        var b = h.Row("b").Get<CamCode>()!;
        a.OpenCam();
        a.OpenCam();
        Assert.True(h.Logged(l => l == "Current Cam: a"));
        h.Seed("Dispositivos/a/Im/k1/photo", CamPicture.DataPrefix + Plain);
        h.Pump(() => h.Master.CameraViewer.camim!.HasPicture);
        // Kept by reference, so the later check proves the viewer still holds this very picture
        // and not an equal one decoded again.
        var first = h.Master.CameraViewer.camim!.Picture;
        // Opened twice, still handled once; the log has the head of the text, never all of it.
        Assert.Equal(1, h.Count(l => l == "Entre"));
        Assert.DoesNotContain(h.Lines, l => l.Contains(Plain, StringComparison.Ordinal));
        Assert.Contains(h.Lines, l => l.StartsWith("Url obtenida: data:image/jpeg;base64,", StringComparison.Ordinal) && l.EndsWith(" caracteres)", StringComparison.Ordinal));

        h.Seed("Dispositivos/a/Im/k2/photo", "no es una imagen");
        h.Pump(() => h.Logged(l => l.StartsWith("Imagen de cámara no mostrada", StringComparison.Ordinal)));
        Assert.Same(first, h.Master.CameraViewer.camim!.Picture);
        Assert.False(h.Master.CameraViewer.camloading!.Active);

        // Opening b makes it the current camera, yet a's pictures still arrive. The two seeds
        // differ in width, 64 against 80, which tells whose picture is shown.
        b.OpenCam();
        h.Seed("Dispositivos/a/Im/k3/photo", Plain);
        h.Seed("Dispositivos/b/Im/k1/photo", Convert.ToBase64String(PicturePainter.Camera("b", 0, 9, 80, 60)));
        h.Pump(() => h.Master.CameraViewer.camim!.Picture is { Width: 80 });
        // The picture of a (the camera no longer viewed) was received and logged, but never shown.
        Assert.Equal(4, h.Count(l => l == "Entre"));

        h.Master.CameraViewer.CloseCam();
        Assert.Equal("nulo", Master.currentcam);
        var shown = h.Master.CameraViewer.camim!.Picture;
        h.Seed("Dispositivos/b/Im/k2/photo", Plain);
        h.Stage.RunFor(0.1);
        // Gives the late picture time to come through, so that the check below does not pass
        // merely because it was made too early.
        h.Pump(() => h.Master.CameraViewer.ViewerPictures >= 3, 2);
        Assert.Same(shown, h.Master.CameraViewer.camim!.Picture);
    }

    [Fact]
    public void Of_pictures_decoding_at_once_the_newest_wins()
    {
        var h = new DevicesHarness();
        h.List(0, "Cam", "a");
        h.Open();
        var panel = h.Row("a").GetInChildren<ImObject>()!;
        var big = Convert.ToBase64String(PicturePainter.Camera("a", 0, 1, 1600, 1200));
        var small = Convert.ToBase64String(PicturePainter.Camera("a", 0, 2, 40, 30));
        // The big picture takes longer to decode; it must not replace the newer small one.
        h.Seed("Dispositivos/a/Im/k1/photo", big);
        h.Seed("Dispositivos/a/Im/k2/photo", small);
        h.Pump(() => panel.currentim!.HasPicture);
        h.Stage.RunFor(0.3);
        // Decoding takes real time, which the stage's virtual clock does not give it. The sleep
        // lets the big picture finish, and the frames after it let a late result arrive and do its
        // damage if it can.
        Thread.Sleep(300);
        h.Stage.RunFor(0.1);
        Assert.Equal(40, panel.currentim!.Picture!.Width);
        Assert.Equal(DeviceTexts.Online, panel.statusT!.Text);
    }

    [Fact]
    public void The_two_state_control_ignores_a_second_click_within_half_a_second()
    {
        var h = new DevicesHarness();
        h.Master.CameraViewer.BtClick();
        h.Stage.RunFor(0.2);
        h.Master.CameraViewer.BtClick();
        // The second click came 0.2 s after the first and was ignored, so the state is still 1.
        // The third comes at 0.6 s, past the half second, and switches it back to 0.
        Assert.Equal(1, h.Master.CameraViewer.btstatus);
        Assert.Equal("BtOpening", h.Master.CameraViewer.bt!.CurrentState);
        h.Stage.RunFor(0.4);
        h.Master.CameraViewer.BtClick();
        Assert.Equal(0, h.Master.CameraViewer.btstatus);
        Assert.Equal("BtClosing", h.Master.CameraViewer.bt!.CurrentState);
    }
}
