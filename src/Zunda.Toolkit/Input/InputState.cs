using System.Numerics;

namespace Zunda.Toolkit.Input;

/// <summary>Keys the toolkit reacts to; the host maps its own key codes onto these.</summary>
/// <remarks>The editing commands (select all, copy, cut, paste) are what the host's shortcuts for them give.</remarks>
public enum Key
{
    None, Enter, Tab, Backspace, Delete, Escape, Left, Right, Up, Down, Home, End, Space, Plus, Minus, PageUp, PageDown,
    SelectAll, Copy, Cut, Paste,
}

/// <summary>The system clipboard as the host offers it.</summary>
public interface IClipboard
{
    string? GetText();
    void SetText(string text);
}

/// <summary>One frame of input from the host, pointer in window pixels (y down).</summary>
public sealed class InputState
{
    public Vector2 Pointer { get; set; }
    public bool PointerDown { get; set; }
    public bool PointerPressed { get; set; }
    public bool PointerReleased { get; set; }
    public float Wheel { get; set; }
    public List<char> Typed { get; } = new();
    public List<Key> KeysPressed { get; } = new();
    /// <summary>
    /// For each key of <see cref="KeysPressed"/>, how many characters of <see cref="Typed"/> came before it; a key with
    /// no entry came after all of them. A slow frame gathers "name, Tab, password": the order says which field gets what.
    /// </summary>
    public List<int> CharsBeforeKey { get; } = new();
    public bool Shift { get; set; }
    public bool Control { get; set; }
    public string? DroppedFile { get; set; }

    /// <summary>Typed characters and keys in the order they came.</summary>
    public IEnumerable<Stroke> Strokes()
    {
        int c = 0;
        for (int k = 0; k < KeysPressed.Count; k++)
        {
            int before = k < CharsBeforeKey.Count ? Math.Clamp(CharsBeforeKey[k], c, Typed.Count) : Typed.Count;
            for (; c < before; c++) yield return new Stroke(Key.None, Typed[c]);
            yield return new Stroke(KeysPressed[k], '\0');
        }
        for (; c < Typed.Count; c++) yield return new Stroke(Key.None, Typed[c]);
    }
}

/// <summary>One typed character (<see cref="Key"/> is <see cref="Key.None"/>) or one key.</summary>
public readonly record struct Stroke(Key Key, char Char)
{
    public bool IsChar => Key == Key.None;
}
