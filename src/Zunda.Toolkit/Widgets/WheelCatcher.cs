namespace Zunda.Toolkit.Widgets;

/// <summary>
/// Marks an object whose owner reads the wheel itself (a map zooms with it): a wheel turn over it does not also
/// scroll a canvas kept larger than the window.
/// </summary>
public sealed class WheelCatcher : Component
{
}
