namespace Zunda.Desktop.Hosting;

public sealed record WindowOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string Title { get; init; } = "Zunda";
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public int TargetFps { get; init; } = 60;
    public bool Multisampling { get; init; } = true;
    /// <summary>When set, the frame shown after <see cref="ScreenshotAfterSeconds"/> is saved here as PNG and the window closes.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfterSeconds { get; init; }
}
