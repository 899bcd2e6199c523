using System.Globalization;
using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Map;

/// <summary>
/// The degrees of the map pictures' grid lines, written by the window along the map view's edges (longitudes at
/// the top, latitudes at the left): a picture never has to cut one at its border. The step is the pictures' own,
/// about a quarter of one picture, 1, 2 or 5 times a power of ten.
/// </summary>
public sealed class GridLabels
{
    public const int MaxPerEdge = 12;
    public static readonly Vector2 LabelSize = new(190, 44);
    private const float EdgeGap = 8;

    private readonly ScreenObject view;
    private readonly List<ScreenObject> top = new();
    private readonly List<ScreenObject> left = new();

    public GridLabels(ScreenObject view) => this.view = view;

    /// <summary>The texts on show along the top (longitudes) and the left (latitudes), in order.</summary>
    public IEnumerable<string> TopTexts => Texts(top);
    public IEnumerable<string> LeftTexts => Texts(left);

    /// <summary>Places the labels for the panel as it is now.</summary>
    public void Place(ScreenObject panel, double lonpos, double latpos, float factorzoom, double tileLon)
    {
        var size = LabelSize * view.WorldScale;
        // In a landscape window the labels keep beside the column, where the map is seen whatever window is open.
        var (viewRect, column) = MapOverlays.NoteFrame(view, size.X + 2 * EdgeGap);
        var centre = panel.Rect.Center;
        var scale = panel.WorldScale;
        double step = RoundStep(tileLon / factorzoom / 4);
        int decimals = Math.Max(0, -(int)Math.Floor(Math.Log10(step) + 1e-9));
        double unitsLon = factorzoom * Projection.ForwardLon * scale.X, unitsLat = factorzoom * Projection.ForwardLat * scale.Y;

        // Longitudes along the top, clear of the left column's labels.
        double west = lonpos + (viewRect.X + size.X - centre.X) / unitsLon, east = lonpos + (viewRect.Right - size.X / 2 - centre.X) / unitsLon;
        int used = 0;
        for (long k = (long)Math.Ceiling(west / step); k * step <= east && used < MaxPerEdge; k++)
        {
            float x = (float)(centre.X + (k * step - lonpos) * unitsLon);
            if (column is { } c && x + size.X / 2 > c.X && x - size.X / 2 < c.Right) continue;
            Show(top, used++, Degrees(WrapLon(k * step, decimals), decimals, "E", "W"), new Vector2(x, viewRect.Top - EdgeGap - size.Y / 2));
        }
        Hide(top, used);

        double south = latpos + (viewRect.Y + size.Y - centre.Y) / unitsLat, north = latpos + (viewRect.Top - 2 * size.Y - centre.Y) / unitsLat;
        used = 0;
        for (long k = (long)Math.Ceiling(south / step); k * step <= north && used < MaxPerEdge; k++)
        {
            float y = (float)(centre.Y + (k * step - latpos) * unitsLat);
            Show(left, used++, Degrees(k * step, decimals, "N", "S"), new Vector2(viewRect.X + EdgeGap + size.X / 2, y));
        }
        Hide(left, used);
    }

    /// <summary>1, 2 or 5 times a power of ten, the smallest at least <paramref name="wanted"/>.</summary>
    public static double RoundStep(double wanted)
    {
        double power = Math.Pow(10, Math.Floor(Math.Log10(wanted)));
        foreach (double m in new[] { 1.0, 2.0, 5.0, 10.0 })
            if (m * power >= wanted * (1 - 1e-9)) return m * power;
        return 10 * power;
    }

    /// <summary>"20.547°N", "100.452°W"; 0 and 180 without a side.</summary>
    public static string Degrees(double value, int decimals, string positive, string negative)
    {
        double rounded = Math.Round(value, decimals);
        string number = Math.Abs(rounded).ToString("F" + decimals.ToString(CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
        return rounded == 0 || Math.Abs(rounded) == 180 ? number + "°" : number + "°" + (rounded > 0 ? positive : negative);
    }

    // Views across ±180° name the far side as usual.
    private static double WrapLon(double lon, int decimals)
    {
        lon -= 360 * Math.Floor((lon + 180) / 360);
        return Math.Round(lon, decimals) == -180 ? 180 : lon;
    }

    private void Show(List<ScreenObject> pool, int i, string text, Vector2 at)
    {
        while (pool.Count <= i)
        {
            var o = view.AddChild("Grado");
            o.Size = LabelSize;
            // Opaque: the grid line a label names runs through its middle, and seen through the label under the
            // decimal point it made the point read as a comma.
            o.Color = new Rgba(255, 255, 255);
            o.CornerRadius = 10;
            o.RaycastTarget = false;
            var label = o.AddChild("Texto").Add<TextLabel>();
            label.Object.Size = LabelSize;
            label.Object.RaycastTarget = false;
            label.FontSize = 28;
            label.TextColor = new Rgba(45, 55, 72);
            label.Align = TextAlign.Center;
            label.Wrap = false;
            pool.Add(o);
        }
        var labelObject = pool[i];
        var position = (at - view.Rect.Center) / view.WorldScale;
        if (labelObject.Position != position) labelObject.Position = position;
        if (!labelObject.Active) labelObject.Show();
        if (labelObject.GetInChildren<TextLabel>() is { } l && l.Text != text) l.Text = text;
    }

    private static void Hide(List<ScreenObject> pool, int from)
    {
        for (var i = from; i < pool.Count; i++)
            if (pool[i].Active) pool[i].Hide();
    }

    private static IEnumerable<string> Texts(List<ScreenObject> pool) =>
        pool.Where(o => o.Active).Select(o => o.GetInChildren<TextLabel>()?.Text ?? "");
}
