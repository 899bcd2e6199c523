namespace Zunda.Toolkit.Drawing;

/// <summary>Greedy word wrap: breaks at spaces, and inside a word only when the word alone is too wide.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure) =>
        WrapWithStarts(text, maxWidth, measure).Select(l => l.Line).ToList();

    /// <summary>The wrapped lines, each with the index in <paramref name="text"/> where it starts.</summary>
    public static List<(string Line, int Start)> WrapWithStarts(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<(string, int)>();
        int offset = 0;
        foreach (var raw in text.Split('\n'))
        {
            // A "\r\n" break: the "\r" belongs to no line.
            var paragraph = raw.EndsWith('\r') ? raw[..^1] : raw;
            int pos = 0;
            void Add(string line)
            {
                int at = paragraph.IndexOf(line, pos, StringComparison.Ordinal);
                if (at < 0) at = pos;
                lines.Add((line, offset + at));
                pos = at + line.Length;
            }
            if (maxWidth <= 0 || measure(paragraph) <= maxWidth) Add(paragraph);
            else
            {
                var line = "";
                foreach (var word in paragraph.Split(' '))
                {
                    var candidate = line.Length == 0 ? word : line + " " + word;
                    if (measure(candidate) <= maxWidth) { line = candidate; continue; }
                    if (line.Length > 0) Add(line);
                    line = word;
                    while (line.Length > 1 && measure(line) > maxWidth)
                    {
                        int fit = 1;
                        while (fit < line.Length && measure(line[..(fit + 1)]) <= maxWidth) fit++;
                        if (char.IsHighSurrogate(line[fit - 1]) && fit < line.Length) fit++;
                        Add(line[..fit]);
                        line = line[fit..];
                    }
                }
                Add(line);
            }
            offset += raw.Length + 1;
        }
        return lines;
    }

    /// <summary>The text cut at the end with "…" so that it fits <paramref name="maxWidth"/>; whole when it fits.</summary>
    public static string Ellipsize(string text, float maxWidth, Func<string, float> measure)
    {
        if (text.Length == 0 || measure(text) <= maxWidth) return text;
        int keep = text.Length;
        while (keep > 0 && measure(text[..keep] + "…") > maxWidth) keep--;
        if (keep > 0 && char.IsHighSurrogate(text[keep - 1])) keep--;
        return text[..keep] + "…";
    }
}
