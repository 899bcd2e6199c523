using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;

namespace Zunda.Toolkit.Widgets;

/// <summary>
/// Makes its object pressable: <see cref="OnClick"/> on release over it, <see cref="OnPointerDown"/>/<see cref="OnPointerUp"/>
/// for holds. Bind handlers to component methods (<c>OnClick = row.Open</c>) so template copies rebind to their own rows.
/// </summary>
public sealed class Button : Component
{
    public Action? OnClick;
    public Action? OnPointerDown;
    public Action? OnPointerUp;

    /// <summary>False greys the button out and ignores the pointer (it still covers what is below).</summary>
    public bool Interactable
    {
        get => interactable;
        set
        {
            if (interactable == value) return;
            interactable = value;
            DrawingChanged();
        }
    }
    private bool interactable = true;
    /// <summary>Whether the pointer is held on this button now.</summary>
    public bool IsHeld
    {
        get => isHeld;
        private set
        {
            if (isHeld == value) return;
            isHeld = value;
            DrawingChanged();
        }
    }
    private bool isHeld;
    /// <summary>Fill multiplier while held.</summary>
    public float PressedShade
    {
        get => pressedShade;
        set
        {
            if (pressedShade == value) return;
            pressedShade = value;
            DrawingChanged();
        }
    }
    private float pressedShade = 0.8f;
    /// <summary>What Escape presses when this is the topmost shown such button: the close or cancel of its window.</summary>
    public bool IsCancel { get; set; }
    /// <summary>What Enter presses in a field of its form that has no submit action of its own.</summary>
    public bool IsDefault { get; set; }

    internal override bool HandlesPointer => Interactable;
    internal override bool CatchesPointer => true;

    internal override Rgba AdjustFill(Rgba fill)
    {
        if (!Interactable) return fill.WithAlpha(0.5f);
        if (!IsHeld) return fill;
        return new Rgba((byte)(fill.R * PressedShade), (byte)(fill.G * PressedShade), (byte)(fill.B * PressedShade), fill.A);
    }

    internal override void PointerDown(PointerEvent e)
    {
        IsHeld = true;
        OnPointerDown?.Invoke();
    }

    internal override void PointerUp(PointerEvent e)
    {
        IsHeld = false;
        OnPointerUp?.Invoke();
    }

    internal override void PointerCancel()
    {
        IsHeld = false;
        OnPointerUp?.Invoke();
    }

    internal override void Click(PointerEvent e) => OnClick?.Invoke();

    /// <summary>Runs the click handler as if pressed.</summary>
    public void PerformClick() => OnClick?.Invoke();

    protected override void OnCopied(CopyMap map) => IsHeld = false;
}
