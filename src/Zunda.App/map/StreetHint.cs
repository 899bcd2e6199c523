using System.Numerics;
using System.Text.Json;
using Zunda.Protocol;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Map;

/// <summary>
/// Says once, small, in the map view's lower left corner that the map has no streets and how to add them, at the
/// zooms where streets would be drawn. The picture service's status is read once when the main screen opens; a
/// service that does not answer it (another service, an old server) is taken to have streets.
/// </summary>
public sealed class StreetHint : MainScreenFeature
{
    public const double ReadSeconds = 10;
    public const float FontSize = 26;
    private const float Margin = 16, Pad = 10, Gap = 12;

    private ScreenObject? box;
    private TextLabel? label;
    private bool missing;

    /// <summary>True once the service said it has no streets to draw.</summary>
    public bool NoStreets => missing;

    /// <summary>The hint's object while it is on show, else null.</summary>
    public ScreenObject? Shown => box is { Active: true } ? box : null;

    protected override void Create()
    {
        Main.Steps.Add(FrameStep.StreetHint, Place);
        if (StatusAddress(StaticMapRequest.Endpoint(App.Settings)) is not { } address) return;
        var http = App.Web.Http;
        var reading = Task.Run(() => ReadState(http, address));
        StartTask(async () => missing = await reading == StreetMapStates.None);
    }

    /// <summary>The status beside the picture service: "…/maps/staticmap" → "…/maps/status"; null without a service.</summary>
    public static Uri? StatusAddress(string pictures) =>
        Uri.TryCreate(pictures, UriKind.Absolute, out var at) && (at.Scheme == Uri.UriSchemeHttp || at.Scheme == Uri.UriSchemeHttps)
            ? new Uri(new UriBuilder(at) { Query = "", Fragment = "" }.Uri, StreetMapStates.StatusPath)
            : null;

    /// <summary>The state the service reports, or null when it gives none.</summary>
    private static async Task<string?> ReadState(HttpClient http, Uri address)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(ReadSeconds));
        try
        {
            using var reply = await http.GetAsync(address, cancel.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) return null;
            await using var body = await reply.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            using var json = await JsonDocument.ParseAsync(body, cancellationToken: cancel.Token).ConfigureAwait(false);
            return json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("state", out var state)
                && state.ValueKind == JsonValueKind.String ? state.GetString() : null;
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or JsonException) { return null; }
    }

    private void Place()
    {
        if (Main.MapPanel.Parent is not { } view) return;
        if (!missing || Master.zoom < StreetMapStates.FirstZoom)
        {
            if (box is { Active: true }) box.Hide();
            return;
        }
        if (box == null) (box, label) = Build(view);
        var viewRect = view.Rect;
        var scale = view.WorldScale;
        float left = viewRect.X + Margin * scale.X, bottom = viewRect.Y + Margin * scale.Y;
        // As wide as the text, short of the first button standing in the lower band, wrapped when narrower.
        float size = FontSize * scale.Y, line = size * label!.LineSpacing;
        float room = viewRect.Right - Margin * scale.X - left;
        foreach (var c in MapOverlays.ButtonsOver(view, viewRect))
            if (c.Y < bottom + 3 * line && c.Right > left && c.X > left) room = MathF.Min(room, c.X - Gap * scale.X - left);
        float width = MathF.Min(Stage.MeasureText(StreetMapStates.NoStreets, size).X + 2 * Pad * scale.X, MathF.Max(room, 8 * size));
        int lines = TextLayout.Wrap(StreetMapStates.NoStreets, width - 2 * Pad * scale.X, s => Stage.MeasureText(s, size).X).Count;
        var extent = new Vector2(width, lines * line + 2 * Pad * scale.Y);
        var centre = new Vector2(left + extent.X / 2, bottom + extent.Y / 2);
        var local = extent / scale;
        if (box.Size != local)
        {
            box.Size = local;
            label.Object.Size = local - new Vector2(2 * Pad, 2 * Pad);
        }
        var position = (centre - viewRect.Center) / scale;
        if (box.Position != position) box.Position = position;
        if (!box.Active) box.Show();
    }

    private static (ScreenObject, TextLabel) Build(ScreenObject view)
    {
        var o = view.AddChild("SinCalles");
        o.Color = new Rgba(255, 255, 255, 200);
        o.CornerRadius = 10;
        o.RaycastTarget = false;
        var text = o.AddChild("Texto").Add<TextLabel>();
        text.Object.RaycastTarget = false;
        text.Text = StreetMapStates.NoStreets;
        text.FontSize = FontSize;
        text.TextColor = new Rgba(45, 55, 72);
        text.Align = TextAlign.Left;
        o.Hide();
        return (o, text);
    }
}
