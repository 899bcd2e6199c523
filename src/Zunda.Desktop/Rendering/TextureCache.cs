using Raylib_cs;
using Zunda.Toolkit.Drawing;

namespace Zunda.Desktop.Rendering;

/// <summary>
/// Textures for encoded pictures, keyed by <see cref="PictureData.Id"/>. Decoding runs on the thread pool;
/// the upload happens on the window's thread when the decoded image is ready. A retired picture's texture is
/// released at the end of the frame, one unused for <see cref="KeepUnusedSeconds"/> at the next sweep.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    public const double KeepUnusedSeconds = 10;
    private const int MaxSide = 4096;

    private sealed class Entry
    {
        public Task<Image>? Decoding;
        public Texture2D Texture;
        public bool Failed;
    }

    private readonly PictureTextureBook<Entry> book = new(KeepUnusedSeconds);
    private readonly Action<string> log;
    private readonly Action<Entry> release = Release;

    public TextureCache(Action<string> log) => this.log = log;

    public int Count => book.Count;

    /// <summary>A decode has finished, so the next frame can show its picture (raised on a pool thread).</summary>
    public event Action? Arrived;

    /// <summary>The texture when it is ready; null while it decodes or when the bytes are no picture.</summary>
    public Texture2D? Get(PictureData picture)
    {
        var entry = book.Use(picture, () => new Entry { Decoding = StartDecode(picture.Bytes) });
        if (entry is null) return null;
        if (entry.Decoding is { IsCompleted: true } done) Upload(entry, done, picture.Id);
        return entry.Texture.Id != 0 ? entry.Texture : null;
    }

    /// <summary>Window thread only: textures are freed here.</summary>
    public void EndFrame(double elapsedSeconds) => book.EndFrame(elapsedSeconds, release);

    private void Upload(Entry entry, Task<Image> decoding, long id)
    {
        entry.Decoding = null;
        var image = decoding.IsCompletedSuccessfully ? decoding.Result : default;
        if (image.Data == null)
        {
            entry.Failed = true;
            log($"picture {id} could not be decoded{(decoding.Exception is { } e ? ": " + e.InnerException?.Message : "")}");
            return;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0) { entry.Failed = true; log($"picture {id} could not be uploaded"); return; }
        Raylib.GenTextureMipmaps(&texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        entry.Texture = texture;
    }

    private Task<Image> StartDecode(byte[] bytes)
    {
        var decoding = Task.Run(() => Decode(bytes));
        decoding.ContinueWith(_ => Arrived?.Invoke(), TaskScheduler.Default);
        return decoding;
    }

    private static Image Decode(byte[] bytes)
    {
        var kind = bytes.Length > 4 && bytes[0] == 0x89 && bytes[1] == 'P' && bytes[2] == 'N' && bytes[3] == 'G' ? ".png"
            : bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg"
            : null;
        if (kind is null) return default;
        var image = Raylib.LoadImageFromMemory(kind, bytes);
        if (image.Data == null) return default;
        if (image.Width > MaxSide || image.Height > MaxSide)
        {
            float k = (float)MaxSide / Math.Max(image.Width, image.Height);
            Raylib.ImageResize(&image, Math.Max(1, (int)(image.Width * k)), Math.Max(1, (int)(image.Height * k)));
        }
        return image;
    }

    private static void Release(Entry entry)
    {
        if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        entry.Texture = default;
        // A decode still running is freed when it finishes.
        entry.Decoding?.ContinueWith(t => { if (t.IsCompletedSuccessfully && t.Result.Data != null) Raylib.UnloadImage(t.Result); });
        entry.Decoding = null;
    }

    public void Dispose()
    {
        book.Clear(release);
    }
}
