using System.Numerics;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;
using Zunda.App.Map;

namespace Zunda.App.Alerts;

/// <summary>
/// The alerts on the map and in the alert list: a marker and a row for each alert the main screen's listener
/// delivers, and the radius choice that decides which alerts and nearby users count.
/// </summary>
public sealed class AlertListener : MainScreenFeature
{
    public const string AlertRowPrefix = "Disp";
    public const double CoolDownSeconds = 0.1;

    // Set by the screen layout.
    /// <summary>Templates of the ordinary and the Amber alert marker.</summary>
    public ScreenObject? alert, alertamber;
    /// <summary>Template of an alert list row, and the list that holds the rows.</summary>
    public ScreenObject? alertmini, alertwindow;
    /// <summary>The premium offer, shown when a radius choice needs a premium account.</summary>
    public ScreenObject? gopremium;

    /// <summary>Raised for a short while after each scan; deliveries meanwhile wait for one rescan at its end.</summary>
    public bool cooldown;
    private bool rescanAfterCoolDown;
    /// <summary>The latest delivery of "NewAlerts": the alerts on show.</summary>
    private Snapshot? lastAlerts;
    private readonly Dictionary<int, ScreenObject> markers = new();
    private readonly Dictionary<int, ScreenObject> rows = new();

    /// <summary>The markers made, by alert number; some may have left the radius since (destroyed).</summary>
    public IReadOnlyDictionary<int, ScreenObject> Markers => markers;

    protected override void Create() => Main.AlertsDelivered += Cambio;

    /// <summary>
    /// Every delivery of "NewAlerts": creates a marker and a row for each complete alert that has none, removes
    /// those of alerts that are gone. A delivery while cooling is not lost: the latest one is scanned once the
    /// cool-down ends.
    /// </summary>
    public void Cambio(Snapshot alerts)
    {
        lastAlerts = alerts;
        if (cooldown)
        {
            rescanAfterCoolDown = true;
            return;
        }
        Scan(alerts);
        cooldown = true;
        StartTask(CoolDown);
    }

    /// <summary>Clears <see cref="cooldown"/> after 0.1 s, then scans the newest delivery if one came meanwhile.</summary>
    public async Task CoolDown()
    {
        await Wait(CoolDownSeconds);
        cooldown = false;
        if (!rescanAfterCoolDown || lastAlerts == null) return;
        rescanAfterCoolDown = false;
        Cambio(lastAlerts);
    }

    private void Scan(Snapshot alerts)
    {
        // The numbers to look at: those delivered and those shown, in increasing order.
        var numbers = new SortedSet<int>();
        foreach (var key in alerts.ChildNames)
            if (ChildOrder.TryParseKeyInt(key, out var n) && n >= AlertPaths.FirstSlot && n <= AlertPaths.LastSlot && key == NumberedLists.Key(n))
                numbers.Add(n);
        numbers.UnionWith(markers.Keys);
        numbers.UnionWith(rows.Keys);

        foreach (var n in numbers)
        {
            var key = NumberedLists.Key(n);
            var record = alerts.Child(key);
            var marker = Live(markers, n);
            if (record.Exists)
            {
                if (marker != null) continue;
                // Another writer may still be adding fields: skip it, a later delivery brings the rest.
                if (AlertRecord.Read(record) is not { } alertRecord) continue;
                CreateMarker(n, alertRecord);
            }
            else
            {
                marker?.Destroy();
                markers.Remove(n);
                // A panel left open on an alert that is gone would offer to withdraw it again.
                if (Object.Get<AlertControls>() is { } controls && controls.currentid?.Text == key) controls.HideAlertDetail();
                Live(rows, n)?.Destroy();
                rows.Remove(n);
            }
        }
        Scanned?.Invoke();
    }

    /// <summary>Raised after each scan of a delivery, once the markers and rows follow it.</summary>
    public event Action? Scanned;

    /// <summary>Whether a stored alert of <paramref name="who"/> raised at <paramref name="time"/> at that place has its marker.</summary>
    public bool Shows(string who, string time, float lon, float lat)
    {
        foreach (var o in markers.Values)
            if (!o.IsDestroyed && o.Get<NewAlert>() is { } m && m.quien == who && m.hora == time && m.lon == lon && m.lat == lat) return true;
        return false;
    }

    private static ScreenObject? Live(Dictionary<int, ScreenObject> shown, int n)
    {
        if (!shown.TryGetValue(n, out var o)) return null;
        if (!o.IsDestroyed) return o;
        shown.Remove(n);
        return null;
    }

    private void CreateMarker(int n, AlertRecord record)
    {
        var template = record.IsAmber ? alertamber : alert;
        if (template == null) return;
        var key = NumberedLists.Key(n);
        var marker = template.Copy(Main.MapPanel);
        marker.Position = Vector2.Zero;
        marker.Name = key;
        marker.Tag = Master.AlertTag;
        var na = marker.Require<NewAlert>();
        na.lon = record.Lon;
        na.lat = record.Lat;
        na.hora = record.Time;
        na.title = record.Title;
        na.descripcion = record.Description;
        na.quien = record.Who;
        marker.Show();
        markers[n] = marker;
        // The user's own marker stays above a new one from the frame it is drawn in.
        Object.Get<Master>()?.me?.BringToFront();

        // A row that outlived its marker (its list was not running) gives way to the new one.
        Live(rows, n)?.Destroy();
        if (AddRow(AlertRowPrefix + key, record.Title, record.Who, record.Lon, record.Lat, record.Time, record.IsAmber) is { } row) rows[n] = row;
        Master.totalert++;
    }

    /// <summary>A row of the alert list, stacked with the others by its time; null before the layout set the list.</summary>
    public ScreenObject? AddRow(string name, string title, string who, float lon, float lat, string time, bool amber)
    {
        if (alertmini == null || alertwindow == null) return null;
        var row = alertmini.Copy(alertwindow);
        row.Position = Vector2.Zero;
        SetChildText(row, "Nombre", title);
        row.Name = name;
        row.Tag = AlertDisplay.RowTag;
        var display = row.Require<AlertDisplay>();
        display.lon = lon;
        display.lat = lat;
        display.raised = ValueText.TryParseDateTime(time, out var raised) ? raised : null;
        SetChildText(row, "User", who);
        // The list tells Amber alerts apart by the colour of the row's dot, as the map does by its marker.
        if (amber && row.FindChild("Punto") is { } dot) dot.Color = AlertsLayout.Amber;
        row.Show();
        return row;
    }

    private static void SetChildText(ScreenObject o, string child, string text)
    {
        if (o.FindDeep(child)?.Get<TextLabel>() is { } label) label.Text = text;
    }

    /// <summary>
    /// The user picked a radius choice. Choices above 10 need a premium account (otherwise the offer shows and
    /// nothing changes); an accepted one is stored, published and applied to the markers at once.
    /// </summary>
    public void ChangeRadius()
    {
        if (Main.RadiusDrop == null) return;
        var text = Main.RadiusDrop.SelectedText;
        if (!RadiusChoice.TryNumber(text, out var number))
        {
            Log.Info("Radius choice is no number: " + text);
            return;
        }
        if (!RadiusChoice.Allowed(number, Main.AccountType))
        {
            gopremium?.Show();
            return;
        }
        if (text == RadiusChoice.NoLimitText) text = ValueText.Single(RadiusChoice.NoLimit);
        Log.Info(AlertTexts.PreradiusLine + text);
        if (number != RadiusChoice.NoLimit)
        {
            Log.Info(AlertTexts.PreradiusLine + ValueText.Single(number));
            var chosen = RadiusChoice.Radius(number);
            Log.Info(AlertTexts.PreradiusLine + ValueText.Single(chosen));
            Prefs.SetFloat(PreferenceKeys.Radius, chosen);
            Master.radius = chosen;
        }
        else
        {
            Prefs.SetFloat(PreferenceKeys.Radius, RadiusChoice.NoLimit);
            Master.radius = RadiusChoice.NoLimit;
        }
        if (Main.RadiusDrop.Options.Count > 0) Main.RadiusDrop.Options[Main.RadiusDrop.Value] = RadiusChoice.Caption(Master.radius);

        // Before the first upload there is no slot to write to; the upload below publishes the radius with it.
        var clave = Prefs.GetInt(PreferenceKeys.Clave);
        if (clave is >= ActiveUserPaths.FirstSlot and <= ActiveUserPaths.LastSlot)
            Database.Set(ActiveUserPaths.Field(clave, ActiveUserPaths.Radius), ValueText.Single(Master.radius));
        Array.Fill(Main.Nearby, "");
        Object.Get<TokenPublisher>()?.UploadToken();
        Log.Info(AlertTexts.RadiusLine + ValueText.Single(Master.radius));
        Main.RedeliverAlerts();
    }
}
