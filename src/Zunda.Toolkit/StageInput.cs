using System.Numerics;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.Toolkit;

public sealed partial class Stage
{
    // Moving a pressed pointer this far (canvas units) inside a scroll list turns the press into a scroll.
    private const float DragToScrollDistance = 24;

    private Component? captured;
    private Vector2 pressPosition, lastPointer;
    private readonly List<Key> keysThisFrame = new();

    /// <summary>Drives input in tests: clicks, holds, drags, typing and keys by canvas position or object.</summary>
    public TestInput Input { get; }

    /// <summary>Pointer position in canvas units (y up), as of this frame.</summary>
    public Vector2 Pointer { get; private set; }
    /// <summary>Pointer position in window pixels with the origin at the bottom-left (y up), as of this frame.</summary>
    public Vector2 PointerPixels { get; private set; }
    /// <summary>Whether the pointer (first touch or left mouse button) is held down this frame.</summary>
    public bool PointerHeld { get; private set; }
    public bool Shift { get; private set; }
    public bool Control { get; private set; }
    /// <summary>Characters typed this frame.</summary>
    public string TypedThisFrame { get; private set; } = "";
    /// <summary>Wheel turn of this frame (positive = away from the user), whether or not a scroll list took it.</summary>
    public float WheelThisFrame { get; private set; }
    /// <summary>A file dropped on the window this frame, if any.</summary>
    public string? DroppedFile { get; private set; }

    /// <summary>The clipboard fields copy to and paste from; the desktop sets the system's, tests their own.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    private sealed class MemoryClipboard : IClipboard
    {
        private string? text;
        public string? GetText() => text;
        public void SetText(string value) => text = value;
    }

    /// <summary>The input field that has keyboard focus, or null.</summary>
    public InputField? FocusedInput { get; private set; }
    /// <summary>The drop-down whose list is open, or null.</summary>
    public DropDown? OpenDropDown { get; internal set; }

    /// <summary>Whether the key went down this frame (whether or not a field took it).</summary>
    public bool WasPressed(Key key) => keysThisFrame.Contains(key);

    /// <summary>The keys that went down this frame, in the order they did (a slow frame can gather several).</summary>
    public IReadOnlyList<Key> KeysThisFrame => keysThisFrame;

    /// <summary>Gives an input field the keyboard focus, or takes it away with null.</summary>
    public void Focus(InputField? field)
    {
        if (FocusedInput == field) return;
        var old = FocusedInput;
        FocusedInput = field;
        old?.FocusChanged(false);
        field?.FocusChanged(true);
        if (field != null) ScrollIntoView(field.Object);
    }

    /// <summary>Scrolls the squeezed objects holding <paramref name="o"/>, then a canvas larger than the window, so that it is in view.</summary>
    private void ScrollIntoView(ScreenObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
        {
            if (p.SqueezedBy <= 0) continue;
            var (view, r) = (p.Rect, o.Rect);
            float units = view.Height / p.Size.Y;
            if (r.Y < view.Y) p.SqueezeScroll += (view.Y - r.Y) / units;
            else if (r.Top > view.Top) p.SqueezeScroll -= (r.Top - view.Top) / units;
        }
        if (CurrentScreen == null) return;
        var px = Mapping.ToPixels(o.Rect);
        var by = new Vector2(Offside(px.X, px.Width, DisplayWidth), Offside(px.Y, px.Height, DisplayHeight));
        if (by != Vector2.Zero) Scroll += by;

        static float Offside(float at, float length, float window) =>
            at < 0 ? at : at + length > window ? Math.Min(at, at + length - window) : 0;
    }

    private void DispatchInput(InputState input)
    {
        var mapping = Mapping;
        Pointer = mapping.ToCanvas(input.Pointer);
        PointerPixels = new Vector2(input.Pointer.X, DisplayHeight - input.Pointer.Y);
        PointerHeld = input.PointerDown;
        Shift = input.Shift;
        Control = input.Control;
        DroppedFile = input.DroppedFile;
        WheelThisFrame = input.Wheel;
        keysThisFrame.Clear();
        keysThisFrame.AddRange(input.KeysPressed);
        TypedThisFrame = new string(input.Typed.ToArray());
        if (CurrentScreen == null) return;

        if (input.PointerPressed) SafeRun(() => Press(Pointer));
        else if (captured != null && input.PointerDown) SafeRun(() => DragTo(Pointer));
        if (input.PointerReleased) SafeRun(() => Release(Pointer));
        if (input.Wheel != 0) SafeRun(() => WheelAt(Pointer, input.Wheel));

        var strokes = input.Strokes().ToList();
        bool typedToFocus = false;
        for (int i = 0; i < strokes.Count;)
        {
            if (FocusedInput is { } field && !(field.Object.IsAlive && field.Object.ActiveInHierarchy && field.Enabled))
                Focus(null);
            if (FocusedInput is { } focused)
            {
                int from = i;
                SafeRun(() => i = focused.HandleStrokes(strokes, from, input.Shift, input.Control));
                if (i <= from) i = from + 1; // a field that threw still lets the rest through
                // Escape closes the top window or panel, typing in it or not.
                if (strokes[i - 1].Key == Key.Escape) SafeRun(PressTopCancel);
                continue;
            }
            // An open list takes the keys, Escape included, for itself.
            if (OpenDropDown is { } open)
            {
                SafeRun(() => open.HandleKeys(strokes.Skip(i).Where(s => !s.IsChar).Select(s => s.Key).ToList()));
                break;
            }
            // Typing a word with no field focused starts in the top window's first field on show, as a form just
            // opened expects; other characters outside a field (the map's + and -) mean nothing here.
            if (strokes[i].IsChar && char.IsLetterOrDigit(strokes[i].Char) && !typedToFocus)
            {
                typedToFocus = true;
                if (FocusFirstField()) continue;
            }
            // Outside a field only keys mean something; a Tab that focuses a field hands it what follows.
            switch (strokes[i++].Key)
            {
                case Key.Tab: SafeRun(() => FocusFirstField()); break;
                case Key.Enter: SafeRun(PressTopDefault); break;
                case Key.Home: Scroll = Vector2.Zero; break; // a canvas larger than the window: back to its top left
                case Key.End: Scroll = new Vector2(0, float.MaxValue); break;
                case Key.Escape: SafeRun(PressTopCancel); break;
            }
        }
    }

    /// <summary>The topmost shown button of a kind, in drawing order (the last drawn is on top).</summary>
    private Button? TopButton(ScreenObject under, Func<Button, bool> kind) => ShownButtons(under).LastOrDefault(kind);

    /// <summary>
    /// The shown, usable buttons under an object in drawing order. Under the root, only those from the last layer that
    /// covers the whole screen and takes the pointer: what lies under it cannot be pressed, so no key presses it either.
    /// </summary>
    private IEnumerable<Button> ShownButtons(ScreenObject under)
    {
        var screen = CurrentScreen!;
        // A panel parked beside the canvas is not open: its buttons do not count.
        var view = screen.ColumnRect ?? new CanvasRect(0, 0, screen.Root.Size.X, screen.Root.Size.Y);
        IEnumerable<ScreenObject> scope = under.SelfAndDescendants();
        if (under == screen.Root)
        {
            var children = under.Children.ToList();
            int from = CoveringLayer(under);
            if (from > 0) scope = children.Skip(from).SelectMany(c => c.SelfAndDescendants());
        }
        foreach (var o in scope)
            if (o.Get<Button>() is { Enabled: true, Interactable: true } b && o.ActiveInHierarchy && !o.IsDestroyed
                && o.Rect.Intersect(view) is { Width: > 0, Height: > 0 })
                yield return b;
    }

    private void PressTopCancel()
    {
        if (CurrentScreen is { } screen && TopButton(screen.Root, b => b.IsCancel) is { } cancel)
        {
            Focus(null);
            cancel.PerformClick();
        }
    }

    /// <summary>
    /// Enter in a field without its own submit: the default button of the closest enclosing form, looked for no further
    /// than the field's own window (a button of another window is never pressed for it).
    /// </summary>
    internal bool SubmitFormOf(InputField field)
    {
        var root = CurrentScreen?.Root;
        for (var o = field.Object.Parent; o != null; o = o.Parent)
        {
            if (o == root && field.Object.Parent != root) break;
            if (TopButton(o, b => b.IsDefault) is { } submit)
            {
                submit.PerformClick();
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The window open over the screen, the one keys belong to: the child of the root holding the cancel Escape would
    /// press, else the last layer that covers the whole screen and takes the pointer (a dimming shade); null with
    /// nothing open. Screen-wide shortcuts (a map's arrows) act only while this is null.
    /// </summary>
    public ScreenObject? OpenWindow
    {
        get
        {
            if (CurrentScreen is not { } screen) return null;
            var top = TopWindow(screen);
            if (top != screen.Root) return top;
            int layer = CoveringLayer(screen.Root);
            return layer > 0 ? screen.Root.Children[layer] : null;
        }
    }

    /// <summary>The index of the last child of the root that covers it and takes the pointer, or -1.</summary>
    private static int CoveringLayer(ScreenObject root)
    {
        var children = root.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (c.ActiveInHierarchy && !c.IsDestroyed && Covers(c.Rect, root.Rect) && CatchesPointer(c)) return i;
        }
        return -1;
    }

    private static bool Covers(CanvasRect a, CanvasRect b) =>
        a.X <= b.X + 0.5f && a.Y <= b.Y + 0.5f && a.X + a.Width >= b.X + b.Width - 0.5f && a.Top >= b.Top - 0.5f;

    /// <summary>The top window: the child of the root holding the cancel Escape would press, else the root.</summary>
    internal ScreenObject TopWindow(Screen screen)
    {
        if (TopButton(screen.Root, b => b.IsCancel) is not { } cancel) return screen.Root;
        var o = cancel.Object;
        while (o.Parent != null && o.Parent != screen.Root) o = o.Parent;
        return o;
    }

    /// <summary>
    /// Enter with no field focused: the default button of the top window, as a dialog's choice; a window or a screen with
    /// just one button (a message's "understood", a screen's one way on) presses that one. The screen itself, with no
    /// window over it, answers only in that last case: one of its many buttons is never a guess Enter makes.
    /// </summary>
    private void PressTopDefault()
    {
        if (CurrentScreen is not { } screen) return;
        var window = TopWindow(screen);
        var buttons = ShownButtons(window).ToList();
        var press = buttons.Count == 1 ? buttons[0] : window == screen.Root ? null : buttons.LastOrDefault(b => b.IsDefault);
        press?.PerformClick();
    }

    /// <summary>Tab with no field focused: the first field of the top window (the one whose cancel Escape would press).</summary>
    /// <summary>
    /// The first usable field of the top window that is on show (keys typed ahead of a form still coming in must not
    /// land in a hidden field); whether one took the focus.
    /// </summary>
    private bool FocusFirstField()
    {
        if (CurrentScreen is not { } screen) return false;
        var view = screen.ColumnRect ?? new CanvasRect(0, 0, screen.Root.Size.X, screen.Root.Size.Y);
        var scope = TopWindow(screen);
        foreach (var o in scope.SelfAndDescendants())
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.Get<InputField>() is { Enabled: true, Interactable: true } f
                && o.Rect.Intersect(view) is { Width: > 0, Height: > 0 })
            {
                Focus(f);
                return true;
            }
        return false;
    }

    private void Press(Vector2 p)
    {
        pressPosition = lastPointer = p;
        if (OpenDropDown is { } open)
        {
            // An open list takes the press whatever lies under it: pick from it, or close it.
            if (open.ListContains(p)) open.ListPress(p);
            else open.Close();
            return;
        }
        var handler = HandlerOf(HitTest(p));
        if (FocusedInput != null && handler != FocusedInput) Focus(null);
        captured = handler;
        handler?.PointerDown(new PointerEvent(p, p, Vector2.Zero));
    }

    private void DragTo(Vector2 p)
    {
        var delta = p - lastPointer;
        lastPointer = p;
        if (captured == null || delta == Vector2.Zero) return;
        if (captured is not ScrollList && Vector2.Distance(p, pressPosition) > DragToScrollDistance
            && ScrollListAbove(captured.Object) is { } list)
        {
            captured.PointerCancel();
            captured = list;
            list.PointerDown(new PointerEvent(pressPosition, pressPosition, Vector2.Zero));
            delta = p - pressPosition;
        }
        captured.PointerDrag(new PointerEvent(p, pressPosition, delta));
    }

    private void Release(Vector2 p)
    {
        var c = captured;
        captured = null;
        if (c == null || !c.Object.IsAlive) return;
        var e = new PointerEvent(p, pressPosition, p - lastPointer);
        c.PointerUp(e);
        if (HandlerOf(HitTest(p)) == c) c.Click(e);
    }

    // Pixels the canvas moves per wheel notch when it is larger than the window.
    private const float CanvasWheelStep = 60;
    // Own units a squeezed object scrolls per notch.
    private const float SqueezedWheelStep = 120;

    private void WheelAt(Vector2 p, float amount)
    {
        for (var o = HitTest(p); o != null; o = o.Parent)
        {
            if (o.Get<ScrollList>() is { Enabled: true } list) { list.ScrollBy(amount); return; }
            if (o.Get<WheelCatcher>() is { Enabled: true } catcher && (Control || !CanvasScrolls))
            {
                catcher.OnWheel?.Invoke(amount);
                return;
            }
            if (o.SqueezedBy > 0) { o.SqueezeScroll -= amount * SqueezedWheelStep; return; }
        }
        // Not over a list: a canvas kept larger than the window (text at its smallest) scrolls; Shift turns it sideways.
        var step = amount * CanvasWheelStep;
        Scroll -= Shift ? new Vector2(step, 0) : new Vector2(0, step);
    }

    private static ScrollList? ScrollListAbove(ScreenObject o)
    {
        for (var p = o.Parent; p != null; p = p.Parent)
            if (p.Get<ScrollList>() is { Enabled: true } list) return list;
        return null;
    }

    /// <summary>The topmost object under a canvas point that stops the pointer (a fill or a pointer widget), or null.</summary>
    public ScreenObject? HitTest(Vector2 p)
    {
        if (CurrentScreen == null) return null;
        ScreenObject? hit = null;
        var root = CurrentScreen.Root;
        var rootRect = root.RectIn(default, Vector2.One);
        if (CurrentScreen.ColumnRect is not { } column)
        {
            Visit(root, rootRect, Vector2.One, null);
            return hit;
        }
        // As drawn: beside the column only the objects that fill the window are there to be hit.
        if (!root.Active || root.IsDestroyed) return null;
        if (rootRect.Contains(p) && root.RaycastTarget && CatchesPointer(root)) hit = root;
        foreach (var child in root.Children)
            Visit(child, child.RectIn(root.FrameOf(child, rootRect), root.Scale), root.Scale, child.FillsWindow ? null : column);
        return hit;

        void Visit(ScreenObject o, CanvasRect rect, Vector2 scale, CanvasRect? clip)
        {
            if (!o.Active || o.IsDestroyed) return;
            if (rect.Contains(p) && (clip == null || clip.Value.Contains(p)) && o.RaycastTarget && CatchesPointer(o))
                hit = o;
            var childClip = clip;
            if (o.Get<ScrollList>() is { Enabled: true } || o.SqueezedBy > 0) childClip = clip?.Intersect(rect) ?? rect;
            var childScale = scale * o.Scale;
            foreach (var child in o.Children) Visit(child, child.RectIn(o.FrameOf(child, rect), childScale), childScale, childClip);
        }
    }

    private static bool CatchesPointer(ScreenObject o)
    {
        if (o.Color.A > 0 && o.Alpha > 0) return true;
        foreach (var c in o.Components)
            if (c.Enabled && c.CatchesPointer) return true;
        return false;
    }

    private static Component? HandlerOf(ScreenObject? o)
    {
        for (; o != null; o = o.Parent)
            foreach (var c in o.Components)
                if (c.Enabled && c.HandlesPointer) return c;
        return null;
    }
}
