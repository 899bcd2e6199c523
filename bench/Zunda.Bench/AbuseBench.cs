using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Text;
using static Zunda.Bench.BenchStats;
using static Zunda.Bench.BenchArgs;

namespace Zunda.Bench;

/// <summary>
/// The standalone server under clients that hold on and never read, in one run against itself: its memory (RSS)
/// idle, with many idle streams, with never-reading streams on a large node and once they are gone; and normal
/// requests per second while many slow connections are open, against the same without them. The server runs as
/// its own process, so only its memory is measured. Options: --idle N, --never N, --node-mb N, --slow N, --seconds N.
/// </summary>
public static class AbuseBench
{
    private const string Secret = "bench-operator-secret-abuse";
    private const long Buffer = 1024 * 1024;

    public static async Task<int> Run(string[] args)
    {
        var idleCount = Option(args, "--idle", 2000);
        var neverCount = Option(args, "--never", 200);
        var nodeMb = Option(args, "--node-mb", 20);
        var slowCount = Option(args, "--slow", 3000);
        var seconds = Option(args, "--seconds", 5);
        var folder = Path.Combine(Path.GetTempPath(), "zunda-abusebench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var server = Server.Start(folder);
        try
        {
            var url = await server.Listening();
            using var http = BenchHttp.NewClient();
            http.BaseAddress = url;
            Console.WriteLine($"abuse: {Load()}; stream buffer {Buffer / 1024} KiB");

            // A node of many children, as a feed or a picture list grows; written a few MB at a time (a body has a cap).
            var child = new string('x', 1000);
            foreach (var part in Enumerable.Range(0, nodeMb * 1000).Chunk(4000))
            {
                var children = string.Join(',', part.Select(i => $"\"c{i:D6}\":\"{child}\""));
                using var patch = await http.PatchAsync($"big.json?auth={Secret}", new StringContent("{" + children + "}", Encoding.UTF8, "application/json"));
                patch.EnsureSuccessStatusCode();
            }
            using (var put = await http.PutAsync($"small.json?auth={Secret}", new StringContent("{\"a\":1,\"b\":\"dos\"}", Encoding.UTF8, "application/json")))
                put.EnsureSuccessStatusCode();
            // Measured, like the end, once the server has had its chance to give back what loading left.
            await Task.Delay(16_000);
            var idle = await server.SettledRss();
            Console.WriteLine($"    idle, {nodeMb} MB node loaded:      RSS {Mb(idle)}");

            var idleStreams = await Open(url, idleCount, i => Request(url, $"idle/s{i % 50}", stream: true), receiveBuffer: 0);
            var withIdle = await server.SettledRss();
            Console.WriteLine($"    {idleCount} idle streams:              RSS {Mb(withIdle)}  ({Kb((withIdle - idle) / (double)idleCount)} each)");
            Close(idleStreams);

            // Never read: a small window, so the socket does not swallow the node on the reader's behalf.
            var never = await Open(url, neverCount, _ => Request(url, "big", stream: true), receiveBuffer: 4096);
            var neverGets = await Open(url, neverCount, _ => Request(url, "big", stream: false), receiveBuffer: 4096);
            await Task.Delay(1000);
            for (var i = 0; i < 40; i++)
            {
                using var patch = await http.PatchAsync($"big.json?auth={Secret}",
                    new StringContent($"{{\"c{i:D6}\":\"{new string('y', 50_000)}\"}}", Encoding.UTF8, "application/json"));
                patch.EnsureSuccessStatusCode();
            }
            var withNever = await server.SettledRss();
            var each = (withNever - idle) / (double)(2 * neverCount);
            Console.WriteLine($"    {neverCount} never-reading streams + {neverCount} GETs: RSS {Mb(withNever)}  ({Kb(each)} each; "
                + $"{Ratio(each / Buffer)} of the buffer cap, goal ≤ 1×)");
            var sw = Stopwatch.StartNew();
            using (var answer = await http.GetAsync($"small.json?auth={Secret}")) answer.EnsureSuccessStatusCode();
            Console.WriteLine($"    a normal read meanwhile:          {Ms(sw.Elapsed.TotalMilliseconds)}");
            Close(never);
            Close(neverGets);
            await Task.Delay(16_000);
            var after = await server.SettledRss(rounds: 10);
            Console.WriteLine($"    after they closed:                RSS {Mb(after)}  ({Ratio(after / (double)idle)} of idle, goal ≤ 1.20×)");

            // In turns, median of each side: neither gets the quieter moments of a shared machine.
            var alone = new List<double>();
            var beside = new List<double>();
            var open = new int[1];
            var held = 0;
            for (var round = 0; round < 3; round++)
            {
                alone.Add(await Requests(url, seconds));
                using var stop = new CancellationTokenSource();
                var slow = Slowloris(url, slowCount, open, stop.Token);
                await Task.Delay(3000);
                beside.Add(await Requests(url, seconds));
                held = Math.Max(held, Volatile.Read(ref open[0]));
                stop.Cancel();
                await slow;
            }
            var quiet = Percentile(alone, 50);
            var busy = Percentile(beside, 50);
            Console.WriteLine($"    normal requests/s: {Num(quiet)} alone, {Num(busy)} beside {held} slow connections: {Ratio(busy / quiet)} (goal ≥ 0.80×)");
            Console.WriteLine($"    server still running: {!server.Exited}");
            return 0;
        }
        finally
        {
            server.Dispose();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static string Request(Uri url, string path, bool stream) =>
        $"GET /{path}.json?auth={Secret} HTTP/1.1\r\nHost: {url.Authority}\r\n" + (stream ? "Accept: text/event-stream\r\n" : "") + "\r\n";

    private static async Task<List<Socket>> Open(Uri url, int count, Func<int, string> request, int receiveBuffer)
    {
        var sockets = new List<Socket>(count);
        for (var i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            if (receiveBuffer > 0) socket.ReceiveBufferSize = receiveBuffer;
            await socket.ConnectAsync(url.Host, url.Port);
            await socket.SendAsync(Encoding.ASCII.GetBytes(request(i)));
            sockets.Add(socket);
        }
        return sockets;
    }

    private static void Close(List<Socket> sockets)
    {
        foreach (var s in sockets) s.Dispose();
    }

    // GETs of a small node from 32 clients at once for a while: answers per second.
    private static async Task<double> Requests(Uri url, int seconds)
    {
        using var http = BenchHttp.NewClient();
        http.BaseAddress = url;
        var count = 0L;
        var until = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, 32).Select(async _ =>
        {
            while (until.Elapsed.TotalSeconds < seconds)
            {
                using var answer = await http.GetAsync($"small.json?auth={Secret}");
                answer.EnsureSuccessStatusCode();
                Interlocked.Increment(ref count);
            }
        }));
        return count / until.Elapsed.TotalSeconds;
    }

    // Connections that send their headers a byte at a time and open again when dropped; how many are open is counted.
    private static async Task Slowloris(Uri url, int count, int[] open, CancellationToken stop)
    {
        var header = Encoding.ASCII.GetBytes($"GET /small.json HTTP/1.1\r\nHost: {url.Authority}\r\nX-Slow: ");
        await Task.WhenAll(Enumerable.Range(0, count).Select(async _ =>
        {
            while (!stop.IsCancellationRequested)
            {
                using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    await socket.ConnectAsync(url.Host, url.Port, stop);
                    await socket.SendAsync(header, stop);
                    Interlocked.Increment(ref open[0]);
                    try
                    {
                        while (!stop.IsCancellationRequested)
                        {
                            await Task.Delay(2000, stop);
                            await socket.SendAsync("a"u8.ToArray(), stop);
                        }
                    }
                    finally { Interlocked.Decrement(ref open[0]); }
                }
                catch (OperationCanceledException) { }
                catch (SocketException) { }
            }
        }));
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024)).ToString("0.0", CultureInfo.InvariantCulture) + " MB";
    private static string Kb(double bytes) => (bytes / 1024).ToString("0.0", CultureInfo.InvariantCulture) + " KiB";

    /// <summary>The standalone server in its own process, with a descriptor limit raised for the floods.</summary>
    private sealed class Server : IDisposable
    {
        private readonly Process process;
        private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

        private Server(Process process)
        {
            this.process = process;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("Listening on ", StringComparison.Ordinal)) listening.TrySetResult(new Uri(line["Listening on ".Length..].Trim()));
                else if (e.Data is not null && e.Data.Contains("Connection limit", StringComparison.Ordinal)) Console.WriteLine("    server: " + e.Data.Trim());
            };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public bool Exited => process.HasExited;

        public static Server Start(string folder)
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Zunda.Server.dll");
            var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"ulimit -n 20000 2>/dev/null; exec dotnet '{dll}' --port 0 --data '{folder}' --operator-secret {Secret} --stream-buffer-bytes {Buffer}");
            return new Server(Process.Start(start)!);
        }

        public Task<Uri> Listening() => listening.Task.WaitAsync(TimeSpan.FromSeconds(60));

        private long Rss()
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }

        /// <summary>RSS once it stops moving: the collector has had its chance.</summary>
        public async Task<long> SettledRss(int rounds = 5)
        {
            var last = Rss();
            for (var i = 0; i < rounds; i++)
            {
                await Task.Delay(1000);
                var now = Rss();
                if (Math.Abs(now - last) < last / 100) return now;
                last = now;
            }
            return last;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }
}
