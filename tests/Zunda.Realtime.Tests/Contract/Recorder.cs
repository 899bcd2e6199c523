/*
 * Lets a test wait for deliveries that may arrive on another thread. A listener is given Add as
 * its handler, while the test polls through WaitFor or WaitForLast; one lock guards both lists, so
 * entry n of each belongs to the same delivery.
 */
using System.Diagnostics;

namespace Zunda.Realtime.Tests.Contract;

/// <summary>Collects what a listener delivers, with the thread each delivery ran on.</summary>
public sealed class Recorder
{
    private readonly object gate = new();
    private readonly List<Snapshot> items = [];
    private readonly List<int> threads = [];

    public void Add(Snapshot snapshot)
    {
        lock (gate)
        {
            items.Add(snapshot);
            threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    /// <summary>
    /// Returns a copy, so a caller can enumerate it while Add goes on.
    /// </summary>
    public IReadOnlyList<Snapshot> Items { get { lock (gate) return [.. items]; } }
    public IReadOnlyList<int> Threads { get { lock (gate) return [.. threads]; } }
    public int Count { get { lock (gate) return items.Count; } }
    public Snapshot? Last { get { lock (gate) return items.Count == 0 ? null : items[^1]; } }

    /// <summary>Waits until the deliveries so far satisfy <paramref name="done"/>; fails after the time-out.</summary>
    public async Task WaitFor(Func<IReadOnlyList<Snapshot>, bool> done, string what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the clock, so deliveries already recorded satisfy it
        // without a delay.
        while (!done(Items))
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new TimeoutException($"Waited {seconds} s for {what}; got: {string.Join(" | ", Items.Select(s => s.Node.ToString()))}");
            await Task.Delay(5);
        }
    }

    public Task WaitForLast(Func<Snapshot, bool> done, string what) =>
        WaitFor(items => items.Count > 0 && done(items[^1]), what);
}
