/*
 * Turns a list of draw commands into Raylib calls, in list order, so later commands paint over
 * earlier ones. Execute first lets the overdraw pass look up textures through FindPicture, which
 * fills a per-command slot array, then draws what that pass says shows. Rounded fills leave their
 * shader current between commands, so it has to be ended before a rounded picture and after the
 * last command. Clips form a stack that is emptied before the next frame.
 */
using System.Numerics;
using Raylib_cs;
using Zunda.Desktop.Text;
using Zunda.Toolkit.Drawing;
using RlDrawText = Zunda.Toolkit.Drawing.DrawText;

namespace Zunda.Desktop.Rendering;

/// <summary>Clears the window and executes one frame's draw list with Raylib, inside BeginDrawing/EndDrawing.</summary>
public sealed class CommandRenderer : IDisposable
{
    private readonly FontSet font;
    private readonly TextureCache textures;
    private readonly TextTrace? trace;
    /// <summary>
    /// Each entry is already cut to the ones below it, so the top alone is the clip in force.
    /// </summary>
    private readonly Stack<PixelRect> clips = new();
    private readonly RoundedPictures rounded = new();
    private readonly RoundedShapes shapes = new();

    public CommandRenderer(FontSet font, TextureCache textures, TextTrace? trace)
    {
        this.font = font;
        this.textures = textures;
        this.trace = trace;
        findPicture = FindPicture;
    }

    public void Execute(IReadOnlyList<DrawCommand> commands)
    {
        var window = new PixelRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Textures are looked up first, so what an opaque picture covers is known before anything is drawn.
        if (pictures.Length < commands.Count) pictures = new Texture2D?[Math.Max(commands.Count, pictures.Length * 2)];
        // Must run before the loop: it calls findPicture, which fills the slots the DrawPicture
        // case reads, and sets Backdrop, Shows and ClipOf.
        overdraw.Look(commands, window, findPicture);
        // A backdrop index has to point at a FillRect, or the cast throws; without one the window
        // is cleared to white.
        Raylib.ClearBackground(overdraw.Backdrop >= 0 ? ((FillRect)commands[overdraw.Backdrop]).Color.ToRaylib() : Color.White);
        for (int i = 0; i < commands.Count; i++)
        {
            switch (commands[i])
            {
                case FillRect f: if (overdraw.Shows(i)) Fill(f); break;
                case StrokeRect s: if (overdraw.Shows(i)) Stroke(s); break;
                // Weighed by at least two text sizes of height: size 20 in a 10-pixel box at y 100
                // counts as reaching y 140.
                case RlDrawText t: if (Reaches(t, overdraw.ClipOf(i))) Text(t); break;
                case DrawPicture p: if (overdraw.Shows(i) && pictures[i] is { } texture) Picture(p, texture); break;
                // Clip commands run without asking Shows, because a skipped push or pop would
                // unbalance the stack for all that follows.
                case PushClip c: PushClipRect(c.Rect); break;
                case PopClip: PopClipRect(); break;
            }
        }
        shapes.End();
        // A list that leaves clips open must not leak them into the next frame.
        if (clips.Count > 0) { clips.Clear(); Raylib.EndScissorMode(); }
        // FindPicture leaves its slot alone when no texture is ready, so a leftover from this
        // frame would be drawn by whatever command has that index next.
        Array.Clear(pictures, 0, commands.Count);
    }

    private readonly Overdraw overdraw = new();
    private Texture2D?[] pictures = [];
    /// <summary>
    /// Held in a field so that Execute does not allocate a new delegate each frame.
    /// </summary>
    private readonly Func<int, DrawPicture, bool?> findPicture;

    private bool? FindPicture(int i, DrawPicture p)
    {
        // Null tells the overdraw pass there is nothing to draw yet; otherwise the answer is
        // whether the texture is opaque.
        if (textures.Get(p.Picture, p.Rect, p.Crop ?? Whole, out bool opaque) is not { } texture) return null;
        pictures[i] = texture;
        return opaque;
    }

    private static readonly PictureCrop Whole = new(0, 0, 1, 1);

    // Text reaches past its box (wrapped lines, tall glyphs): only its rows are weighed against the clip.
    private static bool Reaches(RlDrawText t, PixelRect clip) =>
        t.Box.Y <= clip.Y + clip.Height && t.Box.Y + MathF.Max(t.Box.Height, t.Size * 2) >= clip.Y;

    private void Fill(FillRect f)
    {
        // A zero side would also make the radius zero in RoundedShapes.Fill, which divides by it.
        if (f.Rect.Width <= 0 || f.Rect.Height <= 0) return;
        var rect = f.Rect.ToRaylib();
        if (f.CornerRadius <= 0.5f) Raylib.DrawRectangleRec(rect, f.Color.ToRaylib());
        else shapes.Fill(rect, f.CornerRadius, f.Color.ToRaylib());
    }

    private static void Stroke(StrokeRect s)
    {
        // Roundness divides by the shorter side, so empty rectangles must stop here.
        if (s.Rect.Width <= 0 || s.Rect.Height <= 0 || s.Thickness <= 0) return;
        var rect = s.Rect.ToRaylib();
        if (s.CornerRadius <= 0.5f) Raylib.DrawRectangleLinesEx(rect, s.Thickness, s.Color.ToRaylib());
        else Raylib.DrawRectangleRoundedLinesEx(rect, Roundness(s.Rect, s.CornerRadius), 0, s.Thickness, s.Color.ToRaylib());
    }

    /// <summary>Raylib's roundness is the corner radius relative to half the shorter side.</summary>
    private static float Roundness(PixelRect r, float radius) =>
        Math.Clamp(2 * radius / MathF.Min(r.Width, r.Height), 0, 1);

    private void Text(RlDrawText t)
    {
        if (t.Text.Length == 0 || t.Size <= 0) return;
        trace?.Drawn(t.Text, t.Box);
        var color = t.Color.ToRaylib();
        if (!t.Wrap && t.Text.IndexOf('\n') < 0)
        {
            DrawAligned(t.Text, t.Box, t.Box.Y, t.Size, t.Align, color);
            return;
        }
        // Wrapping measures with the same font and size that DrawAligned uses, so lines break
        // where the drawn text would overrun the box.
        var lines = t.Wrap
            ? TextWrapper.Wrap(t.Text, t.Box.Width, s => font.Measure(s, t.Size).X)
            : t.Text.Replace("\r\n", "\n").Split('\n').ToList();
        float y = t.Box.Y;
        foreach (var line in lines)
        {
            DrawAligned(line, t.Box, y, t.Size, t.Align, color);
            // Size 20 with spacing 1.2 moves each line down 24 pixels; the box height does not
            // stop the loop.
            y += t.Size * FontSet.LineSpacing;
        }
    }

    private void DrawAligned(string line, PixelRect box, float y, float size, TextAlign align, Color color)
    {
        float x = box.X;
        if (align != TextAlign.Left)
        {
            float width = font.Measure(line, size).X;
            // With a box at x 100, 200 wide, and a line of 80, centred text starts at 160 and
            // right-aligned text at 220. A line wider than the box starts left of it.
            x = align == TextAlign.Center ? box.X + (box.Width - width) / 2 : box.X + box.Width - width;
        }
        font.DrawLine(line, x, y, size, color);
    }

    private void Picture(DrawPicture p, Texture2D texture)
    {
        var crop = p.Crop ?? Whole;
        // Crops are fractions of the texture: x 0.25 and width 0.5 of a 64-pixel side give texels
        // 16 to 48.
        var source = new Rectangle(crop.X * texture.Width, crop.Y * texture.Height, crop.Width * texture.Width, crop.Height * texture.Height);
        if (p.CornerRadius > 0.5f) shapes.End(); // the picture brings its own shader
        rounded.Draw(texture, source, p.Rect.ToRaylib(), p.CornerRadius, p.Tint.ToRaylib());
    }

    /// <summary>
    /// Frees only the shaders made here, which needs the GL context still open; the font and
    /// texture cache stay with the caller.
    /// </summary>
    public void Dispose()
    {
        shapes.Dispose();
        rounded.Dispose();
    }

    private void PushClipRect(PixelRect rect)
    {
        if (clips.TryPeek(out var outer)) rect = Overdraw.Intersect(rect, outer);
        clips.Push(rect);
        ApplyScissor(rect);
    }

    private void PopClipRect()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        // Raylib keeps a single scissor rectangle, not a stack, so the enclosing clip has to be
        // set again after this.
        Raylib.EndScissorMode();
        if (clips.TryPeek(out var outer)) ApplyScissor(outer);
    }

    // The same whole pixels the overdraw pass reckons with.
    private static void ApplyScissor(PixelRect r)
    {
        var box = Overdraw.Scissor(r);
        Raylib.BeginScissorMode((int)box.Left, (int)box.Top, (int)(box.Right - box.Left), (int)(box.Bottom - box.Top));
    }
}
