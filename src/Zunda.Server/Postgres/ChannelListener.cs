using Npgsql;

namespace Zunda.Server.Postgres;

/// <summary>
/// Listens on one notification channel of the shared store and hands each payload to <paramref name="heard"/> on the
/// thread pool. After a lost connection it listens again and calls <paramref name="resumed"/>, for what was announced
/// meanwhile; a failure of either handler is left for the next announcement or reconnect.
/// </summary>
internal sealed class ChannelListener : IAsyncDisposable
{
    private static readonly TimeSpan Pause = TimeSpan.FromSeconds(1);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public ChannelListener(NpgsqlDataSource source, string channel, Action<string> heard, Action resumed)
    {
        loop = Task.Run(() => Listen(source, channel, heard, resumed, stop.Token));
    }

    private static async Task Listen(NpgsqlDataSource source, string channel, Action<string> heard, Action resumed, CancellationToken cancel)
    {
        var first = true;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await using var connection = await source.OpenConnectionAsync(cancel);
                connection.Notification += (_, e) => ThreadPool.QueueUserWorkItem(payload => Safely(() => heard(payload)), e.Payload, preferLocal: false);
                await using (var listen = new NpgsqlCommand("LISTEN " + channel, connection))
                    await listen.ExecuteNonQueryAsync(cancel);
                if (!first) ThreadPool.QueueUserWorkItem(_ => Safely(resumed));
                first = false;
                while (true) await connection.WaitAsync(cancel);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested) { return; }
            catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or InvalidOperationException)
            {
                first = false;
                try { await Task.Delay(Pause, cancel); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private static void Safely(Action action)
    {
        try { action(); }
        catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or ObjectDisposedException or InvalidOperationException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        try { await loop; }
        catch (OperationCanceledException) { }
        stop.Dispose();
    }
}
