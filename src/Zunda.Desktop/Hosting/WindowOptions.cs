namespace Zunda.Desktop.Hosting;

public sealed record WindowOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string Title { get; init; } = "Zunda";
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public int TargetFps { get; init; } = 60;
    /// <summary>Off by default: shapes and text bring their own smooth edges, and multisampling costs a lot in software GL.</summary>
    /// <summary>Smooth rounded corners; ZUNDA_MSAA=0 turns it off (it is costly where GL runs in software).</summary>
    public bool Multisampling { get; init; } = Environment.GetEnvironmentVariable("ZUNDA_MSAA") != "0";
    /// <summary>When set, the frame shown after <see cref="ScreenshotAfterSeconds"/> is saved here as PNG and the window closes.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfterSeconds { get; init; }
}
