/*
 * Runs the inherited contract tests on two in-memory databases that share one tree, so what A
 * writes, B can read.
 */
using Zunda.Realtime.Memory;

namespace Zunda.Realtime.Tests.Contract;

public sealed class InMemoryContractTests : DatabaseContract
{
    protected override Task<(IRealtimeDatabase A, IRealtimeDatabase B)> OpenTwoClients(Action<Action> dispatch)
    {
        var tree = new InMemoryTree();
        return Task.FromResult<(IRealtimeDatabase, IRealtimeDatabase)>((new InMemoryDatabase(tree, dispatch), new InMemoryDatabase(tree, dispatch)));
    }
}
