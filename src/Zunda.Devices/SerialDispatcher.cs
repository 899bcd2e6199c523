using System.Collections.Concurrent;

namespace Zunda.Devices;

/// <summary>Runs the database handlers of one simulator one at a time, in order, on a thread of its own.</summary>
public sealed class SerialDispatcher : IDisposable
{
    private readonly BlockingCollection<Action> queue = new();
    private readonly Thread thread;
    private readonly Action<Exception> failed;

    public SerialDispatcher(Action<Exception> failed)
    {
        this.failed = failed;
        thread = new Thread(Run) { IsBackground = true, Name = "device handlers" };
        thread.Start();
    }

    public void Post(Action action)
    {
        if (!queue.IsAddingCompleted) queue.Add(action);
    }

    private void Run()
    {
        foreach (var action in queue.GetConsumingEnumerable())
        {
            try { action(); }
            catch (Exception e) { failed(e); }
        }
    }

    public void Dispose()
    {
        queue.CompleteAdding();
        if (Thread.CurrentThread != thread) thread.Join(TimeSpan.FromSeconds(2));
    }
}
