using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Zunda.Desktop.Input;
using Zunda.Desktop.Rendering;
using Zunda.Desktop.Text;
using Zunda.Toolkit.Timing;

namespace Zunda.Desktop.Hosting;

/// <summary>The native window: opens it with the font, then runs the frame loop until it closes.</summary>
public sealed class DesktopWindow : IDisposable
{
    private readonly WindowOptions options;
    private readonly Action<string> log;
    private bool open;
    private IReadOnlyList<Zunda.Toolkit.Drawing.DrawCommand> lastCommands = [];
    private string? lastError;

    private DesktopWindow(WindowOptions options, Action<string> log, FontSet font, TextTrace? trace)
    {
        this.options = options;
        this.log = log;
        Font = font;
        Trace = trace;
        Textures = new TextureCache(log);
        Renderer = new CommandRenderer(font, Textures, trace);
        open = true;
    }

    public FontSet Font { get; }
    public TextureCache Textures { get; }
    public CommandRenderer Renderer { get; }
    public TextTrace? Trace { get; }
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    /// <summary>Opens the window; throws when no usable font is installed (the window is closed again).</summary>
    public static DesktopWindow Open(WindowOptions options, Action<string> log)
    {
        var fontPath = FontLocator.Find()
            ?? throw new InvalidOperationException("DejaVu Sans was not found (install the fonts-dejavu-core package)");
        Raylib.SetTraceLogLevel(Environment.GetEnvironmentVariable("ZUNDA_RAYLIB_LOG") == "info" ? TraceLogLevel.Info : TraceLogLevel.Error);
        var flags = ConfigFlags.ResizableWindow;
        if (options.Multisampling) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is DISPLAY set?)");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the app
        // Frames are paced by Run (or by the caller of RenderFrame); Raylib's own wait spins part of each frame away.
        Raylib.SetTargetFPS(0);
        FontSet font;
        try { font = new FontSet(fontPath); }
        catch { Raylib.CloseWindow(); throw; }
        var trace = TextTrace.FromEnvironment();
        if (trace is not null) font.MissingGlyph += trace.Missing;
        font.MissingGlyph += cp => log($"missing glyph U+{cp:X4}");
        return new DesktopWindow(options, log, font, trace);
    }

    /// <summary>
    /// Runs until the window is closed or the screenshot is taken; returns the exit code. The window polls its input
    /// every turn but steps and draws only as the <see cref="FramePacer"/> says, so a still screen costs next to nothing.
    /// </summary>
    public int Run(IFrameSource source, Func<bool>? stopRequested = null)
    {
        var pacer = new FramePacer(source.Stage)
        {
            TurnSeconds = options.TargetFps > 0 ? 1.0 / options.TargetFps : 1.0 / 60,
            RefreshSeconds = RefreshSeconds,
        };
        Pacer = pacer;
        // A decode ending on another thread cuts the turn's wait short, so its picture is drawn in the frame right
        // after (a camera's next picture is not held back by a turn). Pictures left for the next frame by the upload
        // budget arrive from this thread and keep to the turns.
        using var wake = new AutoResetEvent(false);
        int loopThread = Environment.CurrentManagedThreadId;
        Action arrived = () =>
        {
            pacer.PictureArrived();
            if (Environment.CurrentManagedThreadId == loopThread) return;
            try { wake.Set(); }
            catch (ObjectDisposedException) { } // a decode ending as the window closes
        };
        Textures.Arrived += arrived;
        try
        {
            var clock = Stopwatch.StartNew();
            double lastStep = 0, lastTurn = 0, statsAt = 0;
            long statsDrawn = 0, statsSteps = 0;
            var watch = new WindowWatch();
            while (!Raylib.WindowShouldClose() && stopRequested?.Invoke() != true)
            {
                double now = clock.Elapsed.TotalSeconds;
                var input = InputMapper.Read();
                bool shot = options.ScreenshotPath is not null && now >= options.ScreenshotAfterSeconds;
                var events = watch.Look(input, Width, Height, shot);
                IReadOnlyList<Zunda.Toolkit.Drawing.DrawCommand>? stepped = null;
                if (pacer.ShouldStep(now, events))
                {
                    Step(source, input, now - lastStep);
                    lastStep = now;
                    stepped = lastCommands;
                }
                if (pacer.ShouldDraw(now, events, stepped))
                {
                    if (Draw(now - lastDrawAt, shot ? options.ScreenshotPath : null) is { } code) return code;
                    lastDrawAt = now;
                }
                else Raylib.PollInputEvents();
                Trace?.Tick(now - lastTurn);
                lastTurn = now;
                if (options.FrameStatsSeconds > 0 && now - statsAt >= options.FrameStatsSeconds)
                {
                    log(string.Create(CultureInfo.InvariantCulture,
                        $"frames: {pacer.FramesDrawn - statsDrawn} drawn, {pacer.StepsRun - statsSteps} steps in {now - statsAt:0.0} s"));
                    (statsAt, statsDrawn, statsSteps) = (now, pacer.FramesDrawn, pacer.StepsRun);
                }
                double rest = now + pacer.TurnSeconds - clock.Elapsed.TotalSeconds;
                if (rest > 0) wake.WaitOne(TimeSpan.FromSeconds(rest));
            }
            return 0;
        }
        finally
        {
            Textures.Arrived -= arrived;
        }
    }

    /// <summary>At rest the picture is drawn again once a second: X does not keep what another window covered.</summary>
    public const double RefreshSeconds = 1;

    /// <summary>The pacer of the running <see cref="Run"/>, for benches and diagnostics.</summary>
    public FramePacer? Pacer { get; private set; }

    private double lastDrawAt;

    /// <summary>
    /// One whole frame: input, the source's draw list, drawing, buffer swap. With <paramref name="screenshotPath"/>
    /// the frame is also saved there and the exit code returned.
    /// </summary>
    public int? RenderFrame(IFrameSource source, double elapsedSeconds, string? screenshotPath = null)
    {
        Step(source, InputMapper.Read(), elapsedSeconds);
        var exit = Draw(elapsedSeconds, screenshotPath);
        Trace?.Tick(elapsedSeconds);
        return exit;
    }

    private void Step(IFrameSource source, Zunda.Toolkit.Input.InputState input, double elapsedSeconds)
    {
        try
        {
            lastCommands = source.Frame(elapsedSeconds, input, Width, Height);
        }
        catch (Exception e)
        {
            // Keep showing the last good frame; say each distinct failure once.
            var text = e.GetType().Name + ": " + e.Message;
            if (text != lastError) log("ERROR frame failed: " + e);
            lastError = text;
        }
    }

    /// <summary>Draws the last draw list and swaps (which also polls the window's events).</summary>
    private int? Draw(double elapsedSeconds, string? screenshotPath)
    {
        Raylib.BeginDrawing();
        Renderer.Execute(lastCommands);
        Trace?.EndFrame();
        int? exit = screenshotPath is null ? null : SaveScreenshot(screenshotPath);
        Raylib.EndDrawing();
        // After the batch is flushed, so no texture drawn this frame is freed under it.
        Textures.EndFrame(elapsedSeconds);
        return exit;
    }

    private int SaveScreenshot(string path)
    {
        path = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        Rlgl.DrawRenderBatchActive(); // the frame so far, before the buffers swap
        var image = Raylib.LoadImageFromScreen();
        bool saved = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        log(saved ? $"screenshot saved to {path}" : $"ERROR screenshot could not be saved to {path}");
        return saved ? 0 : 1;
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Renderer.Dispose();
        Textures.Dispose();
        Font.Dispose();
        Raylib.CloseWindow();
    }
}
