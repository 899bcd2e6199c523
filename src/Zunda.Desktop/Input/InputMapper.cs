using Raylib_cs;
using Zunda.Toolkit.Input;

namespace Zunda.Desktop.Input;

/// <summary>Reads one frame of mouse, keyboard, typed text and dropped files from Raylib.</summary>
public static unsafe class InputMapper
{
    private static readonly (KeyboardKey Raylib, Key Key)[] KeyMap =
    [
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
        (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
        (KeyboardKey.Space, Key.Space),
        (KeyboardKey.KpAdd, Key.Plus), (KeyboardKey.Minus, Key.Minus), (KeyboardKey.KpSubtract, Key.Minus),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
    ];

    private static void AddKey(InputState input, KeyboardKey raylibKey)
    {
        var key = Key.None;
        foreach (var (r, k) in KeyMap)
            if (r == raylibKey) { key = k; break; }
        // '+' on the main keyboard is Shift with the '=' key.
        if (raylibKey == KeyboardKey.Equal && input.Shift) key = Key.Plus;
        if (input.Control)
            key = raylibKey switch
            {
                KeyboardKey.A => Key.SelectAll,
                KeyboardKey.C => Key.Copy,
                KeyboardKey.X => Key.Cut,
                KeyboardKey.V => Key.Paste,
                _ => key,
            };
        // Shift+Insert pastes and Ctrl+Insert copies, as in X terminals and older desktops.
        if (raylibKey == KeyboardKey.Insert) key = input.Shift ? Key.Paste : input.Control ? Key.Copy : key;
        if (key == Key.None) return;
        input.KeysPressed.Add(key);
        input.CharsBeforeKey.Add(charsBefore);
    }

    // Characters of the frame that the keys read so far account for: Raylib queues keys and characters apart.
    private static int charsBefore;

    /// <summary>A key that types one character when no Ctrl is held (GLFW names the printable keys 32 to 96, the keypad 320 to 336).</summary>
    private static bool Types(KeyboardKey key) => (int)key is >= 32 and <= 96 or >= 320 and <= 336;

    public static InputState Read()
    {
        var input = new InputState
        {
            Pointer = Raylib.GetMousePosition(),
            PointerDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left),
            PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left),
            Wheel = Raylib.GetMouseWheelMove(),
            Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift),
            // Up again already in the frame its letter comes in, for a chord as quick as a script's.
            Control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
                || Raylib.IsKeyReleased(KeyboardKey.LeftControl) || Raylib.IsKeyReleased(KeyboardKey.RightControl),
        };

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            if (cp < 0x20 || cp == 0x7F || cp > 0x10FFFF || (cp >= 0xD800 && cp <= 0xDFFF)) continue;
            input.Typed.AddRange(char.ConvertFromUtf32(cp));
        }

        // The queue keeps presses that were released within the same frame (quick taps, scripted keys). A Ctrl
        // tapped with its letter inside one frame is up again by now: the queue's order still says it came first.
        // (Not Shift: typed capitals leave it in the queue before a Tab that must not go backwards.)
        // Each printable key pressed accounts for the next character, so a Tab between a name and a password stays
        // between them; characters with no key of their own (composed, pasted by an input method) keep their order
        // among the characters and go after the keys when the count runs out.
        charsBefore = 0;
        bool controlHeld = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            var key = (KeyboardKey)code;
            if (key is KeyboardKey.LeftControl or KeyboardKey.RightControl) { input.Control = controlHeld = true; continue; }
            AddKey(input, key);
            if (Types(key) && !controlHeld && charsBefore < input.Typed.Count)
                charsBefore += char.IsHighSurrogate(input.Typed[charsBefore]) && charsBefore + 1 < input.Typed.Count ? 2 : 1;
        }
        charsBefore = input.Typed.Count;
        foreach (var (raylibKey, _) in KeyMap)
            if (Raylib.IsKeyPressedRepeat(raylibKey)) AddKey(input, raylibKey);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Equal)) AddKey(input, KeyboardKey.Equal);

        if (Raylib.IsFileDropped())
        {
            var files = Raylib.LoadDroppedFiles();
            if (files.Count > 0) input.DroppedFile = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)files.Paths[0]);
            Raylib.UnloadDroppedFiles(files);
        }
        return input;
    }
}
