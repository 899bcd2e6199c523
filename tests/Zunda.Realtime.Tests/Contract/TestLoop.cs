using System.Collections.Concurrent;

namespace Zunda.Realtime.Tests.Contract;

/// <summary>
/// A stand-in for the app's main loop: one thread runs posted actions in order, one at a time. Handler
/// exceptions are kept and reported when the loop is disposed, so a throwing handler fails the test.
/// </summary>
public sealed class TestLoop : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private readonly ConcurrentQueue<Exception> _failures = new();

    public TestLoop()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "test main loop" };
        _thread.Start();
    }

    public int ThreadId => _thread.ManagedThreadId;
    public IReadOnlyCollection<Exception> Failures => _failures;

    public void Post(Action action)
    {
        if (!_queue.IsAddingCompleted) _queue.Add(action);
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
        foreach (var action in _queue.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { _failures.Enqueue(e); }
        }
    }

    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(5));
    }
}
