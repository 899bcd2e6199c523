/*
 * Derives edges and centre from a corner and size, and builds clipped or shrunken copies whose
 * sizes stop at zero.
 */
using System.Numerics;

namespace Zunda.Toolkit;

/// <summary>Rectangle in reference-canvas units, y up: (X, Y) is the bottom-left corner.</summary>
public readonly record struct CanvasRect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Top => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);

    /// <summary>
    /// Edges count as inside, so even a zero-sized rectangle contains its corner.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= Right && p.Y >= Y && p.Y <= Top;

    public CanvasRect Intersect(CanvasRect o)
    {
        float x = Math.Max(X, o.X), y = Math.Max(Y, o.Y);
        float r = Math.Min(Right, o.Right), t = Math.Min(Top, o.Top);
        return new CanvasRect(x, y, Math.Max(0, r - x), Math.Max(0, t - y));
    }

    /// <summary>
    /// The corner moves by the full inset even when the size runs out.
    /// </summary>
    public CanvasRect Inset(float dx, float dy) => new(X + dx, Y + dy, Math.Max(0, Width - 2 * dx), Math.Max(0, Height - 2 * dy));
}
