/*
 * Gives a retention test its store, archive and clock, and removes them afterwards.
 */
using Zunda.Realtime.Tests.Server;
using Zunda.Server.Realtime;
using Zunda.Server.Retention;

namespace Zunda.Realtime.Tests.Retention;

/// <summary>A store and its archive in one database file of a fresh folder, on a clock the test moves.</summary>
internal sealed class SweepRig : IDisposable
{
    private readonly string folder;

    /// <summary>
    /// Private because a store is usable here only once its loading has finished, which a
    /// constructor cannot await; StartAsync does both.
    /// </summary>
    private SweepRig(string folder)
    {
        this.folder = folder;
        File = Path.Combine(folder, "db.sqlite");
        Clock = new ManualClock(new DateTimeOffset(2026, 6, 1, 12, 0, 0, TimeSpan.Zero));
        Store = new RealtimeStore(File, Clock);
        Archive = new ArchiveStore(File);
    }

    public string File { get; }
    public ManualClock Clock { get; }
    public RealtimeStore Store { get; }
    public ArchiveStore Archive { get; }

    public static async Task<SweepRig> StartAsync()
    {
        var folder = TestServer.NewFolder();
        // The folder must exist before the constructor opens the database file in it.
        Directory.CreateDirectory(folder);
        var rig = new SweepRig(folder);
        await rig.Store.Loaded;
        return rig;
    }

    public void Dispose()
    {
        // Both users of the file are closed before the folder is deleted, as an open file can
        // block the deletion.
        Archive.Dispose();
        Store.Dispose();
        TestServer.DeleteFolder(folder);
    }
}
