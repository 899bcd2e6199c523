using System.Numerics;
using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit;

/// <summary>
/// One open screen: a root object covering the reference canvas, and everything under it.
/// Built by the builder registered under its name; closed with all its objects when another screen loads.
/// </summary>
public sealed class Screen
{
    /// <summary>Reference canvas of the phone layouts.</summary>
    public static readonly Vector2 PhoneCanvas = new(1080, 1920);
    /// <summary>Reference canvas of the tablet layouts.</summary>
    public static readonly Vector2 TabletCanvas = new(1536, 2048);

    // The objects of this screen not destroyed, by tag: a search for a tag nobody has ends at once, one for a tag
    // only a few objects have looks at those alone.
    private readonly Dictionary<string, HashSet<ScreenObject>> tagged = new();
    private const int FewTagged = 8;

    internal Screen(Stage stage, string name)
    {
        Stage = stage;
        Name = name;
        Root = new ScreenObject(name) { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = PhoneCanvas };
        Root.AttachTo(this);
    }

    public Stage Stage { get; }
    public string Name { get; }
    /// <summary>The canvas-sized root; objects of the screen are its descendants.</summary>
    public ScreenObject Root { get; }
    /// <summary>Colour of the canvas behind everything (the letterbox bars stay the host's clear colour).</summary>
    public Rgba Background { get; set; } = Rgba.White;
    /// <summary>True from the end of its building until another screen replaces it.</summary>
    public bool IsOpen { get; internal set; }

    /// <summary>
    /// The canvas in canvas units: the layout sets its reference size while building; once open, the stage widens or
    /// heightens it to the window's shape (<see cref="ReferenceSize"/> keeps what the layout asked for).
    /// </summary>
    public Vector2 CanvasSize
    {
        get => Root.Size;
        set
        {
            Root.Size = value;
            ReferenceSize = value;
            Column = value.X;
        }
    }

    /// <summary>
    /// Least share of its built height the screen's canvas gives way to in a short window before it scrolls: 1 for a
    /// layout with nothing between its bars to take the squeeze.
    /// </summary>
    public float MinHeightShare { get; set; } = CanvasMapping.MinHeightShare;

    /// <summary>The canvas size the layout was built for.</summary>
    public Vector2 ReferenceSize { get; private set; } = PhoneCanvas;

    /// <summary>Width of the centred column the root's children keep to; the whole canvas unless the window is landscape.</summary>
    public float Column { get; private set; } = PhoneCanvas.X;

    /// <summary>The column as a rectangle of the canvas, or null when it is the whole canvas.</summary>
    public CanvasRect? ColumnRect => Column < Root.Size.X - 0.5f
        ? new CanvasRect((Root.Size.X - Column) / 2, 0, Column, Root.Size.Y)
        : null;

    internal void FitTo(Vector2 size, float column)
    {
        if (size == Root.Size && column == Column) return;
        var (from, columnFrom) = (Root.Size, Column);
        Column = column;
        CanvasFitter.Fit(Root, from, size, columnFrom, column);
    }

    /// <summary>Creates an object directly under the root.</summary>
    public ScreenObject Add(string name) => Root.AddChild(name);

    /// <summary>All objects with the tag, in tree order; hidden ones only when <paramref name="includeInactive"/>.
    /// Objects marked for destruction are left out.</summary>
    public List<ScreenObject> FindAllWithTag(string tag, bool includeInactive = false)
    {
        var found = new List<ScreenObject>();
        if (HasTag(tag)) Collect(Root, tag, includeInactive, found);
        return found;
    }

    /// <summary>The first active object with the tag in tree order, or null.</summary>
    public ScreenObject? FindFirstWithTag(string tag)
    {
        if (!tagged.TryGetValue(tag, out var set)) return null;
        if (set.Count > FewTagged) return First(Root, tag);
        // The one found, unless several are: then tree order decides.
        ScreenObject? only = null;
        foreach (var o in set)
        {
            if (!Findable(o)) continue;
            if (only != null) return First(Root, tag);
            only = o;
        }
        return only;
    }

    /// <summary>What a search from the root reaches: the object and all above it shown and not destroyed.</summary>
    private bool Findable(ScreenObject o)
    {
        for (var p = o; p != null; p = p.Parent)
        {
            if (p.IsDestroyed || !p.Active) return false;
            if (p == Root) return true;
        }
        return false;
    }

    private bool HasTag(string tag) => tagged.ContainsKey(tag);

    internal void TagCame(string tag, ScreenObject o)
    {
        if (!tagged.TryGetValue(tag, out var set)) tagged[tag] = set = new HashSet<ScreenObject>(ReferenceEqualityComparer.Instance);
        set.Add(o);
    }

    internal void TagGone(string tag, ScreenObject o)
    {
        if (!tagged.TryGetValue(tag, out var set)) return;
        set.Remove(o);
        if (set.Count == 0) tagged.Remove(tag);
    }

    private static void Collect(ScreenObject o, string tag, bool includeInactive, List<ScreenObject> found)
    {
        if (o.IsDestroyed || (!includeInactive && !o.Active)) return;
        if (o.Tag == tag) found.Add(o);
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i], tag, includeInactive, found);
    }

    private static ScreenObject? First(ScreenObject o, string tag)
    {
        if (o.IsDestroyed || !o.Active) return null;
        if (o.Tag == tag) return o;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (First(children[i], tag) is { } found) return found;
        return null;
    }

    /// <summary>A descendant of the root by name at any depth.</summary>
    public ScreenObject? Find(string name) => Root.FindDeep(name);
}
