using Zunda.Realtime.Queries;

namespace Zunda.Realtime;

/// <summary>
/// One database as the app and the device simulator use it. Set/Remove/Update/Increment return at once and feed
/// one ordered write pipeline (callable from any thread). Handlers run through the dispatcher the client was built
/// with (the app's main loop). Listeners see local writes at once (optimistic), then the server's state.
/// </summary>
public interface IRealtimeDatabase : IAsyncDisposable
{
    void Set(DbPath path, Node value);
    void Set(DbPath path, object? value) => Set(path, Node.From(value));
    void Remove(DbPath path);
    /// <summary>Multi-path update: relative path → value, applied together.</summary>
    void Update(DbPath path, IReadOnlyDictionary<DbPath, Node> values);
    /// <summary>Server-side atomic add to a numeric leaf (missing counts as 0).</summary>
    void Increment(DbPath path, double delta);

    /// <summary>Whole node at path: once soon after adding (also when missing) and after every change below.</summary>
    IDisposable ListenValue(DbPath path, Action<Snapshot> handler);
    /// <summary>Each child present when added, then each child added later.</summary>
    IDisposable ListenChildAdded(DbPath path, Action<Snapshot> handler);
    Task<Snapshot> ReadOnce(DbPath path, CancellationToken cancel = default);

    /// <summary>
    /// The children of the node at path that <paramref name="query"/> keeps (a limitToLast window, a range): once
    /// soon after adding, then whenever a child enters, changes in or leaves that window.
    /// </summary>
    IDisposable ListenValue(DbPath path, Query query, Action<Snapshot> handler);
    /// <summary>The children of the node at path that <paramref name="query"/> keeps, read once.</summary>
    Task<Snapshot> ReadOnce(DbPath path, Query query, CancellationToken cancel = default);
    /// <summary>The names of the node's children in child order, without their values (a shallow read).</summary>
    Task<IReadOnlyList<string>> ReadChildNames(DbPath path, CancellationToken cancel = default);

    /// <summary>Writes <paramref name="value"/> only when nothing is at the path (if-match: null_etag). True when written.</summary>
    Task<bool> SetIfAbsent(DbPath path, Node value, CancellationToken cancel = default);
    /// <summary>Writes the record at list/n for the first n ≥ <paramref name="first"/> that is free, trying the next number when taken. Returns n.</summary>
    Task<int> TakeNext(DbPath list, int first, Node record, CancellationToken cancel = default);
    /// <summary>
    /// Writes the record at list/n for the first free n from <paramref name="first"/> round <paramref name="ring"/>
    /// (up to its last number, then from 1), trying on when one is taken meanwhile. Returns n, null when every
    /// number of the ring is taken.
    /// </summary>
    Task<int?> TakeNext(DbPath list, NumberRing ring, int first, Node record, CancellationToken cancel = default);

    /// <summary>
    /// A <see cref="Set(DbPath, Node)"/> in its place in the same ordered writes whose caller waits for the answer:
    /// true once the database took it, false when it refused it (the refusal is also reported as usual).
    /// </summary>
    Task<bool> SetChecked(DbPath path, Node value, CancellationToken cancel = default);

    /// <summary>Completes when every write queued before the call is acknowledged (or failed and logged).</summary>
    Task Flush(CancellationToken cancel = default);
    /// <summary>Raised (on the dispatcher) with a plain message when a write or stream fails.</summary>
    event Action<string>? Error;

    /// <summary>Raised (on the dispatcher) with a plain line, no error: the server was lost, or is reached again.</summary>
    event Action<string>? Notice { add { } remove { } }

    /// <summary>Raised (on the dispatcher) with a line for a closer look: each further try while the server is away.</summary>
    event Action<string>? Detail { add { } remove { } }
}
