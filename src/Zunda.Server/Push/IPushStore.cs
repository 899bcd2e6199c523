namespace Zunda.Server.Push;

/// <summary>
/// The durable side of the push channel: installations, topic subscriptions and notices waiting for an installation
/// that has no stream open here. The data folder's SQLite file, or the shared PostgreSQL server.
/// </summary>
internal interface IPushStore : IDisposable
{
    Dictionary<string, byte[]> LoadInstallations();
    List<(string Token, string Topic)> LoadSubscriptions();
    /// <summary>One installation with its topics, or null when none is kept under the token.</summary>
    (byte[] SecretHash, List<string> Topics)? Find(string token);
    /// <summary>Every installation subscribed to the topic.</summary>
    List<string> Subscribers(string topic);
    void AddInstallation(string token, byte[] secretHash, DateTimeOffset now);
    void AddSubscription(string token, string topic);
    /// <summary>The installation, its subscriptions and its waiting notices, gone together.</summary>
    void RemoveInstallation(string token);
    /// <summary>Queues a notice, keeping at most <paramref name="max"/> of the installation's newest. Returns its id.</summary>
    long Enqueue(string token, PushNotice notice, DateTimeOffset expires, int max, DateTimeOffset now);
    /// <summary>The installation's waiting notices that have not expired, oldest first.</summary>
    List<PushNotice> Waiting(string token, DateTimeOffset now);
    /// <summary>Drops the installation's notices up to and including <paramref name="lastId"/> (handed over) and the expired ones.</summary>
    void Remove(string token, long lastId, DateTimeOffset now);
    void PurgeExpired(DateTimeOffset now);
    int CountWaiting(string token);
}
