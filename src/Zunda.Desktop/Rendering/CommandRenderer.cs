using System.Numerics;
using Raylib_cs;
using Zunda.Desktop.Text;
using Zunda.Toolkit.Drawing;
using RlDrawText = Zunda.Toolkit.Drawing.DrawText;

namespace Zunda.Desktop.Rendering;

/// <summary>Executes one frame's draw list with Raylib, inside BeginDrawing/EndDrawing.</summary>
public sealed class CommandRenderer : IDisposable
{
    private readonly FontSet font;
    private readonly TextureCache textures;
    private readonly TextTrace? trace;
    private readonly Stack<PixelRect> clips = new();
    private readonly RoundedPictures rounded = new();
    private readonly RoundedShapes shapes = new();

    public CommandRenderer(FontSet font, TextureCache textures, TextTrace? trace)
    {
        this.font = font;
        this.textures = textures;
        this.trace = trace;
    }

    public void Execute(IReadOnlyList<DrawCommand> commands)
    {
        var window = new PixelRect(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        for (int i = 0; i < commands.Count; i++)
        {
            // What lies wholly outside the window or the open clip is not drawn at all.
            var visible = clips.TryPeek(out var clip) ? clip : window;
            switch (commands[i])
            {
                case FillRect f: if (Overlaps(f.Rect, visible)) Fill(f); break;
                case StrokeRect s: if (Overlaps(s.Rect, visible)) Stroke(s); break;
                case RlDrawText t: if (t.Box.Y <= visible.Y + visible.Height && t.Box.Y + MathF.Max(t.Box.Height, t.Size * 2) >= visible.Y) Text(t); break;
                case DrawPicture p: if (Overlaps(p.Rect, visible)) Picture(p); break;
                case PushClip c: PushClipRect(c.Rect); break;
                case PopClip: PopClipRect(); break;
            }
        }
        shapes.End();
        // A list that leaves clips open must not leak them into the next frame.
        if (clips.Count > 0) { clips.Clear(); Raylib.EndScissorMode(); }
    }

    private void Fill(FillRect f)
    {
        if (f.Rect.Width <= 0 || f.Rect.Height <= 0) return;
        var rect = f.Rect.ToRaylib();
        if (f.CornerRadius <= 0.5f) Raylib.DrawRectangleRec(rect, f.Color.ToRaylib());
        else shapes.Fill(rect, f.CornerRadius, f.Color.ToRaylib());
    }

    private static void Stroke(StrokeRect s)
    {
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
        var lines = t.Wrap
            ? TextWrapper.Wrap(t.Text, t.Box.Width, s => font.Measure(s, t.Size).X)
            : t.Text.Replace("\r\n", "\n").Split('\n').ToList();
        float y = t.Box.Y;
        foreach (var line in lines)
        {
            DrawAligned(line, t.Box, y, t.Size, t.Align, color);
            y += t.Size * FontSet.LineSpacing;
        }
    }

    private void DrawAligned(string line, PixelRect box, float y, float size, TextAlign align, Color color)
    {
        float x = box.X;
        if (align != TextAlign.Left)
        {
            float width = font.Measure(line, size).X;
            x = align == TextAlign.Center ? box.X + (box.Width - width) / 2 : box.X + box.Width - width;
        }
        font.DrawLine(line, x, y, size, color);
    }

    private void Picture(DrawPicture p)
    {
        if (p.Rect.Width <= 0 || p.Rect.Height <= 0) return;
        if (textures.Get(p.Picture) is not { } texture) return;
        var crop = p.Crop ?? new PictureCrop(0, 0, 1, 1);
        var source = new Rectangle(crop.X * texture.Width, crop.Y * texture.Height, crop.Width * texture.Width, crop.Height * texture.Height);
        if (p.CornerRadius > 0.5f) shapes.End(); // the picture brings its own shader
        rounded.Draw(texture, source, p.Rect.ToRaylib(), p.CornerRadius, p.Tint.ToRaylib());
    }

    public void Dispose()
    {
        shapes.Dispose();
        rounded.Dispose();
    }

    private void PushClipRect(PixelRect rect)
    {
        if (clips.TryPeek(out var outer)) rect = Intersect(rect, outer);
        clips.Push(rect);
        ApplyScissor(rect);
    }

    private void PopClipRect()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        Raylib.EndScissorMode();
        if (clips.TryPeek(out var outer)) ApplyScissor(outer);
    }

    private static void ApplyScissor(PixelRect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        Raylib.BeginScissorMode(x, y, w, h);
    }

    private static bool Overlaps(PixelRect a, PixelRect b) =>
        a.X <= b.X + b.Width && a.X + a.Width >= b.X && a.Y <= b.Y + b.Height && a.Y + a.Height >= b.Y;

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new PixelRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}
