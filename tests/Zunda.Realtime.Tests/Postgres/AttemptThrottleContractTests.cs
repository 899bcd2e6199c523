using Xunit;
using Zunda.Server.Auth;
using Zunda.Server.Postgres;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>The back-off kept in one process and in the shared store, where two nodes guess at the same target.</summary>
[Collection(PostgresCollection.Name)]
public sealed class AttemptThrottleContractTests(PostgresCluster cluster) : IAsyncLifetime
{
    private const int Free = 3;
    private readonly List<PostgresDatabase> opened = [];

    public static TheoryData<string> Kinds => new() { "memory", "postgres" };

    // Two throttles standing for two nodes: in memory they are one, as one process has one.
    private async Task<(IAttemptThrottle, IAttemptThrottle)> Nodes(string kind, TimeProvider clock)
    {
        if (kind == "memory")
        {
            var one = new AttemptThrottle(Free, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(120), clock);
            return (one, one);
        }
        var address = await cluster.NewDatabaseAsync();
        var a = await PostgresDatabase.OpenAsync(new PostgresOptions { Address = address });
        var b = await PostgresDatabase.OpenAsync(new PostgresOptions { Address = address });
        opened.AddRange([a, b]);
        return (new PostgresAttemptThrottle(a.Source, Free, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(120), clock),
            new PostgresAttemptThrottle(b.Source, Free, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(120), clock));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Forty_guesses_spread_over_two_nodes_get_the_checks_of_one_by_one_and_a_success_starts_afresh(string kind)
    {
        var clock = new Accounts.ManualClock();
        var (first, second) = await Nodes(kind, clock);
        var waits = await Task.WhenAll(Enumerable.Range(0, 40).Select(i => Task.Run(() => (i % 2 == 0 ? first : second).TryBegin("ana"))));
        Assert.Equal(Free + 1, waits.Count(w => w == TimeSpan.Zero));
        Assert.All(waits.Where(w => w > TimeSpan.Zero), w => Assert.InRange(w, TimeSpan.FromMilliseconds(1), TimeSpan.FromSeconds(1)));
        Assert.Equal(TimeSpan.Zero, second.TryBegin("beto"));

        // The wait doubles with each failure past it, and ends with a right attempt.
        clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(TimeSpan.Zero, first.TryBegin("ana"));
        Assert.Equal(TimeSpan.FromSeconds(2), second.TryBegin("ana"));
        second.Succeeded("ana");
        Assert.Equal(TimeSpan.Zero, first.TryBegin("ana"));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var database in opened) await database.DisposeAsync();
    }
}
