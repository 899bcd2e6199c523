using System.Numerics;
using System.Runtime.CompilerServices;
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
    /// <summary>The marker's look (given by the template): off while the marker is off screen.</summary>
    public ScreenObject? vista;
    /// <summary>The title under the marker (given by the template).</summary>
    public TextLabel? caption;
    /// <summary>The badge with the number of alerts this marker stands for (given by the template).</summary>
    public ScreenObject? cuenta;

    /// <summary>Where the marker sits from its alert's point: apart from the others of its spot when zoomed in.</summary>
    public Vector2 spread;
    /// <summary>Another marker of the same spot stands for this one.</summary>
    public bool grouped;

    protected override void Create()
    {
        alertdata = tagchida.Length > 0 ? FindWithTag(tagchida) : null;
        sism?.Active = title == AlertTexts.SeismicTitle;
        auto?.Active = title == AlertTexts.VehicleTitle;
        caption?.Text = title;
    }

    protected override void Update()
    {
        AboveOtherSiblings();
        var (x, y) = Projection.Forward(lon, lat, Master.lonpos, Master.latpos, Master.factorzoom);
        Object.Position = new Vector2(x, y) + spread;
        // Off screen a marker's look is switched off: with thousands of alerts most of them are off view.
        vista?.Active = !grouped && OnScreen();
        Object.RaycastTarget = !grouped;
        if (MathF.Abs(Master.longps - lon) > Master.radius) Bye();
        if (MathF.Abs(Master.latgps - lat) > Master.radius) Bye();
    }

    /// <summary>The number of alerts this marker stands for, on its badge (1 shows none).</summary>
    public void ShowCount(int count)
    {
        if (cuenta == null) return;
        cuenta.Active = count > 1;
        if (count > 1 && cuenta.GetInChildren<TextLabel>() is { } label)
            label.Text = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Markers go in front of their siblings every frame. Done once per frame for all of them: the other children
    /// (tiles, edges) are sent back in their order, which leaves the markers on top, as if each marker had been
    /// brought to the front, at a cost that does not grow with the square of the marker count. The user's own
    /// position stays above them.
    /// </summary>
    private void AboveOtherSiblings()
    {
        if (Object.Parent is not { } panel) return;
        var frame = PanelFrame.Of(panel, Stage.FrameCount, out var fresh);
        if (!fresh) return;
        var others = new List<ScreenObject>();
        foreach (var sibling in panel.Children)
            if (sibling.Tag != Master.AlertTag && sibling.Tag != Master.PositionTag) others.Add(sibling);
        for (var i = others.Count - 1; i >= 0; i--) others[i].SendToBack();
        foreach (var mine in panel.Children)
            if (mine.Tag == Master.PositionTag)
            {
                mine.BringToFront();
                break;
            }
        GC.KeepAlive(frame);
    }

    private bool OnScreen()
    {
        if (Object.Parent is not { } panel || Object.Screen is not { } screen) return false;
        var frame = PanelFrame.Of(panel, Stage.FrameCount, out _);
        // The marker is centred on its position from the panel's centre.
        var centre = frame.Centre + Object.Position * frame.Scale;
        var half = Object.Size * frame.Scale * Object.Scale / 2;
        var canvas = screen.CanvasSize;
        return centre.X + half.X >= 0 && centre.X - half.X <= canvas.X && centre.Y + half.Y >= 0 && centre.Y - half.Y <= canvas.Y;
    }

    /// <summary>What all markers of one panel share in a frame: where the panel is, worked out once.</summary>
    private sealed class PanelFrame
    {
        private static readonly ConditionalWeakTable<ScreenObject, PanelFrame> Frames = new();
        private long frame = -1;
        public Vector2 Centre;
        public Vector2 Scale;

        public static PanelFrame Of(ScreenObject panel, long frameCount, out bool fresh)
        {
            var f = Frames.GetValue(panel, _ => new PanelFrame());
            fresh = f.frame != frameCount;
            if (fresh)
            {
                f.frame = frameCount;
                var rect = panel.Rect;
                f.Centre = new Vector2(rect.X + rect.Width / 2, rect.Y + rect.Height / 2);
                f.Scale = panel.WorldScale;
            }
            return f;
        }
    }

    private void Bye()
    {
        Log.Info(AlertTexts.ByeLine + Object.Name);
        Object.Destroy();
    }

    /// <summary>
    /// Shows this alert in the detail panel; the delete button only for its raiser. A marker that stands for
    /// several alerts zooms in on their spot instead, where they part.
    /// </summary>
    public void Click()
    {
        if (cuenta is { Active: true } && Master.zoom < AlertFinder.SpreadZoom)
        {
            FindWithTag(Master.MapTag)?.Get<Master>()?.ZoomAt(lon, lat, AlertFinder.SpreadZoom);
            return;
        }
        if (alertdata?.FindChild("Child") is not { } child) return;
        child.Show();
        SetText(child, "Titulo", title);
        SetText(child, "Descripcion", descripcion);
        SetText(child, "Id", Object.Name);
        Master.currentforo = Object.Name;
        FindWithTag(Master.MapTag)?.Get<Community.Forum>()?.GetForo();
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
