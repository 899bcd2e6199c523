namespace Zunda.Toolkit.Widgets;

/// <summary>
/// An object that does something of its own with the wheel (a map zooms): a turn over it goes to
/// <see cref="OnWheel"/> instead of scrolling the screen. Where the screen itself scrolls (a canvas kept larger than
/// the window), the plain wheel scrolls it and Ctrl+wheel goes to the object, so one turn never does both.
/// </summary>
public sealed class WheelCatcher : Component
{
    public Action<float>? OnWheel;
}
