using System.Numerics;
using Raylib_cs;

namespace Zunda.Desktop.Text;

/// <summary>One baked size of the font: the Raylib font plus a codepoint → glyph index table.</summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly Dictionary<int, int> glyphIndex = new();
    private Font font;

    public GlyphAtlas(string path, int size, int[] codepoints)
    {
        font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
        if (font.GlyphCount == 0 || font.BaseSize != size || font.Texture.Id == 0)
            throw new InvalidOperationException($"the font {path} could not be baked at {size} px");
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            // A glyph the font file lacks comes back empty; leave it out so it counts as missing.
            bool blank = font.Recs[i].Width == 0 && glyph.AdvanceX == 0;
            if (!blank || glyph.Value == ' ') glyphIndex.TryAdd(glyph.Value, i);
        }
    }

    public int Size => font.BaseSize;
    public Texture2D Texture => font.Texture;

    public bool TryGetGlyph(int codepoint, out int index) => glyphIndex.TryGetValue(codepoint, out index);

    /// <summary>Pen advance of a glyph at the baked size.</summary>
    public float Advance(int index)
    {
        var glyph = font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[index].Width + glyph.OffsetX;
    }

    /// <summary>Draws one glyph with its pen position at (penX, top), scaled from the baked size to <paramref name="size"/>.</summary>
    public void DrawGlyph(int index, float penX, float top, float size, Color tint)
    {
        float k = size / font.BaseSize;
        var rec = font.Recs[index];
        var glyph = font.Glyphs[index];
        float pad = font.GlyphPadding;
        var source = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var target = new Rectangle(
            MathF.Round(penX + (glyph.OffsetX - pad) * k),
            MathF.Round(top + (glyph.OffsetY - pad) * k),
            source.Width * k,
            source.Height * k);
        Raylib.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0, tint);
    }

    public void Dispose()
    {
        if (font.Texture.Id == 0) return;
        Raylib.UnloadFont(font);
        font = default;
    }
}
