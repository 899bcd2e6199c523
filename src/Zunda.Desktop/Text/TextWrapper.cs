/*
 * Splits text at line breaks and packs each paragraph's words into lines, measuring with the
 * caller's width function. An empty paragraph stays as an empty line, and a maxWidth of zero or
 * less turns wrapping off.
 */
namespace Zunda.Desktop.Text;

/// <summary>Greedy word wrap for text drawn in a box; a word wider than the box is cut where it overflows.</summary>
public static class TextWrapper
{
    public static List<string> Wrap(string text, float maxWidth, Func<string, float> width)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (maxWidth <= 0 || width(paragraph) <= maxWidth) { lines.Add(paragraph); continue; }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (width(candidate) <= maxWidth) { line = candidate; continue; }
                if (line.Length > 0) lines.Add(line);
                // If four characters fit, "ab cdefghij" becomes "ab", "cdef", "ghij"; the last
                // piece stays open for the next word.
                line = word;
                while (line.Length > 1 && width(line) > maxWidth)
                {
                    int fit = 1;
                    while (fit < line.Length && width(line[..(fit + 1)]) <= maxWidth) fit++;
                    // Never split a surrogate pair, even if its second half overflows.
                    if (char.IsHighSurrogate(line[fit - 1]) && fit < line.Length) fit++;
                    lines.Add(line[..fit]);
                    line = line[fit..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
