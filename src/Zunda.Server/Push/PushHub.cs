using System.Collections.Concurrent;

namespace Zunda.Server.Push;

/// <summary>
/// Installations, their open streams and their waiting notices. A notice for an installation with an open
/// stream goes straight to it (no disk write on that path); otherwise it is queued durably, bounded, and handed
/// over when the installation connects. Thread-safe. On a store shared by several nodes an installation may have
/// registered on another node (it is looked up there when first met here), and a notice queued by another node is
/// announced to this one (<see cref="Wake"/>), which hands it to the installation's stream here.
/// </summary>
public sealed class PushHub : IDisposable
{
    public const string RelaySender = "zunda-relay";

    private readonly IPushStore store;
    private readonly PushOptions options;
    private readonly bool shared;
    private readonly ConcurrentDictionary<string, Installation> installations = new(StringComparer.Ordinal);
    private long nextLiveId = 1L << 40;

    public PushHub(string file, PushOptions options) : this(new PushStore(file), options, shared: false) { }

    internal PushHub(IPushStore store, PushOptions options, bool shared)
    {
        this.options = options;
        this.store = store;
        this.shared = shared;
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

    /// <summary>
    /// The installation signs off: its token is unknown from now on (a notice to it is refused, not queued), its
    /// waiting notices go and its open streams end.
    /// </summary>
    public void Unregister(string token)
    {
        if (!installations.TryRemove(token, out var installation))
        {
            store.RemoveInstallation(token);
            return;
        }
        lock (installation.Gate)
        {
            store.RemoveInstallation(token);
            foreach (var connection in installation.Connections) connection.Fail();
            installation.Connections.Clear();
        }
    }

    public bool IsKnown(string token) => Lookup(token) is not null;

    public bool Authenticate(string token, string secret) =>
        Lookup(token) is { } installation && PushCredentials.Matches(secret, installation.SecretHash);

    public void Subscribe(string token, string topic)
    {
        if (Lookup(token) is not { } installation) throw new InvalidOperationException("unknown token");
        if (installation.Topics.TryAdd(topic, 0)) store.AddSubscription(token, topic);
    }

    public bool IsSubscribed(string token, string topic) =>
        Lookup(token) is { } installation && (installation.Topics.ContainsKey(topic) || (shared && store.Find(token)?.Topics.Contains(topic) == true));

    public int Subscribers(string topic) => shared ? store.Subscribers(topic).Count : installations.Values.Count(i => i.Topics.ContainsKey(topic));

    // Here already, or (on a shared store) registered through another node.
    private Installation? Lookup(string token)
    {
        if (installations.TryGetValue(token, out var installation)) return installation;
        if (!shared || store.Find(token) is not { } found) return null;
        var fresh = new Installation(found.SecretHash);
        foreach (var topic in found.Topics) fresh.Topics[topic] = 0;
        return installations.GetOrAdd(token, fresh);
    }

    public int Registrations => installations.Count;

    public int OpenConnections => installations.Values.Sum(i => i.ConnectionCount);

    public int CountWaiting(string token) => store.CountWaiting(token);

    /// <summary>One notice to one installation.</summary>
    public async Task<DeliveryOutcome> SendAsync(string token, string from, string title, string body,
        IReadOnlyDictionary<string, string>? data = null)
    {
        if (Lookup(token) is not { } installation) return DeliveryOutcome.UnknownToken;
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
        var tokens = shared ? store.Subscribers(topic) : [.. installations.Where(kv => kv.Value.Topics.ContainsKey(topic)).Select(kv => kv.Key)];
        var sends = tokens.Select(token => SendAsync(token, topic, title, body, data)).ToList();
        var outcomes = await Task.WhenAll(sends);
        return outcomes.Count(o => o != DeliveryOutcome.UnknownToken);
    }

    /// <summary>Opens a stream for the installation; its waiting notices are already in it, oldest first.</summary>
    public PushConnection Connect(string token)
    {
        var installation = Lookup(token) ?? throw new InvalidOperationException("unknown token");
        var connection = new PushConnection(token, options.MaxQueuedPerToken + options.ConnectionCapacity);
        lock (installation.Gate)
        {
            // Under the lock, so that no notice is queued between this read and the connection's arrival.
            HandOverWaiting(token, connection);
            installation.Connections.Add(connection);
        }
        return connection;
    }

    /// <summary>Another node queued a notice for the installation: its streams here take what they have not had yet.</summary>
    public void Wake(string token)
    {
        if (!installations.TryGetValue(token, out var installation)) return;
        lock (installation.Gate)
            foreach (var connection in installation.Connections) HandOverWaiting(token, connection);
    }

    /// <summary>After announcements may have been missed: every installation with a stream here looks at its queue.</summary>
    public void WakeAll()
    {
        foreach (var (token, installation) in installations)
            if (installation.ConnectionCount > 0) Wake(token);
    }

    // Under the installation's lock.
    private void HandOverWaiting(string token, PushConnection connection)
    {
        foreach (var notice in store.Waiting(token, Now))
        {
            if (notice.Id <= connection.LastWaiting) continue;
            connection.Offer(new Outgoing(notice.ToFrame(), notice.Id));
            connection.LastWaiting = notice.Id;
        }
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
