using System.Diagnostics;
using Xunit;
using Zunda.Protocol;
using Zunda.Realtime.Tests.Server;
using Zunda.Server.Realtime;
using Zunda.Server.Retention;

namespace Zunda.Realtime.Tests.Retention;

/// <summary>
/// A sweep moving many records while others write: no write is lost or held up for long, and a record written
/// over an aged one before the sweep reached it stays live and out of the archive.
/// </summary>
public sealed class SweepBurstTests
{
    [Fact]
    public async Task A_sweep_during_a_burst_of_writes_loses_nothing_and_holds_no_write_up()
    {
        using var rig = await SweepRig.StartAsync();
        var (file, clock, store, archive) = (rig.File, rig.Clock, rig.Store, rig.Archive);

        var alerts = DbPath.Root.Child(AlertNodes.Root);
        // Forty conversations with every message number taken: 499 of each leave.
        const int conversations = 40;
        DbPath Chat(int c) => DbPath.Root.Child(UserNodes.Root).Child("ana").Child(UserNodes.Chat).Child("beto" + NumberedLists.Key(c));
        Node Aged(int n, TimeSpan age) => Node.Object([
            KeyValuePair.Create(AlertNodes.Who, Node.Leaf(n % 7 == 0 ? "nuevo" : "viejo")),
            KeyValuePair.Create(AlertNodes.Time, Node.Leaf(clock.Ago(age))),
        ]);
        var old = new List<KeyValuePair<DbPath, Node>>();
        for (var n = 1; n <= AlertNodes.LastSlot; n++) old.Add(KeyValuePair.Create(DbPath.Root.Child(NumberedLists.Key(n)), Aged(1, TimeSpan.FromDays(8))));
        await store.UpdateAsync("", alerts, old);
        var messages = new List<KeyValuePair<DbPath, Node>>();
        for (var m = 1; m <= ChatNodes.Range; m++)
            messages.Add(KeyValuePair.Create(DbPath.Root.Child(NumberedLists.Key(m)),
                Node.Object([KeyValuePair.Create(ChatNodes.Text, Node.Leaf("m")), KeyValuePair.Create(ChatNodes.Time, Node.Leaf(clock.Ago(TimeSpan.Zero)))])));
        for (var c = 0; c < conversations; c++) await store.UpdateAsync("", Chat(c), messages);

        // The same writes without a sweep, for the machine's own pace.
        var burst = DbPath.Root.Child("Burst");
        async Task<List<double>> Alone(string under)
        {
            var times = new List<double>();
            for (var i = 1; i <= 300; i++)
            {
                var timer = Stopwatch.StartNew();
                await store.SetAsync("", burst.Child(under).Child(NumberedLists.Key(i)), Node.Leaf("w"));
                times.Add(timer.Elapsed.TotalMilliseconds);
            }
            return times;
        }
        var before = await Alone("0");
        var sweep = new RetentionSweep(store, archive, new RetentionOptions { BatchPause = TimeSpan.FromMilliseconds(1) }, clock);
        var sweeping = Task.Run(() => sweep.RunAsync());
        // Meanwhile: writes one after another, and every seventh aged alert raised again under its number.
        var latencies = new List<double>();
        var written = 0;
        var raisedAgain = new List<int>();
        while (!sweeping.IsCompleted || written < 300)
        {
            written++;
            var timer = Stopwatch.StartNew();
            await store.SetAsync("", burst.Child(NumberedLists.Key(written)), Node.Leaf("w"));
            latencies.Add(timer.Elapsed.TotalMilliseconds);
            var n = written * 7;
            if (n <= AlertNodes.LastSlot)
            {
                await store.SetAsync("", alerts.Child(NumberedLists.Key(n)), Aged(n, TimeSpan.Zero));
                raisedAgain.Add(n);
            }
        }
        var counts = await sweeping;
        // The machine's pace may change while the sweep runs (other tests): measured after it as well.
        var after = await Alone("00");

        const int moved = conversations * (ChatNodes.Range - 500);
        Assert.Equal(moved, counts.Messages);
        Assert.Equal(moved, archive.Count(ArchiveStore.Chat));
        Assert.All(Enumerable.Range(0, conversations), c => Assert.Equal(Enumerable.Range(500, 500), NumberedLists.Counted(store.Read("", Chat(c)), ChatNodes.Range)));
        Assert.Equal(written + 2, store.Read("", burst).Children.Count);
        // Every alert raised again is live, whether the sweep came before or after it, and none went to the archive.
        var live = store.Read("", alerts);
        Assert.All(raisedAgain, n => Assert.Equal("nuevo", live.Child(NumberedLists.Key(n)).Child(AlertNodes.Who).Text));
        // An alert raised again before the sweep reached its number kept it from the archive; one raised after went in.
        Assert.InRange(counts.Alerts, AlertNodes.LastSlot - raisedAgain.Count, AlertNodes.LastSlot);
        Assert.Equal(raisedAgain.Count, live.Children.Count);
        Assert.Empty(archive.Page(ArchiveStore.Alerts, "nuevo", 10, null));
        Assert.Equal(counts.Alerts, archive.Count(ArchiveStore.Alerts));
        // A write waits at most for one batch: a few milliseconds over its usual time, however busy the machine.
        static double P99(List<double> times) => times.Order().ElementAt((int)(times.Count * 0.99));
        var (p99, usual) = (P99(latencies), Math.Max(P99(before), P99(after)));
        Assert.True(p99 < Math.Max(50, 4 * usual), $"p99 write latency {p99:F1} ms during the sweep over {latencies.Count} writes, {usual:F1} ms without");
    }
}
