using Raylib_cs;
using Zunda.App.Platform;
using Zunda.Toolkit.Drawing;

namespace Zunda.Desktop.Rendering;

/// <summary>
/// Textures for encoded pictures, keyed by <see cref="PictureData.Id"/>. Decoding, with the picture's smaller copies
/// for drawing it small, runs on the thread pool; the upload happens on the window's thread when the decoded image is ready. A retired picture's texture is
/// released at the end of the frame, one unused for <see cref="KeepUnusedSeconds"/> at the next sweep. Uploads share a
/// time budget per frame, so fifty pictures arriving together are spread over a few frames instead of stalling one.
/// A texture is sampled from its smaller copies only once it is drawn smaller than it is: drawn at its size or larger,
/// GL samples it the same way either way, and software GL pays for the blend of copies in every pixel.
/// </summary>
public sealed unsafe class TextureCache : IDisposable
{
    public const double KeepUnusedSeconds = 10;
    /// <summary>Upload time a frame may spend; the first upload of a frame always runs, so every picture gets its turn.</summary>
    public const double UploadBudgetMs = 2;

    private sealed class Entry
    {
        public Task<Decoded>? Decoding;
        public Texture2D Texture;
        public bool Failed, Opaque, Shrunk;
    }

    private readonly record struct Decoded(Image Image, bool Opaque);

    private readonly PictureTextureBook<Entry> book = new(KeepUnusedSeconds);
    private readonly Action<string> log;
    private readonly Action<Entry> release;
    private double uploadedMs;
    private bool uploadsWaiting;
    private int pending;

    public TextureCache(Action<string> log)
    {
        this.log = log;
        release = Release;
    }

    public int Count => book.Count;

    /// <summary>Pictures asked for that are not drawable yet: decoding, or decoded and waiting for their upload.</summary>
    public int Pending => Volatile.Read(ref pending);

    /// <summary>A decode has finished, so the next frame can show its picture (raised on a pool thread).</summary>
    public event Action? Arrived;

    /// <summary>
    /// The texture to draw <paramref name="crop"/> of the picture into <paramref name="destination"/> (pixels) when it
    /// is ready, and whether every texel of it is opaque; null while it decodes or when the bytes are no picture.
    /// </summary>
    public Texture2D? Get(PictureData picture, PixelRect destination, PictureCrop crop, out bool opaque)
    {
        opaque = false;
        var entry = book.Use(picture, () => new Entry { Decoding = StartDecode(picture.Bytes) });
        if (entry is null) return null;
        if (entry.Decoding is { IsCompleted: true } done)
        {
            if (uploadedMs > 0 && uploadedMs >= UploadBudgetMs) uploadsWaiting = true;
            else
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                Upload(entry, done, picture.Id);
                uploadedMs += System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
        }
        if (entry.Texture.Id != 0)
        {
            picture.ForgetReplaced();
            return Shown(entry, destination, crop, out opaque);
        }
        // Still decoding: the picture it replaced stays on screen until then (a camera's frames do not blink).
        int hops = 0;
        for (var before = picture.Replaces; before is not null && hops < 4; before = before.Replaces, hops++)
            if (book.StandIn(before) is { Texture.Id: not 0 } shown) return Shown(shown, destination, crop, out opaque);
        return null;
    }

    private static Texture2D Shown(Entry entry, PixelRect destination, PictureCrop crop, out bool opaque)
    {
        opaque = entry.Opaque;
        if (!entry.Shrunk && (destination.Width < crop.Width * entry.Texture.Width || destination.Height < crop.Height * entry.Texture.Height))
        {
            entry.Shrunk = true;
            Raylib.SetTextureFilter(entry.Texture, TextureFilter.Trilinear);
        }
        return entry.Texture;
    }

    /// <summary>Window thread only: textures are freed here. Pictures left for lack of time ask for the next frame.</summary>
    public void EndFrame(double elapsedSeconds)
    {
        book.EndFrame(elapsedSeconds, release);
        uploadedMs = 0;
        if (!uploadsWaiting) return;
        uploadsWaiting = false;
        Arrived?.Invoke();
    }

    private void Upload(Entry entry, Task<Decoded> decoding, long id)
    {
        entry.Decoding = null;
        Interlocked.Decrement(ref pending);
        var image = decoding.IsCompletedSuccessfully ? decoding.Result.Image : default;
        if (image.Data == null)
        {
            entry.Failed = true;
            log($"picture {id} could not be decoded{(decoding.Exception is { } e ? ": " + e.InnerException?.Message : "")}");
            return;
        }
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (texture.Id == 0) { entry.Failed = true; log($"picture {id} could not be uploaded"); return; }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        entry.Texture = texture;
        entry.Opaque = decoding.Result.Opaque;
    }

    private Task<Decoded> StartDecode(byte[] bytes)
    {
        Interlocked.Increment(ref pending);
        var decoding = Task.Run(() => Decode(bytes));
        decoding.ContinueWith(_ => Arrived?.Invoke(), TaskScheduler.Default);
        return decoding;
    }

    // Decoded no larger than any place the app draws a picture, so a feed row never costs a full-size texture.
    private static Decoded Decode(byte[] bytes)
    {
        using var picture = PictureDecoder.DecodeNative(bytes, PictureDecoder.DisplaySide);
        if (picture is null) return default;
        int row = picture.Width * 4;
        var data = (byte*)Raylib.MemAlloc((uint)(row * picture.Height));
        var pixels = (byte*)picture.GetPixels();
        for (int y = 0; y < picture.Height; y++) Buffer.MemoryCopy(pixels + (long)y * picture.RowBytes, data + (long)y * row, row, row);
        bool opaque = PictureDecoder.IsOpaque(new ReadOnlySpan<byte>(data, row * picture.Height));
        var image = new Image { Data = data, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Smaller copies made here rather than by the GL: software GL makes them on the window's thread, after
        // waiting for the frame in flight, 10 to 20 ms a picture.
        Raylib.ImageMipmaps(&image);
        return new Decoded(image, opaque);
    }

    private void Release(Entry entry)
    {
        if (entry.Texture.Id != 0) Raylib.UnloadTexture(entry.Texture);
        entry.Texture = default;
        if (entry.Decoding is not null) Interlocked.Decrement(ref pending);
        // A decode still running is freed when it finishes.
        entry.Decoding?.ContinueWith(t => { if (t.IsCompletedSuccessfully && t.Result.Image.Data != null) Raylib.UnloadImage(t.Result.Image); });
        entry.Decoding = null;
    }

    public void Dispose()
    {
        book.Clear(release);
    }
}
