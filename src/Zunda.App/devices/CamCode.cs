using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Devices;

/// <summary>Camera row: connection, silence switch, and the viewer that shows this camera's new pictures.</summary>
public sealed class CamCode : DeviceRow
{
    public IRealtimeDatabase? reference;
    public TextLabel? statusT;
    public ScreenObject? camoff;
    public ScreenObject? activo;
    public ScreenObject? silencio;
    /// <summary>The camera viewer: child "Cam" of the object tagged "canvas".</summary>
    public ScreenObject? cam;
    public string url = "";
    /// <summary>Set by the first opening of the viewer.</summary>
    public bool can;

    private bool watching;

    protected override void Start()
    {
        reference = App.Database;
        reference.Set(DevicePaths.Field(DeviceName, DevicePaths.Status), 0);
        cam = Stage.FindWithTag(DeviceTexts.CanvasTag)?.FindChild(DeviceTexts.ViewerName);
        Listen(reference, DevicePaths.Field(DeviceName, DevicePaths.Status), CheckStatus);
        Listen(reference, DevicePaths.Field(DeviceName, DevicePaths.Silenced), CheckSilencio);
    }

    public void CheckStatus(Snapshot status) => ShowStatus(status, statusT, camoff);
    public void CheckSilencio(Snapshot value) => ShowSwitch(value, activo, silencio);

    public void SetSilencio() => WriteSilence(1);
    public void SetActivo() => WriteSilence(0);

    private void WriteSilence(int value)
    {
        if (DeviceName.Length > 0) reference?.Set(DevicePaths.Field(DeviceName, DevicePaths.Silenced), value);
    }

    public void OpenCam()
    {
        if (DeviceName.Length == 0) return;
        can = true;
        cam?.Show();
        cam?.BringToFront();
        Master.currentcam = DeviceName;
        Log.Info("Current Cam: " + DeviceName);
        // One picture listener per row, however often the viewer is opened: each picture is handled once.
        if (watching || reference == null) return;
        watching = true;
        ListenAdded(reference, DevicePaths.PictureList(DeviceName), CheckUrl);
    }

    public void CheckUrl(Snapshot picture)
    {
        if (!can) return;
        Log.Info("Entre");
        url = picture.Child(DevicePaths.Photo).Text ?? "";
        Log.Info("Url obtenida: " + DeviceTexts.Head(url));
        if (url.Length > 0 && Master.currentcam == DeviceName && Window<CameraViewer>() is { } viewer)
        {
            Master.currentcamurl = url;
            viewer.SetCamIm();
        }
        url = "";
    }
}
