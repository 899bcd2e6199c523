using System.Numerics;
using Zunda.App.Map;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Alerts;

/// <summary>One arrow at the map's edge: the alert it points to, what it reads and where it sits (canvas units).</summary>
public readonly record struct EdgeArrow(int Alert, string Text, Vector2 At);

/// <summary>
/// Finding the alerts within the radius: those outside the view get an arrow at the map's edge with their distance
/// (pressing it goes to the alert), markers of one spot are grouped under one with their count and parted on a ring
/// when zoomed in, and a pressed alert notice opens the alert it names (the newest one when it names none).
/// </summary>
public sealed class AlertFinder : MainScreenFeature
{
    public const int MaxArrows = 12;
    /// <summary>Markers nearer than this (map panel units) share one spot.</summary>
    public const float GroupDistance = 90;
    /// <summary>From this zoom on, the markers of one spot are parted on a ring.</summary>
    public const float SpreadZoom = 20;
    public static readonly Vector2 ArrowSize = new(250, 68);
    private const float EdgeMargin = 14;
    private const float ArrowGap = 6;
    private const double NoticeWaitSeconds = 2;

    // Counter-clockwise from east, an eighth of a turn apart.
    private const string Glyphs = "→↗↑↖←↙↓↘";

    private readonly List<ScreenObject> arrowObjects = new();
    private readonly List<EdgeArrow> shown = new();
    private readonly List<(int N, NewAlert Marker)> live = new();
    private float groupedFactor = float.NaN;
    private float groupedZoom = float.NaN;
    private int groupedCount = -1;

    /// <summary>The arrows on show this frame, nearest first.</summary>
    public IReadOnlyList<EdgeArrow> Arrows => shown;

    /// <summary>The arrows' objects, in the order of <see cref="Arrows"/> for those on show.</summary>
    public IReadOnlyList<ScreenObject> ArrowObjects => arrowObjects;

    protected override void Create()
    {
        Main.Steps.Add(FrameStep.AlertGroups, Group);
        Main.Steps.Add(FrameStep.EdgeArrows, PlaceArrows);
        App.NoticeTapped += OnNoticeTapped;
    }

    protected override void OnDestroy()
    {
        App.NoticeTapped -= OnNoticeTapped;
        base.OnDestroy();
    }

    private void Collect()
    {
        live.Clear();
        if (Object.Get<AlertListener>() is not { } listener) return;
        foreach (var (n, o) in listener.Markers)
            if (!o.IsDestroyed && o.Get<NewAlert>() is { } marker) live.Add((n, marker));
        live.Sort((a, b) => a.N.CompareTo(b.N));
    }

    /// <summary>
    /// Groups the markers that share a spot at this zoom: the first of each spot (by alert number) shows the count,
    /// the others hide behind it; from <see cref="SpreadZoom"/> on they are parted on a ring instead. Worked out
    /// again only when the zoom or the markers changed.
    /// </summary>
    public void Group()
    {
        Collect();
        Regroup();
        LayLabels();
    }

    private void Regroup()
    {
        if (live.Count == groupedCount && Master.factorzoom == groupedFactor && Master.zoom == groupedZoom) return;
        groupedCount = live.Count;
        groupedFactor = Master.factorzoom;
        groupedZoom = Master.zoom;

        var leaders = new Dictionary<(int, int), List<int>>();
        var groups = new List<List<int>>();
        var points = new Vector2[live.Count];
        for (var i = 0; i < live.Count; i++)
        {
            var m = live[i].Marker;
            var (x, y) = Projection.Forward(m.lon, m.lat, Master.lonpos, Master.latpos, Master.factorzoom);
            points[i] = new Vector2(x, y);
            int cx = (int)MathF.Floor(x / GroupDistance), cy = (int)MathF.Floor(y / GroupDistance);
            int joined = -1;
            for (var dx = -1; dx <= 1 && joined < 0; dx++)
                for (var dy = -1; dy <= 1 && joined < 0; dy++)
                    if (leaders.TryGetValue((cx + dx, cy + dy), out var near))
                        foreach (var g in near)
                            if (Vector2.Distance(points[groups[g][0]], points[i]) < GroupDistance) { joined = g; break; }
            if (joined >= 0) { groups[joined].Add(i); continue; }
            groups.Add([i]);
            if (!leaders.TryGetValue((cx, cy), out var cell)) leaders[(cx, cy)] = cell = new List<int>();
            cell.Add(groups.Count - 1);
        }

        bool part = Master.zoom >= SpreadZoom;
        foreach (var group in groups)
        {
            var spot = points[group[0]];
            float ring = MathF.Max(AlertsLayout.MarkerSide * 0.8f, group.Count * AlertsLayout.MarkerSide * 1.1f / (2 * MathF.PI));
            for (var k = 0; k < group.Count; k++)
            {
                var marker = live[group[k]].Marker;
                if (group.Count == 1 || !part)
                {
                    marker.spread = Vector2.Zero;
                    marker.grouped = k > 0;
                    marker.ShowCount(k == 0 ? group.Count : 1);
                    continue;
                }
                float angle = MathF.PI / 2 - 2 * MathF.PI * k / group.Count;
                marker.spread = spot - points[group[k]] + ring * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                marker.grouped = false;
                marker.ShowCount(1);
            }
        }
    }

    private readonly List<NewAlert> labelled = new();
    private (int Count, Vector2 Sum, Vector2 Me, float Zoom) labelledFor;

    /// <summary>
    /// The titles and count badges of the markers in view (the own alerts still waiting first) laid clear of each other
    /// and of "Tú", again whenever a marker came into view or left it, or it or the user's own place moved relative to the
    /// others. Only those in view: their titles are the only ones drawn, and thousands of markers stay cheap.
    /// </summary>
    private void LayLabels()
    {
        labelled.Clear();
        foreach (var pending in Stage.FindAllWithTag(AlertRaising.PendingTag))
            if (pending.Get<NewAlert>() is { vista.Active: true } m) labelled.Add(m);
        foreach (var (_, m) in live)
            if (!m.grouped && m.Object.Active && m.vista is { Active: true }) labelled.Add(m);
        var sum = Vector2.Zero;
        foreach (var m in labelled) sum += m.Object.Position;
        var me = Stage.FindWithTag(Master.PositionTag);
        var key = (labelled.Count, sum, me?.Position ?? Vector2.Zero, Master.factorzoom);
        if (key == labelledFor) return;
        labelledFor = key;
        MarkerLabels.Lay(labelled, me);
    }

    /// <summary>An arrow at the view's edge toward each marker (one per spot) outside the view, nearest first, none overlapping.</summary>
    public void PlaceArrows()
    {
        shown.Clear();
        if (Main.MapPanel.Parent is not { } view) return;
        var viewRect = view.Rect;
        var centre = viewRect.Center;
        var panelRect = Main.MapPanel.Rect;
        var panelCentre = panelRect.Center;
        var scale = Main.MapPanel.WorldScale;
        float hx = viewRect.Width / 2 - ArrowSize.X * scale.X / 2 - EdgeMargin, hy = viewRect.Height / 2 - ArrowSize.Y * scale.Y / 2 - EdgeMargin;

        var candidates = new List<(int N, NewAlert Marker, double Metres, Vector2 Direction)>();
        foreach (var (n, marker) in live)
        {
            if (marker.grouped || marker.Object.IsDestroyed) continue;
            var (x, y) = Projection.Forward(marker.lon, marker.lat, Master.lonpos, Master.latpos, Master.factorzoom);
            var at = panelCentre + (new Vector2(x, y) + marker.spread) * scale;
            if (viewRect.Contains(at)) continue;
            candidates.Add((n, marker, GroundDistance.Metres(Master.longps, Master.latgps, marker.lon, marker.lat), at - centre));
        }
        candidates.Sort((a, b) => a.Metres.CompareTo(b.Metres));

        var taken = new List<CanvasRect>();
        // Clear of the buttons over the view and of the notes the window writes on it; past the notes only while that
        // keeps the arrow in view, since an arrow matters more than a note.
        var buttons = candidates.Count > 0 ? MapOverlays.ButtonsOver(view, viewRect) : [];
        var controls = candidates.Count > 0 ? buttons.Concat(MapOverlays.NotesOn(view, arrowObjects)).ToList() : [];
        foreach (var (n, marker, metres, d) in candidates)
        {
            if (shown.Count >= MaxArrows || hx <= 0 || hy <= 0) break;
            float t = MathF.Min(d.X == 0 ? float.MaxValue : hx / MathF.Abs(d.X), d.Y == 0 ? float.MaxValue : hy / MathF.Abs(d.Y));
            var size = ArrowSize * scale;
            var at = Clear(centre + d * t, size, controls, viewRect);
            if (!Within(viewRect, at, size)) at = Clear(centre + d * t, size, buttons, viewRect);
            var rect = new CanvasRect(at.X - size.X / 2, at.Y - size.Y / 2, size.X, size.Y);
            if (taken.Any(r => Overlap(r, rect))) continue;
            taken.Add(rect);
            shown.Add(new EdgeArrow(n, Glyph(d) + " " + GroundDistance.Text(metres), at));
        }

        for (var i = 0; i < shown.Count; i++)
        {
            var o = ArrowObject(view, i);
            var position = (shown[i].At - centre) / view.WorldScale;
            if (o.Position != position) o.Position = position;
            if (!o.Active) o.Show();
            if (o.GetInChildren<TextLabel>() is { } label && label.Text != shown[i].Text) label.Text = shown[i].Text;
        }
        for (var i = shown.Count; i < arrowObjects.Count; i++)
            if (arrowObjects[i].Active) arrowObjects[i].Hide();
    }

    /// <summary>
    /// The point slid along the edge it sits on, off every control it would sit under: the way out of the first one it
    /// meets, past the others that way in turn.
    /// </summary>
    private static Vector2 Clear(Vector2 at, Vector2 size, List<CanvasRect> controls, CanvasRect viewRect)
    {
        var centre = viewRect.Center;
        bool side = MathF.Abs(at.X - centre.X) / viewRect.Width >= MathF.Abs(at.Y - centre.Y) / viewRect.Height;
        float way = 0;
        for (var pass = 0; pass <= controls.Count; pass++)
        {
            var moved = false;
            foreach (var c in controls)
            {
                var rect = new CanvasRect(at.X - size.X / 2, at.Y - size.Y / 2, size.X, size.Y);
                if (!Overlap(c, rect)) continue;
                if (way == 0)
                    way = side ? (at.Y >= c.Center.Y ? 1 : -1) : (at.X >= c.Center.X ? 1 : -1);
                if (side) at.Y = way > 0 ? c.Top + ArrowGap + size.Y / 2 + 1 : c.Y - ArrowGap - size.Y / 2 - 1;
                else at.X = way > 0 ? c.Right + ArrowGap + size.X / 2 + 1 : c.X - ArrowGap - size.X / 2 - 1;
                moved = true;
            }
            if (!moved) break;
        }
        return at;
    }

    /// <summary>The arrow glyph nearest the direction (y up), in eighths of a turn.</summary>
    public static string Glyph(Vector2 direction)
    {
        var eighth = (int)MathF.Round(MathF.Atan2(direction.Y, direction.X) / (MathF.PI / 4));
        return Glyphs[((eighth % 8) + 8) % 8].ToString();
    }

    private static bool Within(CanvasRect view, Vector2 at, Vector2 size) =>
        at.X - size.X / 2 >= view.X && at.X + size.X / 2 <= view.Right && at.Y - size.Y / 2 >= view.Y && at.Y + size.Y / 2 <= view.Top;

    private static bool Overlap(CanvasRect a, CanvasRect b) =>
        a.X < b.Right + ArrowGap && b.X < a.Right + ArrowGap && a.Y < b.Top + ArrowGap && b.Y < a.Top + ArrowGap;

    private ScreenObject ArrowObject(ScreenObject view, int i)
    {
        while (arrowObjects.Count <= i)
        {
            int slot = arrowObjects.Count;
            var o = view.AddChild("Flecha" + slot.ToString(System.Globalization.CultureInfo.InvariantCulture));
            o.Size = ArrowSize;
            o.Color = Palette.Surface.WithAlpha(0.92f);
            o.CornerRadius = ArrowSize.Y / 2;
            var label = o.AddChild("Texto").Add<TextLabel>();
            label.Object.Size = ArrowSize;
            label.Object.RaycastTarget = false;
            label.FontSize = 34;
            label.TextColor = Palette.Text;
            label.Align = TextAlign.Center;
            label.Wrap = false;
            o.Add<Button>().OnClick = () => GoToArrow(slot);
            arrowObjects.Add(o);
        }
        var arrow = arrowObjects[i];
        arrow.BringToFront();
        return arrow;
    }

    private void GoToArrow(int slot)
    {
        if (slot >= shown.Count) return;
        var n = shown[slot].Alert;
        if (live.FirstOrDefault(m => m.N == n).Marker is not { } marker) return;
        GoTo(marker.lon, marker.lat);
    }

    /// <summary>Sends the map to a point the way an alert row does: it becomes the reference position.</summary>
    private void GoTo(float lon, float lat)
    {
        Master.longps = lon;
        Master.latgps = lat;
        Object.Get<Master>()?.IrAlerta();
    }

    /// <summary>
    /// A pressed alert notice: the map goes to the alert it names and opens it; a notice from a sender that names
    /// none, or one naming an alert no longer known, opens the newest alert known.
    /// </summary>
    private void OnNoticeTapped(PushMessage message)
    {
        if (!Object.IsAlive || message.Title != AlertTexts.PushTitle) return;
        if ((Named(Main.KnownAlerts, message) ?? Newest(Main.KnownAlerts)) is not { } newest) return;
        GoTo(newest.Record.Lon, newest.Record.Lat);
        StartTask(async () =>
        {
            for (var waited = 0.0; waited < NoticeWaitSeconds; waited += 0.05)
            {
                if (Object.Get<AlertListener>()?.Markers.GetValueOrDefault(newest.N) is { IsDestroyed: false } o
                    && o.Get<NewAlert>() is { } marker)
                {
                    marker.Click();
                    return;
                }
                await Wait(0.05);
            }
        });
    }

    /// <summary>The known, complete alert whose number the notice carries, or null.</summary>
    public static (int N, AlertRecord Record)? Named(Node alerts, PushMessage message)
    {
        if (!message.Data.TryGetValue(Zunda.Protocol.PushTexts.AlertKey, out var text)
            || !int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
            return null;
        var key = NumberedLists.Key(n);
        return alerts.Children.TryGetValue(key, out var child) && AlertRecord.Read(new Snapshot(key, child)) is { } record ? (n, record) : null;
    }

    /// <summary>The complete alert raised last (by its time; the higher number when two share it), or null.</summary>
    public static (int N, AlertRecord Record)? Newest(Node alerts)
    {
        (int N, AlertRecord Record, DateTime When)? best = null;
        foreach (var (key, child) in alerts.Children)
        {
            if (!int.TryParse(key, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n)) continue;
            if (AlertRecord.Read(new Snapshot(key, child)) is not { } record) continue;
            var when = ValueText.TryParseDateTime(record.Time, out var t) ? t : DateTime.MinValue;
            if (best is not { } b || when > b.When || (when == b.When && n > b.N)) best = (n, record, when);
        }
        return best is { } found ? (found.N, found.Record) : null;
    }
}
