using System.Numerics;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Map;

/// <summary>
/// Stretches the four radius edge markers into the sides of the radius square, once the map's step has placed
/// them (it runs on a child of the map panel, so after the panel's controller each frame), and labels the square
/// with its size while its top side is in view.
/// </summary>
public sealed class RadiusSquare : Toolkit.Component
{
    // Longer sides reach far past any view; the rest of a huge square is never seen.
    private const float MaxLength = 100_000;
    public const float Thickness = 8;
    private const float CaptionGap = 40;

    public Master? master;
    /// <summary>The label over the top side; its parent band is what shows.</summary>
    public TextLabel? caption;
    private float captioned = float.NaN;

    protected override void Update()
    {
        if (master is not { limder: { } right, limizq: { } left, limarriba: { } top, limabajo: { } bottom }) return;
        float width = MathF.Min(2 * MathF.Abs(right.Position.X) + Thickness, MaxLength);
        float height = MathF.Min(2 * MathF.Abs(top.Position.Y) + Thickness, MaxLength);
        right.Size = left.Size = new Vector2(Thickness, height);
        top.Size = bottom.Size = new Vector2(width, Thickness);
        Caption(top);
    }

    private void Caption(Toolkit.ScreenObject top)
    {
        if (caption?.Object.Parent is not { } band || master?.mapview is not { } view) return;
        var shown = Master.radius < Master.NoLimitRadius && view.Rect.Contains(top.Rect.Center);
        band.Active = shown;
        if (!shown) return;
        band.Position = new Vector2(0, top.Position.Y + CaptionGap);
        if (captioned == Master.radius) return;
        captioned = Master.radius;
        caption.Text = "Radio " + Master.RadiusReads(Master.radius);
    }
}
