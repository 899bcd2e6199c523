using System.Security.Cryptography;
using Zunda.Realtime;

namespace Zunda.Server.Storage;

/// <summary>
/// An upload being written to its own file while it arrives, so no whole body is held in memory. The file becomes
/// the object when the store takes it; otherwise it is deleted on dispose.
/// </summary>
public sealed class ObjectUpload : IAsyncDisposable
{
    private readonly FileStream file;
    private readonly long cap;
    private readonly byte[] head = new byte[16];
    private readonly string folder;
    private bool taken;
    private Task? durable;
    private Task<string>? hashed;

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
    /// disk meanwhile, and the file is hashed back from memory beside that, so the picture check waits for neither.
    /// (Hashing as the bytes came held up the receipt by about as long as the check; the folder's flush after the
    /// file's finds little left to write, side by side they took as long.)
    /// </summary>
    public void Received()
    {
        file.Flush(flushToDisk: false);
        durable = Task.Run(() =>
        {
            file.Flush(flushToDisk: true);
            FolderFlush.Entries(folder);
        });
        hashed = Task.Run(() => Hash(file.SafeFileHandle, Length));
    }

    private static string Hash(Microsoft.Win32.SafeHandles.SafeFileHandle handle, long length)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var chunk = new byte[64 * 1024];
        for (long at = 0; at < length;)
        {
            int read = RandomAccess.Read(handle, chunk, at);
            if (read == 0) throw new IOException("the upload's file is shorter than what was received");
            md5.AppendData(chunk, 0, read);
            at += read;
        }
        return Convert.ToBase64String(md5.GetHashAndReset());
    }

    /// <summary>Waits until the bytes and the file's name are on disk and closes the file for the store to take.</summary>
    internal async Task<string> FinishAsync()
    {
        if (durable is null) Received();
        await durable!;
        var md5 = await hashed!;
        await file.DisposeAsync();
        taken = true;
        return md5;
    }

    public async ValueTask DisposeAsync()
    {
        // Both read the file's handle: it closes after them.
        if (durable is not null) await durable.ContinueWith(_ => { }, TaskScheduler.Default);
        if (hashed is not null) await hashed.ContinueWith(_ => { }, TaskScheduler.Default);
        await file.DisposeAsync();
        if (taken) return;
        try { File.Delete(TempPath); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
