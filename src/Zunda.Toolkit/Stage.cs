using System.Numerics;
using Zunda.Toolkit.Drawing;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Threading;
using Zunda.Toolkit.Timing;

namespace Zunda.Toolkit;

/// <summary>
/// The one main loop: owns the clock, the scheduler and the open screen. The desktop calls <see cref="Frame"/>
/// once per rendered frame; tests call <see cref="RunFor"/>/<see cref="RunUntil"/> with a virtual clock.
/// </summary>
/// <remarks>
/// A frame runs, in order: input dispatch → due timed tasks and posted actions → pending creation steps and
/// <see cref="Component.Update"/> of live components → pending destroys → a requested screen change → draw list.
/// Everything except <see cref="Post"/> is for the main-loop thread only.
/// </remarks>
public sealed partial class Stage
{
    private readonly Scheduler scheduler = new();
    private readonly MainLoopContext context;
    // Components waiting for their Create(), in the order they were queued (or found still waiting).
    private List<Component> pendingCreates = new();
    private List<Component> createBatch = new();
    // True when every waiting component was found inactive or disabled at activity count settledAt and
    // nothing was queued since: until something is shown, enabled or moved, a creation pass would do nothing.
    private bool createsSettled;
    private long settledAt;
    private readonly List<Component> liveUpdates = new();
    private readonly Action<Action> safeRun;
    private static long activityChanges;
    private readonly List<ScreenObject> pendingDestroys = new();
    private string? pendingScreen;
    private bool applyingScreen;
    private int mainThreadId;

    public Stage(IClock? clock = null)
    {
        Clock = clock ?? new ManualClock();
        context = new MainLoopContext(this, null);
        Screens = new ScreenRegistry(this);
        Input = new TestInput(this);
        mainThreadId = Environment.CurrentManagedThreadId;
        safeRun = SafeRun;
    }

    /// <summary>
    /// Something that decides whether a waiting component may be created has changed: an object shown or hidden,
    /// a component enabled or disabled, an object moved in the tree. Counted across stages, from any thread.
    /// </summary>
    internal static void ActivityChanged() => Interlocked.Increment(ref activityChanges);

    private static long ActivityCount => Interlocked.Read(ref activityChanges);

    /// <summary>A destroyed component may wait in the creation list: the next pass drops it.</summary>
    internal void ForgetSettledCreates() => createsSettled = false;

    /// <summary>Window size in pixels: the display size the app sees.</summary>
    public int DisplayWidth { get; set; } = 540;
    public int DisplayHeight { get; set; } = 960;
    /// <summary>Text measurement used for layout; the desktop sets the real font's.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new ApproximateTextMeasurer();

    public IClock Clock { get; }
    /// <summary>Screens by name; <see cref="ScreenRegistry.Load"/> changes the open screen.</summary>
    public ScreenRegistry Screens { get; }
    /// <summary>The open screen, or null before the first load.</summary>
    public Screen? CurrentScreen { get; private set; }
    public string? CurrentScreenName => CurrentScreen?.Name;

    /// <summary>Stage time in seconds (the clock's).</summary>
    public double Time => Clock.Now;
    /// <summary>Elapsed seconds of the running frame.</summary>
    public double DeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    /// <summary>True while a frame runs.</summary>
    public bool IsInFrame { get; private set; }
    internal bool InStep => IsInFrame || applyingScreen;
    public bool IsMainThread => Environment.CurrentManagedThreadId == mainThreadId;

    /// <summary>
    /// Failures of steps (creation, update, handlers, tasks). The failing step stops there; the loop goes on.
    /// Without a handler they are written to standard error.
    /// </summary>
    public event Action<Exception>? Error;

    /// <summary>What the host hands the components of this stage (the app's services); null until it starts one.</summary>
    public object? Services { get; set; }

    /// <summary>
    /// Smallest canvas scale (pixels per canvas unit): below it text would be too small to read, so the canvas stops
    /// shrinking and the window scrolls over it instead.
    /// </summary>
    public float MinScale { get; set; } = 0.4f;

    /// <summary>How far the canvas is scrolled (pixels from its top left) when it is larger than the window.</summary>
    public Vector2 Scroll
    {
        get
        {
            _ = Mapping; // clamped to the window as it is now
            return scroll;
        }
        set
        {
            var m = Mapping;
            var over = CanvasMapping.Overflow(m.CanvasWidth, m.CanvasHeight, m.Scale, DisplayWidth, DisplayHeight);
            scroll = Vector2.Clamp(value, Vector2.Zero, over);
        }
    }
    private Vector2 scroll;

    /// <summary>Whether the open canvas is larger than the window, so that it scrolls.</summary>
    public bool CanvasScrolls
    {
        get
        {
            var m = Mapping;
            return CanvasMapping.Overflow(m.CanvasWidth, m.CanvasHeight, m.Scale, DisplayWidth, DisplayHeight) != Vector2.Zero;
        }
    }

    /// <summary>How the open screen's canvas sits in the window: filling it, the open screen fitted to its shape.</summary>
    public CanvasMapping Mapping
    {
        get
        {
            var reference = CurrentScreen?.ReferenceSize ?? Screen.PhoneCanvas;
            var m = CanvasMapping.Fill(reference, DisplayWidth, DisplayHeight, MinScale, scroll,
                CurrentScreen?.MinHeightShare ?? CanvasMapping.MinHeightShare, ScrollBarPixels);
            // A resized window keeps no scroll past its new overflow.
            scroll = new Vector2(-m.OffsetX, -m.OffsetY);
            if (CurrentScreen is { } screen && screen.IsOpen)
            {
                // A landscape window keeps the layout's width as a centred column; the map and shades fill the rest.
                float column = DisplayWidth > DisplayHeight ? Math.Min(reference.X, m.CanvasWidth) : m.CanvasWidth;
                screen.FitTo(m.CanvasSize, column);
            }
            return m;
        }
    }

    /// <summary>The window's size changed since the last frame (once a frame at most, before its input).</summary>
    public event Action? ShapeChanged;
    private (int Width, int Height)? shape;

    private void NoteShape()
    {
        var now = (DisplayWidth, DisplayHeight);
        if (shape == now) return;
        bool first = shape is null;
        shape = now;
        if (!first && ShapeChanged is { } changed) SafeRun(changed);
    }

    /// <summary>Schedules an action onto the main loop from any thread (database deliveries, web replies).</summary>
    public void Post(Action action) => scheduler.Post(action);

    /// <summary>Posted actions wait for the next frame (any thread).</summary>
    public bool HasPostedWork => scheduler.HasPosted;

    /// <summary>Stage seconds until the earliest timed task is due (0 when overdue), or null when none waits.</summary>
    public double? SecondsToNextTimed => scheduler.NextDue is { } due ? Math.Max(0, due - Clock.Now) : null;

    /// <summary>Some live object of the open screen has a per-frame step, which may change what is shown at any frame.</summary>
    public bool HasPerFrameSteps => CurrentScreen is { } screen && screen.Root.UpdatersBelow > 0;

    /// <summary>One frame: input → due timed tasks and posted actions → Update() → pending destroys → screen change → draw list.</summary>
    public IReadOnlyList<DrawCommand> Frame(double elapsedSeconds, InputState input)
    {
        RunFrame(elapsedSeconds, input);
        return Draw();
    }

    /// <summary>One frame with the test input driver's state, without drawing.</summary>
    public void Step(double elapsedSeconds = 1.0 / 60) => RunFrame(elapsedSeconds, Input.TakeFrameState());

    /// <summary>Advances the virtual clock in fixed steps (default 1/60 s), running frames without drawing.</summary>
    public void RunFor(double seconds, double step = 1.0 / 60)
    {
        if (step <= 0) throw new ArgumentOutOfRangeException(nameof(step));
        int whole = (int)Math.Floor(seconds / step + 1e-9);
        for (int i = 0; i < whole; i++) Step(step);
        double rest = seconds - whole * step;
        if (rest > 1e-9) Step(rest);
    }

    /// <summary>
    /// Runs frames until the condition holds; false when <paramref name="timeoutSeconds"/> of virtual time and as many
    /// real seconds have passed. Once the virtual budget is spent, frames keep the clock still and only pump posted work,
    /// so real I/O (sockets, the thread pool) gets its time without timers firing beyond the budget.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double timeoutSeconds = 30, double step = 1.0 / 60)
    {
        double spent = 0;
        var real = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (spent < timeoutSeconds - 1e-9)
            {
                Step(step);
                spent += step;
                continue;
            }
            if (real.Elapsed.TotalSeconds >= timeoutSeconds) return false;
            Thread.Sleep(1);
            Step(0);
        }
        return true;
    }

    private void RunFrame(double elapsed, InputState input)
    {
        if (IsInFrame) throw new InvalidOperationException("A frame is already running.");
        mainThreadId = Environment.CurrentManagedThreadId;
        IsInFrame = true;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            Clock.Advance(elapsed);
            DeltaTime = elapsed;
            _ = Mapping; // a resized window reshapes the canvas before anything reads it
            FrameCount++;
            NoteShape();
            DispatchInput(input);
            scheduler.RunDue(Clock.Now, safeRun);
            RunPendingCreates();
            RunUpdates();
            FlushDestroys();
        }
        finally
        {
            IsInFrame = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
        ApplyPendingScreen();
    }

    // ---- tasks ----

    /// <summary>Completes after <paramref name="seconds"/> of stage time on the main loop; never completes when its owner is gone by then.</summary>
    public Task Wait(double seconds, ScreenObject? owner = null)
    {
        var captured = SynchronizationContext.Current;
        var done = new TaskCompletionSource();
        scheduler.AddTimed(Clock.Now + Math.Max(0, seconds), () =>
        {
            if (owner != null && !owner.IsAlive) return;
            if (captured is MainLoopContext own && !own.OwnerAlive) return;
            // Completing under the awaiting code's own context lets its continuation run right here, this frame.
            var previous = SynchronizationContext.Current;
            SynchronizationContext.SetSynchronizationContext(captured);
            try { done.SetResult(); }
            finally { SynchronizationContext.SetSynchronizationContext(previous); }
        });
        return done.Task;
    }

    /// <summary>Runs an async step on the main loop; with an owner, its continuations are dropped once the owner is gone.</summary>
    public Task StartTask(Func<Task> body, ScreenObject? owner = null)
    {
        var taskContext = new MainLoopContext(this, owner);
        Task task = Task.CompletedTask;
        taskContext.RunInside(() =>
        {
            try { task = body(); }
            catch (Exception e) { task = Task.FromException(e); }
        });
        task.ContinueWith(t =>
        {
            var error = t.Exception!.InnerExceptions.Count == 1 ? t.Exception.InnerException! : t.Exception;
            if (IsMainThread) ReportError(error); else Post(() => ReportError(error));
        }, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    internal void SafeRun(Action action)
    {
        try { action(); }
        catch (Exception e) { ReportError(e); }
    }

    private void ReportError(Exception e)
    {
        if (Error is { } handler) handler(e);
        else Console.Error.WriteLine(e);
    }

    // ---- objects ----

    /// <summary>The first active object with the tag on the open screen, or null.</summary>
    public ScreenObject? FindWithTag(string tag) => CurrentScreen?.FindFirstWithTag(tag);

    /// <summary>All objects with the tag on the open screen (active ones unless <paramref name="includeInactive"/>).</summary>
    public IReadOnlyList<ScreenObject> FindAllWithTag(string tag, bool includeInactive = false) =>
        CurrentScreen?.FindAllWithTag(tag, includeInactive) ?? new List<ScreenObject>();

    /// <summary>Text size in canvas units with the current measurer and canvas scale.</summary>
    public Vector2 MeasureText(string text, float size)
    {
        float scale = Mapping.Scale;
        return TextMeasurer.Measure(text, size * scale) / scale;
    }

    internal void QueueCreate(Component component)
    {
        if (component.IsCreated) return;
        pendingCreates.Add(component);
        createsSettled = false;
    }

    internal void QueueDestroy(ScreenObject o) => pendingDestroys.Add(o);

    private void RunPendingCreates()
    {
        if (createsSettled && settledAt == ActivityCount) return;
        createsSettled = false;
        for (int pass = 0; pass < 16 && pendingCreates.Count > 0; pass++)
        {
            // The batch is what waits now; what its creation steps queue waits for the next pass.
            var batch = pendingCreates;
            pendingCreates = createBatch;
            createBatch = batch;
            long passStart = ActivityCount;
            bool ranAny = false;
            try
            {
                for (int i = 0; i < batch.Count; i++)
                {
                    var c = batch[i];
                    if (c.IsCreated || !c.Object.IsAlive) continue;
                    // Found waiting, and nothing shown, enabled or moved since: it still waits.
                    long now = ActivityCount;
                    if (c.WaitingSince == now || !c.Object.ActiveInHierarchy || !c.Enabled)
                    {
                        c.WaitingSince = now;
                        pendingCreates.Add(c);
                        continue;
                    }
                    c.IsCreated = true;
                    ranAny = true;
                    SafeRun(c.Create);
                }
            }
            finally
            {
                batch.Clear();
            }
            if (!ranAny)
            {
                // Nothing ran, so nothing changed during the pass: all of it waits until something does.
                createsSettled = true;
                settledAt = passStart;
                break;
            }
        }
    }

    private void RunUpdates()
    {
        if (CurrentScreen == null) return;
        var live = liveUpdates;
        live.Clear();
        // Who updates this frame is decided before any update runs (tree order).
        CollectUpdates(CurrentScreen.Root, live);
        try
        {
            for (int i = 0; i < live.Count; i++)
            {
                var c = live[i];
                if (!(c.Enabled && c.Object.IsAlive && c.Object.ActiveInHierarchy)) continue;
                try { c.Update(); }
                catch (Exception e) { ReportError(e); }
            }
        }
        finally
        {
            live.Clear();
        }
    }

    private static void CollectUpdates(ScreenObject o, List<Component> live)
    {
        if (!o.Active || o.IsDestroyed || o.UpdatersBelow == 0) return;
        var components = o.ComponentList;
        int own = 0;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.HasUpdate) continue;
            own++;
            if (c.IsCreated && c.Enabled) live.Add(c);
        }
        // A layer that steps its many children itself need not be walked below.
        if (own == o.UpdatersBelow) return;
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) CollectUpdates(children[i], live);
    }

    private void FlushDestroys()
    {
        while (pendingDestroys.Count > 0)
        {
            var batch = pendingDestroys.ToArray();
            pendingDestroys.Clear();
            foreach (var o in batch) o.DestroyNow();
        }
        if (FocusedInput is { } f && !f.Object.IsAlive) FocusedInput = null;
        if (OpenDropDown is { } d && !d.Object.IsAlive) OpenDropDown = null;
        if (captured is { } c && !c.Object.IsAlive) captured = null;
    }

    // ---- screens ----

    internal void RequestScreen(string name)
    {
        pendingScreen = name;
        if (!InStep) ApplyPendingScreen();
    }

    private void ApplyPendingScreen()
    {
        if (applyingScreen) return;
        applyingScreen = true;
        var previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try
        {
            // A creation step may itself request a screen ("Login" → "Loginipad"): it opens right after.
            for (int guard = 0; pendingScreen != null && guard < 16; guard++)
            {
                var name = pendingScreen;
                pendingScreen = null;
                if (CurrentScreen is { } old)
                {
                    old.Root.MarkClosed();
                    old.IsOpen = false;
                }
                FocusedInput = null;
                OpenDropDown = null;
                captured = null;
                pendingCreates.Clear();
                createsSettled = false;
                pendingDestroys.Clear();

                var screen = new Screen(this, name);
                CurrentScreen = screen;
                SafeRun(() => Screens.BuilderOf(name)(screen));
                screen.IsOpen = true;
                _ = Mapping; // fitted to the window before any creation step reads a size
                foreach (var o in screen.Root.SelfAndDescendants())
                    foreach (var c in o.Components) QueueCreate(c);
                RunPendingCreates();
                FlushDestroys();
            }
        }
        finally
        {
            applyingScreen = false;
            SynchronizationContext.SetSynchronizationContext(previousContext);
        }
    }
}
