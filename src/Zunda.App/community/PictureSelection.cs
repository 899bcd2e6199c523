using Zunda.App.Platform;
using Zunda.Toolkit;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Community;

/// <summary>
/// The picture pipeline's state for one owner (feed, forum or profile): the picked file, its preview, and
/// the upload of its bytes to a storage name. The picked picture stays selected after an upload and after a
/// failed one; a cancelled pick or a file that is no picture leaves the earlier selection as it was.
/// </summary>
public sealed class PictureSelection(ScreenObject owner, Log log)
{
    public const string PickerTag = "gallerypicker";

    /// <summary>Local path of the last picture picked and decoded; empty until then.</summary>
    public string impath = "";
    /// <summary>The bytes of that picture as they were read when it was picked; null until then.</summary>
    public byte[]? Bytes { get; private set; }
    /// <summary>The download address while the address step runs; empty otherwise.</summary>
    public string imurl = "";
    public PictureView? previewim;
    /// <summary>Runs after a good pick (the forum shows its "picture ready" panel).</summary>
    public Action? AfterPick;
    /// <summary>Told when a picked file is refused, with the text to show.</summary>
    public Action<string>? Refused;

    /// <summary>Opens the gallery picker; logs its permission result.</summary>
    public void PickImage(int maxSize)
    {
        var picker = owner.Stage?.FindAllWithTag(PickerTag, includeInactive: true).FirstOrDefault()?.Get<GalleryPicker>();
        if (picker is null)
        {
            log.Info(CommunityTexts.PermissionLine + "Denied");
            return;
        }
        var result = picker.Open(CommunityTexts.PickerTitle, CommunityTexts.PickerFilter, path => Picked(path, maxSize));
        log.Info(CommunityTexts.PermissionLine + result);
    }

    /// <summary>The pick callback, with the picked file or null when the user cancelled.</summary>
    public void Picked(string? path, int maxSize = 1)
    {
        log.Info(CommunityTexts.ImagePathLine + path);
        if (string.IsNullOrEmpty(path) || owner.Stage is not { } stage) return;
        stage.StartTask(async () =>
        {
            // Test-load and decode off the main loop; only the result comes back.
            var loaded = await Task.Run(() => LoadPreview(path));
            if (loaded is not { } picked)
            {
                log.Info(CommunityTexts.CannotLoadLine + path);
                Refused?.Invoke(CommunityTexts.NotAPicture);
                return;
            }
            previewim?.SetBytes(picked.Preview);
            impath = path;
            Bytes = picked.Bytes;
            AfterPick?.Invoke();
        }, owner);
    }

    private static (byte[] Bytes, byte[] Preview)? LoadPreview(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            return PictureDecoder.Fit(bytes, PictureDecoder.DisplaySide) is { } preview ? (bytes, preview) : null;
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>
    /// Puts the bytes of the picked file under <paramref name="name"/> and asks its download address. The file is
    /// read when the upload starts, so a later pick does not change an upload under way.
    /// </summary>
    public async Task<string> Upload(StorageClient storage, string name, IProgress<double>? progress = null)
    {
        var path = impath;
        if (path.Length == 0) throw new StorageException(CommunityTexts.NoPicturePicked);
        byte[] bytes;
        try { bytes = await File.ReadAllBytesAsync(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new StorageException("The picked picture cannot be read: " + e.Message); }
        await storage.Put(name, bytes, progress);
        return await storage.DownloadAddress(name);
    }

    /// <summary>
    /// <see cref="Upload"/> as every owner runs it: the address is logged; a failure is logged, frees the busy panel and
    /// says so, and gives null. The selection stays, so the user can try again.
    /// </summary>
    public async Task<string?> UploadOrSayWhy(StorageClient storage, string name, BusyPanel? busy, CommunityNotice? notice)
    {
        string address;
        try { address = await Upload(storage, name, busy?.ProgressOnLoop()); }
        catch (StorageException e)
        {
            log.Info(e.Message);
            busy?.Hide();
            notice?.Show(CommunityTexts.UploadFailed);
            return null;
        }
        log.Info(address);
        return address;
    }

    /// <summary>A short random part for storage names, so no two uploads share one.</summary>
    public static string UniquePart() => Guid.NewGuid().ToString("N")[..12];
}
