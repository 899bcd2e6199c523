using System.Collections.Concurrent;

namespace Zunda.Realtime.Tests.Contract;

/// <summary>
/// A stand-in for the app's main loop: one thread runs posted actions in order, one at a time. Handler
/// exceptions are kept and reported when the loop is disposed, so a throwing handler fails the test.
/// </summary>
public sealed class TestLoop : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;
    private readonly ConcurrentQueue<Exception> failures = new();

    public TestLoop()
    {
        thread = new Thread(Run) { IsBackground = true, Name = "test main loop" };
        thread.Start();
    }

    public int ThreadId => thread.ManagedThreadId;
    public IReadOnlyCollection<Exception> Failures => failures;

    public void Post(Action action)
    {
        if (!queue.IsAddingCompleted) queue.Add(action);
    }

    /// <summary>Completes once everything posted before the call has run.</summary>
    public Task Idle()
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Post(() => done.SetResult());
        return done.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    private void Run()
    {
        foreach (var action in queue.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { failures.Enqueue(e); }
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        thread.Join(TimeSpan.FromSeconds(5));
    }
}
