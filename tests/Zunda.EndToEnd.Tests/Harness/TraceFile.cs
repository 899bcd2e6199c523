using System.Globalization;

namespace Zunda.EndToEnd.Tests.Harness;

/// <summary>Reads what the desktop wrote under ZUNDA_TRACE_TEXT: every distinct drawn text, and the latest frame's boxes.</summary>
public sealed class TraceFile(string path)
{
    public sealed record Box(float X, float Y, float Width, float Height, string Text)
    {
        public float CentreX => X + Width / 2;
        public float CentreY => Y + Height / 2;
    }

    public string Path { get; } = path;

    public IReadOnlyList<string> Lines() => ReadLines(Path);

    public IReadOnlyList<string> MissingGlyphs() => Lines().Where(l => l.StartsWith("missing glyph", StringComparison.Ordinal)).ToList();

    /// <summary>The texts of the latest frame file with their boxes in window pixels.</summary>
    public IReadOnlyList<Box> Frame()
    {
        var boxes = new List<Box>();
        foreach (var line in ReadLines(Path + ".frame"))
        {
            int tab = line.IndexOf('\t');
            if (tab < 0) continue;
            var n = line[..tab].Split(' ');
            if (n.Length != 4) continue;
            float F(int i) => float.Parse(n[i], CultureInfo.InvariantCulture);
            boxes.Add(new Box(F(0), F(1), F(2), F(3), line[(tab + 1)..]));
        }
        return boxes;
    }

    private static IReadOnlyList<string> ReadLines(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (FileNotFoundException) { return []; }
        catch (DirectoryNotFoundException) { return []; }
        catch (IOException) { return []; } // being replaced this instant; the next poll reads it
    }
}
