namespace Zunda.Desktop.Hosting;

public sealed record WindowOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public string Title { get; init; } = "Zunda";
    public int Width { get; init; } = DefaultWidth;
    public int Height { get; init; } = DefaultHeight;
    public int TargetFps { get; init; } = 60;
    /// <summary>4× multisampling; off by default: shapes and text bring their own smooth edges, and in software GL it costs more than the rest of a frame.</summary>
    public bool Multisampling { get; init; }
    /// <summary>Every this many seconds the window logs "frames: D drawn, S steps in T s"; 0 is off.</summary>
    public double FrameStatsSeconds { get; init; }
    /// <summary>When set, the frame shown after <see cref="ScreenshotAfterSeconds"/> is saved here as PNG and the window closes.</summary>
    public string? ScreenshotPath { get; init; }
    public double ScreenshotAfterSeconds { get; init; }
}
