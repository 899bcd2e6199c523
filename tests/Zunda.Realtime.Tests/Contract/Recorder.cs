using System.Diagnostics;

namespace Zunda.Realtime.Tests.Contract;

/// <summary>Collects what a listener delivers, with the thread each delivery ran on.</summary>
public sealed class Recorder
{
    private readonly object _gate = new();
    private readonly List<Snapshot> _items = [];
    private readonly List<int> _threads = [];

    public void Add(Snapshot snapshot)
    {
        lock (_gate)
        {
            _items.Add(snapshot);
            _threads.Add(Environment.CurrentManagedThreadId);
        }
    }

    public IReadOnlyList<Snapshot> Items { get { lock (_gate) return [.. _items]; } }
    public IReadOnlyList<int> Threads { get { lock (_gate) return [.. _threads]; } }
    public int Count { get { lock (_gate) return _items.Count; } }
    public Snapshot? Last { get { lock (_gate) return _items.Count == 0 ? null : _items[^1]; } }

    /// <summary>Waits until the deliveries so far satisfy <paramref name="done"/>; fails after the time-out.</summary>
    public async Task WaitFor(Func<IReadOnlyList<Snapshot>, bool> done, string what, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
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
