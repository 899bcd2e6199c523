namespace Zunda.Toolkit.Drawing;

/// <summary>Greedy word wrap: breaks at spaces, and inside a word only when the word alone is too wide.</summary>
public static class TextLayout
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || measure(paragraph) <= maxWidth) { lines.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth) { line = candidate; continue; }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    int fit = 1;
                    while (fit < line.Length && measure(line[..(fit + 1)]) <= maxWidth) fit++;
                    if (char.IsHighSurrogate(line[fit - 1]) && fit < line.Length) fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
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
