using System.Globalization;
using Microsoft.Data.Sqlite;
using Zunda.Protocol;

namespace Zunda.Server.Maps;

/// <summary>
/// Where the street map stands, for the status page; and whom the pictures credit, so a window that shows several
/// of them side by side can say it once: <see cref="StreetCredit"/> from the streets' first zoom when they are
/// drawn, else <see cref="PlaceCredit"/> when the place list is installed.
/// </summary>
public sealed record StreetMapStatus(string State, double Progress, long Nodes, long Features, string Message,
    string? StreetCredit = null, string? PlaceCredit = null)
{
    public const string None = StreetMapStates.None, Importing = StreetMapStates.Importing, Ready = StreetMapStates.Ready,
        Failed = StreetMapStates.Failed;
}

/// <summary>
/// The street map of the configured extract: the finished store when the extract was imported before, else an
/// import started in the background on first use. A failed import leaves the store it was to replace in use.
/// </summary>
public sealed class StreetMapData : IDisposable
{
    public const string StoreFile = "streets.sqlite";
    private const string BuildingFile = "streets.importing.sqlite", WorkFile = "streets.nodes.sqlite";

    private readonly string extract, folder;
    private readonly Action<string> log;
    private readonly TimeProvider clock;
    private StreetStore? store;
    private volatile StreetMapStatus status;
    private long lastLog;
    private readonly CancellationTokenSource stopping = new();

    public StreetMapData(string extract, string dataDirectory, Action<string> log, TimeProvider? clock = null)
    {
        this.extract = Path.GetFullPath(extract);
        folder = Path.Combine(dataDirectory, "maps");
        this.log = log;
        this.clock = clock ?? TimeProvider.System;
        status = new StreetMapStatus(StreetMapStatus.None, 0, 0, 0, "");
        Import = Task.Factory.StartNew(Start, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
    }

    /// <summary>Ends when the store is ready or the import has failed.</summary>
    public Task Import { get; }

    public StreetMapStatus Status => status;

    public StreetStore? Store => Volatile.Read(ref store);

    private void Start()
    {
        string final = Path.Combine(folder, StoreFile);
        try
        {
            Directory.CreateDirectory(folder);
            if (!File.Exists(extract))
            {
                Fail($"no existe el archivo {Path.GetFileName(extract)}", $"Street map extract not found at '{extract}'");
                Volatile.Write(ref store, StreetStore.Open(final, StampOfStore(final) ?? ""));
                return;
            }
            string stamp = Stamp(extract);
            if (StreetStore.Open(final, stamp) is { } done)
            {
                Volatile.Write(ref store, done);
                status = new StreetMapStatus(StreetMapStatus.Ready, 1, 0, 0, "");
                return;
            }
            // The store of an earlier extract keeps serving until the new one is complete.
            Volatile.Write(ref store, StreetStore.Open(final, StampOfStore(final) ?? ""));
            log($"Street map import of '{extract}' started");
            status = new StreetMapStatus(StreetMapStatus.Importing, 0, 0, 0, "");
            StreetImport.Run(extract, stamp, Path.Combine(folder, BuildingFile), Path.Combine(folder, WorkFile), Progress, log, stopping.Token);
            SqliteConnection.ClearAllPools();
            var old = Store;
            File.Move(Path.Combine(folder, BuildingFile), final, overwrite: true);
            foreach (var f in new[] { BuildingFile + "-wal", BuildingFile + "-shm", WorkFile, WorkFile + "-wal", WorkFile + "-shm" })
                File.Delete(Path.Combine(folder, f));
            Volatile.Write(ref store, StreetStore.Open(final, stamp));
            old?.Dispose();
            var s = status;
            status = new StreetMapStatus(StreetMapStatus.Ready, 1, s.Nodes, s.Features, "");
        }
        catch (OperationCanceledException)
        {
            log("Street map import paused; it goes on at the next start");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or SqliteException or UnauthorizedAccessException)
        {
            Fail(e is InvalidDataException ? $"el archivo está dañado o incompleto: {e.Message}" : e.Message,
                $"Street map import of '{extract}' failed: {e.Message}");
        }
    }

    private void Fail(string reason, string line)
    {
        log(line);
        var s = status;
        status = new StreetMapStatus(StreetMapStatus.Failed, s.Progress, s.Nodes, s.Features,
            "No se pudo importar el mapa de calles: " + reason);
    }

    private void Progress(double done, long nodes, long features)
    {
        status = new StreetMapStatus(StreetMapStatus.Importing, done, nodes, features, "");
        long now = clock.GetTimestamp();
        if (done < 1 && clock.GetElapsedTime(lastLog, now) < TimeSpan.FromSeconds(5)) return;
        lastLog = now;
        log(string.Create(CultureInfo.InvariantCulture, $"Street map import: {done:P0}, {nodes} nodes, {features} features"));
    }

    /// <summary>Which extract a store was made from: its full path, size and time of last change.</summary>
    internal static string Stamp(string path)
    {
        var info = new FileInfo(path);
        return string.Create(CultureInfo.InvariantCulture, $"{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}");
    }

    private static string? StampOfStore(string path)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var command = c.CreateCommand();
            command.CommandText = "SELECT value FROM meta WHERE key = 'source'";
            return command.ExecuteScalar() as string;
        }
        catch (SqliteException) { return null; }
    }

    public void Dispose()
    {
        stopping.Cancel();
        try { Import.Wait(TimeSpan.FromSeconds(30)); } catch (AggregateException) { }
        Store?.Dispose();
        stopping.Dispose();
    }
}
