using System.Numerics;
using System.Text.Json;
using Zunda.Protocol;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Map;

/// <summary>
/// What the window says once about the map rather than each picture at its own edge: in the lower left corner that
/// there are no streets and how to add them (at the zooms where streets would be drawn), in the lower right whom the
/// map's data comes from. The picture service's status is read once when the main screen opens, and again once the
/// connection is there when it could not be reached then; a service that does not answer it (another service, an
/// older server) is taken to have streets and to credit its own pictures.
/// </summary>
public sealed class MapNotes : MainScreenFeature
{
    public const double ReadSeconds = 10;
    public const float FontSize = 26;
    public const float CreditSize = 25;
    private const float Margin = 16, Pad = 10, Gap = 12;

    /// <summary>Height of the map's lowest band the credit takes (its margin included): controls over the map keep above it.</summary>
    public const float CreditBand = Margin + CreditSize * 1.2f + Pad;

    private sealed record Status(string? State, string? StreetCredit, string? PlaceCredit);

    private Status? status;
    private ScreenObject? hint, credit;
    private Uri? address;
    // The last read met no answer at all (no connection): it is read again once the connection is back.
    private bool unanswered, reading;
    private double retryAt;
    public const double RetrySeconds = 5;

    /// <summary>The hint while it is on show, else null.</summary>
    public ScreenObject? HintShown => hint is { Active: true } ? hint : null;

    /// <summary>The data credit's text while it is on show, else null.</summary>
    public string? CreditShown => credit is { Active: true } ? credit.GetInChildren<TextLabel>()?.Text : null;

    protected override void Create()
    {
        Main.Steps.Add(FrameStep.MapNotes, Place);
        address = StatusAddress(StaticMapRequest.Endpoint(App.Settings));
        StartRead();
    }

    private void StartRead()
    {
        if (address is not { } at || reading) return;
        reading = true;
        var http = App.Web.Http;
        var read = Task.Run(() => Read(http, at));
        StartTask(async () =>
        {
            (status, var answered) = await read;
            unanswered = !answered;
            reading = false;
        });
    }

    // A window started without a connection says nothing about the map until the service can be asked again.
    protected override void Update()
    {
        if (!unanswered || reading || Stage.Time < retryAt) return;
        if (Object.Get<Cloud.ConnectionIndicator>()?.Shown != Cloud.ConnectionState.Connected) return;
        retryAt = Stage.Time + RetrySeconds;
        StartRead();
    }

    /// <summary>The status beside the picture service: "…/maps/staticmap" → "…/maps/status"; null without a service.</summary>
    public static Uri? StatusAddress(string pictures) =>
        Uri.TryCreate(pictures, UriKind.Absolute, out var at) && (at.Scheme == Uri.UriSchemeHttp || at.Scheme == Uri.UriSchemeHttps)
            ? new Uri(new UriBuilder(at) { Query = "", Fragment = "" }.Uri, StreetMapStates.StatusPath)
            : null;

    /// <summary>
    /// The status the service reports (null when it gives none), and whether it answered at all: a service out of
    /// reach or too slow has not.
    /// </summary>
    private static async Task<(Status? Status, bool Answered)> Read(HttpClient http, Uri address)
    {
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(ReadSeconds));
        try
        {
            using var reply = await http.GetAsync(address, cancel.Token).ConfigureAwait(false);
            if (!reply.IsSuccessStatusCode) return (null, (int)reply.StatusCode < 500);
            await using var body = await reply.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            using var json = await JsonDocument.ParseAsync(body, cancellationToken: cancel.Token).ConfigureAwait(false);
            if (json.RootElement.ValueKind != JsonValueKind.Object) return (null, true);
            string? Text(string name) => json.RootElement.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            return (new Status(Text("state"), Text("streetCredit"), Text("placeCredit")), true);
        }
        catch (JsonException) { return (null, true); }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException) { return (null, false); }
    }

    /// <summary>"© OpenStreetMap" where streets are drawn, else the place list's credit; null when there is none to give.</summary>
    private string? CreditText()
    {
        if (status is null) return null;
        var source = Master.zoom >= StreetMapStates.FirstZoom && status.StreetCredit is { Length: > 0 } streets ? streets : status.PlaceCredit;
        return source is { Length: > 0 } ? "© " + source : null;
    }

    private void Place()
    {
        if (Main.MapPanel.Parent is not { } view) return;
        var scale = view.WorldScale;
        float size = FontSize * scale.Y, line = size * 1.2f;
        // In a landscape window the credit keeps to the right of the column and the hint to its left, where the map
        // shows whatever window is open; sides too narrow for them leave both over the column's own part of the map.
        var creditText = CreditText();
        float creditWidth = creditText is null ? 0 : Stage.MeasureText(creditText, CreditSize * scale.Y).X + 2 * Pad * scale.X;
        float least = (Margin + Gap) * scale.X + MathF.Max(8 * size, creditWidth);
        var (viewRect, column) = MapOverlays.NoteFrame(view, least);
        var buttons = MapOverlays.ButtonsOver(view, viewRect);
        float left = viewRect.X + Margin * scale.X, right = viewRect.Right - Margin * scale.X, bottom = viewRect.Y + Margin * scale.Y;

        float creditLeft = right;
        if (creditText is null) Hide(credit);
        else
        {
            credit ??= Note(view, "Creditos", CreditSize, TextAlign.Right);
            creditLeft = right - creditWidth;
            Show(view, credit, creditText, new CanvasRect(creditLeft, bottom, creditWidth, CreditSize * scale.Y * 1.2f + Pad * scale.Y));
        }
        if (column is { } middle) creditLeft = middle.X;

        if (status?.State != StreetMapStates.None || Master.zoom < StreetMapStates.FirstZoom)
        {
            Hide(hint);
            return;
        }
        hint ??= Note(view, "SinCalles", FontSize, TextAlign.Left);
        // As wide as the text, short of the first button standing in the lower band and of the credit (or the column), wrapped when narrower.
        float room = creditLeft - Gap * scale.X - left;
        foreach (var c in buttons)
            if (c.Y < bottom + 3 * line && c.Right > left && c.X > left) room = MathF.Min(room, c.X - Gap * scale.X - left);
        float hintWidth = MathF.Min(Stage.MeasureText(StreetMapStates.NoStreets, size).X + 2 * Pad * scale.X, MathF.Max(room, 8 * size));
        int lines = TextLayout.Wrap(StreetMapStates.NoStreets, hintWidth - 2 * Pad * scale.X, s => Stage.MeasureText(s, size).X).Count;
        Show(view, hint, StreetMapStates.NoStreets, new CanvasRect(left, bottom, hintWidth, lines * line + 2 * Pad * scale.Y));
    }

    private static void Show(ScreenObject view, ScreenObject note, string text, CanvasRect at)
    {
        var scale = view.WorldScale;
        var local = new Vector2(at.Width, at.Height) / scale;
        if (note.Size != local)
        {
            note.Size = local;
            note.Children[0].Size = local - new Vector2(2 * Pad, 2 * Pad);
        }
        var position = (at.Center - view.Rect.Center) / scale;
        if (note.Position != position) note.Position = position;
        if (note.GetInChildren<TextLabel>() is { } label && label.Text != text) label.Text = text;
        if (!note.Active) note.Show();
    }

    private static void Hide(ScreenObject? note)
    {
        if (note is { Active: true }) note.Hide();
    }

    private static ScreenObject Note(ScreenObject view, string name, float size, TextAlign align)
    {
        var o = view.AddChild(name);
        o.Color = new Rgba(255, 255, 255, 200);
        o.CornerRadius = 10;
        o.RaycastTarget = false;
        var text = o.AddChild("Texto").Add<TextLabel>();
        text.Object.RaycastTarget = false;
        text.FontSize = size;
        text.TextColor = new Rgba(45, 55, 72);
        text.Align = align;
        o.Hide();
        return o;
    }
}
