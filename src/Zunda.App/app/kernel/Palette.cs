/*
 * Holds the shared colours that the Ui builders and pages such as PastRecords copy into widgets as
 * they build them, so changing a value here recolours each place that names it.
 */
using Zunda.Toolkit.Drawing;

namespace Zunda.App;

/// <summary>The app's colours: deep navy ground, warm orange accent, red for alerts, white text.</summary>
internal static class Palette
{
    public static readonly Rgba Background = new(10, 25, 41);
    /// <summary>
    /// Window panels use this, and rows and close buttons on them use the lighter SurfaceRaised, so
    /// the two must stay distinguishable.
    /// </summary>
    public static readonly Rgba Surface = new(19, 40, 61);
    public static readonly Rgba SurfaceRaised = new(31, 58, 88);
    public static readonly Rgba Line = new(52, 82, 112);
    public static readonly Rgba Accent = new(242, 107, 58);
    public static readonly Rgba AccentSoft = new(255, 160, 110);
    public static readonly Rgba Alert = new(222, 52, 64);
    public static readonly Rgba Success = new(38, 176, 122);
    public static readonly Rgba Text = Rgba.White;
    public static readonly Rgba Muted = new(160, 180, 201);
    /// <summary>
    /// Input fields are light, so typed text takes the dark FieldText; the white Text would vanish
    /// here.
    /// </summary>
    public static readonly Rgba Field = new(243, 246, 250);
    public static readonly Rgba FieldText = new(14, 30, 48);
    public static readonly Rgba Placeholder = new(128, 142, 160);
    /// <summary>
    /// The fourth value is alpha: 190 of 255 covers about 75%, letting what lies beneath show
    /// through.
    /// </summary>
    public static readonly Rgba Shade = new(3, 10, 18, 190);
    public static readonly Rgba MapGround = new(27, 62, 74);
    public static readonly Rgba MapGrid = new(44, 88, 102);
}
