using Xunit;
using Zunda.Realtime.Http;
using Zunda.Realtime.Tests.Client;
using Zunda.Realtime.Tests.Contract;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>The shared behaviour with the two clients on two nodes of one PostgreSQL database: B's node learns A's writes from the change log.</summary>
[Collection(PostgresCollection.Name)]
public sealed class SharedContractTests(PostgresCluster cluster) : DatabaseContract
{
    private static Task<string>? database;
    private SharedNodes? nodes;

    protected override async Task<(IRealtimeDatabase A, IRealtimeDatabase B)> OpenTwoClients(Action<Action> dispatch)
    {
        cluster.SkipUnlessRunning();
        // Every scenario works under a fresh node, so the class shares one database.
        nodes = await SharedNodes.StartAsync(await LazyInitializer.EnsureInitialized(ref database, cluster.NewDatabaseAsync), 2);
        return (new HttpRealtimeClient(nodes[0].BaseUrl, null, dispatch, ClientSet.Quick),
                new HttpRealtimeClient(nodes[1].BaseUrl, null, dispatch, ClientSet.Quick));
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (nodes is not null) await nodes.DisposeAsync();
    }
}
