using System.Text;
using System.Text.Json;
using Zunda.Realtime;
using Zunda.Realtime.Offline;

namespace Zunda.App.Alerts;

/// <summary>An alert raised and not yet stored: what its record, feed post and mails need.</summary>
public sealed record PendingAlert(string Id, string Title, string Description, string Kind, string FeedText,
    float Lon, float Lat, string Who, string Time, string Details, bool Amber);

/// <summary>
/// Alerts raised and not yet stored, in the order they were raised, kept in one owner-only file of the data folder
/// so that closing the window loses none: the next main screen sends them. The file is written off the main loop,
/// one change after the other. A file that cannot be read is moved aside with an error line.
/// </summary>
public sealed class AlertOutbox
{
    public const string FileName = "pendientes.json";

    private readonly string? file;
    private readonly Action<string> reportError;
    private readonly Lock gate = new();
    private readonly List<PendingAlert> pending = new();
    private Task writing = Task.CompletedTask;
    private bool loaded;

    /// <param name="file">Null keeps the alerts in memory only (no data folder).</param>
    public AlertOutbox(string? file, Action<string> reportError)
    {
        this.file = file;
        this.reportError = reportError;
    }

    /// <summary>The alerts still to send, oldest first; the file is read the first time.</summary>
    public IReadOnlyList<PendingAlert> Pending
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

    public void Add(PendingAlert alert)
    {
        lock (gate)
        {
            if (!loaded) Load();
            pending.Add(alert);
            Save();
        }
    }

    /// <summary>The alert was stored (or given up): it leaves the file.</summary>
    public void Remove(string id)
    {
        lock (gate)
        {
            if (pending.RemoveAll(p => p.Id == id) > 0) Save();
        }
    }

    /// <summary>Completes once every change so far is on disk.</summary>
    public Task Written { get { lock (gate) return writing; } }

    private void Save()
    {
        if (file is null) return;
        var bytes = JsonSerializer.SerializeToUtf8Bytes(pending.ToList());
        var target = file;
        writing = writing.ContinueWith(_ =>
        {
            try { PrivateFolder.WriteFile(target, bytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                reportError($"The pending alerts could not be written to {target}: {e.Message}");
            }
        }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    private void Load()
    {
        loaded = true;
        if (file is null || !File.Exists(file)) return;
        try
        {
            var list = JsonSerializer.Deserialize<List<PendingAlert>>(File.ReadAllText(file, Encoding.UTF8))
                ?? throw new JsonException("no list");
            if (list.Any(p => p is null || p.Id is null || p.Title is null || p.Description is null || p.Kind is null
                    || p.FeedText is null || p.Who is null || p.Time is null || p.Details is null))
                throw new JsonException("an entry without its fields");
            pending.AddRange(list);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            TreeCache.MoveAside(file, e.Message, reportError);
        }
    }
}
