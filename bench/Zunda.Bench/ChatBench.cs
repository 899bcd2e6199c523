using Zunda.Testing;
using Zunda.Realtime.Queries;
using System.Diagnostics;
using System.Globalization;
using Zunda.App;
using Zunda.App.Chat;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Auth;
using Zunda.Realtime.Http;
using Zunda.Server;
using Zunda.Toolkit;

namespace Zunda.Bench;

/// <summary>
/// Chat send to row shown: two headless apps with the web client on the embedded server over loopback, both with
/// the conversation open; the clock stops when the partner's screen holds the new row. A conversation of 499
/// messages (the send makes the 500th) against one of 1; after each sample the message is removed again. Then the
/// live listeners of the sending app after 1 send against after 100.
/// </summary>
public static class ChatBench
{
    private const string Usage = "chat [--samples N]";

    public static async Task<int> Run(string[] args)
    {
        var samples = 100;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--samples" && i + 1 < args.Length) samples = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else { Console.Error.WriteLine("usage: " + Usage); return 2; }
        }
        var root = Path.Combine(Path.GetTempPath(), "zunda-chat-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            await using var host = await ServerHost.StartAsync(new BackendOptions
            {
                DataDirectory = Path.Combine(root, "server"), Port = 0, StaticMaps = null, Access = Operator.Access(Operator.Generous),
            });
            // Seeds and clean-ups go through the operator; the two apps sign in and pass the rules as users do.
            await using var seed = Operator.Client(host.BaseUrl);
            // Signing up makes the accounts the conversations need.
            foreach (var user in new[] { "ana", "beto", "carla", "dora" }) await TestSession.SignUpAsync(host.BaseUrl, user);

            var small = await SendToRow(host, seed, root, "ana", "beto", 1, samples);
            var large = await SendToRow(host, seed, root, "carla", "dora", 499, samples);
            Report("send to row shown, 1-message conversation", small, small);
            Report("send to row shown, 499-message conversation (500 with the send)", large, small);
            var ratio = BenchStats.Percentile(large, 50) / BenchStats.Percentile(small, 50);
            Console.WriteLine(ratio <= 2 ? $"goal met: p50 x{ratio:0.00} <= 2" : $"goal missed: p50 x{ratio:0.00} > 2");

            var (afterOne, afterHundred, streamsOne, streamsHundred) = await Listeners(host, root);
            Console.WriteLine($"live listeners of the sending app: {afterOne} after 1 send, {afterHundred} after 100 sends; streams {streamsOne} and {streamsHundred}");
            Console.WriteLine(afterOne == afterHundred && streamsOne == streamsHundred ? "goal met: no listener added by sending" : "goal missed: sending added listeners");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    private static async Task<List<double>> SendToRow(ServerHost host, HttpRealtimeClient seed, string root, string sender, string receiver,
        int existing, int samples)
    {
        for (var n = 1; n <= existing; n++)
        {
            var record = ConversationCopies.Record("mensaje " + n, ValueText.Now(), n % 2 == 0 ? sender : receiver);
            seed.Set(ChatPaths.Message(sender, receiver, n), record);
            seed.Set(ChatPaths.Message(receiver, sender, n), record);
        }
        await seed.Flush();
        await using var a = await BenchPhone.Start(host.BaseUrl, sender, Path.Combine(root, sender));
        await using var b = await BenchPhone.Start(host.BaseUrl, receiver, Path.Combine(root, receiver));
        a.Open(receiver);
        b.Open(sender);
        BenchPhone.Pump(() => a.Rows == existing && b.Rows == existing, a, b);

        var times = new List<double>();
        var next = existing + 1;
        var key = next.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < samples + 5; i++)
        {
            var watch = Stopwatch.StartNew();
            a.Send("prueba " + i);
            BenchPhone.Pump(() => b.Chat.msjpanel!.FindChild(key) != null, a, b);
            watch.Stop();
            BenchPhone.Pump(() => !a.Chat.Sending, a, b);
            // The first sends warm up the paths.
            if (i >= 5) times.Add(watch.Elapsed.TotalMilliseconds);
            seed.Remove(ChatPaths.Message(sender, receiver, next));
            seed.Remove(ChatPaths.Message(receiver, sender, next));
            await seed.Flush();
            BenchPhone.Pump(() => a.Rows == existing && b.Rows == existing, a, b);
        }
        return times;
    }

    private static async Task<(int, int, int, int)> Listeners(ServerHost host, string root)
    {
        await using var a = await BenchPhone.Start(host.BaseUrl, "ana", Path.Combine(root, "ana-l"));
        await using var b = await BenchPhone.Start(host.BaseUrl, "beto", Path.Combine(root, "beto-l"));
        a.Open("beto");
        b.Open("ana");
        int afterOne = 0, streamsOne = 0;
        for (var i = 1; i <= 100; i++)
        {
            var before = a.Rows;
            a.Send("cuenta " + i);
            BenchPhone.Pump(() => !a.Chat.Sending && a.Rows > before, a, b);
            if (i == 1) { afterOne = a.Database.LiveListeners; streamsOne = a.Database.Streams; }
        }
        return (afterOne, a.Database.LiveListeners, streamsOne, a.Database.Streams);
    }

    private static void Report(string name, List<double> times, List<double> baseline) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name}: p50 {BenchStats.Percentile(times, 50):0.000} ms, p99 {BenchStats.Percentile(times, 99):0.000} ms, max {times.Max():0.000} ms; x{BenchStats.Percentile(times, 50) / BenchStats.Percentile(baseline, 50):0.00} p50 of the 1-message case"));

    /// <summary>One headless app on its main screen, its web client seen through a listener count.</summary>
    private sealed class BenchPhone : IAsyncDisposable
    {
        private readonly AppServices services;

        public static async Task<BenchPhone> Start(Uri server, string user, string folder) =>
            new(server, user, folder, await TestSession.SignInAsync(server, folder, user));

        private BenchPhone(Uri server, string user, string folder, TokenKeeper keeper)
        {
            Stage = new Stage { DisplayWidth = 540, DisplayHeight = 960 };
            var prefs = Preferences.InMemory();
            prefs.SetInt(PreferenceKeys.User, 1);
            prefs.SetString(PreferenceKeys.Username, user);
            var settings = new Settings { DatabaseUrl = server.ToString(), DataDirectory = folder };
            Database = new CountingDatabase(new HttpRealtimeClient(server, null, Stage.Post, null, keeper.Provider));
            services = TestPhone.Services(Stage, settings, prefs, Log.Silent(), database: () => Database, location: new FixedLocationService(TestPhone.Here), keeper: keeper);
            MainScreenStart.Open(Stage, services);
            Chat = Stage.FindWithTag(ChatSystem.Tag)?.Get<ChatSystem>() ?? throw new InvalidOperationException("no chat on the main screen");
        }

        public Stage Stage { get; }
        public ChatSystem Chat { get; }
        public CountingDatabase Database { get; }
        public int Rows => Chat.msjpanel!.Children.Count(c => !c.IsDestroyed && c.Tag == ChatSystem.MessageRowTag);

        public void Open(string partner)
        {
            ChatSystem.currentchatuser = partner;
            Chat.OpenChat();
        }

        public void Send(string text)
        {
            Chat.chatinput!.Text = text;
            Chat.EnviarMensaje();
        }

        public static void Pump(Func<bool> condition, params BenchPhone[] phones)
        {
            var until = Stopwatch.StartNew();
            while (!condition())
            {
                if (until.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("condition not met in time");
                foreach (var phone in phones) phone.Stage.Step(0);
                Thread.Yield();
            }
        }

        public async ValueTask DisposeAsync()
        {
            if (services.Push is { } push) await push.DisposeAsync();
            await services.DisposeAsync();
        }
    }

    /// <summary>Counts the listeners held open on the web client.</summary>
    private sealed class CountingDatabase(HttpRealtimeClient inner) : IRealtimeDatabase
    {
        private int live;

        public int LiveListeners => Volatile.Read(ref live);
        public int Streams => inner.OpenStreamCount;

        public void Set(DbPath path, Node value) => inner.Set(path, value);
        public void Remove(DbPath path) => inner.Remove(path);
        public void Update(DbPath path, IReadOnlyDictionary<DbPath, Node> values) => inner.Update(path, values);
        public void Increment(DbPath path, double delta) => inner.Increment(path, delta);
        public IDisposable ListenValue(DbPath path, Action<Snapshot> handler) => Count(inner.ListenValue(path, handler));
        public IDisposable ListenChildAdded(DbPath path, Action<Snapshot> handler) => Count(inner.ListenChildAdded(path, handler));
        public Task<Snapshot> ReadOnce(DbPath path, CancellationToken cancel = default) => inner.ReadOnce(path, cancel);
        public IDisposable ListenValue(DbPath path, Query query, Action<Snapshot> handler) => Count(inner.ListenValue(path, query, handler));
        public Task<Snapshot> ReadOnce(DbPath path, Query query, CancellationToken cancel = default) => inner.ReadOnce(path, query, cancel);
        public Task<IReadOnlyList<string>> ReadChildNames(DbPath path, CancellationToken cancel = default) => inner.ReadChildNames(path, cancel);
        public Task<bool> SetIfAbsent(DbPath path, Node value, CancellationToken cancel = default) => inner.SetIfAbsent(path, value, cancel);
        public Task<int> TakeNext(DbPath list, int first, Node record, CancellationToken cancel = default) => inner.TakeNext(list, first, record, cancel);
        public Task<int?> TakeNext(DbPath list, NumberRing ring, int first, Node record, CancellationToken cancel = default) => inner.TakeNext(list, ring, first, record, cancel);
        public Task<bool> SetChecked(DbPath path, Node value, CancellationToken cancel = default) => inner.SetChecked(path, value, cancel);
        public Task Flush(CancellationToken cancel = default) => inner.Flush(cancel);
        public event Action<string>? Error { add => inner.Error += value; remove => inner.Error -= value; }
        public ValueTask DisposeAsync() => inner.DisposeAsync();

        private IDisposable Count(IDisposable subscription)
        {
            Interlocked.Increment(ref live);
            return new Release(() => Interlocked.Decrement(ref live), subscription);
        }

        private sealed class Release(Action done, IDisposable inner) : IDisposable
        {
            private int disposed;

            public void Dispose()
            {
                if (Interlocked.Exchange(ref disposed, 1) == 1) return;
                done();
                inner.Dispose();
            }
        }
    }
}
