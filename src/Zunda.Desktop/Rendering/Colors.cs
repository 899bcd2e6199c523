/*
 * Converts toolkit colours and rectangles field by field into the Raylib structs drawing takes.
 */
using Raylib_cs;
using Zunda.Toolkit.Drawing;

namespace Zunda.Desktop.Rendering;

internal static class Colors
{
    public static Color ToRaylib(this Rgba c) => new(c.R, c.G, c.B, c.A);
    public static Rectangle ToRaylib(this PixelRect r) => new(r.X, r.Y, r.Width, r.Height);
}
