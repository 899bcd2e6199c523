namespace Zunda.Desktop.Text;

/// <summary>
/// Test aid (ZUNDA_TRACE_TEXT=FILE): appends every distinct line of drawn text once, and every
/// codepoint the font could not draw as "missing glyph U+XXXX", so a test can read what the window shows.
/// </summary>
public sealed class TextTrace
{
    public const string EnvironmentVariable = "ZUNDA_TRACE_TEXT";
    private readonly string path;
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);

    private TextTrace(string path) => this.path = path;

    public static TextTrace? FromEnvironment()
    {
        var path = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(path)) return null;
        path = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new TextTrace(path);
    }

    public void Drawn(string text)
    {
        if (seen.Count > 100_000 || !seen.Add(text)) return;
        foreach (var line in text.Split('\n'))
            Append(line);
    }

    public void Missing(int codepoint) => Append($"missing glyph U+{codepoint:X4}");

    private void Append(string line) => File.AppendAllText(path, line + "\n");
}
