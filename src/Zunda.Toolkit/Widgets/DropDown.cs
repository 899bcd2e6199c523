using System.Numerics;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;

namespace Zunda.Toolkit.Widgets;

/// <summary>
/// A choice among <see cref="Options"/>: a click opens the list over everything, a click on an item or
/// Up/Down then Enter picks it, Escape or a click elsewhere closes it.
/// </summary>
public sealed class DropDown : Component
{
    private int value;
    private int highlighted;
    private int firstVisible;

    public List<string> Options = new();
    /// <summary>The choice changed (by the user or by setting <see cref="Value"/>); receives the new index.</summary>
    public Action<int>? OnChanged;

    public float FontSize { get; set; } = 40;
    public Rgba TextColor { get; set; } = Rgba.Black;
    public Rgba ListColor { get; set; } = Rgba.White;
    public Rgba HighlightColor { get; set; } = new(200, 220, 255);
    public float Padding { get; set; } = 20;
    /// <summary>Height of a list item in canvas units; 0 = the object's height.</summary>
    public float ItemHeight { get; set; }
    public int MaxVisibleItems { get; set; } = 6;

    /// <summary>Index of the chosen option.</summary>
    public int Value
    {
        get => value;
        set
        {
            int v = Math.Clamp(value, 0, Math.Max(0, Options.Count - 1));
            if (v == this.value) return;
            this.value = v;
            OnChanged?.Invoke(v);
        }
    }

    public void SetValueWithoutNotify(int index) => value = Math.Clamp(index, 0, Math.Max(0, Options.Count - 1));

    public string SelectedText => value >= 0 && value < Options.Count ? Options[value] : "";

    /// <summary>How an option reads on screen; null shows the option's text itself. The options keep their texts.</summary>
    public Func<string, string>? Display { get; set; }

    /// <summary>The option's text as drawn.</summary>
    public string Shown(string option) => Display?.Invoke(option) ?? option;

    public bool IsOpen => Object.Stage?.OpenDropDown == this;
    /// <summary>The item Up/Down would pick with Enter.</summary>
    public int Highlighted => highlighted;

    public void Open()
    {
        if (Options.Count == 0) return;
        Stage.OpenDropDown?.Close();
        Stage.OpenDropDown = this;
        highlighted = value;
        KeepVisible();
    }

    public void Close()
    {
        if (IsOpen) Stage.OpenDropDown = null;
    }

    internal override bool HandlesPointer => true;
    internal override void Click(PointerEvent e) => Open();

    private float ItemSize => ItemHeight > 0 ? ItemHeight : Object.Size.Y * Object.WorldScale.Y;
    private int VisibleCount => Math.Min(Options.Count, Math.Max(1, MaxVisibleItems));

    /// <summary>The open list's rectangle: below the box, or above it when it would leave the canvas.</summary>
    internal CanvasRect ListRect
    {
        get
        {
            var box = Object.Rect;
            float h = ItemSize * VisibleCount;
            float y = box.Y - h;
            if (y < 0 && Stage.CurrentScreen is { } s && box.Top + h <= s.CanvasSize.Y) y = box.Top;
            return new CanvasRect(box.X, y, box.Width, h);
        }
    }

    internal bool ListContains(Vector2 p) => ListRect.Contains(p);

    internal void ListPress(Vector2 p)
    {
        var list = ListRect;
        int index = firstVisible + (int)Math.Floor((list.Top - p.Y) / ItemSize);
        Close();
        if (index >= 0 && index < Options.Count) Value = index;
    }

    internal void HandleKeys(IReadOnlyList<Key> keys)
    {
        foreach (var key in keys)
        {
            switch (key)
            {
                case Key.Up: highlighted = Math.Max(0, highlighted - 1); KeepVisible(); break;
                case Key.Down: highlighted = Math.Min(Options.Count - 1, highlighted + 1); KeepVisible(); break;
                case Key.Enter: Close(); Value = highlighted; return;
                case Key.Escape: Close(); return;
            }
        }
    }

    private void KeepVisible()
    {
        if (highlighted < firstVisible) firstVisible = highlighted;
        if (highlighted >= firstVisible + VisibleCount) firstVisible = highlighted - VisibleCount + 1;
        firstVisible = Math.Clamp(firstVisible, 0, Math.Max(0, Options.Count - VisibleCount));
    }

    // An open list draws on the overlay, above the whole screen.
    internal override bool Keepable => false;

    internal override void Draw(DrawContext dc)
    {
        float size = FontSize * dc.Scale.Y;
        var inner = dc.Rect.Inset(Padding * dc.Scale.X, 0);
        TextLabel.DrawBlock(dc, Shown(SelectedText), inner, size, TextColor, TextAlign.Left, VerticalAlign.Middle, false, 1.2f);
        TextLabel.DrawBlock(dc, "▼", inner, size * 0.7f, TextColor, TextAlign.Right, VerticalAlign.Middle, false, 1.2f);
        if (!IsOpen) return;

        dc.ToOverlay = true;
        var list = ListRect;
        dc.Fill(list, ListColor);
        dc.Stroke(list, new Rgba(120, 120, 120), 2);
        float item = ItemSize;
        for (int i = 0; i < VisibleCount; i++)
        {
            int index = firstVisible + i;
            var row = new CanvasRect(list.X, list.Top - (i + 1) * item, list.Width, item);
            if (index == highlighted) dc.Fill(row, HighlightColor);
            TextLabel.DrawBlock(dc, Shown(Options[index]), row.Inset(Padding * dc.Scale.X, 0), size, TextColor, TextAlign.Left, VerticalAlign.Middle, false, 1.2f);
        }
        dc.ToOverlay = false;
    }

    protected override void OnCopied(CopyMap map) => Options = new List<string>(Options);
}
