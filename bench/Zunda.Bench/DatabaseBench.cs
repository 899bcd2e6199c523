/*
 * Times the database server over loopback and prints each figure beside a baseline or goal. Run
 * goes through memory first, then latency, fan-out and write rates against one shared server, and
 * last the start time, with everything on disk under one temporary folder. StoredLeaves prepares
 * the databases that LoadedBytes and FirstAnswer then open. LoadedBytes starts the bench again as
 * a child process whose MemoryProbe prints two numbers for it to parse. Latency and FanOut pair a
 * write with its arrival through the number that Body puts into the record and SeqOf reads back
 * from the stream.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Zunda.Server;
using static Zunda.Bench.BenchStats;
using static Zunda.Bench.BenchArgs;
using static Zunda.Bench.BenchHttp;

namespace Zunda.Bench;

/// <summary>
/// The realtime database on loopback: (a) delivery latency from one client's PUT to another's event stream against
/// bare Kestrel plus one equally durable SQLite commit; (b) one write fanned out to 1,000 open streams;
/// (c) acknowledged writes per second from concurrent clients against raw SQLite inserts with the same settings;
/// (d) acknowledged writes per second while many listeners hold distinct paths, against the same with few;
/// (e) time from start to the first answer on a large database, against an empty one; (f) memory per leaf once a
/// database is loaded. Options: --writes N (latency samples), --streams N, --throughput N, --listeners N,
/// --start-leaves N, --memory-leaves N.
/// </summary>
public static class DatabaseBench
{
    /// <summary>
    /// Returns 0 once the sections have run. A failing section throws instead: the finally blocks
    /// still clear the folder, and the sections after it are not measured.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        var samples = Option(args, "--writes", 2000);
        var streamCount = Option(args, "--streams", 1000);
        var throughputWrites = Option(args, "--throughput", 20000);
        var listeners = Option(args, "--listeners", 5000);
        var startLeaves = Option(args, "--start-leaves", 3_000_000);
        var memoryLeaves = Option(args, "--memory-leaves", 1_000_000);
        // The pool adds threads only slowly above its minimum, which would show up as latency when
        // many clients and streams wake at once. With 8 cores the worker minimum is max(64, 32) =
        // 64, with 32 cores it is 128.
        ThreadPool.SetMinThreads(Math.Max(64, Environment.ProcessorCount * 4), 64);

        // The random name keeps two runs on one machine out of each other's databases.
        var folder = Path.Combine(Path.GetTempPath(), "zunda-dbbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // What the loaded tree costs beyond a running empty server, each measured in a process of its own.
            Console.WriteLine($"db: {Load()}");
            Console.WriteLine($"(f) memory per leaf, a {memoryLeaves}-leaf database loaded");
            // The figure for zero leaves is what the runtime and server cost by themselves, and is
            // taken off both loaded figures below. If the empty process holds 60,000,000 bytes and
            // the loaded one 150,000,000, a million leaves cost 90 B each.
            var emptyBytes = await LoadedBytes(await StoredLeaves(Path.Combine(folder, "memory0"), 0));
            var bytes = await LoadedBytes(await StoredLeaves(Path.Combine(folder, "memory"), memoryLeaves));
            Console.WriteLine($"    RSS {Num((bytes.Rss - emptyBytes.Rss) / (double)memoryLeaves)} B a leaf, managed heap "
                + $"{Num((bytes.Heap - emptyBytes.Heap) / (double)memoryLeaves)} B a leaf  (goal RSS ≤ 100 B)");
            // Places differ from user to user: the same tree where no two leaves hold the same text.
            var unique = await LoadedBytes(await StoredLeaves(Path.Combine(folder, "memory-unique"), memoryLeaves, distinct: true));
            Console.WriteLine($"    RSS {Num((unique.Rss - emptyBytes.Rss) / (double)memoryLeaves)} B a leaf, managed heap "
                + $"{Num((unique.Heap - emptyBytes.Heap) / (double)memoryLeaves)} B a leaf with no two values alike");

            // The bare database protocol against bare Kestrel and raw SQLite; the rules' cost is the rules bench's.
            await using var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions { DataDirectory = Path.Combine(folder, "server"), AccessRules = false });
            await using var baseline = await EchoBaseline.Start(Path.Combine(folder, "echo.db"));
            using var writer = NewClient();
            using var reader = NewClient();
            // The same padding goes to server and baseline, so both carry records of equal size.
            var payload = new string('p', 64);

            Console.WriteLine($"db: {Load()}");
            Console.WriteLine($"(a) write → stream delivery, {samples} sequential writes of a ~100-byte record");
            // The reader listens on the parent, lat.json, while the writer puts to its child v;
            // the baseline call has the same shape with its own stream and echo addresses. Both go
            // through the same Latency code, so client overhead is in both sides of the ratio.
            var ours = await Latency(writer, reader, new Uri(backend.BaseUrl, "lat.json"),
                seq => (HttpMethod.Put, new Uri(backend.BaseUrl, "lat/v.json"), Body(seq, payload)), samples);
            var floor = await Latency(writer, reader, new Uri(baseline.Url, "stream"),
                seq => (HttpMethod.Post, new Uri(baseline.Url, "echo"), Body(seq, payload)), samples);
            Console.WriteLine($"    server   p50 {Ms(Percentile(ours, 50))}  p99 {Ms(Percentile(ours, 99))}");
            Console.WriteLine($"    baseline p50 {Ms(Percentile(floor, 50))}  p99 {Ms(Percentile(floor, 99))}  (Kestrel echo + 1 durable SQLite commit)");
            Console.WriteLine($"    ratio    p50 {Ratio(Percentile(ours, 50) / Percentile(floor, 50))}  p99 {Ratio(Percentile(ours, 99) / Percentile(floor, 99))}  (goal p99 ≤ 3×)");

            Console.WriteLine($"(b) one write fanned out to {streamCount} open streams, 20 writes");
            // The stream function ignores its index, so all streams listen on one path. With 1,000
            // streams, 20 writes give 20,000 delivery times, and p99 is then a figure with about
            // 200 slower deliveries above it.
            var fan = await FanOut(writer, _ => new Uri(backend.BaseUrl, "fan.json"), new Uri(backend.BaseUrl, "fan/v.json"), streamCount, 20, payload);
            Console.WriteLine($"    delivery p50 {Ms(Percentile(fan, 50))}  p99 {Ms(Percentile(fan, 99))}  max {Ms(fan.Max())}  (goal p99 < 100 ms)");

            Console.WriteLine($"(c) acknowledged small writes, {throughputWrites} from 64 concurrent clients");
            var perSecond = await Throughput(backend.BaseUrl, throughputWrites, 64);
            // Declared outside the using block so that the raw database is closed before its rates
            // are printed. Committing each insert is slow, so that run stops at 2,000 inserts; as
            // the results are rates per second, the different counts can still be compared.
            double rawEach, rawBatched;
            using (var raw = new RawSqliteInserts(Path.Combine(folder, "raw.db")))
                (rawEach, rawBatched) = (raw.CommitEach(Math.Min(throughputWrites, 2000)), raw.CommitOnce(throughputWrites));
            Console.WriteLine($"    server                          {Num(perSecond)} writes/s  (goal ≥ 5000)");
            Console.WriteLine($"    raw SQLite, commit per insert   {Num(rawEach)} inserts/s   ratio {Ratio(perSecond / rawEach)}");
            Console.WriteLine($"    raw SQLite, one transaction     {Num(rawBatched)} inserts/s   ratio {Ratio(perSecond / rawBatched)}");

            Console.WriteLine($"(d) acknowledged writes with listeners on distinct paths, each write to one listened path, 64 clients");
            // Runs on the same server as the sections before it, but under its own lst paths,
            // apart from the lat, fan and thr records already stored.
            var (few, many) = await ListenedThroughput(backend.BaseUrl, 10, listeners, throughputWrites);
            Console.WriteLine($"    10 listeners       {Num(few)} writes/s");
            Console.WriteLine($"    {listeners} listeners {Num(many)} writes/s");
            Console.WriteLine($"    ratio              {Ratio(many / few)}  (goal ≥ 0.80×)");
            Console.WriteLine($"db: {Load()}");
        }
        finally
        {
            // The server and baseline have been disposed on leaving the try block, but pooled
            // SQLite connections can still hold their files open. They are closed here before the
            // folder is deleted, and a folder that stays behind does not fail the run.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        try
        {
            // The first cleanup removed this folder, so it is made again. The server of the
            // earlier sections has stopped by now and does not compete with the starts timed here.
            Directory.CreateDirectory(folder);
            Console.WriteLine($"(e) start to first answer, a {startLeaves}-leaf database against an empty one");
            // StoredLeaves has run a server in this process before either timing, so the cost of
            // compiling its code for the first time does not fall on the empty start alone.
            var empty = await FirstAnswer(await StoredLeaves(Path.Combine(folder, "empty"), 0));
            var large = await FirstAnswer(await StoredLeaves(Path.Combine(folder, "large"), startLeaves));
            Console.WriteLine($"    empty     {Ms(empty.First)}");
            Console.WriteLine($"    large     {Ms(large.First)}  (goal < 1000 ms; whole tree in memory after {Ms(large.Loaded)})");
            Console.WriteLine($"    ratio     {Ratio(large.First / empty.First)}");
            Console.WriteLine($"db: {Load()}");

        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
        return 0;
    }

    // Users of ten leaves each (an account flag and three places), stored as the server stores them.
    private static async Task<string> StoredLeaves(string folder, int leaves, bool distinct = false)
    {
        // Starting and stopping a server once creates the database file and the leaves table that
        // the inserts need. It must be disposed before the rows go in, so that the next server to
        // open the folder is the one that reads them.
        await (await EmbeddedBackend.EnsureRunningAsync(new BackendOptions { DataDirectory = folder, AccessRules = false, StaticMaps = null })).DisposeAsync();
        // Without pooling, disposing the connection really closes the file, and nothing here still
        // holds it when a server opens the folder.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, ServerHost.DatabaseFile)};Pooling=False");
        connection.Open();
        // One transaction for all rows avoids a durable commit per leaf, which would take far too
        // long for millions. The command is created after it begins, because CreateCommand gives
        // the command the connection's current transaction.
        using var transaction = connection.BeginTransaction();
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT INTO leaves (ns, path, kind, value) VALUES ('', $path, 0, $value)";
        // The two parameters are kept and only their values change, so the statement need not be
        // built again for each row.
        var path = insert.Parameters.Add("$path", Microsoft.Data.Sqlite.SqliteType.Text);
        var value = insert.Parameters.Add("$value", Microsoft.Data.Sqlite.SqliteType.Text);
        for (var n = 0; n < leaves; n++)
        {
            // Leaf 27 is field 7 of user 2: (7 - 1) / 3 + 1 = 3 and (7 - 1) % 3 = 0, which gives
            // Users/u2/Lugares/3/LAT. Field 0 is the flag, and fields 1 to 9 fill three places of
            // three leaves.
            var user = n / 10;
            var field = n % 10;
            path.Value = field == 0
                ? $"Users/u{user}/Cuenta"
                : $"Users/u{user}/Lugares/{(field - 1) / 3 + 1}/{((field - 1) % 3) switch { 0 => "LAT", 1 => "LON", _ => "NOMBRE" }}";
            // For leaf 27 the distinct form is "-99.0000027", different for each n. The normal
            // form is "-99.13326", as 27 % 7 = 6, so a whole tree holds at most eight different
            // texts, the flag's "0" included.
            value.Value = distinct ? "-99." + n.ToString("D7", CultureInfo.InvariantCulture)
                : field == 0 ? "0" : "-99.1332" + (n % 7).ToString(CultureInfo.InvariantCulture);
            insert.ExecuteNonQuery();
        }
        // If an insert throws before this, disposing the transaction rolls the rows back.
        transaction.Commit();
        return folder;
    }

    /// <summary>
    /// Times a server start on a prepared folder. The clock starts before the server does and
    /// covers creating the client and the first HTTP answer too, so First is what a caller would
    /// wait, not just the start call.
    /// </summary>
    private static async Task<(double First, double Loaded)> FirstAnswer(string folder)
    {
        var clock = Stopwatch.StartNew();
        await using var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions { DataDirectory = folder, AccessRules = false, StaticMaps = null });
        using var http = NewClient();
        // User 7 owns leaves 70 to 79, so the path holds data in a database of at least 80 leaves.
        // The same request must also succeed on the empty one, or the bench stops.
        using (var answer = await http.GetAsync(new Uri(backend.BaseUrl, "Users/u7/Lugares.json"))) answer.EnsureSuccessStatusCode();
        // Read before waiting for Loaded, since the server can answer while the rest of the tree
        // is still being read. The second figure is on the same clock and therefore includes the
        // first.
        var first = clock.Elapsed.TotalMilliseconds;
        await backend.Store!.Loaded;
        return (first, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// RSS and managed heap of a process of its own running the server on <paramref name="folder"/>, once loaded: a tree
    /// loaded before in this process is not all given back when its server stops, and would count again.
    /// </summary>
    private static async Task<(long Rss, long Heap)> LoadedBytes(string folder)
    {
        // The child repeats this program with the arguments db-memory and the folder. Only its
        // standard output is captured, so its error messages still reach the console.
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started through the dotnet host, the process path is the host and the assembly has to
        // come first in the arguments. Started as its own executable, the program needs no such
        // argument.
        if (!Environment.ProcessPath!.EndsWith("Zunda.Bench", StringComparison.Ordinal)) info.ArgumentList.Add(typeof(DatabaseBench).Assembly.Location);
        info.ArgumentList.Add("db-memory");
        info.ArgumentList.Add(folder);
        using var probe = Process.Start(info)!;
        // Read to the end before waiting for the exit: a child blocked on a full pipe would not
        // exit.
        var answer = await probe.StandardOutput.ReadToEndAsync();
        await probe.WaitForExitAsync();
        // An answer such as "104857600 52428800" gives RSS 104857600 and heap 52428800. A failed
        // child or another number of parts throws, so that no figure is worked out from half an
        // answer.
        var parts = answer.Trim().Split(' ');
        if (probe.ExitCode != 0 || parts.Length != 2) throw new InvalidOperationException("memory probe failed: " + answer);
        return (long.Parse(parts[0], CultureInfo.InvariantCulture), long.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>The probe: loads the server on the folder and prints its RSS and managed heap in bytes.</summary>
    public static async Task<int> MemoryProbe(string folder)
    {
        await using var backend = await EmbeddedBackend.EnsureRunningAsync(new BackendOptions { DataDirectory = folder, AccessRules = false, StaticMaps = null });
        // The start may return before the tree is complete, and measuring then would count only
        // part of the leaves.
        await backend.Store!.Loaded;
        // The first collection finds dead objects with finalizers, the wait lets those run, and
        // the second frees what they held. The server is still in use until the method returns, so
        // its tree survives both.
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        using var self = Process.GetCurrentProcess();
        // This is the line LoadedBytes parses: two numbers, one space, invariant culture. Passing
        // false reads the heap size without asking for one more collection.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{self.WorkingSet64} {GC.GetTotalMemory(false)}"));
        return 0;
    }

    /// <summary>
    /// Body(7, "pp") gives {"seq":7,"pad":"pp"}. SeqOf searches for the text "seq": with no space
    /// after the colon, so the two must change together; the pad goes in unescaped and must be
    /// plain text.
    /// </summary>
    internal static string Body(int seq, string pad) => $$"""{"seq":{{seq}},"pad":"{{pad}}"}""";

    /// <summary>
    /// Finds the first "seq": in a stream line and reads the digits after it. In data:
    /// {"seq":12,"pad":"p"} the mark is at 7, the digits run from 13 to 15, and the result is 12.
    /// Lines without the mark give null and are skipped by the callers.
    /// </summary>
    internal static int? SeqOf(string line)
    {
        var at = line.IndexOf("\"seq\":", StringComparison.Ordinal);
        if (at < 0) return null;
        var start = at + 6;
        var end = start;
        while (end < line.Length && char.IsAsciiDigit(line[end])) end++;
        return int.Parse(line.AsSpan(start, end - start), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Sends numbered writes one at a time and returns, in milliseconds, the time from just before
    /// each request to its arrival on the stream. A refused write, or one that has not arrived
    /// after 10 seconds, throws.
    /// </summary>
    private static async Task<List<double>> Latency(HttpClient writer, HttpClient reader, Uri streamUrl,
        Func<int, (HttpMethod, Uri, string)> request, int samples)
    {
        // The event can arrive before or after the writer starts waiting for it, so whichever side
        // comes first creates the entry. Continuations run asynchronously, or the writer's next
        // request could run inside the pump's callback and hold up its reading.
        var arrivals = new ConcurrentDictionary<int, TaskCompletionSource<long>>();
        TaskCompletionSource<long> Arrival(int seq) => arrivals.GetOrAdd(seq, _ => new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously));
        using var stop = new CancellationTokenSource();
        // Opened before the first write, as a write sent earlier might not appear as an event of
        // its own.
        var stream = await SseReader.Open(reader, streamUrl.ToString());
        var pump = SseReader.Pump(stream, line =>
        {
            if (SeqOf(line) is { } seq) Arrival(seq).TrySetResult(Stopwatch.GetTimestamp());
        }, stop.Token);

        // The first writes pay for connections and compilation and are sent but not recorded: 200
        // of them for 2,000 samples, 100 for 500.
        var warmup = Math.Min(200, samples / 5);
        var result = new List<double>(samples);
        for (var i = 0; i < warmup + samples; i++)
        {
            var (method, url, body) = request(i);
            var sent = Stopwatch.GetTimestamp();
            using (var answer = await writer.SendAsync(new HttpRequestMessage(method, url) { Content = new StringContent(body, Encoding.UTF8, "application/json") }))
                answer.EnsureSuccessStatusCode();
            // The result is the timestamp taken in the pump, not the moment this await resumes, so
            // waiting for the HTTP answer first adds nothing to it. Waiting for both also keeps a
            // single write in flight.
            var arrived = await Arrival(i).Task.WaitAsync(TimeSpan.FromSeconds(10));
            if (i >= warmup) result.Add(Stopwatch.GetElapsedTime(sent, arrived).TotalMilliseconds);
        }
        stop.Cancel();
        stream.Dispose();
        await pump;
        return result;
    }

    /// <summary>
    /// Delivery times of <paramref name="writes"/> writes, each to every one of the streams. A stream's first put may
    /// hold an earlier call's last record, so the records' numbers start at <paramref name="first"/>.
    /// </summary>
    internal static async Task<List<double>> FanOut(HttpClient writer, Func<int, Uri> streamUrl, Uri writeUrl, int streamCount, int writes, string pad,
        int first = 0)
    {
        // Many pumps report the same record at once, hence a concurrent bag of times and a
        // countdown per record number.
        var arrivals = new ConcurrentDictionary<int, ConcurrentBag<long>>();
        var counts = new ConcurrentDictionary<int, CountdownEvent>();
        using var stop = new CancellationTokenSource();
        using var readers = NewClient();
        var streams = new List<Stream>();
        // All streams must be open before the first write, because each countdown starts at the
        // full number of streams and one missing listener would leave it waiting.
        for (var i = 0; i < streamCount; i++) streams.Add(await SseReader.Open(readers, streamUrl(i).ToString()));
        var pumps = streams.Select(s => SseReader.Pump(s, line =>
        {
            if (SeqOf(line) is not { } seq) return;
            // The time goes into the bag before the signal, so when the countdown reaches zero the
            // bag already holds a time from each stream.
            arrivals.GetOrAdd(seq, _ => []).Add(Stopwatch.GetTimestamp());
            counts.GetOrAdd(seq, _ => new CountdownEvent(streamCount)).Signal();
        }, stop.Token)).ToArray();

        var result = new List<double>();
        // Two extra writes go first as warm-up. With first 0 and writes 20, k runs from 0 to 21
        // and the times of 2 to 21 are kept.
        for (var k = first; k < first + writes + 2; k++)
        {
            var done = counts.GetOrAdd(k, _ => new CountdownEvent(streamCount));
            var sent = Stopwatch.GetTimestamp();
            using (var answer = await writer.PutAsync(writeUrl, new StringContent(Body(k, pad))))
                answer.EnsureSuccessStatusCode();
            // The countdown can only be waited for by blocking, so that happens on a pool thread.
            // After 30 seconds the error says how many streams had the record.
            if (!await Task.Run(() => done.Wait(TimeSpan.FromSeconds(30)))) throw new TimeoutException($"write {k} reached {streamCount - done.CurrentCount} streams");
            if (k >= first + 2) result.AddRange(arrivals[k].Select(t => Stopwatch.GetElapsedTime(sent, t).TotalMilliseconds));
        }
        stop.Cancel();
        foreach (var s in streams) s.Dispose();
        await Task.WhenAll(pumps);
        return result;
    }

    // Median of three rounds with few listeners, then of three once the many are open; every write reaches one of them.
    private static async Task<(double Few, double Many)> ListenedThroughput(Uri baseUrl, int few, int many, int total)
    {
        using var readers = NewClient();
        using var stop = new CancellationTokenSource();
        var streams = new List<Stream>();
        var pumps = new List<Task>();
        // Adds streams to those already open, at most 200 at a time. Going from 10 to 5,000 takes
        // 25 batches, the last of 190. The pumps discard what they read, but must read it so that
        // unread events do not pile up.
        async Task OpenUpTo(int count)
        {
            while (streams.Count < count)
            {
                var opened = await Task.WhenAll(Enumerable.Range(streams.Count, Math.Min(200, count - streams.Count))
                    .Select(i => SseReader.Open(readers, new Uri(baseUrl, $"lst/{i}.json").ToString())));
                streams.AddRange(opened);
                pumps.AddRange(opened.Select(s => SseReader.Pump(s, _ => { }, stop.Token)));
            }
        }
        // Writes go round the listened paths in turn: with 10 listeners, write 12 goes to lst/2/v,
        // below the stream on lst/2. A total of 20,000 gives three rounds of 6,666 writes.
        async Task<double> Rounds(int listened)
        {
            var rounds = new List<double>();
            for (var r = 0; r < 3; r++) rounds.Add(await Throughput(baseUrl, total / 3, 64, n => $"lst/{n % listened}/v"));
            return Percentile(rounds, 50);
        }
        // The small number has to be measured first, since OpenUpTo only adds streams.
        await OpenUpTo(few);
        var fewRate = await Rounds(few);
        await OpenUpTo(many);
        var manyRate = await Rounds(many);
        stop.Cancel();
        foreach (var s in streams) s.Dispose();
        await Task.WhenAll(pumps);
        return (fewRate, manyRate);
    }

    /// <summary>
    /// Lets the clients share one counter of writes and returns acknowledged writes per second.
    /// Without pathOf each write gets a new path of its own; with it, paths can repeat and be
    /// overwritten.
    /// </summary>
    private static async Task<double> Throughput(Uri baseUrl, int total, int clients, Func<int, string>? pathOf = null)
    {
        using var http = NewClient();
        // Starts at -1 so that the first increment hands out write 0.
        var next = -1;
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            int n;
            // The increment gives each number to a single client, and the time limit ends a run on
            // a very slow server early.
            while ((n = Interlocked.Increment(ref next)) < total && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                using var answer = await http.PutAsync(new Uri(baseUrl, (pathOf?.Invoke(n) ?? $"thr/{c}/{n}") + ".json"), new StringContent("1"));
                answer.EnsureSuccessStatusCode();
            }
        })));
        // When all writes are done, each client has taken one number past the end. For 20,000
        // writes and 64 clients the counter stops at 20,063, and the minimum brings it back to
        // 20,000.
        return Math.Min(next, total) / clock.Elapsed.TotalSeconds;
    }
}
