using System.Collections.Concurrent;

namespace Zunda.Toolkit.Threading;

/// <summary>
/// Work queued for the main loop: actions posted from any thread and actions due at a clock time.
/// </summary>
/// <remarks>
/// <see cref="RunDue"/> runs only what was queued when it was entered, so work that queues more work
/// cannot keep one frame from ending.
/// </remarks>
internal sealed class Scheduler
{
    // Float sums of frame steps land a hair short of round times (180 × 1/60 < 3.0).
    private const double TimeTolerance = 1e-6;

    private readonly ConcurrentQueue<Action> posted = new();
    private readonly List<TimedAction> timed = new();
    private readonly Lock timedLock = new();
    private long sequence;

    private readonly record struct TimedAction(double Due, long Sequence, Action Action);

    public void Post(Action action) => posted.Enqueue(action);

    public void AddTimed(double due, Action action)
    {
        lock (timedLock) timed.Add(new TimedAction(due, ++sequence, action));
    }

    public int PendingTimedCount
    {
        get { lock (timedLock) return timed.Count; }
    }

    /// <summary>Whether posted actions wait for the next <see cref="RunDue"/>; any thread.</summary>
    public bool HasPosted => !posted.IsEmpty;

    /// <summary>The clock time of the earliest timed action, or null when none waits.</summary>
    public double? NextDue
    {
        get
        {
            lock (timedLock)
            {
                if (timed.Count == 0) return null;
                double due = double.MaxValue;
                foreach (var t in timed) due = Math.Min(due, t.Due);
                return due;
            }
        }
    }

    public void RunDue(double now, Action<Action> run)
    {
        List<TimedAction>? due = null;
        lock (timedLock)
        {
            for (int i = timed.Count - 1; i >= 0; i--)
            {
                if (timed[i].Due <= now + TimeTolerance)
                {
                    (due ??= new()).Add(timed[i]);
                    timed.RemoveAt(i);
                }
            }
        }
        if (due != null)
        {
            due.Sort((a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Sequence.CompareTo(b.Sequence));
            foreach (var entry in due) run(entry.Action);
        }

        int count = posted.Count;
        for (int i = 0; i < count && posted.TryDequeue(out var action); i++) run(action);
    }
}
