/*
 * Keeps picture bytes in two layers: a folder of .pic files with an index of their sizes and times
 * of use, and a linked list with a dictionary into it for the copies in memory. Get tries memory,
 * then the file, and lifts a file hit into memory; Put writes the file first, then updates both
 * layers. One lock guards the indexes and byte totals, but file contents are read and written
 * outside it, so an entry can disappear between the index check and the read. The constructor
 * rebuilds the index from the folder, so pictures on disk outlive the process.
 */
namespace Zunda.App.Platform;

/// <summary>
/// Memory and disk cache of downloaded pictures, each with its own size cap; least recently used
/// entries go first. Entries are named by <see cref="PictureCacheKey.FileName"/>. Thread-safe.
/// </summary>
public sealed class PictureCache
{
    private readonly string directory;
    private readonly long diskCap;
    private readonly long memoryCap;
    private readonly object gate = new();
    private readonly Dictionary<string, (long Size, DateTime Used)> disk = new();
    /// <summary>
    /// Front is the latest used, back the next to go; the dictionary holds the nodes, so a hit
    /// moves to the front without a search.
    /// </summary>
    private readonly LinkedList<(string Name, byte[] Bytes)> memoryOrder = new();
    private readonly Dictionary<string, LinkedListNode<(string Name, byte[] Bytes)>> memory = new();
    private long diskBytes;
    private long memoryBytes;

    public PictureCache(string directory, long diskCapBytes, long memoryCapBytes)
    {
        this.directory = directory;
        diskCap = diskCapBytes;
        memoryCap = memoryCapBytes;
        Zunda.Realtime.PrivateFolder.Create(directory);
        foreach (var file in new DirectoryInfo(directory).EnumerateFiles("*.pic"))
        {
            disk[file.Name] = (file.Length, file.LastWriteTimeUtc);
            diskBytes += file.Length;
        }
        // Temporary files here are what an interrupted Put left behind.
        foreach (var stale in Directory.EnumerateFiles(directory, "*.tmp")) TryDelete(stale);
        lock (gate) EvictDisk();
    }

    public long DiskBytes { get { lock (gate) return diskBytes; } }

    /// <summary>
    /// A memory hit returns the stored array itself, so callers must not change its contents.
    /// </summary>
    public byte[]? Get(string url)
    {
        string name = PictureCacheKey.FileName(url);
        lock (gate)
        {
            if (memory.TryGetValue(name, out var node))
            {
                memoryOrder.Remove(node);
                memoryOrder.AddFirst(node);
                return node.Value.Bytes;
            }
            if (!disk.ContainsKey(name)) return null;
        }
        byte[] bytes;
        string path = Path.Combine(directory, name);
        try
        {
            bytes = File.ReadAllBytes(path);
            // The write time serves as the time of use, which keeps the eviction order across
            // restarts.
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow);
        }
        catch (IOException) { Forget(name); return null; }
        catch (UnauthorizedAccessException) { Forget(name); return null; }
        lock (gate)
        {
            // Another thread may have evicted the entry during the read; it is then not put back
            // in the index.
            if (disk.TryGetValue(name, out var entry)) disk[name] = (entry.Size, DateTime.UtcNow);
            Remember(name, bytes);
        }
        return bytes;
    }

    public void Put(string url, byte[] bytes)
    {
        string name = PictureCacheKey.FileName(url);
        string path = Path.Combine(directory, name);
        // A unique name keeps simultaneous Puts of one address from writing to the same temporary
        // file.
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            using (var file = new FileStream(temp, Zunda.Realtime.PrivateFolder.NewFile(FileMode.CreateNew))) file.Write(bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (IOException) { TryDelete(temp); }
        catch (UnauthorizedAccessException) { TryDelete(temp); }
        lock (gate)
        {
            if (File.Exists(path))
            {
                if (disk.TryGetValue(name, out var old)) diskBytes -= old.Size;
                disk[name] = (bytes.LongLength, DateTime.UtcNow);
                diskBytes += bytes.LongLength;
                EvictDisk();
            }
            Remember(name, bytes);
        }
    }

    private void Remember(string name, byte[] bytes)
    {
        if (memory.Remove(name, out var existing))
        {
            memoryOrder.Remove(existing);
            memoryBytes -= existing.Value.Bytes.LongLength;
        }
        // The older copy is already gone, so an oversized picture leaves no outdated bytes in
        // memory.
        if (bytes.LongLength > memoryCap) return;
        memory[name] = memoryOrder.AddFirst((name, bytes));
        memoryBytes += bytes.LongLength;
        // With a cap of 100, adding 20 to 60 (oldest) and 30 gives 110; dropping the 60 leaves 50.
        while (memoryBytes > memoryCap && memoryOrder.Last is { } last)
        {
            memoryOrder.RemoveLast();
            memory.Remove(last.Value.Name);
            memoryBytes -= last.Value.Bytes.LongLength;
        }
    }

    /// <summary>
    /// The caller must hold the lock.
    /// </summary>
    private void EvictDisk()
    {
        if (diskBytes <= diskCap) return;
        foreach (var (name, entry) in disk.OrderBy(e => e.Value.Used).ToList())
        {
            if (diskBytes <= diskCap) break;
            TryDelete(Path.Combine(directory, name));
            disk.Remove(name);
            diskBytes -= entry.Size;
        }
    }

    private void Forget(string name)
    {
        lock (gate)
        {
            // Subtracts only if the entry was still listed, so two failed reads of one file count
            // once.
            if (disk.Remove(name, out var entry)) diskBytes -= entry.Size;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
