using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;
using Zunda.App.Map;

namespace Zunda.App.Devices;

/// <summary>The camera viewer and the main screen's two-state control.</summary>
public sealed class CameraViewer : MainScreenFeature
{
    public const double BtLockSeconds = 0.5;

    public PictureView? camim;
    public ScreenObject? camloading;
    public AnimationPlayer? bt;
    public int btstatus;
    public bool btlock;

    private readonly LatestPicture viewerPicture = new();

    /// <summary>Pictures handed to the viewer's decoder so far.</summary>
    public long ViewerPictures => viewerPicture.Issued;

    /// <summary>Shows the picture in <see cref="currentcamurl"/>; it decodes off the main loop and the newest wins.</summary>
    public void SetCamIm()
    {
        if (camim is not { HasPicture: true }) camloading?.Show();
        viewerPicture.Show(Stage, Object, Master.currentcamurl, result =>
        {
            camloading?.Hide();
            Master.currentcamurl = result.Cleaned;
            if (!result.Ok)
            {
                Log.Info("Imagen de cámara no mostrada: " + result.Problem);
                return;
            }
            if (camim != null) camim.Picture = new PictureData(result.Bytes!);
            Log.Info(DeviceTexts.Head(result.Cleaned));
        });
    }

    public void CloseCam() => Master.currentcam = DeviceTexts.NoCamera;

    public void BtClick()
    {
        if (btlock) return;
        btlock = true;
        StartTask(CoolBt);
        bt?.Play(btstatus == 1 ? "BtClosing" : "BtOpening");
        btstatus = btstatus == 1 ? 0 : 1;
    }

    public async Task CoolBt()
    {
        await Wait(BtLockSeconds);
        btlock = false;
    }
}
