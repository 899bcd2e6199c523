using System.Collections.Concurrent;

namespace Zunda.Realtime.Http;

/// <summary>
/// Hands work to the app's dispatcher in exactly the order it was queued, whichever thread queued it.
/// Work is queued under the client's state lock and passed on outside it, so a dispatcher that runs the
/// work at once cannot re-enter the state lock mid-update.
/// </summary>
internal sealed class DeliveryQueue(Action<Action> dispatch)
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly Lock order = new();

    public void Enqueue(Action work) => queue.Enqueue(work);

    public void Pump()
    {
        lock (order)
        {
            while (queue.TryDequeue(out var work)) dispatch(work);
        }
    }
}
