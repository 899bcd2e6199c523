using System.Collections.Concurrent;
using System.Reflection;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;

namespace Zunda.Toolkit;

/// <summary>
/// Behaviour attached to a <see cref="ScreenObject"/>. <see cref="Create"/> runs once when the object is
/// live on the open screen and active (before its first <see cref="Update"/>); <see cref="Update"/> runs
/// every frame while the object is active. All of it runs on the main loop.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> CopyableFields = new();
    private static readonly ConcurrentDictionary<Type, bool> Stepping = new();
    private bool enabled = true;

    protected Component() => HasUpdate = Stepping.GetOrAdd(GetType(), OverridesUpdate);

    /// <summary>The object this component is attached to.</summary>
    public ScreenObject Object { get; internal set; } = null!;

    /// <summary>The stage of the object's screen; throws while the object is not on a screen.</summary>
    public Stage Stage => Object.Stage ?? throw new InvalidOperationException($"'{Object.Name}' is not on a screen.");

    /// <summary>False stops <see cref="Update"/> and pointer handling of this component alone.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            DrawingChanged();
            Stage.ActivityChanged();
        }
    }

    internal bool IsCreated { get; set; }

    /// <summary>Whether this type has its own <see cref="Update"/>: the frame only walks to those.</summary>
    internal bool HasUpdate { get; }

    /// <summary>The activity change count when this component last waited for its creation (inactive or disabled).</summary>
    internal long WaitingSince { get; set; } = -1;

    /// <summary>Creation step: the object has come into being on a live screen.</summary>
    protected internal virtual void Create() { }

    /// <summary>Per-frame step.</summary>
    protected internal virtual void Update() { }

    /// <summary>
    /// The object has taken a new size as the canvas followed the window's shape, and the whole screen has followed: a
    /// component that lays out a row its own way places its children here, from the object's size alone.
    /// </summary>
    protected internal virtual void Fitted() { }

    /// <summary>The object is being destroyed (or its screen closed).</summary>
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a timed task on the main loop; it stops at its next await once this object is gone.</summary>
    public Task StartTask(Func<Task> body) => Stage.StartTask(body, Object);

    /// <summary>Completes after <paramref name="seconds"/> of stage time; never completes if this object is gone by then.</summary>
    public Task Wait(double seconds) => Stage.Wait(seconds, Object);

    /// <summary>Finds the first active object with the tag on the open screen.</summary>
    public ScreenObject? FindWithTag(string tag) => Stage.FindWithTag(tag);

    // ---- drawing and input hooks for widgets ----

    /// <summary>Adds this component's look after the object's fill and before its children.</summary>
    internal virtual void Draw(DrawContext context) { }
    internal virtual void DrawAfterChildren(DrawContext context) { }
    internal virtual Rgba AdjustFill(Rgba fill) => fill;
    /// <summary>
    /// Whether what this component draws follows from its own settings alone, each change of which calls
    /// <see cref="DrawingChanged"/>; false when it also reads the clock, focus or other objects, so a retained subtree
    /// holding it is drawn afresh every frame.
    /// </summary>
    internal virtual bool Keepable => true;
    /// <summary>A setting this component draws from has changed.</summary>
    internal void DrawingChanged()
    {
        if (Object is { } o) o.Changed();
    }
    /// <summary>Whether the pointer stops at this object (it takes presses, or covers what is below).</summary>
    internal virtual bool CatchesPointer => HandlesPointer;
    internal virtual bool HandlesPointer => false;
    internal virtual void PointerDown(PointerEvent e) { }
    internal virtual void PointerDrag(PointerEvent e) { }
    internal virtual void PointerUp(PointerEvent e) { }
    internal virtual void Click(PointerEvent e) { }
    internal virtual void PointerCancel() { }

    // ---- copying ----

    /// <summary>
    /// Called on a fresh copy after its fields were copied and its references into the template remapped;
    /// override to deep-copy collections or reset transient state.
    /// </summary>
    protected virtual void OnCopied(CopyMap map) { }

    internal Component CloneShallow(ScreenObject target)
    {
        var copy = (Component)MemberwiseClone();
        copy.Object = target;
        copy.IsCreated = false;
        copy.WaitingSince = -1;
        return copy;
    }

    internal void FinishCopy(CopyMap map)
    {
        foreach (var field in CopyableFields.GetOrAdd(GetType(), FindCopyableFields))
            field.SetValue(this, map.RemapValue(field.GetValue(this)));
        OnCopied(map);
    }

    private static bool OverridesUpdate(Type type)
    {
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }

    private static FieldInfo[] FindCopyableFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (var t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (typeof(ScreenObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType)
                    || typeof(Delegate).IsAssignableFrom(f.FieldType))
                    list.Add(f);
            }
        }
        return list.ToArray();
    }
}
