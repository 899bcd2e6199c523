using System.Numerics;
using Zunda.Toolkit.Drawing;

namespace Zunda.Toolkit;

/// <summary>
/// A rectangle on a screen, in reference-canvas units with y up. It sits at <see cref="Position"/> from the
/// <see cref="Anchor"/> point of its parent's rectangle, measured to its own <see cref="Pivot"/> point
/// (both 0..1, (0.5, 0.5) = centre). Children draw after (on top of) their parent, later siblings on top.
/// </summary>
public sealed class ScreenObject
{
    private readonly List<ScreenObject> childList = new();
    private readonly List<Component> components = new();
    // Sibling order is kept as a key per child so that bringing to front is O(1): markers do it every frame, and
    // shifting the list each time made a frame quadratic in the number of markers. The list is put in key order
    // when next read.
    private long orderKey;
    private long frontKey, backKey;
    private bool childrenOutOfOrder;

    private List<ScreenObject> children
    {
        get
        {
            if (childrenOutOfOrder) PutChildrenInOrder();
            return childList;
        }
    }

    private void PutChildrenInOrder()
    {
        childrenOutOfOrder = false;
        for (int i = 1; i < childList.Count; i++)
            if (childList[i - 1].orderKey > childList[i].orderKey)
            {
                childList.Sort(static (a, b) => a.orderKey.CompareTo(b.orderKey));
                return;
            }
    }

    private void Append(ScreenObject child)
    {
        child.orderKey = ++frontKey;
        childList.Add(child);
    }

    /// <summary>Keys in the list's present order, after a move that placed a child by index.</summary>
    private void RenumberChildren()
    {
        frontKey = backKey = 0;
        foreach (var c in childList) c.orderKey = ++frontKey;
    }
    private Screen? screen;
    // Components with their own Update here and below: the frame's walk skips subtrees without any.
    private int updatersBelow;

    /// <summary>A detached object; attach it with <see cref="SetParent"/> or create it with <see cref="AddChild(string)"/>.</summary>
    public ScreenObject(string name) => Name = name;

    public string Name { get; set; }
    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            taggedIn?.TagGone(tag, this);
            tag = value;
            taggedIn?.TagCame(tag, this);
        }
    }
    private string tag = "";
    // The screen whose tag counts include this object: its own while it is on it and not destroyed.
    private Screen? taggedIn;

    private void RecountTag()
    {
        var where = IsDestroyed ? null : screen;
        if (where == taggedIn) return;
        taggedIn?.TagGone(tag, this);
        where?.TagCame(tag, this);
        taggedIn = where;
    }

    private void MarkDestroyed()
    {
        IsDestroyed = true;
        Changed();
        RecountTag();
    }
    public ScreenObject? Parent { get; private set; }
    public IReadOnlyList<ScreenObject> Children => children;
    public IReadOnlyList<Component> Components => components;
    // The lists themselves, for the stage's walks (no interface enumerators each frame).
    internal List<ScreenObject> ChildList => children;
    internal List<Component> ComponentList => components;
    internal int UpdatersBelow => updatersBelow;

    /// <summary>The screen this object's tree belongs to, or null while detached.</summary>
    public Screen? Screen => screen;
    public Stage? Stage => screen?.Stage;

    /// <summary>Point of the parent's rectangle the position is measured from (0..1 each axis).</summary>
    public Vector2 Anchor
    {
        get => anchor;
        set
        {
            if (anchor == value) return;
            anchor = value;
            Changed();
        }
    }
    private Vector2 anchor = new(0.5f, 0.5f);
    /// <summary>Point of this object's rectangle that sits at the position (0..1 each axis).</summary>
    public Vector2 Pivot
    {
        get => pivot;
        set
        {
            if (pivot == value) return;
            pivot = value;
            Changed();
        }
    }
    private Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Anchored position in the parent's units, y up.</summary>
    public Vector2 Position
    {
        get => position;
        set
        {
            if (position == value) return;
            position = value;
            Changed();
        }
    }
    private Vector2 position;
    public Vector2 Size
    {
        get => size;
        set
        {
            if (size == value) return;
            size = value;
            Changed();
        }
    }
    private Vector2 size;
    /// <summary>Scales this object and its subtree around its pivot.</summary>
    public Vector2 Scale
    {
        get => scale;
        set
        {
            if (scale == value) return;
            scale = value;
            Changed();
        }
    }
    private Vector2 scale = Vector2.One;
    /// <summary>Fill colour; fully transparent (the default) draws nothing and lets the pointer through.</summary>
    public Rgba Color
    {
        get => color;
        set
        {
            if (color == value) return;
            color = value;
            Changed();
        }
    }
    private Rgba color = new(0, 0, 0, 0);
    public float CornerRadius
    {
        get => cornerRadius;
        set
        {
            if (cornerRadius == value) return;
            cornerRadius = value;
            Changed();
        }
    }
    private float cornerRadius;
    /// <summary>Opacity of this object and its subtree (0..1), multiplied down the tree.</summary>
    public float Alpha
    {
        get => alpha;
        set
        {
            if (alpha == value) return;
            alpha = value;
            Changed();
        }
    }
    private float alpha = 1;
    /// <summary>False lets the pointer pass through this object's own fill.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>
    /// For an object that fills the window: its children follow the whole window too (the map's tiles), instead of
    /// keeping to the centred column as the cards on a shade do.
    /// </summary>
    public bool ChildrenSpanWindow { get; set; }

    /// <summary>How this object follows its parent's width when the canvas takes the window's shape.</summary>
    /// <summary>
    /// Gives the object a new size with its children following it as they follow the canvas (a layout step that
    /// narrows a window); unlike setting <see cref="Size"/>, which moves nothing inside.
    /// </summary>
    public void Resize(Vector2 size) => CanvasFitter.Resize(this, size);

    public FitMode FitX { get; set; }
    /// <summary>How this object follows its parent's height when the canvas takes the window's shape.</summary>
    public FitMode FitY { get; set; }
    /// <summary>
    /// A child of the root that spans the whole window in a landscape one (the map, a shade); every other child of
    /// the root keeps to the centred column of the layout's width and is drawn clipped to it.
    /// </summary>
    public bool FillsWindow
    {
        get => fillsWindow;
        set
        {
            if (fillsWindow == value) return;
            fillsWindow = value;
            Changed();
        }
    }
    private bool fillsWindow;
    /// <summary>
    /// False leaves the children where they are and as large as they are when this object is resized: children placed
    /// by their own meaning (spots on a map) rather than by the layout.
    /// </summary>
    public bool FitsChildren { get; set; } = true;
    /// <summary>
    /// Squeezed shorter than it was built (a short window), this object keeps its children laid out as at its built
    /// height, hung from its top, drawn clipped to it and scrolled by the wheel, with a thumb at its right edge: a form
    /// keeps its fields whole instead of crushing them.
    /// </summary>
    public bool ScrollsWhenSqueezed { get; set; }
    // Its height before the first fit that changed it: what a squeezed object's children stay laid out for.
    internal float builtHeight;
    private float squeezeScroll;

    /// <summary>Own units of its children's layout below its bottom edge: more than 0 only while squeezed.</summary>
    public float SqueezedBy => ScrollsWhenSqueezed && Size.Y > 0 && builtHeight > Size.Y ? builtHeight - Size.Y : 0;

    /// <summary>How far a squeezed object's children are scrolled up, in its own units (0 to <see cref="SqueezedBy"/>).</summary>
    public float SqueezeScroll
    {
        get => Math.Clamp(squeezeScroll, 0, SqueezedBy);
        set
        {
            float to = Math.Clamp(value, 0, SqueezedBy);
            if (to == squeezeScroll) return;
            squeezeScroll = to;
            Changed();
        }
    }
    // What Auto came to, decided at the first fit that moved this object.
    internal FitMode resolvedX, resolvedY;

    private bool active = true;
    /// <summary>Shown or hidden; a hidden object hides its subtree and stops its components' updates and input.</summary>
    public bool Active
    {
        get => active;
        set
        {
            if (active == value) return;
            active = value;
            Changed();
            Stage.ActivityChanged();
        }
    }

    public void Show() => Active = true;
    public void Hide() => Active = false;

    /// <summary>Active itself and all its ancestors.</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.active) return false;
            return true;
        }
    }

    /// <summary>Destroyed, or marked for destruction at the end of this frame.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>On the open screen and not destroyed: its tasks may go on.</summary>
    public bool IsAlive => !IsDestroyed && screen != null && screen.IsOpen;

    // ---- kept drawing ----

    /// <summary>
    /// Keeps the draw commands of this subtree and draws them again while nothing in it changed and it sits where it
    /// sat: hundreds of still markers then cost one copy a frame instead of a walk over all of them.
    /// </summary>
    public bool Retained
    {
        get => retained;
        set
        {
            retained = value;
            Kept = null;
        }
    }
    private bool retained;

    /// <summary>The commands this subtree drew last time, while still good; only on <see cref="Retained"/> objects.</summary>
    internal KeptDrawing? Kept { get; set; }

    /// <summary>Something this object draws has changed: kept drawings of the subtrees it belongs to are stale.</summary>
    internal void Changed()
    {
        for (var o = this; o != null; o = o.Parent)
            if (o.Kept != null) o.Kept = null;
    }

    // ---- tree ----

    /// <summary>Creates a child at the end of the children (on top of its siblings).</summary>
    public ScreenObject AddChild(string name)
    {
        var child = new ScreenObject(name);
        child.SetParent(this);
        return child;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (last sibling), or detaches it with null.</summary>
    public void SetParent(ScreenObject? parent)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot move under its own descendant.");
        Parent?.AddUpdaters(-updatersBelow);
        Parent?.Changed();
        Parent?.childList.Remove(this);
        Parent = parent;
        parent?.Append(this);
        parent?.Changed();
        parent?.AddUpdaters(updatersBelow);
        Stage.ActivityChanged();
        AttachTo(parent?.screen);
    }

    private void AddUpdaters(int count)
    {
        if (count == 0) return;
        for (var o = this; o != null; o = o.Parent) o.updatersBelow += count;
    }

    internal void AttachTo(Screen? target)
    {
        if (screen == target) return;
        screen = target;
        RecountTag();
        if (target != null && target.IsOpen)
            foreach (var c in components) target.Stage.QueueCreate(c);
        foreach (var child in children) child.AttachTo(target);
    }

    /// <summary>Makes this the last sibling, so it draws on top and takes the pointer first.</summary>
    public void BringToFront()
    {
        var parent = Parent;
        if (parent == null) return;
        if (!parent.childrenOutOfOrder && parent.childList[^1] == this) return;
        orderKey = ++parent.frontKey;
        parent.childrenOutOfOrder = true;
        parent.Changed();
    }

    /// <summary>Makes this the first sibling, under the others.</summary>
    public void SendToBack()
    {
        var parent = Parent;
        if (parent == null) return;
        orderKey = --parent.backKey;
        parent.childrenOutOfOrder = true;
        parent.Changed();
    }

    /// <summary>Moves this just above <paramref name="sibling"/> in draw order (both must share a parent).</summary>
    public void PlaceAbove(ScreenObject sibling)
    {
        if (Parent == null || sibling.Parent != Parent || sibling == this) return;
        var list = Parent.children;
        list.Remove(this);
        list.Insert(list.IndexOf(sibling) + 1, this);
        Parent.RenumberChildren();
        Parent.Changed();
    }

    /// <summary>Moves this just below <paramref name="sibling"/> in draw order (both must share a parent).</summary>
    public void PlaceBelow(ScreenObject sibling)
    {
        if (Parent == null || sibling.Parent != Parent || sibling == this) return;
        var list = Parent.children;
        int at = list.IndexOf(sibling);
        if (at > 0 && list[at - 1] == this) return;
        list.Remove(this);
        list.Insert(list.IndexOf(sibling), this);
        Parent.RenumberChildren();
        Parent.Changed();
    }

    /// <summary>A direct child by name (the first one), or null.</summary>
    public ScreenObject? FindChild(string name)
    {
        foreach (var c in children)
            if (c.Name == name && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>A descendant by name at any depth (breadth first), or null.</summary>
    public ScreenObject? FindDeep(string name)
    {
        var queue = new Queue<ScreenObject>(children);
        while (queue.Count > 0)
        {
            var o = queue.Dequeue();
            if (o.Name == name && !o.IsDestroyed) return o;
            foreach (var c in o.children) queue.Enqueue(c);
        }
        return null;
    }

    /// <summary>This object and all its descendants, parent before children (a snapshot: safe to change the tree while looping).</summary>
    public List<ScreenObject> SelfAndDescendants()
    {
        var result = new List<ScreenObject>();
        var stack = new Stack<ScreenObject>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            result.Add(o);
            for (int i = o.children.Count - 1; i >= 0; i--) stack.Push(o.children[i]);
        }
        return result;
    }

    // ---- components ----

    public T Add<T>() where T : Component, new() => Add(new T());

    public T Add<T>(T component) where T : Component
    {
        if (component.Object != null && component.Object != this) throw new InvalidOperationException("The component belongs to another object.");
        component.Object = this;
        components.Add(component);
        Changed();
        if (component.HasUpdate) AddUpdaters(1);
        if (screen != null && screen.IsOpen) screen.Stage.QueueCreate(component);
        return component;
    }

    public T? Get<T>() where T : class
    {
        foreach (var c in components)
            if (c is T found) return found;
        return null;
    }

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"'{Name}' has no {typeof(T).Name}.");

    /// <summary>The first such component on this object or a descendant.</summary>
    public T? GetInChildren<T>() where T : class
    {
        foreach (var o in SelfAndDescendants())
            if (o.Get<T>() is { } found) return found;
        return null;
    }

    // ---- copy and destroy ----

    /// <summary>
    /// Deep copy of this object, its children and components, placed as the last child of
    /// <paramref name="parent"/> (default: this object's parent). References between copied parts point at
    /// the copies; the copies' <see cref="Component.Create"/> runs before their first update.
    /// </summary>
    public ScreenObject Copy(ScreenObject? parent = null)
    {
        var map = new CopyMap();
        var copy = CopyTree(map);
        foreach (var o in copy.SelfAndDescendants())
            foreach (var c in o.components)
                c.FinishCopy(map);
        copy.SetParent(parent ?? Parent);
        return copy;
    }

    private ScreenObject CopyTree(CopyMap map)
    {
        var copy = new ScreenObject(Name)
        {
            Tag = Tag, Anchor = Anchor, Pivot = Pivot, Position = Position, Size = Size, Scale = Scale,
            Color = Color, CornerRadius = CornerRadius, Alpha = Alpha, RaycastTarget = RaycastTarget, active = active,
            FitX = FitX, FitY = FitY, FillsWindow = FillsWindow, ChildrenSpanWindow = ChildrenSpanWindow, FitsChildren = FitsChildren,
            ScrollsWhenSqueezed = ScrollsWhenSqueezed, builtHeight = builtHeight,
        };
        map.Add(this, copy);
        foreach (var c in components)
        {
            var cc = c.CloneShallow(copy);
            copy.components.Add(cc);
            if (cc.HasUpdate) copy.updatersBelow++;
            map.Add(c, cc);
        }
        foreach (var child in children)
        {
            if (child.IsDestroyed) continue;
            var cc = child.CopyTree(map);
            cc.Parent = copy;
            copy.Append(cc);
            copy.updatersBelow += cc.updatersBelow;
        }
        return copy;
    }

    /// <summary>Removes this object and its subtree at the end of the frame; its tasks stop now.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        if (Stage is { } stage && screen!.IsOpen && stage.InStep)
        {
            foreach (var o in SelfAndDescendants()) o.MarkDestroyed();
            stage.QueueDestroy(this);
        }
        else
        {
            DestroyNow();
        }
    }

    internal void DestroyNow()
    {
        var wasLive = screen != null && screen.IsOpen;
        if (wasLive) screen!.Stage.ForgetSettledCreates();
        foreach (var o in SelfAndDescendants())
        {
            o.MarkDestroyed();
            if (wasLive) foreach (var c in o.components) screen!.Stage.SafeRun(c.OnDestroy);
        }
        Parent?.AddUpdaters(-updatersBelow);
        Parent?.Changed();
        Parent?.childList.Remove(this);
        Parent = null;
    }

    internal void MarkClosed()
    {
        foreach (var o in SelfAndDescendants())
        {
            o.MarkDestroyed();
            foreach (var c in o.components) screen?.Stage.SafeRun(c.OnDestroy);
        }
    }

    // ---- geometry ----

    /// <summary>Combined scale from the screen root down to this object.</summary>
    public Vector2 WorldScale => Parent == null ? Scale : Parent.WorldScale * Scale;

    /// <summary>This object's rectangle on the canvas (y up), after anchors, pivots and scales.</summary>
    public CanvasRect Rect => Parent == null
        ? RectIn(new CanvasRect(0, 0, 0, 0), Vector2.One)
        : RectIn(Parent.FrameOf(this, Parent.Rect), Parent.WorldScale);

    /// <summary>
    /// The rectangle <paramref name="child"/> is placed in: this object's own, except on a root in a landscape window,
    /// whose children other than those that fill the window hang from the centred column.
    /// </summary>
    internal CanvasRect FrameOf(ScreenObject child, CanvasRect ownRect)
    {
        if (SqueezedBy > 0)
        {
            float k = ownRect.Height / Size.Y, height = builtHeight * k;
            return new CanvasRect(ownRect.X, ownRect.Top - height + SqueezeScroll * k, ownRect.Width, height);
        }
        if (Parent != null || child.FillsWindow || screen?.Root != this || screen.ColumnRect is not { } column) return ownRect;
        return new CanvasRect(ownRect.X + column.X, ownRect.Y, column.Width * Scale.X, ownRect.Height);
    }

    /// <summary>The rectangle given the parent's rectangle and combined scale (lets tree walks skip the climb).</summary>
    internal CanvasRect RectIn(CanvasRect parentRect, Vector2 parentScale)
    {
        var anchor = new Vector2(parentRect.X + Anchor.X * parentRect.Width, parentRect.Y + Anchor.Y * parentRect.Height);
        var pivot = anchor + Position * parentScale;
        var size = Size * parentScale * Scale;
        return new CanvasRect(pivot.X - Pivot.X * size.X, pivot.Y - Pivot.Y * size.Y, size.X, size.Y);
    }

    public override string ToString() => Parent == null ? Name : $"{Parent}/{Name}";
}
