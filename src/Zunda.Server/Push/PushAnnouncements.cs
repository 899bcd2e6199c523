namespace Zunda.Server.Push;

/// <summary>Wakes the streams here for notices other nodes queued in the shared store; after a lost connection, every one.</summary>
internal sealed class PushAnnouncements(Npgsql.NpgsqlDataSource source, PushHub hub) : IAsyncDisposable
{
    private readonly Postgres.ChannelListener listener = new(source, PostgresPushStore.Channel, hub.Wake, hub.WakeAll);

    public ValueTask DisposeAsync() => listener.DisposeAsync();
}
