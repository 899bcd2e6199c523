using System.Collections.Concurrent;
using Zunda.Realtime;
using Zunda.Realtime.Queries;
using Zunda.Server.Realtime.Queries;

namespace Zunda.Server.Realtime;

/// <summary>
/// All databases of one server: immutable trees in memory, made durable in SQLite before any write is
/// acknowledged. Writes are applied to the head in arrival order under one lock (so preconditions and
/// increments see every earlier write), then a single writer thread commits whatever queued up meanwhile in
/// one transaction, publishes the new state to readers and streams, and only then completes the writes.
/// </summary>
public sealed class RealtimeStore : IDisposable
{
    public const string MainNamespace = "";

    private readonly object writeLock = new();
    private readonly object publishLock = new();
    private readonly ConcurrentDictionary<string, NamespaceState> spaces = new(StringComparer.Ordinal);
    private readonly BlockingCollection<WriteOp> queue = new();
    private readonly SqliteTreeStore db;
    private readonly Thread writer;
    private readonly TimeProvider clock;
    private readonly PushIds pushIds = new();
    private readonly int streamCapacity;
    private readonly int maxBatch;

    public RealtimeStore(string databaseFile, TimeProvider? clock = null, int streamCapacity = 1024, int maxBatch = 2048)
    {
        this.clock = clock ?? TimeProvider.System;
        this.streamCapacity = streamCapacity;
        this.maxBatch = maxBatch;
        db = new SqliteTreeStore(databaseFile);
        foreach (var (ns, root) in db.LoadAll()) spaces[ns] = new NamespaceState(ns, root);
        writer = new Thread(WriterLoop) { IsBackground = true, Name = "realtime-commit" };
        writer.Start();
    }

    /// <summary>The durable value at a path.</summary>
    public Node Read(string ns, DbPath path) => Space(ns).Committed.At(path);

    /// <summary>The children of the durable node at a path that <paramref name="query"/> keeps, found through an index.</summary>
    public Node Read(string ns, DbPath path, Query query)
    {
        lock (publishLock)
        {
            var space = Space(ns);
            return QueryEvaluation.Window(space.Indexes, space.Committed, path, query);
        }
    }

    /// <summary>
    /// Replaces the value at a path (Null deletes). With <paramref name="ifMatch"/>, only when the stored value's
    /// tag matches. <paramref name="guard"/> is asked first, also when the tag does not match: a failed precondition
    /// tells only a caller who may write there. For "null_etag" the guard sees the node as absent, as the caller
    /// assumed, so a create-only writer learns that the place is taken rather than that it may not write.
    /// </summary>
    public Task<WriteResult> SetAsync(string ns, DbPath path, Node value, string? ifMatch = null, WriteGuard? guard = null) =>
        Submit(ns, (space, head, now) =>
        {
            var current = head.At(path);
            if (ifMatch is not null && !string.Equals(ifMatch, ETags.Of(current), StringComparison.Ordinal))
            {
                var assumed = ifMatch == ETags.Null ? head.SetAt(path, Node.Null) : head;
                if (guard is not null && !guard(assumed, assumed.SetAt(path, ServerValues.Resolve(value, assumed.At(path), now)), [path]))
                    return Denied(space, path, head);
                return Refused(space, path, head, current);
            }
            var resolved = ServerValues.Resolve(value, current, now);
            var next = head.SetAt(path, resolved);
            if (guard is not null && !guard(head, next, [path])) return Denied(space, path, head);
            return new WriteOp(space, path, false, [(path, resolved)], head, next,
                new WriteResult(WriteStatus.Written, path, resolved));
        });

    /// <summary>Adds a child under a new time-ordered key.</summary>
    public Task<WriteResult> PushAsync(string ns, DbPath path, Node value, WriteGuard? guard = null) =>
        Submit(ns, (space, head, now) =>
        {
            var key = pushIds.Next(now);
            var child = path.Child(key);
            var resolved = ServerValues.Resolve(value, head.At(child), now);
            var next = head.SetAt(child, resolved);
            if (guard is not null && !guard(head, next, [child])) return Denied(space, child, head);
            return new WriteOp(space, child, false, [(child, resolved)], head, next,
                new WriteResult(WriteStatus.Written, child, resolved, key));
        });

    /// <summary>Sets several relative paths below <paramref name="path"/> as one write (all or none); none may lie below another.</summary>
    public Task<WriteResult> UpdateAsync(string ns, DbPath path, IReadOnlyList<KeyValuePair<DbPath, Node>> values, WriteGuard? guard = null)
    {
        CheckDisjoint(values);
        return Submit(ns, (space, head, now) =>
        {
            var changes = new List<(DbPath, Node)>(values.Count);
            var written = new List<KeyValuePair<DbPath, Node>>(values.Count);
            var root = head;
            foreach (var (relative, value) in values)
            {
                var target = path.Child(relative);
                var resolved = ServerValues.Resolve(value, head.At(target), now);
                root = root.SetAt(target, resolved);
                changes.Add((target, resolved));
                written.Add(KeyValuePair.Create(relative, resolved));
            }
            if (guard is not null && !guard(head, root, [.. changes.Select(c => c.Item1)])) return Denied(space, path, head);
            return new WriteOp(space, path, true, changes, head, root,
                new WriteResult(WriteStatus.Written, path, root.At(path)) { Updates = written });
        });
    }

    /// <summary>Opens a stream whose first frame is a put of the whole node; later frames follow every change touching it.</summary>
    public EventStream Subscribe(string ns, DbPath path, Query? query = null)
    {
        var stream = new EventStream(ns, path, streamCapacity, query);
        lock (publishLock)
        {
            var space = Space(ns);
            if (query is not null)
            {
                space.QueryStreams.Add(stream, QueryEvaluation.Window(space.Indexes, space.Committed, path, query));
                return stream;
            }
            stream.Offer(SseFrames.Put(DbPath.Root, space.Committed.At(path)));
            if (!space.Streams.TryGetValue(path, out var list)) space.Streams[path] = list = [];
            list.Add(stream);
        }
        return stream;
    }

    public void Unsubscribe(EventStream stream)
    {
        lock (publishLock)
        {
            var space = Space(stream.Namespace);
            if (stream.Query is not null) space.QueryStreams.Remove(stream);
            else if (space.Streams.TryGetValue(stream.Path, out var list) && list.Remove(stream) && list.Count == 0)
                space.Streams.Remove(stream.Path);
        }
        stream.Close();
    }

    public int OpenStreams
    {
        get { lock (publishLock) return spaces.Values.Sum(s => s.Streams.Values.Sum(l => l.Count) + s.QueryStreams.Count); }
    }

    public static void CheckDisjoint(IReadOnlyList<KeyValuePair<DbPath, Node>> values)
    {
        var paths = new HashSet<DbPath>();
        foreach (var (relative, _) in values)
        {
            if (relative.IsRoot) throw new ArgumentException("An update path must name a child");
            if (!paths.Add(relative)) throw new ArgumentException($"Path \"{relative}\" is given twice");
        }
        foreach (var path in paths)
            for (var above = path; !above.IsRoot;)
            {
                above = above.Parent;
                if (paths.Contains(above)) throw new ArgumentException($"Path \"{above}\" is an ancestor of \"{path}\" in the same update");
            }
    }

    private NamespaceState Space(string ns) => spaces.GetOrAdd(ns, name => new NamespaceState(name, Node.Null));

    private static WriteOp Refused(NamespaceState space, DbPath path, Node head, Node current) =>
        new(space, path, false, [], head, head, new WriteResult(WriteStatus.PreconditionFailed, path, current));

    private static WriteOp Denied(NamespaceState space, DbPath path, Node head) =>
        new(space, path, false, [], head, head, new WriteResult(WriteStatus.Denied, path, Node.Null));

    private Task<WriteResult> Submit(string ns, Func<NamespaceState, Node, long, WriteOp> apply)
    {
        WriteOp op;
        lock (writeLock)
        {
            if (queue.IsAddingCompleted) throw new ObjectDisposedException(nameof(RealtimeStore));
            var space = Space(ns);
            op = apply(space, space.Head, clock.GetUtcNow().ToUnixTimeMilliseconds());
            space.Head = op.NewRoot;
            // Even a refused write queues: its answer then waits until the writes it saw are durable.
            queue.Add(op);
        }
        return op.Done.Task;
    }

    private void WriterLoop()
    {
        var batch = new List<WriteOp>();
        while (true)
        {
            batch.Clear();
            try { batch.Add(queue.Take()); }
            catch (InvalidOperationException) { return; }
            while (batch.Count < maxBatch && queue.TryTake(out var more)) batch.Add(more);

            try
            {
                if (batch.Exists(op => op.Changes.Count > 0))
                {
                    using var transaction = db.Begin();
                    foreach (var op in batch)
                        foreach (var (path, value) in op.Changes) db.Set(transaction, op.Space.Name, path, value);
                    transaction.Commit();
                }
            }
            catch (Exception e)
            {
                FailAll(batch, e);
                continue;
            }

            lock (publishLock)
            {
                foreach (var op in batch)
                {
                    if (op.Changes.Count == 0) continue;
                    op.Space.Committed = op.NewRoot;
                    Publish(op);
                }
            }
            foreach (var op in batch) op.Done.TrySetResult(op.Result);
        }
    }

    private static void Publish(WriteOp op)
    {
        op.Space.Indexes.Apply(op);
        op.Space.QueryStreams.Publish(op, op.Space.Indexes);
        foreach (var (path, streams) in op.Space.Streams)
        {
            var frame = StreamEvents.For(op, path);
            if (frame is null) continue;
            foreach (var stream in streams) stream.Offer(frame);
        }
    }

    // The head already holds the lost writes and everything queued behind them was computed on it:
    // fail them all and fall back to what is durable.
    private void FailAll(List<WriteOp> batch, Exception error)
    {
        lock (writeLock)
        {
            while (queue.TryTake(out var more)) batch.Add(more);
            foreach (var space in spaces.Values) space.Head = space.Committed;
        }
        var failure = new IOException("The write could not be stored: " + error.Message, error);
        foreach (var op in batch) op.Done.TrySetException(failure);
    }

    public void Dispose()
    {
        lock (writeLock) queue.CompleteAdding();
        writer.Join();
        lock (publishLock)
            foreach (var space in spaces.Values)
                foreach (var stream in space.Streams.Values.SelectMany(l => l).Concat(space.QueryStreams.All)) stream.Close();
        db.Dispose();
        queue.Dispose();
    }
}
