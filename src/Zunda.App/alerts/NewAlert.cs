using System.Numerics;
using Zunda.App.Map;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Alerts;

/// <summary>
/// An alert marker on the map panel, named by its alert number. Follows the map every frame, removes itself once
/// its alert is outside the radius square, and opens the alert detail panel when pressed.
/// </summary>
public sealed class NewAlert : AppComponent
{
    public string title = "";
    public string descripcion = "";
    public string hora = "";
    public float lon;
    public float lat;
    public string quien = "";
    /// <summary>Tag of the detail panel this marker opens; given by the template.</summary>
    public string tagchida = "";
    public ScreenObject? sism;
    public ScreenObject? auto;
    public ScreenObject? alertdata;

    protected override void Create()
    {
        alertdata = tagchida.Length > 0 ? FindWithTag(tagchida) : null;
        sism?.Active = title == AlertTexts.SeismicTitle;
        auto?.Active = title == AlertTexts.VehicleTitle;
    }

    protected override void Update()
    {
        Object.BringToFront();
        var (x, y) = Projection.Forward(lon, lat, Master.lonpos, Master.latpos, Master.factorzoom);
        Object.Position = new Vector2(x, y);
        if (MathF.Abs(Master.longps - lon) > Master.radius) Bye();
        if (MathF.Abs(Master.latgps - lat) > Master.radius) Bye();
    }

    private void Bye()
    {
        Log.Info(AlertTexts.ByeLine + Object.Name);
        Object.Destroy();
    }

    /// <summary>Shows this alert in the detail panel; the delete button only for its raiser.</summary>
    public void Click()
    {
        if (alertdata?.FindChild("Child") is not { } child) return;
        child.Show();
        SetText(child, "Titulo", title);
        SetText(child, "Descripcion", descripcion);
        SetText(child, "Id", Object.Name);
        Master.currentforo = Object.Name;
        FindWithTag("MasterMap")?.Get<Master>()?.GetForo();
        SetText(child, "Hora", hora);
        SetText(child, "User", quien);
        var own = Prefs.GetString(PreferenceKeys.Username);
        child.FindDeep("Borrar")?.Active = own.Length > 0 && quien == own;
        child.BringToFront();
    }

    private static void SetText(ScreenObject panel, string name, string text)
    {
        if (panel.FindDeep(name)?.Get<TextLabel>() is { } label) label.Text = text;
    }
}
