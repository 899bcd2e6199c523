using System.Numerics;
using Raylib_cs;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Timing;

namespace Zunda.Desktop.Hosting;

/// <summary>Turns what the window saw since the last turn into the pacer's events.</summary>
internal sealed class WindowWatch
{
    private Vector2 pointer = new(float.NaN);
    private Vector2 place = new(float.NaN);
    private int width = -1, height = -1;
    private bool focused;

    public HostEvents Look(InputState input, int windowWidth, int windowHeight, bool screenshotDue)
    {
        bool active = IsActive(input, pointer);
        pointer = input.Pointer;
        bool resized = windowWidth != width || windowHeight != height;
        (width, height) = (windowWidth, windowHeight);
        // A window moved, raised or focused may show what X kept of it, or nothing: it is drawn again.
        var at = Raylib.GetWindowPosition();
        bool nowFocused = Raylib.IsWindowFocused();
        bool forced = screenshotDue || at != place || nowFocused != focused;
        (place, focused) = (at, nowFocused);
        return new HostEvents(active, resized, forced);
    }

    public static bool IsActive(InputState input, Vector2 lastPointer) =>
        input.Pointer != lastPointer || input.PointerDown || input.PointerPressed || input.PointerReleased || input.Wheel != 0
        || input.Typed.Count > 0 || input.KeysPressed.Count > 0 || input.DroppedFile is not null;
}
