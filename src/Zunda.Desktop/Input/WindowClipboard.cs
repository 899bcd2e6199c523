using Raylib_cs;
using Zunda.Toolkit.Input;

namespace Zunda.Desktop.Input;

/// <summary>The system clipboard through the window (main loop only).</summary>
internal sealed class WindowClipboard : IClipboard
{
    public string? GetText() => Raylib.GetClipboardText_();
    public void SetText(string text) => Raylib.SetClipboardText(text);
}
