/*
 * Drives two windows, one for a sentinel unit and one for an alarm box. The class-wide
 * currentcentinela and currentzundabox supply their names, so the caller sets these, and the
 * values on Centinela, before opening a window. The four alarm and lock buttons go through
 * CurrentUnit to the unit's row in the list and do nothing when no row is found. The camera
 * picture comes separately, through GetTextura.
 */
using Zunda.App.Devices;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App;

// The sentinel window and the alarm-box window.
public partial class Master
{
    public ScreenObject? centinelawindow;
    public TextLabel? centinelaname, centinelatoken, centinelaalarmstatus, centinelacerradurastatus;
    public PictureView? centinelaim;
    public ScreenObject? zundaboxwindow;
    public TextLabel? zundaboxname;

    private long unitPictureRequests;

    public void OpenCentinela()
    {
        centinelawindow?.Show();
        centinelawindow?.BringToFront();
        if (centinelaname != null) centinelaname.Text = currentcentinela ?? "";
        ShowCentinelaToken();
        updatetext();
        // Removes the picture left from the last opening; the view then stays empty until
        // CentinelaCamara fetches one.
        if (centinelaim != null) centinelaim.Picture = null;
    }

    public void ShowCentinelaToken()
    {
        if (centinelatoken != null) centinelatoken.Text = Centinela.token;
    }

    public void updatetext()
    {
        // Only the exact text "1" reads as on, or as locked below; null, empty or other text reads
        // as off, or as open.
        if (centinelaalarmstatus != null) centinelaalarmstatus.Text = Centinela.alarmstatus == "1" ? DeviceTexts.AlarmOn : DeviceTexts.AlarmOff;
        if (centinelacerradurastatus != null) centinelacerradurastatus.Text = Centinela.cerradurastatus == "1" ? DeviceTexts.Locked : DeviceTexts.Open;
    }

    public void CentinelaAlarmaOn() => CurrentUnit()?.CentinelaAlarmaOn();
    public void CentinelaAlarmaOff() => CurrentUnit()?.CentinelaAlarmaOff();
    public void CentinelaAbrirCerradura() => CurrentUnit()?.CentinelaAbrirCerradura();
    public void CentinelaCerrarCerradura() => CurrentUnit()?.CentinelaCerrarCerradura();

    /// <summary>The row of the unit on show, or null when the list no longer holds it.</summary>
    private Centinela? CurrentUnit() =>
        currentcentinela is { Length: > 0 } name ? (disprows ?? dispwindow)?.FindChild(name)?.Get<Centinela>() : null;

    public void CentinelaCamara() => StartGetTextura();

    public void StartGetTextura() => StartTask(GetTextura);

    /// <summary>Fetches the unit's picture; of several fetches under way, the last one started sets the picture.</summary>
    public async Task GetTextura()
    {
        var mine = ++unitPictureRequests;
        var address = Centinela.camurl;
        var (bytes, problem) = await DeviceServices.Of(Stage).FetchUnitPicture(address);
        // With fetches 1 and 2 under way the counter stands at 2, so fetch 1 stops here even if it
        // finishes last, without logging or touching the picture.
        if (mine != unitPictureRequests) return;
        if (bytes == null)
        {
            Log.Info("Imagen del centinela no obtenida: " + problem);
            return;
        }
        var picture = new PictureData(bytes);
        // Bytes that arrived may still be no picture, such as an error page; the view then keeps
        // what it had.
        if (!picture.IsValid)
        {
            Log.Info("Imagen del centinela no obtenida: not a PNG or JPEG picture");
            return;
        }
        if (centinelaim != null) centinelaim.Picture = picture;
    }

    public void OpenZundaBox()
    {
        if (zundaboxname != null) zundaboxname.Text = currentzundabox ?? "";
        zundaboxwindow?.Show();
        zundaboxwindow?.BringToFront();
    }
}
