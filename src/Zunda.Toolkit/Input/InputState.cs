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
    public bool Shift { get; set; }
    public bool Control { get; set; }
    public string? DroppedFile { get; set; }
}
