using System.Diagnostics;
using Zunda.Server;
using static Zunda.Bench.BenchStats;
using static Zunda.Bench.BenchArgs;
using static Zunda.Bench.BenchHttp;

namespace Zunda.Bench;

/// <summary>
/// Three nodes on one PostgreSQL database against one node on SQLite, in the same run, written to in turns:
/// (a) write → delivery with the writer on one node and the listener on another; (b) one write reaching
/// 3 × --streams open streams spread over the nodes; (c) acknowledged writes per second from 64 clients spread over
/// the nodes. Needs --store postgres://USER:PASSWORD@HOST:PORT/DB naming an empty database. Options: --writes N,
/// --streams N, --throughput N.
/// </summary>
public static class ClusterBench
{
    public static async Task<int> Run(string[] args)
    {
        var store = Text(args, "--store");
        if (store is null)
        {
            Console.Error.WriteLine("cluster: --store postgres://USER:PASSWORD@HOST:PORT/DB (an empty database) is needed");
            return 2;
        }
        var samples = Option(args, "--writes", 500);
        var perNode = Option(args, "--streams", 2000);
        var total = Option(args, "--throughput", 20000);
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
        var folder = Path.Combine(Path.GetTempPath(), "zunda-clusterbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            await using var single = await Node(Path.Combine(folder, "sqlite"), null);
            var nodes = new List<EmbeddedBackend>();
            for (var i = 0; i < 3; i++) nodes.Add(await Node(Path.Combine(folder, "node" + i.ToString(System.Globalization.CultureInfo.InvariantCulture)), store));
            try
            {
                using var writer = NewClient();
                var payload = new string('p', 64);

                Console.WriteLine($"cluster: {Load()}");
                Console.WriteLine($"(a) write → delivery, {samples} writes in turns: written on node 1, listened on node 2, against one SQLite node");
                var across = new List<double>();
                var alone = new List<double>();
                await using (var far = await FanOutStreams.Open(writer, _ => new Uri(nodes[1].BaseUrl, "lat.json"), new Uri(nodes[0].BaseUrl, "lat/v.json"), 1))
                await using (var near = await FanOutStreams.Open(writer, _ => new Uri(single.BaseUrl, "lat.json"), new Uri(single.BaseUrl, "lat/v.json"), 1))
                    for (var seq = 1; seq <= samples; seq++)
                    {
                        across.AddRange(await far.Write(seq, payload));
                        alone.AddRange(await near.Write(seq, payload));
                    }
                Console.WriteLine($"    3 nodes   p50 {Ms(Percentile(across, 50))}  p99 {Ms(Percentile(across, 99))}");
                Console.WriteLine($"    SQLite    p50 {Ms(Percentile(alone, 50))}  p99 {Ms(Percentile(alone, 99))}");
                Console.WriteLine($"    ratio     p99 {Ratio(Percentile(across, 99) / Percentile(alone, 99))}  (goal ≤ 3×)");

                Console.WriteLine($"(b) one write reaching 3 × {perNode} open streams (a third on each node), 10 writes on node 1");
                var reached = new List<double>();
                await using (var streams = await FanOutStreams.Open(writer, i => new Uri(nodes[i % 3].BaseUrl, "fan.json"), new Uri(nodes[0].BaseUrl, "fan/v.json"), 3 * perNode))
                    for (var seq = 1; seq <= 10; seq++) reached.AddRange(await streams.Write(seq, payload));
                Console.WriteLine($"    delivery p50 {Ms(Percentile(reached, 50))}  p99 {Ms(Percentile(reached, 99))}  max {Ms(reached.Max())}  (goal p99 < 200 ms)");

                Console.WriteLine($"(c) acknowledged small writes, {total} from 64 clients (spread over the nodes), against one SQLite node");
                var cluster = await Throughput([.. nodes.Select(n => n.BaseUrl)], total, 64);
                var sqlite = await Throughput([single.BaseUrl], total, 64);
                Console.WriteLine($"    3 nodes   {Num(cluster)} writes/s");
                Console.WriteLine($"    SQLite    {Num(sqlite)} writes/s");
                Console.WriteLine($"    ratio     {Ratio(cluster / sqlite)}  (goal ≥ 1×)");
                Console.WriteLine($"cluster: {Load()}");
            }
            finally
            {
                foreach (var node in nodes) await node.DisposeAsync();
            }
            return 0;
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static Task<EmbeddedBackend> Node(string folder, string? store) =>
        EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = folder, Port = 0, AccessRules = false, StaticMaps = null,
            Store = store is null ? null : new Zunda.Server.Postgres.PostgresOptions { Address = store },
        });

    private static async Task<double> Throughput(Uri[] nodes, int total, int clients)
    {
        using var http = NewClient();
        var next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) < total && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                using var answer = await http.PutAsync(new Uri(nodes[c % nodes.Length], $"thr/{c}/{n}.json"), new StringContent("1"));
                answer.EnsureSuccessStatusCode();
            }
        })));
        return Math.Min(next, total) / clock.Elapsed.TotalSeconds;
    }
}
