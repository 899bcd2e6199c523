namespace Zunda.Server.Hosting;

/// <summary>
/// Gives memory back after a burst. A server that goes quiet allocates little, so the collector may not run for
/// a long while and what a flood of connections left behind stays counted against the process. When a quiet
/// spell follows and the heap holds clearly more than the last full collection kept, one collection that also
/// returns free memory to the system is run. A busy server is left to its collector.
/// </summary>
public sealed class MemoryTrim : IDisposable
{
    private const long Slack = 16L * 1024 * 1024;
    private const long BusyAllocation = 64L * 1024 * 1024;
    private readonly ITimer timer;
    private long allocated = GC.GetTotalAllocatedBytes();

    public MemoryTrim(TimeProvider clock, TimeSpan every) => timer = clock.CreateTimer(_ => Check(), null, every, every);

    private void Check()
    {
        var now = GC.GetTotalAllocatedBytes();
        var busy = now - Interlocked.Exchange(ref allocated, now) > BusyAllocation;
        if (busy) return;
        var kept = GC.GetGCMemoryInfo(GCKind.FullBlocking) is { Index: > 0 } full ? full.HeapSizeBytes - full.FragmentedBytes : 0;
        if (GC.GetTotalMemory(forceFullCollection: false) < kept + kept / 5 + Slack) return;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    public void Dispose() => timer.Dispose();
}
