using System.Text;
using System.Text.Json;
using Zunda.App.Alerts;
using Zunda.Realtime;
using Zunda.Realtime.Offline;

namespace Zunda.App;

/// <summary>
/// One write waiting for the database: what it is (<see cref="Type"/>), whose it is, where it goes
/// (<see cref="Args"/>) and the record itself as JSON. The number it will be stored under is drawn when it goes out.
/// </summary>
public sealed record OutboxEntry(string Id, string Type, string User, Dictionary<string, string> Args, string Record)
{
    public const string Alert = "alerta";
    public const string ForumEntry = "foro";
    public const string FeedPost = "publicacion";
    public const string Message = "mensaje";
    public const string RoutePoint = "punto";
    public const string Place = "lugar";
    /// <summary>A contact's alert mail that could not go out; it goes on its own line, beside the database's.</summary>
    public const string Mail = "correo";
    /// <summary>What became of such a mail, to be said on the next confirmation.</summary>
    public const string Notice = "aviso";

    /// <summary>Kinds that go to the database, one after the other.</summary>
    public bool ForDatabase => Type is not (Mail or Notice);

    public static OutboxEntry New(string type, string user, Node record, Dictionary<string, string>? args = null) =>
        new(Guid.NewGuid().ToString("N"), type, user, args ?? new(), record.ToJson());

    public Node RecordNode => Node.FromJson(Record);

    public string Arg(string name) => Args.TryGetValue(name, out var value) ? value : "";

    public int IntArg(string name) =>
        int.TryParse(Arg(name), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;
}

/// <summary>What became of a write once it went out: stored, its list full, its place gone, or refused.</summary>
public enum OutboxResult { Stored, Full, Gone, Refused }

/// <param name="Found">Stored by an earlier window: found, not written now.</param>
public readonly record struct OutboxOutcome(OutboxResult Result, int Number = 0, string Why = "", bool Found = false)
{
    public static OutboxOutcome StoredAs(int number) => new(OutboxResult.Stored, number);
    public static OutboxOutcome FoundAs(int number) => new(OutboxResult.Stored, number, Found: true);
    public static OutboxOutcome IsFull => new(OutboxResult.Full);
}

/// <summary>
/// Looks for the writes an earlier window may have sent before it closed. Each stored item stands for one write: two
/// kept writes with the same record (two "ok" in one second) are two items, not one found twice.
/// </summary>
public sealed class OutboxSighting
{
    private readonly HashSet<string> found = new();

    /// <summary>
    /// The lowest number in <paramref name="items"/> (children of <paramref name="list"/>) whose item is
    /// <paramref name="record"/>, compared through <paramref name="view"/> when given, and not found before; null when none.
    /// </summary>
    public int? Find(DbPath list, Node items, Node record, Func<Node, Node>? view = null)
    {
        var wanted = view is null ? record : view(record);
        int? lowest = null;
        foreach (var (key, value) in items.Children)
            if (ChildOrder.TryParseKeyInt(key, out var n) && key == NumberedLists.Key(n) && (lowest is null || n < lowest)
                && !found.Contains(list + "/" + key) && (view is null ? value : view(value)).Equals(wanted)) lowest = n;
        if (lowest is { } hit) found.Add(list + "/" + NumberedLists.Key(hit));
        return lowest;
    }
}

/// <summary>
/// The writes the app made and the database has not confirmed yet, oldest first, kept in one owner-only file of the
/// data folder so that closing the window loses none: the next main screen sends them, in the same order. A write's
/// bytes that do not belong in the list (a feed post's picture) are kept in an owner-only file of their own beside it,
/// written before the list names the write and removed once it is done. The files are written off the main loop, one
/// change after the other. A list that cannot be read is moved aside with an error line. Entries read from the file
/// may have gone out before the window closed; their senders look first.
/// </summary>
public sealed class Outbox
{
    public const string FileName = "pendientes.json";
    /// <summary>Start of the name of a write's own file beside the list: this, then the write's id.</summary>
    public const string AttachmentPrefix = "pendiente-";

    private readonly string? file;
    private readonly Action<string> reportError;
    private readonly Lock gate = new();
    private readonly List<OutboxEntry> pending = new();
    private readonly HashSet<string> resumed = new();
    private readonly Dictionary<string, double> queuedAt = new();
    private readonly Dictionary<string, TaskCompletionSource<OutboxOutcome>> outcomes = new();
    // Attachments kept in memory too while this window runs: all of them when there is no data folder.
    private readonly Dictionary<string, byte[]> attachments = new();
    private TaskCompletionSource added = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private Task writing = Task.CompletedTask;
    private bool loaded;

    /// <param name="file">Null keeps the writes in memory only (no data folder).</param>
    public Outbox(string? file, Action<string> reportError)
    {
        this.file = file;
        this.reportError = reportError;
    }

    /// <summary>Raised on the thread that changed the list (the main loop).</summary>
    public event Action? Changed;

    /// <summary>The writes still to send, oldest first; the file is read the first time.</summary>
    public IReadOnlyList<OutboxEntry> Pending
    {
        get
        {
            lock (gate)
            {
                if (!loaded) Load();
                return pending.ToList();
            }
        }
    }

    public IReadOnlyList<OutboxEntry> Of(string type, string user) =>
        Pending.Where(e => e.Type == type && e.User == user).ToList();

    /// <summary>
    /// Keeps the write at the end of the line; <paramref name="now"/> is the stage time it was made at, and
    /// <paramref name="attachment"/> bytes it needs that do not belong in the list (see <see cref="Attachment"/>).
    /// </summary>
    public Task<OutboxOutcome> Add(OutboxEntry entry, double now, byte[]? attachment = null)
    {
        Task<OutboxOutcome> outcome;
        lock (gate)
        {
            if (!loaded) Load();
            if (attachment is not null)
            {
                if (!IsOwnId(entry.Id)) throw new ArgumentException("an attachment needs an id made by OutboxEntry.New");
                attachments[entry.Id] = attachment;
                if (AttachmentFile(entry.Id) is { } target) Queue(() => PrivateFolder.WriteFile(target, attachment), target);
            }
            pending.Add(entry);
            queuedAt[entry.Id] = now;
            outcome = OutcomeOf(entry.Id);
            Save();
            added.TrySetResult();
            added = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        Changed?.Invoke();
        return outcome;
    }

    /// <summary>Completes when something is added after the call.</summary>
    public Task Added { get { lock (gate) return added.Task; } }

    /// <summary>Completes with what became of the write once it went out (or was given up) in this window.</summary>
    public Task<OutboxOutcome> OutcomeOf(string id)
    {
        lock (gate)
        {
            if (!outcomes.TryGetValue(id, out var source))
                outcomes[id] = source = new(TaskCreationOptions.RunContinuationsAsynchronously);
            return source.Task;
        }
    }

    /// <summary>True for a write kept by an earlier window, which may have sent it before it closed.</summary>
    public bool WasResumed(string id) { lock (gate) return resumed.Contains(id); }

    /// <summary>
    /// Whether the user should see the write as waiting: it came from an earlier window, or has waited
    /// <paramref name="after"/> seconds already.
    /// </summary>
    public bool Overdue(OutboxEntry entry, double now, double after)
    {
        // A wait of the main loop may end a hair before its time.
        lock (gate) return resumed.Contains(entry.Id) || !queuedAt.TryGetValue(entry.Id, out var at) || now - at >= after - 1e-3;
    }

    /// <summary>
    /// The bytes kept with write <paramref name="id"/> when it was added, read from their file for a write of an
    /// earlier window; null when it has none or they are gone.
    /// </summary>
    public async Task<byte[]?> Attachment(string id)
    {
        lock (gate)
            if (attachments.TryGetValue(id, out var kept)) return kept;
        if (!IsOwnId(id) || AttachmentFile(id) is not { } path) return null;
        try { return await File.ReadAllBytesAsync(path).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The write went out (or was given up): it leaves the file and its waiter learns the outcome.</summary>
    public void Done(string id, OutboxOutcome outcome)
    {
        TaskCompletionSource<OutboxOutcome>? source;
        bool removed;
        lock (gate)
        {
            removed = pending.RemoveAll(p => p.Id == id) > 0;
            resumed.Remove(id);
            queuedAt.Remove(id);
            attachments.Remove(id);
            if (removed) Save();
            // Once the list no longer names it.
            if (removed && AttachmentFile(id) is { } path && IsOwnId(id)) Queue(() => File.Delete(path), path);
            outcomes.Remove(id, out source);
        }
        source?.TrySetResult(outcome);
        if (removed) Changed?.Invoke();
    }

    /// <summary>Completes once every change so far is on disk.</summary>
    public Task Written { get { lock (gate) return writing; } }

    private void Save()
    {
        if (file is null) return;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(pending.ToList());
        var target = file;
        Queue(() => PrivateFolder.WriteFile(target, bytes), target);
    }

    // One change to the files after the other, off the main loop.
    private void Queue(Action change, string target)
    {
        writing = writing.ContinueWith(_ =>
        {
            try { change(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reportError($"The pending writes could not be written to {target}: {e.Message}");
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private string? AttachmentFile(string id) =>
        file is null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(file))!, AttachmentPrefix + id);

    // Ids the app made (32 hex digits): only those name a file, so an id read from the list cannot point elsewhere.
    private static bool IsOwnId(string id) => id.Length == 32 && id.All(char.IsAsciiHexDigitLower);

    /// <summary>Removes the attachment files of writes the list no longer holds (the window closed between the two).</summary>
    private void RemoveStrayAttachments()
    {
        if (file is null || Path.GetDirectoryName(Path.GetFullPath(file)) is not { } folder || !Directory.Exists(folder)) return;
        var kept = pending.Select(p => AttachmentPrefix + p.Id).ToHashSet(StringComparer.Ordinal);
        foreach (var path in Directory.EnumerateFiles(folder, AttachmentPrefix + "*"))
            if (!kept.Contains(Path.GetFileName(path)) && IsOwnId(Path.GetFileName(path)[AttachmentPrefix.Length..]))
                Queue(() => File.Delete(path), path);
    }

    private void Load()
    {
        loaded = true;
        if (file is null) return;
        if (!File.Exists(file))
        {
            RemoveStrayAttachments();
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(file, Encoding.UTF8));
            if (document.RootElement.ValueKind != JsonValueKind.Array) throw new JsonException("no list");
            var list = document.RootElement.EnumerateArray().Select(Read).ToList();
            pending.AddRange(list);
            foreach (var entry in list) resumed.Add(entry.Id);
            RemoveStrayAttachments();
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException
            or ArgumentException or InvalidOperationException or FormatException or InvalidKeyException)
        {
            TreeCache.MoveAside(file, e.Message, reportError);
        }
    }

    private static OutboxEntry Read(JsonElement element)
    {
        if (element.ValueKind != JsonValueKind.Object) throw new JsonException("an entry that is no object");
        // A file of an older window holds only alerts, each written out field by field.
        if (!element.TryGetProperty(nameof(OutboxEntry.Type), out _))
            return (element.Deserialize<PendingAlert>() ?? throw new JsonException("an empty entry")).Checked().ToEntry();
        var entry = element.Deserialize<OutboxEntry>() ?? throw new JsonException("an empty entry");
        if (entry.Id is null || entry.Type is null || entry.User is null || entry.Args is null || entry.Record is null)
            throw new JsonException("an entry without its fields");
        if (entry.Type == OutboxEntry.Alert) PendingAlert.From(entry);
        else if (entry.ForDatabase) _ = entry.RecordNode;
        return entry;
    }
}
