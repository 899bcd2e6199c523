using Zunda.Toolkit;

namespace Zunda.App.Platform;

/// <summary>The display size the app sees: the window's size in pixels, as the stage holds it.</summary>
public static class Display
{
    public static int Width(Stage stage) => stage.DisplayWidth;
    public static int Height(Stage stage) => stage.DisplayHeight;
}
