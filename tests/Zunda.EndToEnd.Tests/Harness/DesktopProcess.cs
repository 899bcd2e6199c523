using System.Diagnostics;

namespace Zunda.EndToEnd.Tests.Harness;

/// <summary>The real desktop binary in its own process, with its own config and data folders and a text trace.</summary>
public sealed class DesktopProcess : IDisposable
{
    private readonly CapturedProcess process;
    private readonly string root;

    private DesktopProcess(CapturedProcess process, string root)
    {
        this.process = process;
        this.root = root;
        Trace = new TraceFile(System.IO.Path.Combine(root, "trace.txt"));
    }

    public int Pid => process.Pid;
    /// <summary>The app's data folder (database, mail, log) for this run.</summary>
    public string DataDirectory => System.IO.Path.Combine(root, "data", "zunda");
    public TraceFile Trace { get; }
    public bool HasExited => process.HasExited;
    public int ExitCode => process.ExitCode;

    public string Output => process.Output;

    public static DesktopProcess Start(params string[] args) => Start(new Dictionary<string, string>(), args);

    /// <param name="environment">Further variables for the desktop process (e.g. XDG_PICTURES_DIR).</param>
    public static DesktopProcess Start(IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        XDisplay.Require();
        var binary = RepoPaths.DesktopBinary();
        var root = Directory.CreateTempSubdirectory("zunda-e2e-").FullName;
        var info = new ProcessStartInfo("dotnet") { WorkingDirectory = root };
        info.ArgumentList.Add(binary);
        foreach (var a in args) info.ArgumentList.Add(a);
        var config = Directory.CreateDirectory(System.IO.Path.Combine(root, "config")).FullName;
        var data = Directory.CreateDirectory(System.IO.Path.Combine(root, "data")).FullName;
        info.Environment["XDG_CONFIG_HOME"] = config;
        info.Environment["XDG_DATA_HOME"] = data;
        info.Environment["ZUNDA_CONFIG_DIR"] = System.IO.Path.Combine(config, "zunda");
        info.Environment["ZUNDA_DATA_DIR"] = System.IO.Path.Combine(data, "zunda");
        info.Environment["ZUNDA_TRACE_TEXT"] = System.IO.Path.Combine(root, "trace.txt");
        foreach (var (name, value) in environment) info.Environment[name] = value;

        return new DesktopProcess(CapturedProcess.Start(info), root);
    }

    public bool WaitForExit(TimeSpan timeout) => process.WaitForExit(timeout);

    /// <summary>The window's id once it is open.</summary>
    public string Window(TimeSpan timeout) => XDisplay.FindWindow(Pid, timeout, Diagnostics);

    /// <summary>Waits for a text drawn in the latest frame whose box lies fully inside the window and stays put.</summary>
    public TraceFile.Box WaitForSettledText(string text, int width, int height, TimeSpan timeout)
    {
        TraceFile.Box? previous = null;
        return Wait.Until(() =>
        {
            if (HasExited) throw new InvalidOperationException("the desktop exited early:\n" + Diagnostics());
            var box = Trace.Frame().FirstOrDefault(b => b.Text == text && b.X >= 0 && b.Y >= 0 && b.X + b.Width <= width && b.Y + b.Height <= height);
            var settled = box is not null && box == previous ? box : null;
            previous = box;
            return settled;
        }, timeout, () => $"\"{text}\" to show and settle inside {width}x{height}\n" + Diagnostics());
    }

    /// <summary>
    /// Clicks the lowest box drawn with <paramref name="text"/> until <paramref name="done"/> holds for the latest
    /// frame. On a busy machine a frame can take longer than the press lasts, and the window never sees that press;
    /// so use it where a second click does no harm.
    /// </summary>
    public void ClickUntil(string window, string text, int width, int height, Func<IReadOnlyList<TraceFile.Box>, bool> done, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        for (int attempt = 1; ; attempt++)
        {
            var left = deadline - DateTime.UtcNow;
            WaitForSettledText(text, width, height, left > TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
            var box = Trace.Frame().Where(b => b.Text == text).MaxBy(b => b.Y);
            if (box is null) continue;
            XDisplay.Click(window, box.CentreX, box.CentreY);
            try
            {
                Wait.Until(() => done(Trace.Frame()) ? "" : null, TimeSpan.FromSeconds(3),
                    () => $"the effect of click {attempt} on \"{text}\"\n" + Diagnostics());
                return;
            }
            catch (TimeoutException) when (DateTime.UtcNow < deadline) { }
        }
    }

    /// <summary>
    /// Types <paramref name="text"/> into the focused field one character at a time, each confirmed by the
    /// field drawing the text so far. xdotool binds a spare key for each character outside the keymap,
    /// and now and then the window reads that key after the binding is gone (<see cref="XDisplay.Type"/>
    /// makes that rare): the character never arrives, so it is typed again.
    /// </summary>
    public TraceFile.Box TypeUntilShown(string text, int attemptsPerCharacter = 5)
    {
        TraceFile.Box? shown = null;
        for (int i = 0; i < text.Length; i++)
        {
            var prefix = text[..(i + 1)];
            for (int attempt = 1; shown?.Text != prefix; attempt++)
            {
                XDisplay.Type(text[i].ToString());
                try
                {
                    shown = Wait.Until(() => Trace.Frame().FirstOrDefault(b => b.Text == prefix), TimeSpan.FromSeconds(4),
                        () => $"\"{prefix}\" drawn while typing \"{text}\"\n" + Diagnostics());
                }
                catch (TimeoutException) when (attempt < attemptsPerCharacter) { }
            }
        }
        return shown!;
    }

    /// <summary>The lines of the window's output where the backend's access rules turned a request away.</summary>
    public IReadOnlyList<string> Refusals() =>
        Output.Split('\n').Where(l => l.Contains("Permission denied", StringComparison.Ordinal)).ToList();

    public string Diagnostics()
    {
        var frame = string.Join('\n', Trace.Frame().Take(40).Select(b => $"  {b.X} {b.Y} {b.Width} {b.Height} {b.Text}"));
        return $"--- desktop output ---\n{Output}\n--- latest frame texts ---\n{frame}";
    }

    public void Dispose()
    {
        process.Dispose();
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
