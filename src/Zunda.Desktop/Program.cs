using System.Globalization;
using Zunda.Desktop.Hosting;
using Zunda.Desktop.Scenes;

namespace Zunda.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var flags = DesktopFlags.Extract(args);
        var size = DesktopFlags.ParseSize(DesktopFlags.Value(flags.Rest, "--size"));
        var after = DesktopFlags.Value(flags.Rest, "--after");
        var options = new WindowOptions
        {
            Width = size?.Width ?? WindowOptions.DefaultWidth,
            Height = size?.Height ?? WindowOptions.DefaultHeight,
            ScreenshotPath = DesktopFlags.Value(flags.Rest, "--screenshot"),
            ScreenshotAfterSeconds = after is null ? 0 : double.Parse(after, CultureInfo.InvariantCulture),
        };
        using var window = DesktopWindow.Open(options, Console.Error.WriteLine);
        return window.Run(new GlyphTestScene());
    }
}
