using System.Diagnostics;
using Raylib_cs;
using Zunda.Desktop.Input;
using Zunda.Desktop.Rendering;
using Zunda.Desktop.Text;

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
        Raylib.SetTargetFPS(options.TargetFps);
        FontSet font;
        try { font = new FontSet(fontPath); }
        catch { Raylib.CloseWindow(); throw; }
        var trace = TextTrace.FromEnvironment();
        if (trace is not null) font.MissingGlyph += trace.Missing;
        font.MissingGlyph += cp => log($"missing glyph U+{cp:X4}");
        return new DesktopWindow(options, log, font, trace);
    }

    /// <summary>Runs frames until the window is closed or the screenshot is taken; returns the exit code.</summary>
    public int Run(IFrameSource source, Func<bool>? stopRequested = null)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!Raylib.WindowShouldClose() && stopRequested?.Invoke() != true)
        {
            double now = clock.Elapsed.TotalSeconds, elapsed = now - last;
            last = now;
            bool shot = options.ScreenshotPath is not null && now >= options.ScreenshotAfterSeconds;
            if (RenderFrame(source, elapsed, shot ? options.ScreenshotPath : null) is { } code) return code;
        }
        return 0;
    }

    /// <summary>
    /// One frame: input, the source's draw list, drawing, buffer swap. With <paramref name="screenshotPath"/>
    /// the frame is also saved there and the exit code returned.
    /// </summary>
    public int? RenderFrame(IFrameSource source, double elapsedSeconds, string? screenshotPath = null)
    {
        var input = InputMapper.Read();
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

        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.White);
        Renderer.Execute(lastCommands);
        Trace?.EndFrame(elapsedSeconds);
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
