using System.Numerics;

namespace Zunda.Toolkit.Input;

/// <summary>
/// Synthetic input for tests and scripted runs, in canvas units (y up). Each call runs the frames it needs
/// (a click is a press frame and a release frame); the pointer stays where the last call left it.
/// </summary>
public sealed class TestInput
{
    private readonly Stage stage;
    private bool down;
    private readonly List<char> typed = new();
    private readonly List<Key> keys = new();
    private bool pressed, released;
    private float wheel;

    internal TestInput(Stage stage) => this.stage = stage;

    /// <summary>Pointer position in canvas units.</summary>
    public Vector2 Position { get; private set; }
    public bool IsDown => down;
    /// <summary>Frame time of the frames these helpers run.</summary>
    public double FrameSeconds { get; set; } = 1.0 / 60;

    public void Click(ScreenObject target) => ClickAt(target.Rect.Center);

    public void ClickAt(Vector2 canvasPoint)
    {
        PointerDownAt(canvasPoint);
        PointerUp();
    }

    /// <summary>A press and its release inside one frame, as a quick click between two input polls arrives.</summary>
    public void Tap(ScreenObject target)
    {
        Position = target.Rect.Center;
        down = false;
        pressed = released = true;
        stage.Step(FrameSeconds);
    }

    /// <summary>Presses on the object's centre and keeps holding (see <see cref="PointerUp"/>).</summary>
    public void PointerDown(ScreenObject target) => PointerDownAt(target.Rect.Center);

    public void PointerDownAt(Vector2 canvasPoint)
    {
        Position = canvasPoint;
        down = true;
        pressed = true;
        stage.Step(FrameSeconds);
    }

    public void PointerUp()
    {
        down = false;
        released = true;
        stage.Step(FrameSeconds);
    }

    /// <summary>Moves the pointer in one frame (a drag while held).</summary>
    public void MoveTo(Vector2 canvasPoint)
    {
        Position = canvasPoint;
        stage.Step(FrameSeconds);
    }

    /// <summary>Press at <paramref name="from"/>, move to <paramref name="to"/> in <paramref name="steps"/> frames, release.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 6)
    {
        PointerDownAt(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        PointerUp();
    }

    /// <summary>Turns the wheel over a point (positive = toward the top of the content).</summary>
    public void Wheel(Vector2 canvasPoint, float amount, bool control = false)
    {
        Position = canvasPoint;
        wheel = amount;
        controlOnce = control;
        stage.Step(FrameSeconds);
    }

    /// <summary>Types the text in one frame, to the focused field.</summary>
    public void Type(string text)
    {
        typed.AddRange(text);
        stage.Step(FrameSeconds);
    }

    /// <summary>
    /// Text and keys gathered in one frame, in this order, as a slow frame gathers quick typing
    /// (each part a <see cref="string"/> or a <see cref="Key"/>).
    /// </summary>
    public void InOneFrame(params object[] parts)
    {
        foreach (var part in parts)
            switch (part)
            {
                case string text: typed.AddRange(text); break;
                case Key key: charsBefore.Add(typed.Count); keys.Add(key); break;
                default: throw new ArgumentException($"Not text or a key: {part}", nameof(parts));
            }
        stage.Step(FrameSeconds);
    }

    private readonly List<int> charsBefore = new();

    public void Press(Key key, bool shift = false, bool control = false)
    {
        keys.Add(key);
        shiftOnce = shift;
        controlOnce = control;
        stage.Step(FrameSeconds);
    }

    private bool shiftOnce, controlOnce;

    /// <summary>The input of the next frame: what the helpers queued, then idle with the pointer held as left.</summary>
    internal InputState TakeFrameState()
    {
        var state = new InputState
        {
            Pointer = stage.Mapping.ToPixels(Position),
            PointerDown = down,
            PointerPressed = pressed,
            PointerReleased = released,
            Wheel = wheel,
            Shift = shiftOnce,
            Control = controlOnce,
        };
        state.Typed.AddRange(typed);
        state.KeysPressed.AddRange(keys);
        state.CharsBeforeKey.AddRange(charsBefore);
        typed.Clear();
        keys.Clear();
        charsBefore.Clear();
        pressed = released = shiftOnce = controlOnce = false;
        controlOnce = false;
        wheel = 0;
        return state;
    }
}
