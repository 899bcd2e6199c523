/*
 * Measures how long a notice takes from the relay POST to the receiver's message handler.
 * BareRoundTrips first times form posts to a minimal endpoint, then RelayToNotice starts the
 * server, connects all receivers and sends one notice at a time, and Report prints each series as
 * a multiple of the baseline. A send and its arrival are matched through a dictionary keyed by the
 * message body, which the sending loop fills and the receivers' handlers empty under one lock. The
 * goal is a relay p99 below 50 ms.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Zunda.App.Platform;
using Zunda.Server;
using Zunda.Server.Push;

namespace Zunda.Bench;

/// <summary>
/// Relay POST to notice at the receiver: the app's push client in each of N receivers holds its stream on the
/// embedded server; one sender posts the relay form to a random receiver and the clock stops when that receiver's
/// message handler runs. Baseline: a form POST round trip to a bare Kestrel endpoint in the same process and run.
/// </summary>
public static class PushBench
{
    private const string Usage = "push [--receivers N] [--samples N]";

    public static async Task<int> Run(string[] args)
    {
        int receivers = 1000, samples = 1000;
        // The index moves by one, so a flag's value is looked at on the next pass too; a number
        // matches no branch and is passed over.
        for (var i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--receivers") receivers = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--samples") samples = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) { Console.Error.WriteLine("usage: " + Usage); return 2; }
        }
        var root = Path.Combine(Path.GetTempPath(), "zunda-push-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            // Runs before any receiver exists, so their open streams put no load on the baseline.
            var bare = await BareRoundTrips(samples);
            var relay = await RelayToNotice(root, receivers, samples);
            // The baseline is compared with itself, so its multiples read 1.0.
            Report("bare Kestrel form POST round trip", bare, bare);
            Report($"relay POST to notice handler, {receivers} receivers", relay, bare);
            var p99 = BenchStats.Percentile(relay, 99);
            Console.WriteLine(p99 < 50 ? $"goal met: p99 {BenchStats.Ms(p99)} < 50 ms" : $"goal missed: p99 {BenchStats.Ms(p99)} >= 50 ms");
            return 0;
        }
        finally
        {
            // A file still held open must not turn a finished measurement into a failure, so the
            // folder is then left in the temp directory.
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static async Task<List<double>> RelayToNotice(string root, int receivers, int samples)
    {
        // Disposed when the method ends, which is after the finally block below has closed the
        // clients.
        await using var host = await ServerHost.StartAsync(new BackendOptions
        {
            DataDirectory = Path.Combine(root, "server"), Port = 0, StaticMaps = null, Access = Operator.Access(Operator.Generous),
            // Every receiver registers from this one address at once.
            Push = new PushOptions { RegistrationsPerMinute = int.MaxValue, RegistrationsPerMinuteInAll = int.MaxValue },
        });
        // The relay serves signed-in users only: the sender is one, as the app's relay client is.
        using var keeper = await TestSession.SignInAsync(host.BaseUrl, Path.Combine(root, "sender"), "remitente");
        var log = Log.Silent();
        var clients = new List<PushClient>();
        // Holds the sends still awaiting their notice, by message body. Handlers may run on other
        // threads than the sending loop, so each access takes the gate.
        var arrivals = new Dictionary<string, TaskCompletionSource<long>>();
        var gate = new Lock();
        try
        {
            var opening = new List<Task>();
            for (var i = 0; i < receivers; i++)
            {
                // The callback a => a() runs an action on the spot, so no dispatcher queue adds to
                // the measured time.
                var client = new PushClient(host.BaseUrl, Path.Combine(root, "r" + i), a => a(), log);
                var open = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                // TrySetResult tolerates the event being raised again after a reconnect, where
                // SetResult would throw.
                client.ConnectionChanged += up => { if (up) open.TrySetResult(); };
                client.MessageReceived += m =>
                {
                    // Read before the lock, so waiting for the gate does not count as delivery
                    // time.
                    var at = Stopwatch.GetTimestamp();
                    lock (gate)
                        if (arrivals.Remove(m.Body, out var done)) done.TrySetResult(at);
                };
                // Started after both handlers are attached, so the first connection cannot be
                // missed.
                client.Start();
                clients.Add(client);
                opening.Add(open.Task);
            }
            // No notice is sent until every stream is open; after 120 seconds this throws a
            // TimeoutException.
            await Task.WhenAll(opening).WaitAsync(TimeSpan.FromSeconds(120));
            var hub = host.Modules.OfType<PushModule>().Single().Hub;
            Console.WriteLine($"{hub.OpenConnections} receivers connected");

            using var sender = new HttpClient { BaseAddress = host.BaseUrl };
            // The fixed seed makes runs with the same number of receivers pick the same sequence
            // of targets.
            var random = new Random(7);
            var times = new List<double>();
            // An extra tenth goes ahead as warm-up: 1,000 samples mean 1,100 sends, of which the
            // first 100 are dropped.
            for (var n = 0; n < samples + samples / 10; n++)
            {
                var target = clients[random.Next(clients.Count)];
                var body = "aviso " + n.ToString(CultureInfo.InvariantCulture);
                var arrived = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
                // Registered before the POST, because the notice may reach the receiver before the
                // relay's reply reaches the sender.
                lock (gate) arrivals[body] = arrived;
                var start = Stopwatch.GetTimestamp();
                using var request = new HttpRequestMessage(HttpMethod.Post, "relay/SendNotificationWithDelay2.php")
                {
                    Content = new FormUrlEncodedContent([new("recipient", target.Token!), new("titulo", "Alertas Zunda"), new("descripcion", body)]),
                };
                request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", keeper.IdToken);
                using var reply = await sender.SendAsync(request);
                if ((int)reply.StatusCode != 200) throw new InvalidOperationException("relay answered " + (int)reply.StatusCode);
                // The measured span ends at the handler's own timestamp, so neither the reply nor
                // the wake-up of this loop is part of it. Awaiting here also keeps one notice in
                // flight at a time.
                var at = await arrived.Task.WaitAsync(TimeSpan.FromSeconds(10));
                if (n >= samples / 10) times.Add(Stopwatch.GetElapsedTime(start, at).TotalMilliseconds);
            }
            return times;
        }
        finally
        {
            await Task.WhenAll(clients.Select(c => c.DisposeAsync().AsTask()));
        }
    }

    private static async Task<List<double>> BareRoundTrips(int samples)
    {
        await using var app = BareKestrel.NewApp();
        app.MapPost("/echo", async (HttpContext c) =>
        {
            // Parsing the form makes the bare endpoint do the basic work that any form receiver
            // has to do.
            var form = await c.Request.ReadFormAsync();
            await c.Response.WriteAsync(form["descripcion"].ToString());
        });
        var address = await BareKestrel.StartAsync(app);
        using var http = new HttpClient { BaseAddress = new Uri(address) };
        var times = new List<double>();
        for (var n = 0; n < samples + samples / 10; n++)
        {
            // Started before the form is built, as in the relay loop, so both series include that
            // cost.
            var start = Stopwatch.GetTimestamp();
            using var form = new FormUrlEncodedContent([new("recipient", "x"), new("titulo", "Alertas Zunda"), new("descripcion", "aviso")]);
            using var reply = await http.PostAsync("/echo", form);
            await reply.Content.ReadAsStringAsync();
            if (n >= samples / 10) times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        await app.StopAsync();
        return times;
    }

    private static void Report(string name, List<double> times, List<double> baseline)
    {
        // For example, a p50 of 2 ms over a baseline p50 of 0.5 ms prints as x4.0.
        double p50 = BenchStats.Percentile(times, 50), p99 = BenchStats.Percentile(times, 99);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: p50 {BenchStats.Ms(p50)}, p99 {BenchStats.Ms(p99)}, max {BenchStats.Ms(times.Max())}; x{p50 / BenchStats.Percentile(baseline, 50):0.0} p50, x{p99 / BenchStats.Percentile(baseline, 99):0.0} p99 of baseline"));
    }
}
