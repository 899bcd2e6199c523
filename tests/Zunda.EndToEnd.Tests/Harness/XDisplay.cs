using System.Globalization;

namespace Zunda.EndToEnd.Tests.Harness;

/// <summary>The X display the windows open on, driven with xdotool and captured with ImageMagick.</summary>
public static class XDisplay
{
    /// <summary>Fails (never skips) when there is no display or a tool is missing: a silent pass would hide it.</summary>
    public static void Require()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException(
                "DISPLAY is not set: the end-to-end tests open real windows. Run them through ./test.sh (it starts Xvfb) or under xvfb-run.");
        foreach (var tool in new[] { "xdotool", "import", "identify" })
            if (!Tools.Exists(tool))
                throw new InvalidOperationException($"{tool} is missing: install the packages listed in scripts/deps.sh.");
    }

    /// <summary>The id of the window named Zunda that process <paramref name="pid"/> opened.</summary>
    public static string FindWindow(int pid, TimeSpan timeout, Func<string> diagnostics)
    {
        return Wait.Until(() =>
        {
            // --all: xdotool joins its conditions with "or" by default, which would give any Zunda window.
            var found = Tools.Run("xdotool", "search", "--all", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^Zunda$");
            var id = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            return found.ExitCode == 0 ? id : null;
        }, timeout, () => "the Zunda window of process " + pid + "\n" + diagnostics());
    }

    public static void Click(string window, float x, float y)
    {
        var xi = ((int)MathF.Round(x)).ToString(CultureInfo.InvariantCulture);
        var yi = ((int)MathF.Round(y)).ToString(CultureInfo.InvariantCulture);
        // A human-length press: the window reads the button once per frame, and a press released within
        // the same frame would go unseen; on a busy machine a frame can take longer than a tenth of a second. The keyboard focus goes along, as a window manager would give it:
        // without one, it stays with whichever window opened last.
        Check(Tools.Run("xdotool", "windowfocus", window, "mousemove", "--window", window, xi, yi, "mousedown", "1", "sleep", "0.2", "mouseup", "1"));
    }

    /// <summary>
    /// Puts the window's top-left corner at (<paramref name="x"/>, <paramref name="y"/>) of the screen. Windows open
    /// centred, one over the other: a click or a capture meant for the lower one would reach the upper one.
    /// </summary>
    public static void Move(string window, int x, int y)
    {
        // Asked again until it holds: a window still being mapped may place itself after the first request.
        Wait.Until(() =>
        {
            if (Position(window) == (x, y)) return "";
            Check(Tools.Run("xdotool", "windowmove", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture)));
            return null;
        }, TimeSpan.FromSeconds(10), () => $"window {window} at ({x}, {y}); it is at {Position(window)}");
    }

    /// <summary>Gives the window a new size, as a user dragging its corner would.</summary>
    public static void Resize(string window, int width, int height) =>
        Check(Tools.Run("xdotool", "windowsize", window, width.ToString(CultureInfo.InvariantCulture), height.ToString(CultureInfo.InvariantCulture)));

    /// <summary>Turns the wheel over the window's point by <paramref name="notches"/> (positive = towards the user).</summary>
    public static void Wheel(string window, float x, float y, int notches, bool sideways = false)
    {
        var xi = ((int)MathF.Round(x)).ToString(CultureInfo.InvariantCulture);
        var yi = ((int)MathF.Round(y)).ToString(CultureInfo.InvariantCulture);
        var button = notches > 0 ? "5" : "4";
        // Shift turns the wheel sideways, as in most desktop apps.
        string[] turn = ["click", "--repeat", Math.Abs(notches).ToString(CultureInfo.InvariantCulture), "--delay", "60", button];
        string[] args = sideways
            ? ["mousemove", "--window", window, xi, yi, "keydown", "shift", .. turn, "keyup", "shift"]
            : ["mousemove", "--window", window, xi, yi, .. turn];
        Check(Tools.Run("xdotool", args));
    }

    /// <summary>The window's top-left corner on the screen.</summary>
    public static (int X, int Y) Position(string window)
    {
        var result = Tools.Run("xdotool", "getwindowgeometry", "--shell", window);
        Check(result);
        int Value(string name) => int.Parse(result.Output.Split('\n').First(l => l.StartsWith(name + "=", StringComparison.Ordinal))[(name.Length + 1)..].Trim(),
            CultureInfo.InvariantCulture);
        return (Value("X"), Value("Y"));
    }

    /// <summary>The process that opened the window.</summary>
    public static int ProcessOf(string window)
    {
        var result = Tools.Run("xdotool", "getwindowpid", window);
        Check(result);
        return int.Parse(result.Output.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Types the text into the focused window. A character outside the keymap is sent as its own key with a pause
    /// after it: xdotool binds a spare key for it and takes the binding back at the end, and "type" does that so soon
    /// that the window often reads the key with the binding already gone.
    /// </summary>
    public static void Type(string text)
    {
        var plain = new System.Text.StringBuilder();
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is >= 0x20 and < 0x7F)
            {
                plain.Append((char)rune.Value);
                continue;
            }
            TypePlain(plain);
            Check(Tools.Run("xdotool", "key", "--delay", "150", "U" + rune.Value.ToString("X4", CultureInfo.InvariantCulture)));
        }
        TypePlain(plain);
    }

    private static void TypePlain(System.Text.StringBuilder plain)
    {
        if (plain.Length == 0) return;
        Check(Tools.Run("xdotool", "type", "--delay", "60", plain.ToString()));
        plain.Clear();
    }

    public static void Key(string keysym) => Check(Tools.Run("xdotool", "key", keysym));

    /// <summary>
    /// Keys (X key names, letters and digits as themselves) 3 ms apart, as fast typing comes in: several to a frame.
    /// (Not 0: a key pressed again within the same millisecond is dropped as an input method's echo.)
    /// </summary>
    public static void Burst(params string[] keysyms) => Check(Tools.Run("xdotool", ["key", "--delay", "3", .. keysyms]));

    /// <summary>A key held as long as a click (see <see cref="Click"/>): a window that asks "pressed this frame?" sees it.</summary>
    public static void KeyHeld(string keysym) => Check(Tools.Run("xdotool", "keydown", keysym, "sleep", "0.2", "keyup", keysym));

    public static void Capture(string window, string path) => Check(Tools.Run("import", "-window", window, path));

    /// <summary>
    /// Saves the window's picture, taken again (up to five times) while it comes out with fewer than
    /// <paramref name="minColours"/> colours, as a capture between two buffer swaps can; gives the last one's description.
    /// </summary>
    public static (int Width, int Height, int Colours) CaptureDrawn(string window, string path, int minColours)
    {
        for (int attempt = 1; ; attempt++)
        {
            Capture(window, path);
            var described = Describe(path);
            if (described.Colours >= minColours || attempt == 5) return described;
            Thread.Sleep(300);
        }
    }

    /// <summary>Width, height and number of distinct colours of a picture file.</summary>
    public static (int Width, int Height, int Colours) Describe(string path)
    {
        var result = Tools.Run("identify", "-format", "%w %h %k", path);
        Check(result);
        var parts = result.Output.Trim().Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture),
            int.Parse(parts[2], CultureInfo.InvariantCulture));
    }

    private static void Check(Tools.Result result)
    {
        if (result.ExitCode != 0) throw new InvalidOperationException($"tool failed ({result.ExitCode}): {result.Error.Trim()}");
    }
}
