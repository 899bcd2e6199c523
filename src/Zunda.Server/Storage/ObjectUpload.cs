using System.Security.Cryptography;
using Zunda.Realtime;

namespace Zunda.Server.Storage;

/// <summary>
/// An upload being written to its own file while it arrives, hashed on the way, so no whole body is held in
/// memory. The file becomes the object when the store takes it; otherwise it is deleted on dispose.
/// </summary>
public sealed class ObjectUpload : IAsyncDisposable
{
    private readonly FileStream file;
    private readonly IncrementalHash md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
    private readonly long cap;
    private readonly byte[] head = new byte[16];
    private readonly string folder;
    private bool taken;
    private Task? durable;

    internal ObjectUpload(string id, string folder, long cap)
    {
        Id = id;
        this.folder = folder;
        TempPath = Path.Combine(folder, id + ObjectStore.PendingSuffix);
        this.cap = cap;
        // Writes land in the page cache: a buffer the size of a read keeps them few, and none of them waits on the disk.
        var options = PrivateFolder.NewFile(FileMode.CreateNew, FileAccess.ReadWrite);
        options.BufferSize = 64 * 1024;
        file = new FileStream(TempPath, options);
    }

    internal string Id { get; }
    internal string TempPath { get; }
    public long Length { get; private set; }
    /// <summary>False once more than the cap arrived; nothing more is written then.</summary>
    public bool WithinCap => Length <= cap;
    /// <summary>The first bytes, for the signature.</summary>
    public ReadOnlySpan<byte> Head => head.AsSpan(0, (int)Math.Min(Length, head.Length));

    public void Write(ReadOnlySpan<byte> data)
    {
        if (!WithinCap) return;
        if (Length < head.Length) data[..(int)Math.Min(data.Length, head.Length - Length)].CopyTo(head.AsSpan((int)Length));
        Length += data.Length;
        if (!WithinCap) return;
        md5.AppendData(data);
        file.Write(data);
    }

    /// <summary>Copies a whole body into the file; false when it held more than the cap.</summary>
    public async Task<bool> CopyFromAsync(Stream body, CancellationToken cancel)
    {
        var chunk = new byte[64 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, cancel)) > 0)
        {
            Write(chunk.AsSpan(0, read));
            if (!WithinCap) return false;
        }
        return true;
    }

    /// <summary>
    /// Every byte received is in the file for readers; the bytes, then the file's name in its folder, start going to
    /// disk meanwhile, so the picture check waits for neither. (The folder's flush after the file's finds little left
    /// to write; side by side they took as long.)
    /// </summary>
    public void Received()
    {
        file.Flush(flushToDisk: false);
        durable = Task.Run(() =>
        {
            file.Flush(flushToDisk: true);
            FolderFlush.Entries(folder);
        });
    }

    /// <summary>Waits until the bytes and the file's name are on disk and closes the file for the store to take.</summary>
    internal async Task<string> FinishAsync()
    {
        if (durable is null) Received();
        await durable!;
        await file.DisposeAsync();
        taken = true;
        return Convert.ToBase64String(md5.GetHashAndReset());
    }

    public async ValueTask DisposeAsync()
    {
        if (durable is not null) await durable.ContinueWith(_ => { }, TaskScheduler.Default);
        await file.DisposeAsync();
        md5.Dispose();
        if (taken) return;
        try { File.Delete(TempPath); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
