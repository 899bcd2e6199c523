using System.Numerics;
using System.Text;
using Raylib_cs;
using Zunda.Toolkit.Drawing;

namespace Zunda.Desktop.Text;

/// <summary>
/// The window's font. Text is drawn from the baked size nearest above the wanted one (baked on first use),
/// so glyphs are only ever shrunk a little and stay crisp; small text is drawn at the whole pixel size nearest the
/// wanted one, unscaled, as a glyph of a few pixels shrunk by a fraction smears (a point then read as a comma).
/// Spacing always comes from the large master bake, so widths are smooth across sizes and the measurer agrees with
/// what is drawn at any size.
/// </summary>
public sealed class FontSet : ITextMeasurer, IDisposable
{
    public const int MasterSize = 96;
    private static readonly int[] BucketSizes = [10, 11, 12, 13, 14, 15, 16, 17, 18, 19, 20, 21, 22, 23, 24, 28, 32, 36, 40, 48, 56, 64, 80, MasterSize];
    /// <summary>Up to this pixel size glyphs are drawn at a whole size, each baked as it is.</summary>
    public const float WholeSizesUpTo = 24.5f;
    private const int Fallback = '?';

    private readonly string path;
    private readonly GlyphAtlas master;
    private readonly GlyphAtlas?[] buckets = new GlyphAtlas?[BucketSizes.Length];
    private readonly Dictionary<int, float> masterAdvance = new();
    private readonly HashSet<int> reportedMissing = new();
    private readonly int mainThread = Environment.CurrentManagedThreadId;
    private readonly float fallbackAdvance;

    public FontSet(string path)
    {
        this.path = path;
        master = new GlyphAtlas(path, MasterSize, Codepoints.Baked);
        buckets[^1] = master;
        foreach (var cp in Codepoints.Baked)
            if (master.TryGetGlyph(cp, out var index)) masterAdvance[cp] = master.Advance(index);
        fallbackAdvance = masterAdvance.GetValueOrDefault(Fallback, MasterSize * 0.5f);
    }

    /// <summary>Called once per codepoint that the font cannot draw (it shows as '?').</summary>
    public event Action<int>? MissingGlyph;

    public Vector2 Measure(string text, float size)
    {
        float widest = 0, line = 0;
        int lines = 1;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n') { widest = MathF.Max(widest, line); line = 0; lines++; continue; }
            line += AdvanceOf(rune.Value);
        }
        widest = MathF.Max(widest, line);
        float k = size / MasterSize;
        return new Vector2(widest * k, lines == 1 ? size : size * (1 + (lines - 1) * LineSpacing));
    }

    /// <summary>Distance between baselines of wrapped lines, in units of the text size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>Draws one line with its top-left at (x, y); <paramref name="size"/> is the pixel height.</summary>
    public void DrawLine(string text, float x, float y, float size, Color color)
    {
        if (size <= 0) return;
        float glyphs = GlyphSize(size);
        var atlas = AtlasFor(glyphs);
        float k = size / MasterSize;
        float pen = x;
        y = MathF.Round(y);
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            float advance = AdvanceOf(cp);
            if (cp != ' ' && !Rune.IsWhiteSpace(rune))
            {
                if (!atlas.TryGetGlyph(cp, out var index) && !atlas.TryGetGlyph(Fallback, out index)) { pen += advance * k; continue; }
                atlas.DrawGlyph(index, pen, y, glyphs, color);
            }
            pen += advance * k;
        }
    }

    /// <summary>The size glyphs of text at <paramref name="size"/> pixels are drawn at: a whole one for small text.</summary>
    public static float GlyphSize(float size) => size < WholeSizesUpTo ? MathF.Max(1, MathF.Round(size)) : size;

    private float AdvanceOf(int cp)
    {
        if (masterAdvance.TryGetValue(cp, out var advance)) return advance;
        if (cp is '\n' or '\r') return 0;
        if (reportedMissing.Add(cp)) MissingGlyph?.Invoke(cp);
        return fallbackAdvance;
    }

    private GlyphAtlas AtlasFor(float size)
    {
        int i = 0;
        while (i < BucketSizes.Length - 1 && BucketSizes[i] < size - 0.01f) i++;
        if (buckets[i] is { } ready) return ready;
        // Baking uploads a texture, which only the window's thread may do.
        if (Environment.CurrentManagedThreadId != mainThread) return master;
        return buckets[i] = new GlyphAtlas(path, BucketSizes[i], Codepoints.Baked);
    }

    public void Dispose()
    {
        foreach (var atlas in buckets) atlas?.Dispose();
        Array.Clear(buckets);
    }
}
