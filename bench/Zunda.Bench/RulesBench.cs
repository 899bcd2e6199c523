using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zunda.Server;
using Zunda.Server.Auth;
using static Zunda.Bench.BenchStats;
using static Zunda.Bench.BenchArgs;
using static Zunda.Bench.BenchHttp;

namespace Zunda.Bench;

/// <summary>
/// The cost of access rules: the same signed-in workload against a backend with the rules on and one with them
/// off, in one run. (a) write → stream delivery of a saved place on the owner's own stream (write rule, five
/// validations, and the read rule again before the delivery); (b) acknowledged place writes per second from 64
/// users at once; (c) one write fanned out to many signed-in streams of alerts, whose read right is kept between
/// deliveries. Limits are raised so that only the rules are measured. Options: --writes N, --throughput N, --streams N, --fan-writes N.
/// </summary>
public static class RulesBench
{
    private const int Users = 64;
    private const string Operator = "bench-operator-secret";

    public static async Task<int> Run(string[] args)
    {
        var samples = Option(args, "--writes", 2000);
        var total = Option(args, "--throughput", 20000);
        var streamCount = Option(args, "--streams", 1000);
        var fanWrites = Option(args, "--fan-writes", 60);
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);
        var folder = Path.Combine(Path.GetTempPath(), "zunda-rulesbench-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var off = await Start(Path.Combine(folder, "off"), rules: false);
            await using var on = await Start(Path.Combine(folder, "on"), rules: true);
            var offTokens = Tokens(Path.Combine(folder, "off"));
            var onTokens = Tokens(Path.Combine(folder, "on"));

            Console.WriteLine($"rules: {Load()}");
            Console.WriteLine($"(a) write → delivery on the owner's stream, {samples} sequential place writes");
            // In turns too, so the side measured first does not pay for the warm-up of both.
            var latOff = new List<double>();
            var latOn = new List<double>();
            for (var round = 0; round < 4; round++)
            {
                latOff.AddRange(await Latency(off.BaseUrl, offTokens[0], samples / 4, round * 100_000));
                latOn.AddRange(await Latency(on.BaseUrl, onTokens[0], samples / 4, round * 100_000));
            }
            Console.WriteLine($"    rules off p50 {Ms(Percentile(latOff, 50))}  p99 {Ms(Percentile(latOff, 99))}");
            Console.WriteLine($"    rules on  p50 {Ms(Percentile(latOn, 50))}  p99 {Ms(Percentile(latOn, 99))}");
            var p99Cost = Percentile(latOn, 99) - Percentile(latOff, 99);
            Console.WriteLine($"    p99 cost  {Ms(p99Cost)}  (goal ≤ 1 ms)");

            Console.WriteLine($"(b) acknowledged place writes, {total} from {Users} signed-in users at once");
            // Short rounds taken in turn, median of each side: neither gets the quieter moments of a shared machine.
            var offRounds = new List<double>();
            var onRounds = new List<double>();
            for (var round = 0; round < 5; round++)
            {
                offRounds.Add(await Throughput(off.BaseUrl, offTokens, total / 5));
                onRounds.Add(await Throughput(on.BaseUrl, onTokens, total / 5));
            }
            var thrOff = Percentile(offRounds, 50);
            var thrOn = Percentile(onRounds, 50);
            Console.WriteLine($"    rules off {Num(thrOff)} writes/s");
            Console.WriteLine($"    rules on  {Num(thrOn)} writes/s");
            Console.WriteLine($"    ratio     {Ratio(thrOn / thrOff)}  (goal ≥ 0.80×)");

            Console.WriteLine($"(c) one alert write fanned out to {streamCount} signed-in streams, {fanWrites} writes a side, in turns");
            // Both sides' streams stay open and the writes go to one side and the other in turns (off, on, on, off, ...):
            // a busy moment of the shared machine falls on both. Each write's own p99 over its streams, then the median
            // of those: one write delayed by a neighbour's burst moves that median little, while it decides a pooled p99.
            var pad = new string('p', 64);
            using var writer = NewClient();
            var perWriteOff = new List<double>();
            var perWriteOn = new List<double>();
            var pooledOff = new List<double>();
            var pooledOn = new List<double>();
            await using (var fanOff = await FanOutStreams.Open(writer, i => Url(off.BaseUrl, "NewAlerts", offTokens[i % Users]),
                             Url(off.BaseUrl, "NewAlerts/fan", Operator), streamCount))
            await using (var fanOn = await FanOutStreams.Open(writer, i => Url(on.BaseUrl, "NewAlerts", onTokens[i % Users]),
                             Url(on.BaseUrl, "NewAlerts/fan", Operator), streamCount))
            {
                for (var k = 0; k < fanWrites + 2; k++)
                {
                    bool offFirst = k % 2 == 0;
                    var first = await (offFirst ? fanOff : fanOn).Write(k, pad);
                    var second = await (offFirst ? fanOn : fanOff).Write(k, pad);
                    if (k < 2) continue; // warm-up
                    var (a, b) = offFirst ? (first, second) : (second, first);
                    perWriteOff.Add(Percentile(a, 99));
                    perWriteOn.Add(Percentile(b, 99));
                    pooledOff.AddRange(a);
                    pooledOn.AddRange(b);
                }
            }
            Console.WriteLine($"    rules off p50 {Ms(Percentile(pooledOff, 50))}  p99 {Ms(Percentile(pooledOff, 99))}  median of writes' p99 {Ms(Percentile(perWriteOff, 50))}");
            Console.WriteLine($"    rules on  p50 {Ms(Percentile(pooledOn, 50))}  p99 {Ms(Percentile(pooledOn, 99))}  median of writes' p99 {Ms(Percentile(perWriteOn, 50))}");
            Console.WriteLine($"    ratio p99 {Ratio(Percentile(perWriteOn, 50) / Percentile(perWriteOff, 50))} by the median of writes' p99, "
                + $"{Ratio(Percentile(pooledOn, 99) / Percentile(pooledOff, 99))} pooled  (goal ≤ 1.10×)");
            Console.WriteLine($"rules: {Load()}");
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return 0;
    }

    private static async Task<EmbeddedBackend> Start(string folder, bool rules)
    {
        var seeds = Enumerable.Range(0, Users).ToDictionary(u => $"Users/u{u}/Cuenta", _ => "0");
        return await EmbeddedBackend.EnsureRunningAsync(new BackendOptions
        {
            DataDirectory = folder, AccessRules = rules, Accounts = false, StaticMaps = null, SeedNodes = seeds,
            Access = new AccessOptions
            {
                OperatorSecret = Operator,
                Limits = new RateLimitOptions { WritesPerMinute = int.MaxValue },
            },
        });
    }

    // Signed the way the server's login signs them, with the key it made in its folder.
    private static string[] Tokens(string folder)
    {
        var signer = TokenSigner.ForFolder(folder);
        return [.. Enumerable.Range(0, Users).Select(u => signer.Issue($"u{u}", new Dictionary<string, object> { ["rol"] = "usuario" }, TimeSpan.FromHours(1)))];
    }

    private static string Place(int seq) =>
        $$"""{"LON":"-99.1332","LAT":"19.4326","NOMBRE":"s{{seq.ToString(CultureInfo.InvariantCulture)}}"}""";

    private static Uri Url(Uri root, string path, string token) => new(root, path + ".json?auth=" + Uri.EscapeDataString(token));

    // Each round writes names of its own (from first on): a write equal to what a place holds would change nothing and reach no one.
    private static async Task<List<double>> Latency(Uri root, string token, int samples, int first)
    {
        using var writer = NewClient();
        using var reader = NewClient();
        var arrivals = new ConcurrentDictionary<int, TaskCompletionSource<long>>();
        TaskCompletionSource<long> Arrival(int seq) => arrivals.GetOrAdd(seq, _ => new(TaskCreationOptions.RunContinuationsAsynchronously));
        using var stop = new CancellationTokenSource();
        var stream = await SseReader.Open(reader, Url(root, "Users/u0/Lugares", token).ToString());
        var pump = SseReader.Pump(stream, line =>
        {
            var at = line.IndexOf("\"NOMBRE\":\"s", StringComparison.Ordinal);
            if (at < 0) return;
            var start = at + 11;
            var end = start;
            while (end < line.Length && char.IsAsciiDigit(line[end])) end++;
            Arrival(int.Parse(line.AsSpan(start, end - start), CultureInfo.InvariantCulture)).TrySetResult(Stopwatch.GetTimestamp());
        }, stop.Token);

        var warmup = Math.Min(200, samples / 5);
        var result = new List<double>(samples);
        for (var i = 0; i < warmup + samples; i++)
        {
            var sent = Stopwatch.GetTimestamp();
            using (var answer = await writer.PutAsync(Url(root, $"Users/u0/Lugares/{i % 100 + 1}", token), new StringContent(Place(first + i), Encoding.UTF8, "application/json")))
                answer.EnsureSuccessStatusCode();
            var arrived = await Arrival(first + i).Task.WaitAsync(TimeSpan.FromSeconds(10));
            if (i >= warmup) result.Add(Stopwatch.GetElapsedTime(sent, arrived).TotalMilliseconds);
        }
        stop.Cancel();
        stream.Dispose();
        await pump;
        return result;
    }

    private static async Task<double> Throughput(Uri root, string[] tokens, int total)
    {
        using var http = NewClient();
        var next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, Users).Select(u => Task.Run(async () =>
        {
            int n;
            while ((n = Interlocked.Increment(ref next)) < total)
            {
                using var answer = await http.PutAsync(Url(root, $"Users/u{u}/Lugares/{n % 100 + 1}", tokens[u]),
                    new StringContent(Place(n), Encoding.UTF8, "application/json"));
                if (!answer.IsSuccessStatusCode)
                    throw new HttpRequestException($"u{u}: {(int)answer.StatusCode} {await answer.Content.ReadAsStringAsync()}");
            }
        })));
        return total / clock.Elapsed.TotalSeconds;
    }
}
