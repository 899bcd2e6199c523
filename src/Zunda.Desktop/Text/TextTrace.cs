using System.Globalization;
using System.Text;
using Zunda.Toolkit.Drawing;

namespace Zunda.Desktop.Text;

/// <summary>
/// Test aid (ZUNDA_TRACE_TEXT=FILE): appends every distinct drawn text once, and every codepoint the font
/// could not draw as "missing glyph U+XXXX", so a test can read what the window showed. FILE.frame is
/// rewritten at most ten times a second with the texts of the latest drawn frame and their boxes ("x y w h\ttext", window
/// pixels), so a test can find where to click.
/// </summary>
public sealed class TextTrace
{
    public const string EnvironmentVariable = "ZUNDA_TRACE_TEXT";
    private const double FrameEverySeconds = 0.1;
    private readonly string path;
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);
    private readonly StringBuilder frame = new();
    private double sinceFrameWrite = FrameEverySeconds;
    private string? latest;

    private TextTrace(string path) => this.path = path;

    public string FramePath => path + ".frame";

    public static TextTrace? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(path)) return null;
        path = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new TextTrace(path);
    }

    public void Drawn(string text, PixelRect box)
    {
        frame.Append(string.Create(CultureInfo.InvariantCulture, $"{box.X:0.#} {box.Y:0.#} {box.Width:0.#} {box.Height:0.#}\t"))
            .Append(text.Replace('\n', ' ')).Append('\n');
        if (seen.Count > 100_000 || !seen.Add(text)) return;
        foreach (var line in text.Split('\n'))
            Append(line);
    }

    public void Missing(int codepoint) => Append($"missing glyph U+{codepoint:X4}");

    /// <summary>Ends a drawn frame: its texts are what the frame file shows next.</summary>
    public void EndFrame()
    {
        latest = frame.ToString();
        frame.Clear();
    }

    /// <summary>Time passes (drawn or not): the latest frame is written when it is new and the last write is old enough.</summary>
    public void Tick(double elapsedSeconds)
    {
        sinceFrameWrite += elapsedSeconds;
        if (latest is null || sinceFrameWrite < FrameEverySeconds) return;
        sinceFrameWrite = 0;
        var temp = FramePath + ".tmp";
        File.WriteAllText(temp, latest);
        File.Move(temp, FramePath, overwrite: true);
        latest = null;
    }

    private void Append(string line) => File.AppendAllText(path, line + "\n");
}
