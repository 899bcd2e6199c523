using System.Net;
using Microsoft.AspNetCore.Connections;

namespace Zunda.Server.Hosting;

/// <summary>
/// The socket transport with a ceiling on accepted connections. Past the cap the web server closes each new
/// connection at once, but every one it accepts holds a descriptor until then; under a flood those alone could
/// exhaust them. A little past the cap this stops accepting until a connection ends, and the rest wait in the
/// system's queue, holding nothing of the process.
/// </summary>
public sealed class GatedListenerFactory(IConnectionListenerFactory inner, int room) : IConnectionListenerFactory
{
    private readonly SemaphoreSlim slots = new(room, room);

    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new Listener(await inner.BindAsync(endpoint, cancellationToken), slots);

    private sealed class Listener(IConnectionListener inner, SemaphoreSlim slots) : IConnectionListener
    {
        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            await slots.WaitAsync(cancellationToken);
            ConnectionContext? connection;
            try { connection = await inner.AcceptAsync(cancellationToken); }
            catch
            {
                slots.Release();
                throw;
            }
            if (connection is null)
            {
                slots.Release();
                return null;
            }
            connection.ConnectionClosed.Register(static s => ((SemaphoreSlim)s!).Release(), slots);
            return connection;
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);
        public ValueTask DisposeAsync() => inner.DisposeAsync();
    }
}
