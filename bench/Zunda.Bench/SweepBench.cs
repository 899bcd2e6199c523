/*
 * Measures how much a running retention sweep slows the path from an HTTP write to its event on a
 * stream. Run loads full conversations straight into the store of an embedded backend, calls
 * Deliveries once with the server otherwise idle, then again while the sweep runs on another task,
 * and compares the percentiles. Within Deliveries the writer and the stream's pump meet in a
 * dictionary of waiters, one per key, guarded by a lock.
 */
using System.Diagnostics;
using System.Globalization;
using Zunda.Protocol;
using Zunda.Realtime;
using Zunda.Server;
using Zunda.Server.Realtime;
using Zunda.Server.Retention;
using static Zunda.Bench.BenchStats;
using static Zunda.Bench.BenchArgs;
using static Zunda.Bench.BenchHttp;

namespace Zunda.Bench;

/// <summary>
/// Write→delivery latency over HTTP while the retention sweep moves many records to the archive, against the same
/// writes without a sweep: one writer PUTs small records one after another, a stream on their parent hears each, and
/// the time from sending a PUT to hearing its frame is kept. The sweep has conversations to trim, every message
/// number taken, so that <c>--records</c> messages (100,000 by default) leave. Options: --records N, --writes N.
/// </summary>
public static class SweepBench
{
    public static async Task<int> Run(string[] args)
    {
        var records = Option(args, "--records", 100_000);
        var writes = Option(args, "--writes", 2_000);
        var kept = ChatNodes.Range - ChatNodes.Last;
        var leaving = ChatNodes.Range - kept;
        // Rounds up, so at least the requested number of messages leaves: if 300 left each
        // conversation, 100,000 records would need 334 conversations, and 100,200 would go.
        var conversations = (records + leaving - 1) / leaving;
        var folder = Directory.CreateTempSubdirectory("zunda-bench-sweep-").FullName;
        try
        {
            await using var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
            {
                DataDirectory = folder, Port = 0, AccessRules = false, StaticMaps = null,
                Retention = new RetentionOptions { MessagesKept = kept, Every = TimeSpan.Zero },
            });
            var store = backend.Store!;
            var loading = Stopwatch.StartNew();
            var now = ValueText.Now();
            var messages = Enumerable.Range(1, ChatNodes.Range).Select(m => KeyValuePair.Create(DbPath.Root.Child(NumberedLists.Key(m)),
                Node.Object([KeyValuePair.Create(ChatNodes.Text, Node.Leaf("mensaje " + NumberedLists.Key(m))), KeyValuePair.Create(ChatNodes.Time, Node.Leaf(now)),
                    KeyValuePair.Create(ChatNodes.Sender, Node.Leaf("beto"))]))).ToList();
            for (var c = 0; c < conversations; c++)
                await store.UpdateAsync(RealtimeStore.MainNamespace,
                    DbPath.Root.Child(UserNodes.Root).Child("u" + NumberedLists.Key(c)).Child(UserNodes.Chat).Child("beto"), messages);
            Console.WriteLine($"loaded {Num(conversations)} conversations of {Num(ChatNodes.Range)} messages in {Ms(loading.Elapsed.TotalMilliseconds)}; "
                + $"the sweep keeps {Num(kept)} of each, so {Num(conversations * leaving)} leave");

            using var http = NewClient();
            // The baseline has to come before the sweep starts. Each call writes under its own
            // parent, so neither stream hears the other's keys.
            var baseline = await Deliveries(http, backend.BaseUrl, "alone", writes, null);
            var sweep = backend.Modules.OfType<RetentionModule>().Single().Sweep!;
            var timer = Stopwatch.StartNew();
            // Task.Run keeps any synchronous start of the sweep off this method, so the writer
            // begins at once instead of after it.
            var sweeping = Task.Run(() => sweep.RunAsync());
            var during = await Deliveries(http, backend.BaseUrl, "during", writes, sweeping);
            var counts = await sweeping;
            var sweepMs = timer.Elapsed.TotalMilliseconds;

            Console.WriteLine($"sweep moved {Num(counts.Messages)} messages in {Ms(sweepMs)} ({Num(counts.Messages / (sweepMs / 1000))} records/s)");
            Console.WriteLine($"write→delivery without a sweep ({Num(baseline.Count)} writes)  p50 {Ms(Percentile(baseline, 50))}  p99 {Ms(Percentile(baseline, 99))}");
            Console.WriteLine($"write→delivery during the sweep ({Num(during.Count)} writes)   p50 {Ms(Percentile(during, 50))}  p99 {Ms(Percentile(during, 99))}");
            Console.WriteLine($"ratio (p99) {Ratio(Percentile(during, 99) / Percentile(baseline, 99))}  goal ≤ 1.5×   {Load()}");
            return 0;
        }
        finally
        {
            // Pooled SQLite connections hold their files open even after the backend is disposed
            // at the end of the try block, so the pools are cleared before the folder is deleted.
            // A folder that still cannot be deleted does not change the result.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    // One write after another until `count` are heard, and with a sweep until it is done too.
    private static async Task<List<double>> Deliveries(HttpClient http, Uri server, string under, int count, Task? sweeping)
    {
        var heard = new Dictionary<string, TaskCompletionSource>();
        var gate = new Lock();
        using var stop = new CancellationTokenSource();
        var stream = await SseReader.Open(http, new Uri(server, "bench/" + under + ".json").ToString());
        // Completed by the first frame heard, so no write is sent before the stream is live.
        // Continuations run asynchronously so that the waiting code never resumes on the pump's
        // thread inside TrySetResult, which for the waiters below is called under the lock.
        var opened = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var pump = Task.Run(() => SseReader.Pump(stream, data =>
        {
            opened.TrySetResult();
            // {"path":"/w123","data":...}
            var at = data.IndexOf("\"path\":\"/", StringComparison.Ordinal);
            if (at < 0) return;
            // The text searched for is 9 characters long, so at + 9 is the first one after the
            // slash and the next quote ends the key: "/w123" gives w123. A bare "/" gives an empty
            // key, which no write registers.
            var end = data.IndexOf('"', at + 9);
            var key = data[(at + 9)..end];
            lock (gate)
                if (heard.TryGetValue(key, out var waiting)) waiting.TrySetResult();
        }, stop.Token));
        await opened.Task;
        var times = new List<double>();
        // Without a sweep the count alone ends the loop; with one, writing goes on until both the
        // count is reached and the sweep is done, so more times than asked for may come back.
        for (var i = 0; times.Count < count || sweeping is { IsCompleted: false }; i++)
        {
            var key = "w" + i.ToString(CultureInfo.InvariantCulture);
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // Registered before the PUT is sent, because the frame can arrive ahead of the PUT's
            // own answer and would then find no waiter.
            lock (gate) heard[key] = done;
            var timer = Stopwatch.StartNew();
            using (var answer = await http.PutAsync(new Uri(server, $"bench/{under}/{key}.json"), new StringContent("{\"v\":1}")))
                answer.EnsureSuccessStatusCode();
            // The time kept ends once both the answer and the frame have come, whichever is later.
            await done.Task;
            times.Add(timer.Elapsed.TotalMilliseconds);
            lock (gate) heard.Remove(key);
        }
        // The pump is stopped before it is awaited; awaiting it with the stream still open could
        // wait forever.
        await stop.CancelAsync();
        stream.Dispose();
        await pump;
        return times;
    }
}
