using Zunda.Realtime.Http;
using Zunda.Realtime.Tests.Client;

namespace Zunda.Realtime.Tests.Contract;

/// <summary>The shared behaviour, shown by two HTTP clients of one fresh embedded server on loopback.</summary>
public sealed class HttpContractTests : DatabaseContract
{
    private LoopbackServer? server;

    protected override async Task<(IRealtimeDatabase A, IRealtimeDatabase B)> OpenTwoClients(Action<Action> dispatch)
    {
        server = await LoopbackServer.StartAsync();
        return (new HttpRealtimeClient(server.BaseUrl, null, dispatch, ClientSet.Quick),
                new HttpRealtimeClient(server.BaseUrl, null, dispatch, ClientSet.Quick));
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (server is not null) await server.DisposeAsync();
    }
}
