using System.Text;
using System.Text.Json;

namespace Zunda.Realtime.Offline;

/// <summary>
/// The last node each listener received, kept in one owner-only file so that a start without a connection shows
/// what was last known. Bounded: the oldest entries go first when the whole would pass <see cref="MaxBytes"/>, and
/// a node larger than <see cref="MaxEntryBytes"/> is not kept. Keeping a node costs the caller nothing (nodes do not
/// change); encoding and writing happen off the caller's thread, at most every <see cref="SaveDelay"/>. A file that cannot be read is moved aside and the cache starts empty.
/// The file belongs to one user: what another user kept is never served and goes at the first look, and nothing is
/// kept while nobody is signed in.
/// </summary>
public sealed class TreeCache : IAsyncDisposable
{
    public const string FileName = "arbol.cache";
    private const int Version = 2;

    private readonly string file;
    private readonly Action<string> reportError;
    private readonly Lock gate = new();
    private readonly Dictionary<string, Entry> entries = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private long clock;
    private bool dirty;
    private Task saving = Task.CompletedTask;

    private sealed class Entry(Node node, long stamp)
    {
        private string? json;
        public Node Node => node;
        public long Stamp => stamp;
        public string Encoded => json ??= node.IsNull ? "null" : node.ToJson();
    }

    private long generation;
    private readonly Func<string?> owner;
    // Whose entries these are; null: nobody's (none kept).
    private string? keptFor;

    /// <param name="owner">The user signed in now, null when nobody is; without it the cache is everyone's.</param>
    public TreeCache(string file, Action<string> reportError, Func<string?>? owner = null)
    {
        this.file = file;
        this.reportError = reportError;
        this.owner = owner ?? (() => "");
        Load();
    }

    /// <summary>
    /// Under the lock: whether the entries are the signed-in user's. Another user's are forgotten the moment someone
    /// else is signed in (<paramref name="forgot"/>: the file must go too); false while nobody is.
    /// </summary>
    private bool OwnersEntries(out bool forgot)
    {
        var now = owner();
        forgot = false;
        if (now == keptFor) return now is not null;
        if (keptFor is not null || entries.Count > 0)
        {
            entries.Clear();
            dirty = false;
            generation++;
            forgot = true;
        }
        keptFor = now;
        return now is not null;
    }

    public long MaxBytes { get; init; } = 4 * 1024 * 1024;
    public long MaxEntryBytes { get; init; } = 1024 * 1024;
    public TimeSpan SaveDelay { get; init; } = TimeSpan.FromSeconds(1);

    public string FilePath => file;

    /// <summary>The node last kept under <paramref name="key"/>, or null.</summary>
    public Node? Get(string key)
    {
        Node? found;
        bool forgot;
        lock (gate) found = OwnersEntries(out forgot) && entries.TryGetValue(key, out var entry) ? entry.Node : null;
        if (forgot) Delete();
        return found;
    }

    /// <summary>Keeps <paramref name="node"/> under <paramref name="key"/>; the file follows shortly.</summary>
    public void Put(string key, Node node)
    {
        bool forgot;
        lock (gate)
        {
            if (OwnersEntries(out forgot))
            {
                entries[key] = new Entry(node, ++clock);
                if (!dirty)
                {
                    dirty = true;
                    saving = SaveSoonAsync();
                }
            }
        }
        if (forgot) Delete();
    }

    /// <summary>Forgets everything, on disk too (another user may sign in next).</summary>
    public void Clear()
    {
        lock (gate)
        {
            entries.Clear();
            dirty = false;
            generation++;
            // Whoever signs in next starts afresh, even the same user.
            keptFor = owner();
        }
        Delete();
    }

    // Held while the file is written or deleted: a write checked before a clear is on disk before the clear deletes it.
    private readonly Lock fileGate = new();

    private void Delete()
    {
        lock (fileGate)
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { reportError($"The cache {file} could not be deleted: {e.Message}"); }
        }
    }

    /// <summary>Writes what is pending now.</summary>
    public Task SaveAsync() => Task.Run(SaveNow);

    /// <summary>What fits of <paramref name="kept"/>: not what is too large, and the newest entries first.</summary>
    private List<KeyValuePair<string, Entry>> Fitting(List<KeyValuePair<string, Entry>> kept)
    {
        var fitting = new List<KeyValuePair<string, Entry>>();
        long total = 0;
        foreach (var kv in kept.OrderByDescending(kv => kv.Value.Stamp))
        {
            var size = kv.Value.Encoded.Length + 64L;
            if (kv.Value.Encoded.Length > MaxEntryBytes || total + size > MaxBytes) continue;
            total += size;
            fitting.Add(kv);
        }
        fitting.Reverse();
        return fitting;
    }

    private async Task SaveSoonAsync()
    {
        try { await Task.Delay(SaveDelay, stop.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { return; }
        SaveNow();
    }

    private void SaveNow()
    {
        List<KeyValuePair<string, Entry>> kept;
        long started;
        string? whose;
        lock (gate)
        {
            if (!dirty || keptFor is null) return;
            dirty = false;
            kept = entries.ToList();
            started = generation;
            whose = keptFor;
        }
        // Encoding happens here, outside the lock, so keeping a node never waits for it.
        var fitting = Fitting(kept);
        lock (gate)
        {
            // Cleared meanwhile (signed out): nothing of before goes back to disk.
            if (started != generation) return;
            // What did not fit is forgotten here too, unless it was kept again meanwhile.
            var fits = fitting.Select(kv => kv.Value).ToHashSet();
            foreach (var (key, entry) in kept)
                if (!fits.Contains(entry) && entries.TryGetValue(key, out var now) && ReferenceEquals(now, entry)) entries.Remove(key);
        }
        var builder = new StringBuilder("{\"version\":").Append(Version).Append(",\"owner\":").Append(JsonSerializer.Serialize(whose))
            .Append(",\"entries\":[");
        var first = true;
        foreach (var (key, entry) in fitting)
        {
            if (!first) builder.Append(',');
            first = false;
            builder.Append("{\"key\":").Append(JsonSerializer.Serialize(key)).Append(",\"node\":").Append(entry.Encoded).Append('}');
        }
        var bytes = Encoding.UTF8.GetBytes(builder.Append("]}").ToString());
        lock (fileGate)
        {
            // Cleared while it was encoded: the clear's delete waits for this write, or this sees the clear.
            lock (gate)
                if (started != generation) return;
            try
            {
                var folder = Path.GetDirectoryName(file);
                if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder)) PrivateFolder.Create(folder);
                PrivateFolder.WriteFile(file, bytes);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reportError($"The cache {file} could not be written: {e.Message}");
            }
        }
    }

    private void Load()
    {
        if (!File.Exists(file)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var version)
                || version.ValueKind != JsonValueKind.Number)
                throw new FormatException("not a cache");
            // An older file does not say whose it is: it is nobody's to be served.
            if (version.GetInt32() == Version - 1)
            {
                Delete();
                return;
            }
            if (version.GetInt32() != Version || !root.TryGetProperty("owner", out var whose) || whose.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("not a cache of this version");
            keptFor = whose.GetString();
            foreach (var item in list.EnumerateArray())
            {
                var key = item.GetProperty("key").GetString() ?? throw new FormatException("an entry without a key");
                var node = Node.FromJson(item.GetProperty("node"));
                entries[key] = new Entry(node, ++clock);
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException or ArgumentException or IOException or UnauthorizedAccessException)
        {
            entries.Clear();
            keptFor = null;
            MoveAside(file, e.Message, reportError);
        }
    }

    /// <summary>Moves a damaged file out of the way (kept for a look), with one error line.</summary>
    public static void MoveAside(string file, string why, Action<string> reportError)
    {
        var aside = file + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        try
        {
            File.Move(file, aside, overwrite: true);
            reportError($"The file {file} could not be read ({why}); moved aside to {aside}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reportError($"The file {file} could not be read ({why}) nor moved aside ({e.Message}).");
        }
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        try { await saving.ConfigureAwait(false); } catch (OperationCanceledException) { }
        SaveNow();
        stop.Dispose();
    }
}
