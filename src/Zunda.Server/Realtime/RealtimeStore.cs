using System.Collections.Concurrent;
using System.Data.Common;
using Zunda.Realtime;
using Zunda.Realtime.Queries;
using Zunda.Server.Realtime.Queries;

namespace Zunda.Server.Realtime;

/// <summary>
/// All databases of one server: immutable trees in memory, made durable in SQLite before any write is
/// acknowledged. Writes are applied to the head in arrival order under one lock (so preconditions and
/// increments see every earlier write), then a single writer thread commits whatever queued up meanwhile in
/// one transaction, shows the new state to readers and completes the writes. A second thread then tells the
/// streams: each write visits only the streams at, above and below the paths it changed, found in a path
/// index, so its cost follows what it touches and not how many paths are listened to.
/// The trees are loaded in the background: until then reads are answered from SQLite, while writes and streams
/// wait for the load, so a server on a large database answers at once.
/// On a PostgreSQL server shared with other nodes, the commit thread evaluates each batch only once it holds the
/// locks of its namespaces and has taken in every change the others committed (read from the change log, and
/// published to the streams here like local writes), so preconditions and increments hold across nodes; what other
/// nodes commit meanwhile is taken in as it is announced.
/// </summary>
public sealed class RealtimeStore : IDisposable
{
    public const string MainNamespace = "";

    private readonly object writeLock = new();
    // Guards every namespace's stream and watch index; held by the publisher one write at a time.
    private readonly object streamLock = new();
    private readonly ConcurrentDictionary<string, NamespaceState> spaces = new(StringComparer.Ordinal);
    private readonly BlockingCollection<WriteOp> queue = new();
    private readonly BlockingCollection<List<WriteOp>> published = new();
    private readonly ITreeStore db;
    // Set on a shared store, whose commit thread takes its writes unevaluated.
    private readonly Postgres.PostgresTreeStore? shared;
    private readonly BlockingCollection<PendingWrite> pendingWrites = new();
    private int catchUpQueued;
    private readonly Thread writer;
    private readonly Thread publisher;
    // On a shared store, rounds committed and waiting for their flush, in order.
    private readonly BlockingCollection<CommitRound> flushing = new();
    private readonly Thread? flusher;
    private long sequence;
    // The number of the write the publisher is at; guarded by the stream lock.
    private long publishing;
    private readonly TimeProvider clock;
    private readonly PushIds pushIds = new();
    private readonly int streamCapacity;
    private readonly long streamBufferBytes;
    private readonly int maxBatch;
    private readonly Thread loader;
    private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool loaded;
    private volatile bool disposing;
    // Guarded by the write lock, run in order once loaded.
    private readonly List<Action> waitingWrites = [];
    // Guarded by the stream lock, registered once loaded.
    private readonly List<EventStream> waitingStreams = [];

    public RealtimeStore(string databaseFile, TimeProvider? clock = null, int streamCapacity = 1024, int maxBatch = 2048,
        long streamBufferBytes = RealtimeOptions.DefaultStreamBufferBytes, Postgres.PostgresDatabase? sharedStore = null)
    {
        this.streamBufferBytes = streamBufferBytes;
        this.clock = clock ?? TimeProvider.System;
        this.streamCapacity = streamCapacity;
        this.maxBatch = maxBatch;
        this.databaseFile = databaseFile;
        if (sharedStore is not null)
        {
            this.databaseFile = sharedStore.Shown;
            db = shared = new Postgres.PostgresTreeStore(sharedStore.Source, sharedStore.Options);
            try { db.Probe(); }
            catch (Npgsql.NpgsqlException e)
            {
                db.Dispose();
                throw new Postgres.StoreUnavailableException($"The store {sharedStore.Shown} cannot be read: {e.Message}", e);
            }
        }
        else
        {
            DatabaseFiles.Prepare(databaseFile);
            db = new SqliteTreeStore(databaseFile);
            // A file damaged where every read goes stops the start; damage further in is met by the load.
            try { db.Probe(); }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                db.Dispose();
                throw DatabaseFiles.Damaged(databaseFile, e);
            }
        }
        writer = new Thread(shared is null ? WriterLoop : SharedWriterLoop) { IsBackground = true, Name = "realtime-commit" };
        publisher = new Thread(PublisherLoop) { IsBackground = true, Name = "realtime-publish" };
        loader = new Thread(LoaderLoop) { IsBackground = true, Name = "realtime-load" };
        if (shared is not null) flusher = new Thread(FlushLoop) { IsBackground = true, Name = "realtime-flush" };
        writer.Start();
        flusher?.Start();
        publisher.Start();
        loader.Start();
    }

    /// <summary>Completes once the trees are in memory; faults when they could not be loaded.</summary>
    public Task Loaded => ready.Task;
    public bool IsLoaded => loaded;

    /// <summary>The durable value at a path.</summary>
    public Node Read(string ns, DbPath path) => loaded ? Space(ns).Committed.Root.At(path) : db.ReadSubtree(ns, path);

    /// <summary>
    /// Asks <paramref name="check"/> about the durable tree. Before the load it is given only the places it reads, taken
    /// from SQLite until it asks for no new one: its answer then is the one the whole tree would give.
    /// </summary>
    public bool Check(string ns, Func<Node, Rules.ReadLog?, bool> check)
    {
        if (loaded) return check(Read(ns, DbPath.Root), null);
        var root = Node.Null;
        var taken = new List<DbPath>();
        while (true)
        {
            var log = new Rules.ReadLog();
            var answer = check(root, log);
            var missing = log.Places.Where(p => !taken.Exists(t => t.IsAncestorOrSelfOf(p))).Distinct().ToList();
            if (missing.Count == 0) return answer;
            foreach (var place in missing)
            {
                taken.Add(place);
                root = root.SetAt(place, db.ReadSubtree(ns, place));
            }
        }
    }

    private void LoaderLoop()
    {
        try
        {
            var trees = db.LoadAll(() => disposing, out var leaves);
            if (disposing) throw new ObjectDisposedException(nameof(RealtimeStore));
            // The load's scaffolding is many times a large tree: its memory goes back to the system now, not as
            // free heap kept for later.
            if (leaves >= LargeLoad) GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            foreach (var (ns, tree) in trees) Space(ns).Load(tree.Root, tree.Position);
            lock (streamLock)
            {
                loaded = true;
                foreach (var stream in waitingStreams) Register(stream);
                waitingStreams.Clear();
            }
            lock (writeLock)
            {
                foreach (var write in waitingWrites) write();
                waitingWrites.Clear();
                writable = true;
            }
            // Whatever was committed elsewhere since the load is read at once, the rest as it is announced.
            shared?.Listen(Announced);
            ready.TrySetResult();
        }
        catch (Exception e)
        {
            lock (writeLock)
            {
                loadFailure = e is Microsoft.Data.Sqlite.SqliteException damage
                    ? DatabaseFiles.Damaged(databaseFile, damage)
                    : new IOException("The database could not be loaded: " + e.Message, e);
                foreach (var write in waitingWrites) write();
                waitingWrites.Clear();
            }
            lock (streamLock)
            {
                foreach (var stream in waitingStreams) stream.Close();
                waitingStreams.Clear();
            }
            ready.TrySetException(loadFailure);
        }
    }

    private Exception? loadFailure;
    private const int LargeLoad = 100_000;
    private readonly string databaseFile;

    /// <summary>The children of the durable node at a path that <paramref name="query"/> keeps, found through an index.</summary>
    public Node Read(string ns, DbPath path, Query query)
    {
        if (!loaded) return QueryEvaluation.Window(new QueryIndexes(), Node.Null.SetAt(path, db.ReadSubtree(ns, path)), path, query);
        var space = Space(ns);
        lock (streamLock) return Window(space, CaughtUp(space), path, query);
    }

    // The indexes are in step with what was published; for a newer durable state a passing one is made.
    private static Node Window(NamespaceState space, CommittedState committed, DbPath path, Query query) =>
        QueryEvaluation.Window(committed.Sequence == space.Published.Sequence ? space.Indexes : new QueryIndexes(), committed.Root, path, query);

    /// <summary>
    /// Under the stream lock: waits until the publisher has taken in every write durable now, so a query is answered
    /// from the indexes (which follow the published state) and still sees every acknowledged write. The publisher is
    /// at most a batch behind; should it stall, the durable state is answered without them.
    /// </summary>
    private CommittedState CaughtUp(NamespaceState space)
    {
        var target = space.Committed;
        var deadline = Environment.TickCount64 + CatchUpLimitMs;
        while (space.Published.Sequence < target.Sequence)
        {
            var left = deadline - Environment.TickCount64;
            if (left <= 0 || !Monitor.Wait(streamLock, (int)left)) return space.Published.Sequence >= target.Sequence ? space.Published : target;
        }
        return space.Published;
    }

    private const int CatchUpLimitMs = 2000;

    /// <summary>The durable tree with the number of its last write, for a check that is to be watched.</summary>
    public CommittedState ReadCommitted(string ns) => Space(ns).Committed;

    /// <summary>True when rows brought along by a write land in its own transaction (see <see cref="SetAsync"/>).</summary>
    public bool CommitsAlongside => db.CommitsAlongside;

    /// <summary>
    /// Replaces the value at a path (Null deletes). With <paramref name="ifMatch"/>, only when the stored value's
    /// tag matches. <paramref name="guard"/> is asked first, also when the tag does not match: a failed precondition
    /// tells only a caller who may write there. For "null_etag" the guard sees the node as absent, as the caller
    /// assumed, so a create-only writer learns that the place is taken rather than that it may not write.
    /// </summary>
    /// <param name="alongside">Rows of other tables written in the same transaction as the change, only if it is made
    /// (and only where <see cref="CommitsAlongside"/>).</param>
    public Task<WriteResult> SetAsync(string ns, DbPath path, Node value, string? ifMatch = null, WriteGuard? guard = null,
        Action<DbTransaction>? alongside = null) =>
        Submit(ns, Noting((space, head, now, log) =>
        {
            var current = head.At(path);
            if (ifMatch is not null && !string.Equals(ifMatch, ETags.Of(current), StringComparison.Ordinal))
            {
                var assumed = ifMatch == ETags.Null ? head.SetAt(path, Node.Null) : head;
                if (guard is not null && !guard(assumed, assumed.SetAt(path, ServerValues.Resolve(value, assumed.At(path), now)), [path], log))
                    return Denied(space, path, head);
                return Refused(space, path, head, current);
            }
            var resolved = ServerValues.Resolve(value, current, now);
            var next = head.SetAt(path, resolved);
            if (guard is not null && !guard(head, next, [path], log)) return Denied(space, path, head);
            return new WriteOp(space, path, false, [(path, resolved)], head, next,
                new WriteResult(WriteStatus.Written, path, resolved)) { Alongside = alongside };
        }));

    /// <summary>Adds a child under a new time-ordered key.</summary>
    public Task<WriteResult> PushAsync(string ns, DbPath path, Node value, WriteGuard? guard = null) =>
        Submit(ns, Noting((space, head, now, log) =>
        {
            var key = pushIds.Next(now);
            var child = path.Child(key);
            var resolved = ServerValues.Resolve(value, head.At(child), now);
            var next = head.SetAt(child, resolved);
            if (guard is not null && !guard(head, next, [child], log)) return Denied(space, child, head);
            return new WriteOp(space, child, false, [(child, resolved)], head, next,
                new WriteResult(WriteStatus.Written, child, resolved, key));
        }));

    /// <summary>Sets several relative paths below <paramref name="path"/> as one write (all or none); none may lie below another.</summary>
    public Task<WriteResult> UpdateAsync(string ns, DbPath path, IReadOnlyList<KeyValuePair<DbPath, Node>> values, WriteGuard? guard = null)
    {
        CheckDisjoint(values);
        return Submit(ns, Noting((space, head, now, log) =>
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
            if (guard is not null && !guard(head, root, [.. changes.Select(c => c.Item1)], log)) return Denied(space, path, head);
            return new WriteOp(space, path, true, changes, head, root,
                new WriteResult(WriteStatus.Written, path, root.At(path)) { Updates = written });
        }));
    }

    // What a write's outcome rests on: the place it is aimed at (and all below it) and what its guard read.
    private static Func<NamespaceState, Node, long, WriteOp> Noting(Func<NamespaceState, Node, long, Rules.ReadLog, WriteOp> apply) =>
        (space, head, now) =>
        {
            var log = new Rules.ReadLog();
            var op = apply(space, head, now, log);
            op.Reads = [op.BasePath, .. log.Places];
            return op;
        };

    /// <summary>
    /// Opens a stream that starts with a put of the whole node (its <see cref="EventStream.Snapshot"/>, or for a
    /// query its first frame); later frames follow every change touching it. Before the load, it starts once
    /// the trees are in memory.
    /// </summary>
    public EventStream Subscribe(string ns, DbPath path, Query? query = null)
    {
        var stream = new EventStream(ns, path, streamCapacity, query, bufferBytes: streamBufferBytes);
        lock (streamLock)
        {
            if (loaded) Register(stream);
            else waitingStreams.Add(stream);
        }
        return stream;
    }

    // Under the stream lock. The first put holds every write committed so far, some perhaps not yet published:
    // those are then not sent again.
    private void Register(EventStream stream)
    {
        var space = Space(stream.Namespace);
        var committed = stream.Query is null ? space.Committed : CaughtUp(space);
        stream.After = committed.Sequence;
        if (stream.Query is { } query) space.QueryStreams.Add(stream, Window(space, committed, stream.Path, query));
        else
        {
            stream.Start(committed.Root.At(stream.Path));
            space.Streams.Add(stream.Path, stream);
        }
    }

    public void Unsubscribe(EventStream stream)
    {
        lock (streamLock)
        {
            var space = Space(stream.Namespace);
            if (waitingStreams.Remove(stream)) { }
            else if (stream.Query is not null) space.QueryStreams.Remove(stream);
            else space.Streams.Remove(stream.Path, stream);
        }
        stream.Close();
    }

    /// <summary>Where commit batch sizes are counted; none in a bare store.</summary>
    public Observability.ServerMetrics? Metrics { get; set; }

    public int OpenStreams
    {
        get { lock (streamLock) return spaces.Values.Sum(s => s.Streams.Count + s.QueryStreams.Count); }
    }

    /// <summary>A read right to be watched; stale until its first <see cref="Rewatch"/>.</summary>
    public ReadWatch Watch(string ns) => new(ns);

    /// <summary>
    /// Notes where the rule behind <paramref name="watch"/> read, as answered on the state numbered
    /// <paramref name="seen"/>. A rule that read the clock stays stale. So does one whose state a write
    /// published meanwhile may have changed unseen.
    /// </summary>
    public void Rewatch(ReadWatch watch, Rules.ReadLog log, long seen)
    {
        var space = Space(watch.Namespace);
        lock (streamLock)
        {
            foreach (var place in watch.Places) space.Watches.Remove(place, watch);
            watch.Places = log.ReadsClock ? [] : [.. log.Places.Distinct()];
            watch.Seen = seen;
            foreach (var place in watch.Places) space.Watches.Add(place, watch);
            if (log.ReadsClock || publishing > seen) watch.MarkStale();
            else watch.MarkFresh();
        }
    }

    public void Unwatch(ReadWatch watch)
    {
        var space = Space(watch.Namespace);
        lock (streamLock)
        {
            foreach (var place in watch.Places) space.Watches.Remove(place, watch);
            watch.Places = [];
        }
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
        lock (writeLock)
        {
            if (queue.IsAddingCompleted || pendingWrites.IsAddingCompleted) throw new ObjectDisposedException(nameof(RealtimeStore));
            if (loadFailure is not null) return Task.FromException<WriteResult>(loadFailure);
            if (writable) return Apply(ns, apply);
            // Before the load a write waits, in its turn, for the tree it builds on.
            var later = new TaskCompletionSource<WriteResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            waitingWrites.Add(() =>
            {
                if (loadFailure is not null) later.TrySetException(loadFailure);
                else
                    try
                    {
                        Apply(ns, apply).ContinueWith(t =>
                        {
                            if (t.Exception is { } e) later.TrySetException(e.InnerExceptions);
                            else later.TrySetResult(t.Result);
                        }, TaskScheduler.Default);
                    }
                    catch (Exception e) { later.TrySetException(e); }
            });
            return later.Task;
        }
    }

    // Under the write lock.
    private Task<WriteResult> Apply(string ns, Func<NamespaceState, Node, long, WriteOp> apply)
    {
        if (shared is not null)
        {
            var pending = new PendingWrite(ns, apply);
            pendingWrites.Add(pending);
            return pending.Done.Task;
        }
        WriteOp op;
        {
            var space = Space(ns);
            op = apply(space, space.Head, clock.GetUtcNow().ToUnixTimeMilliseconds());
            space.Head = op.NewRoot;
            // Even a refused write queues: its answer then waits until the writes it saw are durable.
            queue.Add(op);
        }
        return op.Done.Task;
    }

    // Guarded by the write lock: true once the writes that waited for the load went in.
    private bool writable;

    private void WriterLoop()
    {
        var batch = new List<WriteOp>();
        while (true)
        {
            batch.Clear();
            try { batch.Add(queue.Take()); }
            catch (InvalidOperationException)
            {
                published.CompleteAdding();
                return;
            }
            while (batch.Count < maxBatch && queue.TryTake(out var more)) batch.Add(more);

            try
            {
                if (batch.Exists(op => op.Changes.Count > 0))
                {
                    db.Commit(batch);
                    Metrics?.Committed(batch.Count);
                }
            }
            catch (Exception e)
            {
                FailAll(batch, e);
                continue;
            }

            Settle(batch, null);
        }
    }

    // From the listening thread: a change numbered seq in ns was committed somewhere (ns null: perhaps some were missed).
    private void Announced(string? ns, long seq)
    {
        if (ns is not null) heard.AddOrUpdate(ns, seq, (_, known) => Math.Max(known, seq));
        if (ns is not null && ((spaces.TryGetValue(ns, out var space) && space.TakenPosition >= seq) || shared!.IsOwn(ns, seq))) return;
        if (Interlocked.Exchange(ref catchUpQueued, 1) == 1) return;
        try { pendingWrites.Add(PendingWrite.CatchUp); }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException) { } // closing
    }

    // The commit thread of a shared store. Each round takes the writes pending, opens a transaction holding their
    // namespaces' locks, takes in what other nodes committed, evaluates the writes on it and commits without waiting
    // for the disk, then hands the round to the flush thread and starts the next: writes that come while a round is
    // flushed gather into the next one, and no node holds a lock through another's flush.
    private void SharedWriterLoop()
    {
        var batch = new List<PendingWrite>();
        var writes = new List<PendingWrite>();
        while (true)
        {
            batch.Clear();
            try { batch.Add(pendingWrites.Take()); }
            catch (InvalidOperationException)
            {
                flushing.CompleteAdding();
                return;
            }
            while (batch.Count < maxBatch && pendingWrites.TryTake(out var more)) batch.Add(more);
            writes.Clear();
            foreach (var pending in batch)
                if (pending.Apply is null) Volatile.Write(ref catchUpQueued, 0);
                else writes.Add(pending);
            if (stale) Resync();
            if (writes.Count == 0) ReadRound();
            else if (!KnownRound(writes)) WriteRound(writes, rerun: true);
        }
    }

    // A round in one round trip, on what this node knows: the writes are evaluated before the lock is taken, and
    // stand if what other nodes committed meanwhile touches none of the places they rest on; they are then numbered
    // after it and take their place behind it here. The lock is held for the server's part alone. False, with the
    // writes left to a round that holds the lock from the start, when something did touch them (or the server
    // refused a statement).
    private bool KnownRound(List<PendingWrite> writes)
    {
        var round = new CommitRound();
        var own = new List<(PendingWrite Write, WriteOp Op)>();
        var heads = new Dictionary<NamespaceState, Node>();
        lock (writeLock)
        {
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            for (var i = 0; i < writes.Count; i++)
            {
                var space = Space(writes[i].Namespace);
                try
                {
                    var op = writes[i].Apply!(space, heads.TryGetValue(space, out var head) ? head : space.Head, now);
                    heads[space] = op.NewRoot;
                    own.Add((writes[i], op));
                }
                catch (Exception e)
                {
                    writes[i].Done.TrySetException(e);
                    writes.RemoveAt(i--);
                }
            }
        }
        if (own.Count == 0) return true;
        var ops = own.Select(o => o.Op).ToList();
        Postgres.LogRead? read;
        try { read = shared!.CommitOnKnown(ops, [.. spaces.Keys], TakenPosition); }
        catch (Npgsql.PostgresException) when (!shared!.IsBroken)
        {
            shared.Abandon();
            if (Outcome(ops, TakenPosition) != Postgres.CommitOutcome.Committed) return false;
            // In, but where among the others' changes is not known: answered once flushed, then read back from the log.
            Unplaced(own);
            return true;
        }
        catch (Exception e)
        {
            shared!.Abandon();
            var outcome = Outcome(ops, TakenPosition);
            if (outcome == Postgres.CommitOutcome.Committed) Unplaced(own);
            else
            {
                var failure = new WriteNotStoredException(outcome == Postgres.CommitOutcome.Unknown, e);
                foreach (var (write, _) in own) write.Done.TrySetException(failure);
            }
            return true;
        }
        if (read is null) return false;

        // What the others committed first, then each write again on top of it, as the log now orders them.
        TakeIn(read, round);
        lock (writeLock)
            foreach (var (write, op) in own)
            {
                var space = op.Space;
                var after = space.Head;
                foreach (var (path, value) in op.Changes) after = after.SetAt(path, value);
                var result = op.IsMerge && op.Result.Status == WriteStatus.Written ? op.Result with { Value = after.At(op.BasePath) } : op.Result;
                var placed = new WriteOp(space, op.BasePath, op.IsMerge, op.Changes, space.Head, after, result) { LogPosition = op.LogPosition };
                space.Head = after;
                if (placed.Changes.Count > 0) space.TakenPosition = placed.LogPosition;
                round.Ops.Add(placed);
                round.Own.Add((write, placed));
            }
        round.WriteId = shared.WriteId;
        round.Wal = read.Wal;
        Metrics?.Committed(own.Count);
        Hand(round);
        return true;
    }

    // Writes committed whose place in the log is not known here: answered once flushed; the log is then read again
    // from the durable state, which brings them in.
    private void Unplaced(List<(PendingWrite Write, WriteOp Op)> own)
    {
        var round = new CommitRound { Wal = ulong.MaxValue, WriteId = shared!.WriteId };
        round.Own.AddRange(own);
        stale = true;
        Hand(round);
    }

    private Postgres.CommitOutcome Outcome(List<WriteOp> ops, Func<string, long> position)
    {
        var logged = ops.Find(op => op.Changes.Count > 0);
        return shared!.Outcome(logged is null ? null : shared.WriteId, logged?.Space.Name, logged is null ? 0 : position(logged.Space.Name), OutcomeLimit);
    }

    private void ReadRound()
    {
        var round = new CommitRound();
        try { TakeIn(shared!.ReadNew([.. spaces.Keys], TakenPosition), round); }
        catch (Exception)
        {
            shared!.Abandon();
            Thread.Sleep(200);
            Announced(null, 0);
            return;
        }
        // Nothing new: nothing to make durable or tell.
        if (round.Ops.Count > 0) Hand(round);
    }

    private void WriteRound(List<PendingWrite> writes, bool rerun)
    {
        var round = new CommitRound();
        var own = new List<WriteOp>();
        var heads = new List<(NamespaceState Space, Node Head)>();
        var sent = false;
        try
        {
            TakeIn(shared!.Begin(writes.Select(w => w.Namespace).Distinct(StringComparer.Ordinal), [.. spaces.Keys], TakenPosition), round);
            lock (writeLock)
            {
                var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
                foreach (var write in writes)
                {
                    var space = Space(write.Namespace);
                    if (!heads.Exists(h => h.Space == space)) heads.Add((space, space.Head));
                    WriteOp op;
                    try { op = write.Apply!(space, space.Head, now); }
                    catch (Exception e)
                    {
                        write.Done.TrySetException(e);
                        continue;
                    }
                    space.Head = op.NewRoot;
                    own.Add(op);
                    round.Ops.Add(op);
                    round.Own.Add((write, op));
                }
            }
            sent = true;
            round.Wal = Math.Max(round.Wal, shared.Commit(own));
        }
        catch (Npgsql.PostgresException e) when (sent && !shared!.IsBroken)
        {
            // The server refused a statement and with it the transaction (unless the statement came after COMMIT: the
            // server is asked once the transaction is ended). What was taken in stands; the writes go again one by
            // one, so a write the server cannot store fails alone.
            shared.Abandon();
            if (Outcome(own) != Postgres.CommitOutcome.Committed)
            {
                lock (writeLock)
                    foreach (var (space, head) in heads) space.Head = head;
                var again = round.Own.Select(o => o.Write).ToList();
                round.Ops.RemoveAll(own.Contains);
                round.Own.Clear();
                Hand(round);
                if (rerun && again.Count > 1)
                    foreach (var write in again) WriteRound([write], rerun: false);
                else
                    foreach (var write in again) write.Done.TrySetException(new IOException("The write could not be stored: " + e.Message, e));
                return;
            }
            // Where the log ended after the commit is not known: the flush goes to the end.
            round.Wal = ulong.MaxValue;
        }
        catch (Exception e)
        {
            // With the answer to COMMIT lost, the server is asked what became of the transaction.
            shared!.Abandon();
            var outcome = sent ? Outcome(own) : Postgres.CommitOutcome.NotCommitted;
            if (outcome != Postgres.CommitOutcome.Committed)
            {
                var failure = new WriteNotStoredException(outcome == Postgres.CommitOutcome.Unknown, e);
                foreach (var write in writes) write.Done.TrySetException(failure);
                // Head and positions hold what is not stored.
                stale = true;
                return;
            }
            round.Wal = ulong.MaxValue;
        }
        foreach (var op in own)
            if (op.Changes.Count > 0) op.Space.TakenPosition = op.LogPosition;
        round.WriteId = shared.WriteId;
        Metrics?.Committed(own.Count);
        Hand(round);
    }

    private Postgres.CommitOutcome Outcome(List<WriteOp> own)
    {
        var logged = own.Find(op => op.Changes.Count > 0);
        return shared!.Outcome(logged is null ? null : shared.WriteId, logged?.Space.Name, (logged?.LogPosition ?? 1) - 1, OutcomeLimit);
    }

    private static readonly TimeSpan OutcomeLimit = TimeSpan.FromSeconds(10);

    // Rounds handed to the flush thread and not settled yet; guarded by itself.
    private readonly Queue<CommitRound> unsettled = new();
    // Set when a round did not go in (or may not have): what was built on it is dropped until the commit thread
    // starts again from the durable state.
    private volatile bool stale;
    private volatile bool dropping;

    private void Hand(CommitRound round)
    {
        lock (unsettled) unsettled.Enqueue(round);
        flushing.Add(round);
    }

    // Once every round handed before is settled, Head and positions go back to the durable state and the log is
    // read again from there.
    private void Resync()
    {
        lock (unsettled)
            while (unsettled.Count > 0) Monitor.Wait(unsettled);
        lock (writeLock)
            foreach (var space in spaces.Values)
            {
                space.Head = space.Committed.Root;
                space.TakenPosition = space.LogPosition;
            }
        dropping = false;
        stale = false;
        Announced(null, 0);
    }

    // The flush thread: makes every round handed meanwhile durable with one flush, then settles them in order.
    // Should the flush fail, a server that restarted since kept only some rounds: those whose transaction it holds.
    private void FlushLoop()
    {
        var rounds = new List<CommitRound>();
        foreach (var first in flushing.GetConsumingEnumerable())
        {
            rounds.Clear();
            rounds.Add(first);
            while (flushing.TryTake(out var more)) rounds.Add(more);
            var result = Postgres.FlushResult.Unreachable;
            try { if (!dropping) result = shared!.FlushOrRecover(rounds.Max(r => r.Wal), OutcomeLimit); }
            catch (Exception) { }
            foreach (var round in rounds)
            {
                if (!dropping && (result == Postgres.FlushResult.Flushed || (result == Postgres.FlushResult.Restarted && Kept(round))))
                    Settle(round.Ops, round.Own);
                else
                {
                    dropping = true;
                    stale = true;
                    var failure = new WriteNotStoredException(result == Postgres.FlushResult.Unreachable, null);
                    foreach (var (write, _) in round.Own) write.Done.TrySetException(failure);
                }
                lock (unsettled)
                {
                    unsettled.Dequeue();
                    Monitor.PulseAll(unsettled);
                }
            }
            if (stale) Announced(null, 0);
        }
        published.CompleteAdding();
    }

    private bool Kept(CommitRound round)
    {
        var logged = round.Own.Find(o => o.Op.Changes.Count > 0).Op;
        return logged is not null && round.WriteId is { } id
            && shared!.Outcome(id, logged.Space.Name, Math.Max(0, logged.LogPosition - 1), OutcomeLimit, endWriter: false) == Postgres.CommitOutcome.Committed;
    }

    // Durable writes become what readers and streams see, in order, then are answered.
    private void Settle(List<WriteOp> ops, List<(PendingWrite Write, WriteOp Op)>? answered)
    {
        var changed = new List<WriteOp>(ops.Count);
        foreach (var op in ops)
        {
            if (op.Changes.Count == 0) continue;
            op.Sequence = ++sequence;
            op.Space.Committed = new CommittedState(op.NewRoot, op.Sequence);
            if (op.LogPosition > 0) op.Space.LogPosition = op.LogPosition;
            changed.Add(op);
        }
        if (answered is null)
            foreach (var op in ops) op.Done.TrySetResult(op.Result);
        else
            foreach (var (write, op) in answered) write.Done.TrySetResult(op.Result);
        if (changed.Count > 0)
        {
            published.Add(changed);
            Advanced();
        }
    }

    /// <summary>
    /// On a shared store, completes once this node has taken in every change committed anywhere before the call, so
    /// what it reads next holds each write another node acknowledged before. Should the shared server not answer in
    /// time, it completes with what this node has.
    /// </summary>
    public Task CaughtUpAsync(string ns, CancellationToken cancel) => shared is null || !loaded ? Task.CompletedTask : CatchUpTo(ns, cancel);

    private async Task CatchUpTo(string ns, CancellationToken cancel)
    {
        long head;
        var read = headReads.GetOrAdd(ns, name => new Postgres.CoalescedRead<long>(c => shared!.HeadAsync(name, c), HeadReadLimit));
        try { head = await read.NextAsync().WaitAsync(cancel); }
        catch (Exception e) when (!cancel.IsCancellationRequested
            && e is Npgsql.NpgsqlException or TimeoutException or IOException or OperationCanceledException) { return; }
        if (LogPosition(ns) >= head) return;
        Announced(null, 0);
        var deadline = Environment.TickCount64 + CatchUpLimitMs;
        while (true)
        {
            var signal = advanced;
            if (LogPosition(ns) >= head) return;
            var left = deadline - Environment.TickCount64;
            if (left <= 0) return;
            try { await signal.Task.WaitAsync(TimeSpan.FromMilliseconds(left), cancel); }
            catch (TimeoutException) { return; }
        }
    }

    // Many reads arriving at once share each look at the shared server; one that does not answer soon is not waited for.
    private readonly ConcurrentDictionary<string, Postgres.CoalescedRead<long>> headReads = new(StringComparer.Ordinal);
    private static readonly TimeSpan HeadReadLimit = TimeSpan.FromSeconds(2);

    // Completed (and replaced) each time the commit thread moves a namespace's log position on.
    private volatile TaskCompletionSource advanced = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private void Advanced() => Interlocked.Exchange(ref advanced, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    // The highest number announced per namespace, from any node.
    private readonly ConcurrentDictionary<string, long> heard = new(StringComparer.Ordinal);

    /// <summary>Changes announced by the shared store that this node has not taken in yet (0 on SQLite).</summary>
    public long ChangesBehind => heard.Sum(h => Math.Max(0, h.Value - LogPosition(h.Key)));

    /// <summary>Whether this node serves the state every node agrees on: loaded, and on a shared store listening and caught up.</summary>
    public bool IsCurrent => loaded && (shared is null || (shared.IsListening && ChangesBehind == 0));

    private long LogPosition(string ns) => spaces.TryGetValue(ns, out var space) ? space.LogPosition : 0;
    private long TakenPosition(string ns) => spaces.TryGetValue(ns, out var space) ? space.TakenPosition : 0;

    // On the commit thread: changes other nodes committed join the head here; they become what readers and streams
    // see with the round that read them, once flushed.
    private void TakeIn(Postgres.LogRead read, CommitRound round)
    {
        round.Wal = read.Wal;
        if (read.Changes.Count == 0) return;
        lock (writeLock)
            foreach (var change in read.Changes)
            {
                var space = Space(change.Namespace);
                var before = space.Head;
                var after = before;
                foreach (var (path, value) in change.Changes) after = after.SetAt(path, value);
                round.Ops.Add(new WriteOp(space, change.BasePath, change.IsMerge, change.Changes, before, after,
                    new WriteResult(WriteStatus.Written, change.BasePath, after.At(change.BasePath))) { LogPosition = change.Position });
                space.Head = after;
                space.TakenPosition = change.Position;
            }
    }

    private void PublisherLoop()
    {
        foreach (var ops in published.GetConsumingEnumerable())
            foreach (var op in ops)
                lock (streamLock)
                {
                    Publish(op);
                    // Queries waiting for the indexes to catch up.
                    Monitor.PulseAll(streamLock);
                }
    }

    // Watches first: a stream must find its read right stale before it can read the frame that made it so.
    private void Publish(WriteOp op)
    {
        publishing = op.Sequence;
        var paths = new DbPath[op.Changes.Count];
        for (var i = 0; i < paths.Length; i++) paths[i] = op.Changes[i].Path;
        op.Space.Indexes.Apply(op, paths);
        op.Space.Published = new CommittedState(op.NewRoot, op.Sequence);
        if (op.Space.Watches.Count > 0)
            op.Space.Watches.Touched(paths, (_, watches) =>
            {
                foreach (var watch in watches)
                    if (watch.Seen < op.Sequence) watch.MarkStale();
            });
        op.Space.Streams.Touched(paths, (path, streams) =>
        {
            var frame = StreamEvents.For(op, path);
            if (frame is null) return;
            foreach (var stream in streams)
                if (stream.After < op.Sequence) stream.Offer(frame);
        });
        op.Space.QueryStreams.Publish(op, op.Space.Indexes, paths);
    }

    // The head already holds the lost writes and everything queued behind them was computed on it:
    // fail them all and fall back to what is durable.
    private void FailAll(List<WriteOp> batch, Exception error)
    {
        lock (writeLock)
        {
            while (queue.TryTake(out var more)) batch.Add(more);
            foreach (var space in spaces.Values) space.Head = space.Committed.Root;
        }
        var failure = new IOException("The write could not be stored: " + error.Message, error);
        foreach (var op in batch) op.Done.TrySetException(failure);
    }

    public void Dispose()
    {
        disposing = true;
        loader.Join();
        lock (writeLock)
        {
            queue.CompleteAdding();
            pendingWrites.CompleteAdding();
        }
        writer.Join();
        flusher?.Join();
        publisher.Join();
        lock (streamLock)
            foreach (var space in spaces.Values)
            {
                space.Streams.All((_, streams) =>
                {
                    foreach (var stream in streams) stream.Close();
                });
                foreach (var stream in space.QueryStreams.All) stream.Close();
            }
        db.Dispose();
        queue.Dispose();
        pendingWrites.Dispose();
        flushing.Dispose();
        published.Dispose();
    }
}
