using Xunit;
using Zunda.Server.Auth;
using Zunda.Server.Postgres;

namespace Zunda.Realtime.Tests.Postgres;

/// <summary>The counters kept in one process and in the shared store, where two nodes count the same keys.</summary>
[Collection(PostgresCollection.Name)]
public sealed class RateLimiterContractTests(PostgresCluster cluster) : IAsyncLifetime
{
    private static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);
    private readonly List<PostgresDatabase> opened = [];

    public static TheoryData<string> Kinds => new() { "memory", "postgres" };

    // Two limiters standing for two nodes: in memory they are one, as one process has one.
    private async Task<(IRateLimiter, IRateLimiter)> Nodes(string kind, TimeProvider clock)
    {
        if (kind == "memory")
        {
            var one = new RateLimiter(clock);
            return (one, one);
        }
        var address = await cluster.NewDatabaseAsync();
        var a = await PostgresDatabase.OpenAsync(new PostgresOptions { Address = address });
        var b = await PostgresDatabase.OpenAsync(new PostgresOptions { Address = address });
        opened.AddRange([a, b]);
        return (new PostgresRateLimiter(a.Source, clock), new PostgresRateLimiter(b.Source, clock));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task A_burst_spread_over_two_nodes_gets_the_limit_of_one_and_the_window_frees_a_minute_later(string kind)
    {
        var clock = new Accounts.ManualClock();
        var (first, second) = await Nodes(kind, clock);
        var taken = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Task.Run(() => (i % 2 == 0 ? first : second).TryTake("alerts:ana", 5, Minute))));
        Assert.Equal(5, taken.Count(t => t));
        Assert.True(first.IsFull("alerts:ana", 5, Minute));
        Assert.False(second.IsFull("alerts:beto", 5, Minute));

        // Half a minute on, two more taken late in the window; a minute after the first five only these two remain.
        clock.Advance(TimeSpan.FromSeconds(30));
        Assert.False(second.TryTake("alerts:ana", 5, Minute));
        Assert.True(first.TryTake("alerts:ana", 7, Minute));
        Assert.True(second.TryTake("alerts:ana", 7, Minute));
        clock.Advance(TimeSpan.FromSeconds(31));
        Assert.True(first.TryTake("alerts:ana", 3, Minute));
        Assert.False(second.TryTake("alerts:ana", 3, Minute));
    }

    [SkippableTheory]
    [MemberData(nameof(Kinds))]
    public async Task Taking_several_limits_counts_all_or_none_and_failures_counted_after_fill_the_window(string kind)
    {
        var clock = new Accounts.ManualClock();
        var (first, second) = await Nodes(kind, clock);
        RateTake[] write = [new("writes:ana", 10, Minute), new("alerts:ana", 1, Minute), new("links:ana", 2, Minute, Counts: false)];
        Assert.Equal(-1, first.TakeAll(write));
        // The alert limit is full: the write limit beside it is not counted either.
        Assert.Equal(1, second.TakeAll(write));
        for (var i = 0; i < 9; i++) Assert.True(second.TryTake("writes:ana", 10, Minute), "take " + i);
        Assert.False(first.TryTake("writes:ana", 10, Minute));

        // A check that does not count leaves its key to failures recorded elsewhere, whatever their limit.
        Assert.False(first.IsFull("links:ana", 2, Minute));
        first.Record("links:ana", Minute);
        second.Record("links:ana", Minute);
        second.Record("links:ana", Minute);
        Assert.Equal(1, first.TakeAll([new("alerts:beto", 1, Minute), new("links:ana", 2, Minute, Counts: false)]));
        Assert.True(second.TryTake("alerts:beto", 1, Minute));

        // An event given back frees its place for the next.
        first.Release("writes:ana");
        Assert.True(second.TryTake("writes:ana", 10, Minute));
        Assert.False(first.TryTake("writes:ana", 10, Minute));
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var database in opened) await database.DisposeAsync();
    }
}
