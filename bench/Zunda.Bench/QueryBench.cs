/*
 * Checks whether a limited query costs about the same on a long list as on a short one, and what
 * the feed's limited query saves over reading it whole. Run writes the lists straight into the
 * store of an embedded backend, then measures over HTTP: Alternating takes turns between the small
 * and the large list, with Fetch for plain GETs and OpenOnce for streams, while FeedOpen uses the
 * realtime client over a handler that counts bytes. The sections run in order against one store,
 * so later ones meet the values and indexes that earlier ones left behind. Goals are printed
 * beside the ratios and do not affect the exit code.
 */
using System.Diagnostics;
using System.Text;
using Zunda.Realtime;
using Zunda.Realtime.Http;
using Zunda.Realtime.Queries;
using Zunda.Server;
using Zunda.Server.Realtime;
using static Zunda.Bench.BenchStats;
using static Zunda.Bench.BenchArgs;
using static Zunda.Bench.BenchHttp;

namespace Zunda.Bench;

/// <summary>
/// Queries on the server, the data loaded straight into its store: (a) a limitToLast=50 GET, by key and by an
/// indexed child, on 100,000 children against the same on 1,000; (b) opening a limitToLast=50 stream until its
/// first put, same sizes; (c) opening a 10,000-post feed with the realtime client: the page the feed reads against the whole-list
/// read it did before, in bytes downloaded and time to the first delivery. Options: --rounds N, --large N.
/// </summary>
public static class QueryBench
{
    private const int Window = 50;

    public static async Task<int> Run(string[] args)
    {
        var rounds = Option(args, "--rounds", 300);
        var large = Option(args, "--large", 100_000);
        var folder = Directory.CreateTempSubdirectory("zunda-bench-query-").FullName;
        try
        {
            // The bare protocol: with the rules off every child ordering is served from an index made on demand.
            await using var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions { DataDirectory = folder, Port = 0, AccessRules = false, StaticMaps = null });
            var store = backend.Store!;
            using var http = NewClient();
            await store.SetAsync(RealtimeStore.MainNamespace, "small", List(1_000));
            await store.SetAsync(RealtimeStore.MainNamespace, "large", List(large));

            foreach (var (name, query) in new[] { ("by key", Query.ByKey().LimitToLast(Window)), ("by child", Query.ByChild("v").LimitToLast(Window)) })
            {
                // The first query on the large list is timed alone, as it bears the cost of making
                // the index. The small list's first query falls into the warm-up rounds of
                // Alternating and is dropped there.
                var build = await Fetch(http, Url(backend.BaseUrl, "large", query));
                var (small, big) = await Alternating(Url(backend.BaseUrl, "small", query), Url(backend.BaseUrl, "large", query), rounds,
                    async url => (await Fetch(http, url)).Ms);
                Console.WriteLine($"(a) GET limitToLast={Window} {name}, first query on {Num(large)} (makes the index): {Ms(build.Ms)}");
                Console.WriteLine($"    1,000 children     p50 {Ms(Percentile(small, 50))}  p95 {Ms(Percentile(small, 95))}");
                Console.WriteLine($"    {Num(large)} children p50 {Ms(Percentile(big, 50))}  p95 {Ms(Percentile(big, 95))}");
                // A large p50 of 0.6 ms over a small one of 0.5 ms gives 1.2, within the goal of
                // 2.
                Console.WriteLine($"    ratio (p50) {Ratio(Percentile(big, 50) / Percentile(small, 50))}  goal ≤ 2×");
            }

            // Writes going on into both lists: each query waits for the indexes to take the acknowledged writes in.
            {
                var query = Query.ByChild("v").LimitToLast(Window);
                using var stop = new CancellationTokenSource();
                var writes = 0;
                var writer = Task.Run(async () =>
                {
                    using var client = NewClient();
                    // Even i goes to the small list and odd i to the large one, with keys 1 to
                    // 900: i = 0 writes small/1/v and i = 1 writes large/2/v. Seeded values stay
                    // below 1,000,003, so each written value of 2,000,000 or more sorts after them
                    // and lands in the window being queried.
                    for (var i = 0; !stop.IsCancellationRequested; i++, writes++)
                        (await client.PutAsync(new Uri(backend.BaseUrl, $"{(i % 2 == 0 ? "small" : "large")}/{1 + i % 900}/v.json"),
                            new StringContent((2_000_000 + i).ToString(System.Globalization.CultureInfo.InvariantCulture)))).Dispose();
                });
                var (small, big) = await Alternating(Url(backend.BaseUrl, "small", query), Url(backend.BaseUrl, "large", query), rounds,
                    async url => (await Fetch(http, url)).Ms);
                // The token is tested between writes and not passed to the request, so a write
                // under way still completes.
                stop.Cancel();
                // Awaiting the writer brings out its exceptions, makes the plain counter read
                // below sound without a lock, and keeps writes out of the stream section.
                await writer;
                Console.WriteLine($"(a) GET limitToLast={Window} by child while {Num(writes)} writes go into both lists");
                Console.WriteLine($"    1,000 children     p50 {Ms(Percentile(small, 50))}  p95 {Ms(Percentile(small, 95))}");
                Console.WriteLine($"    {Num(large)} children p50 {Ms(Percentile(big, 50))}  p95 {Ms(Percentile(big, 95))}");
                Console.WriteLine($"    ratio (p50) {Ratio(Percentile(big, 50) / Percentile(small, 50))}  goal ≤ 2×");
            }

            var last = Query.ByKey().LimitToLast(Window);
            // Streams get half the rounds: 300 gives 150 kept pairs, plus the warm-up.
            var (smallOpen, bigOpen) = await Alternating(Url(backend.BaseUrl, "small", last), Url(backend.BaseUrl, "large", last), rounds / 2,
                async url => (await OpenOnce(http, url)).Ms);
            Console.WriteLine($"(b) stream open limitToLast={Window} until its first put");
            Console.WriteLine($"    1,000 children     p50 {Ms(Percentile(smallOpen, 50))}  p95 {Ms(Percentile(smallOpen, 95))}");
            Console.WriteLine($"    {Num(large)} children p50 {Ms(Percentile(bigOpen, 50))}  p95 {Ms(Percentile(bigOpen, 95))}");
            Console.WriteLine($"    ratio (p50) {Ratio(Percentile(bigOpen, 50) / Percentile(smallOpen, 50))}  goal ≤ 2×");

            await store.SetAsync(RealtimeStore.MainNamespace, "Feed", Feed(10_000));
            // A null query makes FeedOpen listen to the whole list.
            var (wholeBytes, wholeMs) = await FeedOpen(backend.BaseUrl, null, 10);
            var (windowBytes, windowMs) = await FeedOpen(backend.BaseUrl, Query.ByKey().LimitToLast(Zunda.App.FeedSystem.Page), 10);
            Console.WriteLine($"(c) feed of 10,000 posts opened by the realtime client: bytes downloaded and time to its first delivery (the first row)");
            Console.WriteLine($"    whole list (before)          {Num(wholeBytes)} bytes  p50 {Ms(wholeMs)}");
            Console.WriteLine($"    newest {Zunda.App.FeedSystem.Page} (the feed's query)   {Num(windowBytes)} bytes  p50 {Ms(windowMs)}");
            // FeedOpen returns the bytes as a double, so this division keeps its fraction.
            Console.WriteLine($"    ratio bytes {(windowBytes / wholeBytes).ToString("0.0000", System.Globalization.CultureInfo.InvariantCulture)}×  time {Ratio(windowMs / wholeMs)}");
        }
        finally
        {
            // Pooled SQLite connections keep the database files open, which can block the
            // deletion. The backend, declared inside the try, has been disposed by this point.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>
    /// Multiplying by 7919 and taking the remainder scatters v, so child order differs from key
    /// order: n = 1 gives 7,919 and n = 127 gives 5,710. The product is worked out as an int, which
    /// holds it up to n = 271,181.
    /// </summary>
    private static Node List(int count) => Node.Object(Enumerable.Range(1, count).Select(n =>
        KeyValuePair.Create(NumberedLists.Key(n), Node.Object([KeyValuePair.Create("v", Node.Leaf((long)(n * 7919 % 1_000_003))), KeyValuePair.Create("t", Node.Leaf("row " + n))]))));

    /// <summary>
    /// Posts are keyed 1 upwards, so the newest are the highest keys and a query by key with
    /// limitToLast returns them.
    /// </summary>
    private static Node Feed(int posts) => Node.Object(Enumerable.Range(1, posts).Select(n => KeyValuePair.Create(NumberedLists.Key(n), Node.From(
        new Dictionary<string, object?> { ["User"] = "u" + (n % 50), ["Hora"] = "22/12/2026 10:00:00", ["Text"] = "publicación número " + n + " del barrio", ["Likes"] = n % 7 }))));

    /// <summary>
    /// Values are escaped because a query parameter may hold characters, such as quotes, that
    /// cannot stand bare in a URL.
    /// </summary>
    private static Uri Url(Uri baseUrl, string path, Query query) =>
        new(baseUrl, path + ".json?" + string.Join('&', QueryParameters.Of(query).Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value))));

    private static async Task<(double Ms, long Bytes)> Fetch(HttpClient http, Uri url)
    {
        // The time covers the whole body and not just the headers. GetByteArrayAsync throws on an
        // error status, so a refused query cannot pass as a fast one.
        var clock = Stopwatch.StartNew();
        var body = await http.GetByteArrayAsync(url);
        return (clock.Elapsed.TotalMilliseconds, body.Length);
    }

    // Turn about, so a busy moment of the machine falls on both sides alike.
    private static async Task<(List<double> A, List<double> B)> Alternating(Uri a, Uri b, int rounds, Func<Uri, Task<double>> measure)
    {
        var (first, second) = (new List<double>(rounds), new List<double>(rounds));
        // The first 20 pairs warm up connections, compiled code and indexes, and are dropped. The
        // two requests of a pair run one after the other, so they do not compete.
        for (var i = 0; i < rounds + 20; i++)
        {
            var x = await measure(a);
            var y = await measure(b);
            if (i < 20) continue;
            first.Add(x);
            second.Add(y);
        }
        return (first, second);
    }

    // A fresh client listens to the feed (whole, or through the query) until its first delivery; bytes are what
    // came over the wire by then.
    private static async Task<(double Bytes, double Ms)> FeedOpen(Uri baseUrl, Query? query, int rounds)
    {
        var times = new List<double>();
        long bytes = 0;
        for (var i = 0; i < rounds + 2; i++)
        {
            // A new handler and client each round mean a new connection and a counter at zero, so
            // no round profits from the one before.
            using var counter = new CountingHandler();
            await using var client = new HttpRealtimeClient(baseUrl, null, a => a(), counter);
            var first = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            var clock = Stopwatch.StartNew();
            // Deliveries of a missing value are ignored, so the clock stops at the first one that
            // holds data. The same goes for the query form.
            using var listener = query is null
                ? client.ListenValue("Feed", s => { if (s.Exists) first.TrySetResult(); })
                : client.ListenValue("Feed", query, s => { if (s.Exists) first.TrySetResult(); });
            await first.Task.WaitAsync(TimeSpan.FromSeconds(30));
            var ms = clock.Elapsed.TotalMilliseconds;
            // Overwritten each round, so the returned figure is the last round's, whereas the time
            // is the median of the rounds after the two warm-ups.
            bytes = counter.Bytes;
            if (i >= 2) times.Add(ms);
        }
        return (bytes, Percentile(times, 50));
    }

    /// <summary>Counts the bytes of every response body read through it.</summary>
    private sealed class CountingHandler() : DelegatingHandler(new SocketsHttpHandler { AllowAutoRedirect = false })
    {
        // Added to by whichever thread reads the body and read by the bench meanwhile, hence the
        // Interlocked access on both sides.
        private long bytes;
        public long Bytes => Interlocked.Read(ref bytes);

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var response = await base.SendAsync(request, cancel);
            var inner = await response.Content.ReadAsStreamAsync(cancel);
            // The body is wrapped and not read here, so bytes are counted as the client consumes
            // them. Buffering it first would hang on an event stream, which stays open.
            var counted = new StreamContent(new CountingStream(inner, n => Interlocked.Add(ref bytes, n)));
            // The new content starts without the headers of the old one, so they are copied over;
            // a client that checks Content-Type would otherwise find none.
            foreach (var header in response.Content.Headers) counted.Headers.TryAddWithoutValidation(header.Key, header.Value);
            response.Content = counted;
            return response;
        }
    }

    /// <summary>
    /// A forward-only view of the response body that reports the size of each read. At the end of
    /// the stream it reports 0, which leaves the total unchanged.
    /// </summary>
    private sealed class CountingStream(Stream inner, Action<int> count) : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int size) { var n = inner.Read(buffer, offset, size); count(n); return n; }
        /// <summary>
        /// Overridden as well as Read, so asynchronous reads stay asynchronous; the base class
        /// would fall back on the blocking Read.
        /// </summary>
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancel = default)
        {
            var n = await inner.ReadAsync(buffer, cancel);
            count(n);
            return n;
        }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int size) => throw new NotSupportedException();
        protected override void Dispose(bool disposing)
        {
            // Closing the wrapper has to close the response body too, or its connection would stay
            // in use.
            if (disposing) inner.Dispose();
            base.Dispose(disposing);
        }
    }

    // Opens a stream and reads it to the end of its first event; the bytes are that event's.
    private static async Task<(long Bytes, double Ms)> OpenOnce(HttpClient http, Uri url)
    {
        var clock = Stopwatch.StartNew();
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // Asking for this media type makes the server answer with an event stream instead of a
        // single JSON body.
        request.Headers.Accept.ParseAdd("text/event-stream");
        // Returns once the headers are in. The default option waits for the complete body, which
        // an open stream does not deliver.
        using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync();
        using var reader = new StreamReader(body, Encoding.UTF8);
        long bytes = 0;
        while (await reader.ReadLineAsync() is { } line)
        {
            // ReadLineAsync strips the line end, so 1 is added back: "event: put" counts as 11
            // bytes.
            bytes += Encoding.UTF8.GetByteCount(line) + 1;
            // A blank line ends an event. One at the very start brings the count to just 1 and is
            // skipped, so the loop waits for an event with content.
            if (line.Length == 0 && bytes > 1) break;
        }
        return (bytes, clock.Elapsed.TotalMilliseconds);
    }
}
