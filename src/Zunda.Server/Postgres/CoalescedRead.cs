namespace Zunda.Server.Postgres;

/// <summary>
/// One read of the shared server for many callers at once. A caller gets the next read that starts after it asked:
/// the one it starts, or, while one is running (it may have begun before the caller came), the one queued behind
/// it. So each caller still learns the state as of its call, with at most two reads under way however many ask.
/// A read that takes longer than its limit fails.
/// </summary>
internal sealed class CoalescedRead<T>(Func<CancellationToken, Task<T>> read, TimeSpan limit)
{
    private readonly Lock gate = new();
    private bool busy;
    private TaskCompletionSource<T>? queued;

    public Task<T> NextAsync()
    {
        lock (gate)
        {
            if (busy) return (queued ??= new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously)).Task;
            busy = true;
        }
        var first = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = Run(first);
        return first.Task;
    }

    private async Task Run(TaskCompletionSource<T> round)
    {
        while (true)
        {
            try
            {
                using var timeout = new CancellationTokenSource(limit);
                round.TrySetResult(await read(timeout.Token));
            }
            catch (Exception e) { round.TrySetException(e); }
            lock (gate)
            {
                if (queued is null)
                {
                    busy = false;
                    return;
                }
                round = queued;
                queued = null;
            }
        }
    }
}
