using System.Collections.Concurrent;

namespace Zunda.Server.Push;

/// <summary>
/// Installations, their open streams and their waiting notices. A notice for an installation with an open
/// stream goes straight to it (no disk write on that path); otherwise it is queued durably, bounded, and handed
/// over when the installation connects. Thread-safe.
/// </summary>
public sealed class PushHub : IDisposable
{
    public const string RelaySender = "zunda-relay";

    private readonly PushStore store;
    private readonly PushOptions options;
    private readonly ConcurrentDictionary<string, Installation> installations = new(StringComparer.Ordinal);
    private long nextLiveId = 1L << 40;

    public PushHub(string file, PushOptions options)
    {
        this.options = options;
        store = new PushStore(file);
        store.PurgeExpired(Now);
        foreach (var (token, hash) in store.LoadInstallations()) installations[token] = new Installation(hash);
        foreach (var (token, topic) in store.LoadSubscriptions())
            if (installations.TryGetValue(token, out var installation)) installation.Topics[topic] = 0;
    }

    private DateTimeOffset Now => options.Clock.GetUtcNow();

    public (string Token, string Secret) Register()
    {
        var token = PushCredentials.NewToken();
        var secret = PushCredentials.NewSecret();
        var hash = PushCredentials.Hash(secret);
        store.AddInstallation(token, hash, Now);
        installations[token] = new Installation(hash);
        return (token, secret);
    }

    public bool IsKnown(string token) => installations.ContainsKey(token);

    public bool Authenticate(string token, string secret) =>
        installations.TryGetValue(token, out var installation) && PushCredentials.Matches(secret, installation.SecretHash);

    public void Subscribe(string token, string topic)
    {
        if (!installations.TryGetValue(token, out var installation)) throw new InvalidOperationException("unknown token");
        if (installation.Topics.TryAdd(topic, 0)) store.AddSubscription(token, topic);
    }

    public bool IsSubscribed(string token, string topic) =>
        installations.TryGetValue(token, out var installation) && installation.Topics.ContainsKey(topic);

    public int Subscribers(string topic) => installations.Values.Count(i => i.Topics.ContainsKey(topic));

    public int Registrations => installations.Count;

    public int OpenConnections => installations.Values.Sum(i => i.ConnectionCount);

    public int CountWaiting(string token) => store.CountWaiting(token);

    /// <summary>One notice to one installation.</summary>
    public async Task<DeliveryOutcome> SendAsync(string token, string from, string title, string body,
        IReadOnlyDictionary<string, string>? data = null)
    {
        if (!installations.TryGetValue(token, out var installation)) return DeliveryOutcome.UnknownToken;
        var notice = new PushNotice(Interlocked.Increment(ref nextLiveId), from, title, body, data ?? PushNotice.NoData);
        var handed = new List<Outgoing>();
        lock (installation.Gate)
        {
            var frame = notice.ToFrame();
            foreach (var connection in installation.Connections)
            {
                var item = new Outgoing(frame, 0);
                if (connection.Offer(item)) handed.Add(item);
            }
            if (handed.Count == 0)
            {
                Queue(token, notice);
                return DeliveryOutcome.Queued;
            }
        }
        if (await AnyWritten(handed)) return DeliveryOutcome.Delivered;
        lock (installation.Gate) Queue(token, notice);
        return DeliveryOutcome.Queued;
    }

    /// <summary>One notice to every installation subscribed to the topic; returns how many it reached or queued for.</summary>
    public async Task<int> PublishAsync(string topic, string title, string body, IReadOnlyDictionary<string, string>? data = null)
    {
        var sends = installations.Where(kv => kv.Value.Topics.ContainsKey(topic))
            .Select(kv => SendAsync(kv.Key, topic, title, body, data)).ToList();
        var outcomes = await Task.WhenAll(sends);
        return outcomes.Count(o => o != DeliveryOutcome.UnknownToken);
    }

    /// <summary>Opens a stream for the installation; its waiting notices are already in it, oldest first.</summary>
    public PushConnection Connect(string token)
    {
        var installation = installations[token];
        var connection = new PushConnection(token, options.MaxQueuedPerToken + options.ConnectionCapacity);
        lock (installation.Gate)
        {
            // Under the lock, so that no notice is queued between this read and the connection's arrival.
            var waiting = store.Waiting(token, Now);
            foreach (var notice in waiting) connection.Offer(new Outgoing(notice.ToFrame(), notice.Id));
            installation.Connections.Add(connection);
        }
        return connection;
    }

    public void Disconnect(PushConnection connection)
    {
        if (!installations.TryGetValue(connection.Token, out var installation)) return;
        lock (installation.Gate) installation.Connections.Remove(connection);
        connection.Fail();
    }

    /// <summary>A waiting notice reached the wire: its durable copy (and any older one) goes.</summary>
    internal void HandedOver(string token, long waitingId) => store.Remove(token, waitingId, Now);

    private void Queue(string token, PushNotice notice) =>
        store.Enqueue(token, notice, Now + options.NoticeLifetime, options.MaxQueuedPerToken, Now);

    private async Task<bool> AnyWritten(List<Outgoing> handed)
    {
        var deadline = Task.Delay(options.HandOverWait);
        var pending = handed.Select(h => h.Written).ToList();
        while (pending.Count > 0)
        {
            var any = Task.WhenAny(pending);
            if (await Task.WhenAny(any, deadline) != any) break;
            var finished = any.Result;
            if (finished.Result) return true;
            pending.Remove(finished);
        }
        // Too slow: take back what no writer has started; wait for the ones being written.
        var writing = handed.Where(h => !h.TakeBack() && !h.Written.IsCompleted).Select(h => h.Written).ToList();
        foreach (var h in handed) h.Abandon();
        if (writing.Count == 0) return handed.Any(h => h.Written.IsCompletedSuccessfully && h.Written.Result);
        var results = await Task.WhenAll(writing);
        return results.Any(r => r) || handed.Any(h => h.Written.IsCompletedSuccessfully && h.Written.Result);
    }

    public void Dispose()
    {
        foreach (var installation in installations.Values)
            lock (installation.Gate)
                foreach (var connection in installation.Connections) connection.Fail();
        store.Dispose();
    }

    private sealed class Installation(byte[] secretHash)
    {
        public byte[] SecretHash { get; } = secretHash;
        public ConcurrentDictionary<string, byte> Topics { get; } = new(StringComparer.Ordinal);
        public List<PushConnection> Connections { get; } = new();
        public Lock Gate { get; } = new();
        public int ConnectionCount { get { lock (Gate) return Connections.Count; } }
    }
}
