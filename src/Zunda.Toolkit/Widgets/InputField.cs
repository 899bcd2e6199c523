using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;

namespace Zunda.Toolkit.Widgets;

/// <summary>
/// One-line text entry: focus by click, caret, any typed character (á, ñ, ¿ …), Backspace/Delete,
/// Left/Right/Home/End, select all, copy, cut and paste, password masking, placeholder, Tab to the next field, Enter to submit.
/// </summary>
public sealed class InputField : Component
{
    private string text = "";
    private int caret;
    private float scrollX;
    // Select all is the one selection: typing, deleting or pasting replaces the whole text; moving the caret ends it.
    private bool allSelected;

    /// <summary>The entered text (masking only changes what is drawn).</summary>
    public string Text
    {
        get => text;
        set
        {
            text = LimitLength(value ?? "");
            caret = Math.Min(caret, text.Length);
            allSelected = false;
        }
    }

    public string Placeholder { get; set; } = "";
    /// <summary>When above zero: a placeholder too wide for the field is drawn smaller, down to this size, then cut with "…".</summary>
    public float LeastPlaceholderSize { get; set; }
    /// <summary>Draws <see cref="MaskChar"/> for every character.</summary>
    public bool Password { get; set; }
    public char MaskChar { get; set; } = '•';
    /// <summary>
    /// Largest length in UTF-16 units, as a database rule's <c>.length</c> counts a text (a character outside the
    /// basic plane takes two, and is never cut in half); 0 = no limit.
    /// </summary>
    public int MaxLength { get; set; }
    public float FontSize { get; set; } = 40;
    public Rgba TextColor { get; set; } = Rgba.Black;
    public Rgba PlaceholderColor { get; set; } = new(140, 140, 140);
    public Rgba CaretColor { get; set; } = Rgba.Black;
    /// <summary>Behind the text while it is all selected.</summary>
    public Rgba SelectionColor { get; set; } = new(120, 170, 255, 120);
    /// <summary>Horizontal inner margin in canvas units.</summary>
    public float Padding { get; set; } = 20;
    public bool Interactable { get; set; } = true;
    /// <summary>
    /// Text wraps at the field's width in lines from its top, the caret's line kept in view; Enter starts a new line, as
    /// in any text box of several lines, and Ctrl+Enter submits.
    /// </summary>
    public bool Multiline { get; set; }

    /// <summary>Enter pressed while focused; receives the text.</summary>
    public Action<string>? OnSubmit;
    /// <summary>The text changed by typing or deleting.</summary>
    public Action<string>? OnChanged;

    /// <summary>Caret position as an index into <see cref="Text"/>.</summary>
    public int Caret
    {
        get => caret;
        set => caret = SnapToCharacter(Math.Clamp(value, 0, text.Length));
    }

    public bool IsFocused => Object.Stage?.FocusedInput == this;

    public void Focus() => Stage.Focus(this);

    internal override bool HandlesPointer => Interactable;
    internal override bool CatchesPointer => true;

    internal override void PointerDown(PointerEvent e)
    {
        Stage.Focus(this);
        caret = IndexAt(e.Position.X);
    }

    internal void FocusChanged(bool focused)
    {
        if (focused) caret = text.Length;
        allSelected = false;
    }

    /// <summary>Whether select all is in force (the next edit replaces the whole text).</summary>
    public bool AllSelected => allSelected && text.Length > 0;

    /// <summary>Selects the whole text, as Ctrl+A does: what is typed next replaces it.</summary>
    public void SelectAll()
    {
        allSelected = text.Length > 0;
        caret = text.Length;
    }

    private bool DropSelection()
    {
        if (!AllSelected) { allSelected = false; return false; }
        text = "";
        caret = 0;
        allSelected = false;
        return true;
    }

    private bool Paste()
    {
        var pasted = Stage.Clipboard.GetText();
        if (string.IsNullOrEmpty(pasted)) return false;
        // One line: line breaks and other control characters of the pasted text become nothing (a box of several
        // lines keeps its line breaks).
        pasted = pasted.Replace("\r\n", "\n");
        pasted = new string(pasted.Where(c => !char.IsControl(c) || Multiline && c == '\n').ToArray());
        if (pasted.Length == 0) return false;
        bool replaced = DropSelection();
        var joined = LimitLength(text.Insert(caret, pasted));
        int added = joined.Length - text.Length;
        if (added <= 0) return replaced;
        text = joined;
        caret += added;
        return true;
    }

    /// <summary>
    /// Takes the frame's strokes from <paramref name="start"/> on, in order, until one moves the focus away (Tab, Escape)
    /// or sends the form; returns where the rest begins, for the field that has the focus then.
    /// </summary>
    internal int HandleStrokes(IReadOnlyList<Stroke> strokes, int start, bool shift, bool control = false)
    {
        bool changed = false;
        int i = start;
        try
        {
            for (; i < strokes.Count; i++)
            {
                var stroke = strokes[i];
                if (stroke.IsChar)
                {
                    changed |= Insert(stroke.Char);
                    continue;
                }
                switch (stroke.Key)
                {
                    case Key.SelectAll: allSelected = text.Length > 0; caret = text.Length; continue;
                    // A password is never copied out of its field.
                    case Key.Copy when AllSelected && !Password: Stage.Clipboard.SetText(text); continue;
                    case Key.Cut when AllSelected && !Password:
                        Stage.Clipboard.SetText(text);
                        changed |= DropSelection();
                        continue;
                    case Key.Paste: changed |= Paste(); continue;
                    case Key.Backspace or Key.Delete when AllSelected: changed |= DropSelection(); continue;
                }
                if (stroke.Key is Key.Left or Key.Right or Key.Home or Key.End) allSelected = false;
                switch (stroke.Key)
                {
                    case Key.Backspace when caret > 0:
                    {
                        int from = Previous(caret);
                        text = text.Remove(from, caret - from);
                        caret = from;
                        changed = true;
                        break;
                    }
                    case Key.Delete when caret < text.Length:
                        text = text.Remove(caret, Next(caret) - caret);
                        changed = true;
                        break;
                    case Key.Left: caret = Previous(caret); break;
                    case Key.Right: caret = Next(caret); break;
                    case Key.Home: caret = 0; break;
                    case Key.End: caret = text.Length; break;
                    case Key.Enter when Multiline && !control:
                        changed |= DropSelection();
                        if (MaxLength > 0 && text.Length + 1 > MaxLength) break;
                        text = text.Insert(caret, "\n");
                        caret++;
                        changed = true;
                        break;
                    case Key.Enter:
                        if (changed) { OnChanged?.Invoke(text); changed = false; }
                        if (OnSubmit != null) OnSubmit(text);
                        else Stage.SubmitFormOf(this);
                        if (Stage.FocusedInput != this) return i + 1;
                        break;
                    case Key.Escape:
                        Stage.Focus(null);
                        return i + 1;
                    case Key.Tab:
                        if (changed) { OnChanged?.Invoke(text); changed = false; }
                        Stage.Focus(NextField(shift) ?? this);
                        return i + 1;
                }
            }
            return i;
        }
        finally
        {
            if (changed) OnChanged?.Invoke(text);
        }
    }

    /// <summary>One typed character at the caret; control characters come as keys (Enter, Tab, Backspace), never as text.</summary>
    private bool Insert(char ch)
    {
        if (char.IsControl(ch)) return false;
        bool replaced = DropSelection();
        if (char.IsLowSurrogate(ch))
        {
            // Only after its high half: a pair whose first half did not fit is left out whole.
            if (caret == 0 || !char.IsHighSurrogate(text[caret - 1])) return replaced;
            text = text.Insert(caret, ch.ToString());
            caret++;
            return true;
        }
        if (MaxLength > 0 && text.Length + (char.IsHighSurrogate(ch) ? 2 : 1) > MaxLength) return replaced;
        text = text.Insert(caret, ch.ToString());
        caret++;
        return true;
    }

    /// <summary>The next (or previous) shown, usable field of the screen in tree order, wrapping around.</summary>
    private InputField? NextField(bool backwards)
    {
        var fields = Stage.CurrentScreen!.Root.SelfAndDescendants()
            .Where(o => o.ActiveInHierarchy && !o.IsDestroyed)
            .Select(o => o.Get<InputField>())
            .Where(f => f != null && f.Enabled && f.Interactable)
            .Cast<InputField>()
            .ToList();
        int i = fields.IndexOf(this);
        if (fields.Count == 0) return null;
        if (i < 0) return fields[0];
        return fields[(i + (backwards ? fields.Count - 1 : 1)) % fields.Count];
    }

    // ---- characters (a surrogate pair is one character) ----

    private static int CharacterCount(string s) => s.Count(c => !char.IsLowSurrogate(c));

    private int Previous(int i) => i <= 0 ? 0 : (i >= 2 && char.IsLowSurrogate(text[i - 1]) && char.IsHighSurrogate(text[i - 2]) ? i - 2 : i - 1);

    private int Next(int i) => i >= text.Length ? text.Length : (i + 1 < text.Length && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1);

    private int SnapToCharacter(int i) => i > 0 && i < text.Length && char.IsLowSurrogate(text[i]) && char.IsHighSurrogate(text[i - 1]) ? i - 1 : i;

    private string LimitLength(string s)
    {
        if (MaxLength <= 0 || s.Length <= MaxLength) return s;
        var cut = MaxLength;
        if (char.IsLowSurrogate(s[cut]) && char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut];
    }

    /// <summary>What is drawn: the text or its mask.</summary>
    public string DisplayText => Password ? new string(MaskChar, CharacterCount(text)) : text;

    private string DisplayPrefix(int index) => Password ? new string(MaskChar, CharacterCount(text[..index])) : text[..index];

    private int IndexAt(float canvasX)
    {
        var stage = Stage;
        var region = Object.Rect.Inset(Padding * Object.WorldScale.X, 0);
        float size = FontSize * Object.WorldScale.Y;
        float x = canvasX - region.X + scrollX;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = 0; i <= text.Length; i = Next(i))
        {
            float d = Math.Abs(stage.MeasureText(DisplayPrefix(i), size).X - x);
            if (d < bestDistance) { bestDistance = d; best = i; }
            if (i == text.Length) break;
        }
        return best;
    }

    // The caret follows the focus. It stands still: a blink would redraw a resting window twice a second.
    internal override bool Keepable => false;

    internal override void Draw(DrawContext dc)
    {
        var region = dc.Rect.Inset(Padding * dc.Scale.X, 0);
        float size = FontSize * dc.Scale.Y;
        bool focused = IsFocused;
        var shown = DisplayText;
        if (shown.Length == 0 && !focused)
        {
            var hint = Placeholder;
            if (LeastPlaceholderSize > 0 && hint.Length > 0 && dc.MeasureWidth(hint, size) is var wide && wide > region.Width)
            {
                size = MathF.Max(Math.Min(LeastPlaceholderSize, FontSize) * dc.Scale.Y, size * region.Width / wide);
                hint = TextLayout.Ellipsize(hint, region.Width, t => dc.MeasureWidth(t, size));
            }
            TextLabel.DrawBlock(dc, hint, region, size, PlaceholderColor, TextAlign.Left, VerticalAlign.Middle, false, 1.2f);
            return;
        }
        if (Multiline)
        {
            DrawLines(dc, region, size, shown, focused);
            return;
        }
        float caretX = dc.MeasureWidth(DisplayPrefix(caret), size);
        // Keep the caret in view when the text is wider than the field.
        if (caretX - scrollX > region.Width) scrollX = caretX - region.Width;
        if (caretX - scrollX < 0) scrollX = caretX;
        float width = dc.MeasureWidth(shown, size);
        if (width <= region.Width) scrollX = 0;

        dc.PushClip(region);
        if (focused && AllSelected)
            dc.Fill(new CanvasRect(region.X - scrollX, region.Y + (region.Height - size * 1.2f) / 2, width, size * 1.2f), SelectionColor);
        var box = new CanvasRect(region.X - scrollX, region.Y, Math.Max(region.Width, width + 1), region.Height);
        TextLabel.DrawBlock(dc, shown, box, size, TextColor, TextAlign.Left, VerticalAlign.Middle, false, 1.2f);
        if (focused)
            dc.Fill(new CanvasRect(region.X - scrollX + caretX, region.Y + (region.Height - size) / 2, Math.Max(2, 3 * dc.Scale.X), size), CaretColor);
        dc.PopClip();
    }

    private void DrawLines(DrawContext dc, CanvasRect region, float size, string shown, bool focused)
    {
        var lines = TextLayout.WrapWithStarts(shown, region.Width, t => dc.MeasureWidth(t, size));
        // The caret's line and column: the last line starting at or before it (a line break's caret is on the next line).
        int caretLine = 0;
        for (int i = 1; i < lines.Count; i++)
            if (lines[i].Start <= caret) caretLine = i;
        int caretColumn = Math.Min(caret - lines[caretLine].Start, lines[caretLine].Line.Length);
        float lineHeight = size * 1.25f, inset = Math.Min(Padding * dc.Scale.Y, region.Height / 4);
        int visible = Math.Max(1, (int)((region.Height - 2 * inset) / lineHeight));
        int first = Math.Max(0, caretLine - visible + 1);
        dc.PushClip(region);
        for (int i = first; i < lines.Count && i < first + visible; i++)
        {
            float top = region.Top - inset - (i - first) * lineHeight;
            var box = new CanvasRect(region.X, top - lineHeight, region.Width, lineHeight);
            TextLabel.DrawBlock(dc, lines[i].Line, box, size, TextColor, TextAlign.Left, VerticalAlign.Middle, false, 1.2f);
            if (focused && i == caretLine)
            {
                float x = dc.MeasureWidth(lines[i].Line[..caretColumn], size);
                dc.Fill(new CanvasRect(region.X + x, box.Y + (lineHeight - size) / 2, Math.Max(2, 3 * dc.Scale.X), size), CaretColor);
            }
        }
        dc.PopClip();
    }

    protected override void OnCopied(CopyMap map) => scrollX = 0;
}
