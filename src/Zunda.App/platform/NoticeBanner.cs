using System.Numerics;
using Zunda.Toolkit;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Platform;

/// <summary>
/// An incoming notice drawn over the open screen: a banner at the top with title and body that goes after a few
/// seconds, or at once when pressed. A newer notice replaces the one showing. Hosts itself on whatever screen is open.
/// </summary>
public sealed class NoticeBanner : Component
{
    public const string ObjectName = "AvisoPush";
    public const double ShowSeconds = 4;

    public TextLabel? TitleLabel { get; private set; }
    public TextLabel? BodyLabel { get; private set; }

    /// <summary>Runs when the banner is pressed; the banner goes at once.</summary>
    public Action? Tapped { get; set; }

    /// <summary>Shows the notice on the stage's open screen (main loop only). Returns the banner, or null without a screen.</summary>
    public static NoticeBanner? Show(Stage stage, string title, string body)
    {
        var screen = stage.CurrentScreen;
        if (screen == null) return null;
        screen.Root.FindChild(ObjectName)?.Destroy();

        // As wide as the layout: the centred column in a landscape window.
        float width = screen.ColumnRect?.Width ?? screen.CanvasSize.X;
        var o = screen.Root.AddChild(ObjectName);
        o.Anchor = new Vector2(0.5f, 1);
        o.Pivot = new Vector2(0.5f, 1);
        o.Position = new Vector2(0, -24);
        o.Size = new Vector2(width - 48, 250);
        // Opaque: over the header a see-through banner mixes its text with the header's.
        o.Color = new Rgba(32, 36, 48);
        o.CornerRadius = 28;
        var banner = o.Add<NoticeBanner>();
        o.Add<Button>().OnClick = banner.Press;
        banner.TitleLabel = AddLabel(o, "Titulo", title, 46, 40, 70, new Rgba(255, 255, 255, 255));
        banner.BodyLabel = AddLabel(o, "Texto", body, 38, 115, 115, new Rgba(220, 224, 232, 255));
        o.BringToFront();
        return banner;
    }

    private void Press()
    {
        Object.Destroy();
        Tapped?.Invoke();
    }

    protected override void Create() => StartTask(async () =>
    {
        await Wait(ShowSeconds);
        Object.Destroy();
    });

    private static TextLabel AddLabel(ScreenObject parent, string name, string text, float size, float top, float height, Rgba color)
    {
        var o = parent.AddChild(name);
        o.Anchor = new Vector2(0.5f, 1);
        o.Pivot = new Vector2(0.5f, 1);
        o.Position = new Vector2(0, -top);
        o.Size = new Vector2(parent.Size.X - 70, height);
        o.RaycastTarget = false;
        var label = o.Add<TextLabel>();
        label.Text = text;
        label.FontSize = size;
        label.TextColor = color;
        label.Align = TextAlign.Left;
        return label;
    }
}
