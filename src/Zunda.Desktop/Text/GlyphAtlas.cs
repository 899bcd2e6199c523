using System.Numerics;
using Raylib_cs;

namespace Zunda.Desktop.Text;

/// <summary>One baked size of the font: the Raylib font plus a codepoint → glyph index table.</summary>
public sealed unsafe class GlyphAtlas : IDisposable
{
    private readonly Dictionary<int, int> glyphIndex = new();
    private Font font;
    // The atlas shapes are drawn with: shapes then share the batch of the text around them.
    private static uint shapesAtlas;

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
        if (shapesAtlas != font.Texture.Id) UseForShapes();
        Raylib.DrawTexturePro(font.Texture, source, target, Vector2.Zero, 0, tint);
    }

    /// <summary>
    /// Rectangles and rounded shapes drawn from now on take their colour from this atlas's white corner (raylib bakes a
    /// 3×3 white block into the bottom-right of every font atlas), so a row of markers with labels is one draw call,
    /// not one per texture switch.
    /// </summary>
    private void UseForShapes()
    {
        shapesAtlas = font.Texture.Id;
        Raylib.SetShapesTexture(font.Texture, new Rectangle(font.Texture.Width - 2, font.Texture.Height - 2, 1, 1));
    }

    public void Dispose()
    {
        if (font.Texture.Id == 0) return;
        if (shapesAtlas == font.Texture.Id)
        {
            var white = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.SetShapesTexture(white, new Rectangle(0, 0, 1, 1));
            shapesAtlas = 0;
        }
        Raylib.UnloadFont(font);
        font = default;
    }
}
