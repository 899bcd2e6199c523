using Xunit;
using Zunda.Server.Postgres;

namespace Zunda.Realtime.Tests.Postgres;

public sealed class CoalescedReadTests
{
    [Fact]
    public async Task Callers_during_a_read_share_the_next_one_and_never_take_one_begun_before_them()
    {
        var started = 0;
        var gates = new[] { new TaskCompletionSource(), new TaskCompletionSource(), new TaskCompletionSource() };
        var read = new CoalescedRead<int>(async _ =>
        {
            var n = Interlocked.Increment(ref started);
            await gates[n - 1].Task;
            if (n == 2) throw new IOException("second read failed");
            return n;
        }, TimeSpan.FromSeconds(30));

        var first = read.NextAsync();
        var during = Enumerable.Range(0, 5).Select(_ => read.NextAsync()).ToList();
        Assert.Equal(1, started);
        gates[0].SetResult();
        Assert.Equal(1, await first);
        Assert.All(during, t => Assert.False(t.IsCompleted));
        gates[1].SetResult();
        foreach (var t in during) await Assert.ThrowsAsync<IOException>(() => t);

        var later = read.NextAsync();
        gates[2].SetResult();
        Assert.Equal(3, await later);
        Assert.Equal(3, started);
    }

    [Fact]
    public async Task A_read_past_its_limit_fails()
    {
        var read = new CoalescedRead<int>(async cancel => { await Task.Delay(Timeout.Infinite, cancel); return 0; }, TimeSpan.FromMilliseconds(50));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(read.NextAsync);
    }
}
