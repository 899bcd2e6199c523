using Npgsql;

namespace Zunda.Server.Push;

/// <summary>
/// Listens for notices other nodes queued in the shared store and wakes the installations' streams here. After a lost
/// connection it listens again and every stream here looks at its queue, for what was announced meanwhile.
/// </summary>
internal sealed class PushAnnouncements : IAsyncDisposable
{
    private static readonly TimeSpan Pause = TimeSpan.FromSeconds(1);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;

    public PushAnnouncements(NpgsqlDataSource source, PushHub hub)
    {
        loop = Task.Run(() => Listen(source, hub, stop.Token));
    }

    private static async Task Listen(NpgsqlDataSource source, PushHub hub, CancellationToken cancel)
    {
        var first = true;
        while (!cancel.IsCancellationRequested)
        {
            try
            {
                await using var connection = await source.OpenConnectionAsync(cancel);
                connection.Notification += (_, e) => ThreadPool.QueueUserWorkItem(token => Wake(hub, token), e.Payload, preferLocal: false);
                await using (var listen = new NpgsqlCommand("LISTEN " + PostgresPushStore.Channel, connection))
                    await listen.ExecuteNonQueryAsync(cancel);
                if (!first) ThreadPool.QueueUserWorkItem(h => WakeAll(h), hub, preferLocal: false);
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

    // A store that is away for a moment leaves the notice queued: the stream gets it at the next announcement or reconnect.
    private static void Wake(PushHub hub, string token)
    {
        try { hub.Wake(token); }
        catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or ObjectDisposedException) { }
    }

    private static void WakeAll(PushHub hub)
    {
        try { hub.WakeAll(); }
        catch (Exception e) when (e is NpgsqlException or IOException or TimeoutException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        try { await loop; }
        catch (OperationCanceledException) { }
        stop.Dispose();
    }
}
