using System.Numerics;

namespace Zunda.App.Map;

/// <summary>
/// Stretches the four radius edge markers into the sides of the radius square, once the map's step has placed
/// them (it runs on a child of the map panel, so after the panel's controller each frame).
/// </summary>
public sealed class RadiusSquare : Toolkit.Component
{
    // Longer sides reach far past any view; the rest of a huge square is never seen.
    private const float MaxLength = 100_000;
    public const float Thickness = 8;

    public Master? master;

    protected override void Update()
    {
        if (master is not { limder: { } right, limizq: { } left, limarriba: { } top, limabajo: { } bottom }) return;
        float width = MathF.Min(2 * MathF.Abs(right.Position.X) + Thickness, MaxLength);
        float height = MathF.Min(2 * MathF.Abs(top.Position.Y) + Thickness, MaxLength);
        right.Size = left.Size = new Vector2(Thickness, height);
        top.Size = bottom.Size = new Vector2(width, Thickness);
    }
}
