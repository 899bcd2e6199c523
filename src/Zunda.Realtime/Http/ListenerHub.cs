using Zunda.Realtime.Queries;

namespace Zunda.Realtime.Http;

/// <summary>
/// The client's local state: the streamed subtrees, the client's own writes not yet reflected by a stream,
/// and the listeners. Listeners see the server's state with the pending writes applied on top. A listener at
/// or below a streamed path is served from that stream's copy; a listener above streamed paths opens its own
/// stream and takes over the lower ones once it has its first state. All state is guarded by one lock;
/// deliveries are queued under it and passed to the dispatcher after.
/// </summary>
internal sealed class ListenerHub
{
    private readonly Lock gate = new();
    private readonly DeliveryQueue deliveries;
    private readonly Func<StreamedSubtree, IStreamSink, EventStream> openStream;
    private readonly Action<string> reportProblem;
    private readonly List<StreamedSubtree> subtrees = [];
    private readonly List<PendingOp> pending = [];
    private readonly TimeSpan bridgeLimit;

    private readonly ConnectionOutage outage;

    public ListenerHub(DeliveryQueue deliveries, Func<StreamedSubtree, IStreamSink, EventStream> openStream, Action<string> reportProblem,
        ConnectionOutage outage, TimeSpan bridgeLimit)
    {
        this.outage = outage;
        this.bridgeLimit = bridgeLimit;
        this.deliveries = deliveries;
        this.openStream = openStream;
        this.reportProblem = reportProblem;
    }

    public int OpenStreamCount
    {
        get { lock (gate) return subtrees.Count; }
    }

    public int ConnectedStreamCount
    {
        get { lock (gate) return subtrees.Count(s => s.Stream?.IsConnected == true); }
    }

    public IDisposable Add(Listener listener)
    {
        lock (gate)
        {
            var home = HomeFor(listener);
            listener.Home = home;
            home.Listeners.Add(listener);
            if (home.Synced) Refresh(listener);
        }
        deliveries.Pump();
        return new Detacher(this, listener);
    }

    // Under the lock: the subtree that serves the listener, opened when there is none.
    private StreamedSubtree HomeFor(Listener listener)
    {
        var home = subtrees
            .Where(s => Serves(s, listener))
            .OrderByDescending(s => s.Synced)
            .ThenBy(s => s.Query is null ? 0 : 1)
            .ThenBy(s => s.Path.Segments.Count)
            .FirstOrDefault();
        if (home is not null) return home;
        home = new StreamedSubtree(listener.Path, listener.Query);
        subtrees.Add(home);
        home.Stream = openStream(home, new Sink(this, home));
        home.Stream.Start();
        return home;
    }

    /// <summary>
    /// A whole subtree at or above serves any listener (a query is then answered from its copy). A query's window
    /// serves listeners of that same query, and whole-node listeners inside a child it holds (the rows of a feed
    /// read through a window), for as long as that child stays in the window.
    /// </summary>
    private static bool Serves(StreamedSubtree subtree, Listener listener)
    {
        if (subtree.Query is null) return subtree.Path.IsAncestorOrSelfOf(listener.Path);
        if (subtree.Path == listener.Path) return subtree.Query == listener.Query;
        return listener.Query is null && subtree.Synced && InWindow(subtree, listener.Path);
    }

    private static bool InWindow(StreamedSubtree window, DbPath path) =>
        path.Depth > window.Path.Depth && window.Path.IsAncestorOrSelfOf(path) && !window.Cache.Child(path.Segments[window.Path.Depth]).IsNull;

    // Under the lock: listeners inside a child that left a window move to a stream of their own.
    private void Rehome(StreamedSubtree window)
    {
        if (window.Query is null || !window.Synced) return;
        foreach (var listener in window.Listeners.Where(l => l.Path != window.Path && !InWindow(window, l.Path)).ToList())
        {
            window.Listeners.Remove(listener);
            var home = HomeFor(listener);
            listener.Home = home;
            home.Listeners.Add(listener);
            if (home.Synced) Refresh(listener);
        }
    }

    private void Remove(Listener listener)
    {
        EventStream? toStop = null;
        lock (gate)
        {
            if (listener.Detached) return;
            listener.Detached = true;
            var home = listener.Home;
            home.Listeners.Remove(listener);
            if (home.Listeners.Count == 0 && !home.Closed)
            {
                toStop = Close(home);
                // Acknowledged writes nobody watches any more need no bridging.
                pending.RemoveAll(op => op.Acknowledged && !subtrees.Any(s => Paths.Overlap(s.Path, op.Path)));
            }
        }
        _ = toStop?.StopAsync();
    }

    private EventStream? Close(StreamedSubtree subtree)
    {
        subtree.Closed = true;
        subtrees.Remove(subtree);
        return subtree.Stream;
    }

    public async Task CloseAllAsync()
    {
        List<EventStream> streams;
        lock (gate)
        {
            streams = [.. subtrees.Select(s => s.Stream).OfType<EventStream>()];
            foreach (var s in subtrees) s.Closed = true;
            subtrees.Clear();
        }
        await Task.WhenAll(streams.Select(s => s.StopAsync()));
    }

    // ---- the client's own writes ----

    public void AddLocal(IEnumerable<PendingOp> ops)
    {
        lock (gate)
        {
            var changed = new List<DbPath>();
            foreach (var op in ops)
            {
                pending.Add(op);
                changed.Add(op.Path);
            }
            RefreshOverlapping(changed);
        }
        // Pumped by the caller once the write is queued.
    }

    public void Acknowledge(IReadOnlyCollection<long> writeIds)
    {
        var lingering = false;
        lock (gate)
        {
            var ids = writeIds.ToHashSet();
            var changed = new List<DbPath>();
            // A write a later set covers no longer shows; one every stream already shows needs no bridging.
            var shadowing = new HashSet<DbPath>();
            for (var i = pending.Count - 1; i >= 0; i--)
            {
                var op = pending[i];
                if (ids.Contains(op.WriteId) || op.Acknowledged)
                {
                    op.Acknowledged = true;
                    if (op.IsIncrement || IsShadowed(op.Path, shadowing) || StreamsShow(op, orSeen: true))
                    {
                        pending.RemoveAt(i);
                        changed.Add(op.Path);
                    }
                    else lingering |= ids.Contains(op.WriteId);
                }
                // Gone or not, a later set is what the server holds over anything earlier below it.
                if (!op.IsIncrement) shadowing.Add(op.Path);
            }
            RefreshOverlapping(changed);
        }
        deliveries.Pump();
        if (lingering) _ = ExpireLaterAsync(writeIds);
    }

    /// <summary>
    /// A bridged write whose stream never shows it (someone wrote over it first, or the value was there
    /// already and no event came) gives way to the stream's copy after a while.
    /// </summary>
    private async Task ExpireLaterAsync(IReadOnlyCollection<long> writeIds)
    {
        await Task.Delay(bridgeLimit);
        lock (gate)
        {
            var ids = writeIds.ToHashSet();
            var changed = pending.Where(op => op.Acknowledged && ids.Contains(op.WriteId)).Select(op => op.Path).ToList();
            pending.RemoveAll(op => op.Acknowledged && ids.Contains(op.WriteId));
            RefreshOverlapping(changed);
        }
        deliveries.Pump();
    }

    /// <summary>
    /// Every stream overlapping the set's path has its first state and holds the set's value (or, with
    /// <paramref name="orSeen"/>, has been seen holding it while the write was on its way).
    /// </summary>
    private bool StreamsShow(PendingOp op, bool orSeen = false)
    {
        var all = true;
        foreach (var subtree in subtrees)
        {
            if (!Paths.Overlap(subtree.Path, op.Path)) continue;
            if (!subtree.Synced) return false;
            all &= subtree.Path.IsAncestorOrSelfOf(op.Path)
                ? NodeComparison.Same(subtree.Cache.At(op.Path.RelativeTo(subtree.Path)), op.Value!)
                : NodeComparison.Same(subtree.Cache, op.Value!.At(subtree.Path.RelativeTo(op.Path)));
        }
        return all || (orSeen && op.Seen);
    }

    private static bool IsShadowed(DbPath path, HashSet<DbPath> shadowing)
    {
        if (shadowing.Count == 0) return false;
        for (var p = path; ; p = p.Parent)
        {
            if (shadowing.Contains(p)) return true;
            if (p.IsRoot) return false;
        }
    }

    /// <summary>The server refused these writes: take them back out of the local view.</summary>
    public void Reject(IReadOnlyCollection<long> writeIds)
    {
        lock (gate)
        {
            var ids = writeIds.ToHashSet();
            var changed = pending.Where(op => ids.Contains(op.WriteId)).Select(op => op.Path).ToList();
            pending.RemoveAll(op => ids.Contains(op.WriteId));
            RefreshOverlapping(changed);
        }
        deliveries.Pump();
    }

    /// <summary>A write the server has already taken (a conditional one): show it until the stream reports it.</summary>
    public void AddAcknowledged(long writeId, DbPath path, Node value)
    {
        lock (gate)
        {
            var op = new PendingOp(writeId, path, value, 0) { Acknowledged = true };
            if (StreamsShow(op)) return;
            pending.Add(op);
            RefreshOverlapping([path]);
        }
        deliveries.Pump();
        _ = ExpireLaterAsync([writeId]);
    }

    /// <summary>The local copy at a streamed path (with this client's writes), or null when nothing streams it yet.</summary>
    public Node? LocalCopy(DbPath path)
    {
        lock (gate)
        {
            var home = subtrees.FirstOrDefault(s => s.Synced && s.Query is null && s.Path.IsAncestorOrSelfOf(path));
            return home is null ? null : View(home, path);
        }
    }

    /// <summary>A node read from the server, with this client's unconfirmed writes applied.</summary>
    public Node WithUnconfirmedWrites(DbPath path, Node fromServer)
    {
        lock (gate)
        {
            var node = fromServer;
            foreach (var op in pending)
                if (!op.Acknowledged) node = op.ApplyTo(path, node);
            return node;
        }
    }

    // ---- what the streams report ----

    private void OnServerChange(StreamedSubtree subtree, bool fullState, Func<Node, Node> apply, List<DbPath> changed)
    {
        EventStream? retire = null;
        var retired = new List<EventStream>();
        lock (gate)
        {
            if (subtree.Closed) return;
            subtree.Cache = apply(subtree.Cache);
            Rehome(subtree);
            for (var i = pending.Count - 1; i >= 0; i--)
            {
                var op = pending[i];
                if (op.IsIncrement || !changed.Any(c => Paths.Overlap(c, op.Path))) continue;
                if (!StreamsShow(op)) continue;
                if (op.Acknowledged)
                {
                    pending.RemoveAt(i);
                    changed.Add(op.Path);
                }
                else op.Seen = true;
            }
            if (!subtree.Synced && fullState)
            {
                subtree.Synced = true;
                var cover = subtrees.FirstOrDefault(s => s != subtree && s.Synced && s.Query is null && s.Path.IsAncestorOrSelfOf(subtree.Path));
                if (cover is not null)
                {
                    // A stream above appeared meanwhile: it serves these listeners now.
                    MoveListeners(subtree, cover);
                    retire = Close(subtree);
                }
                else
                {
                    // Only a whole subtree can stand in for the streams below it.
                    var lowers = subtree.Query is null ? subtrees.Where(s => s != subtree && subtree.Path.IsAncestorOrSelfOf(s.Path)).ToList() : [];
                    foreach (var lower in lowers)
                    {
                        MoveListeners(lower, subtree);
                        if (Close(lower) is { } stream) retired.Add(stream);
                    }
                    foreach (var listener in subtree.Listeners) Refresh(listener);
                }
            }
            RefreshOverlapping(changed);
        }
        deliveries.Pump();
        _ = retire?.StopAsync();
        foreach (var stream in retired) _ = stream.StopAsync();
    }

    private void MoveListeners(StreamedSubtree from, StreamedSubtree to)
    {
        foreach (var listener in from.Listeners)
        {
            listener.Home = to;
            to.Listeners.Add(listener);
            Refresh(listener);
        }
        from.Listeners.Clear();
    }

    // ---- views and deliveries (under the lock) ----

    private Node View(StreamedSubtree subtree, DbPath path)
    {
        var node = subtree.Cache.At(path.RelativeTo(subtree.Path));
        foreach (var op in pending) node = op.ApplyTo(path, node);
        return node;
    }

    private void RefreshOverlapping(IReadOnlyList<DbPath> changed)
    {
        if (changed.Count == 0) return;
        foreach (var subtree in subtrees)
        {
            if (!subtree.Synced || !changed.Any(c => Paths.Overlap(c, subtree.Path))) continue;
            foreach (var listener in subtree.Listeners)
                if (changed.Any(c => Paths.Overlap(c, listener.Path))) Refresh(listener, changed);
        }
    }

    /// <param name="changed">
    /// The paths this refresh is for. Every change of the view is refreshed with its paths, so a value listener's
    /// view differs from what it last received only there: below the listener, those places alone are compared,
    /// and a like on a feed of 1,000 posts costs the same as on a feed of one.
    /// </param>
    private void Refresh(Listener listener, IReadOnlyList<DbPath>? changed = null)
    {
        if (!listener.Home.Synced) return;
        var node = View(listener.Home, listener.Path);
        if (listener.Query is { } query) node = QueryWindow.Apply(query, node);
        switch (listener)
        {
            case ValueListener value:
                var below = changed is null ? null : Below(listener.Path, changed);
                // A window whose children stayed the same changed only there; one that gained or lost a child, anywhere.
                if (below is not null && listener.Query is not null && value.Delivered is { } last && !SameChildren(last, node)) below = null;
                if (value.Delivered is { } before && (below is null ? NodeComparison.Same(before, node) : SameAt(before, node, below))) return;
                var snapshot = new Snapshot(listener.Path.LastKey, node) { Changed = value.Delivered is null ? null : below };
                value.Delivered = node;
                Deliver(listener, () => value.Handler(snapshot));
                break;
            case ChildAddedListener children:
                var known = children.Known;
                var now = new HashSet<string>();
                foreach (var (key, child) in node.Children)
                {
                    now.Add(key);
                    if (known is not null && known.Contains(key)) continue;
                    var childSnapshot = new Snapshot(key, child);
                    Deliver(listener, () => children.Handler(childSnapshot));
                }
                children.Known = now;
                break;
        }
    }

    /// <summary>The changed paths under <paramref name="at"/>, relative to it; null when one is at or above it.</summary>
    private static List<DbPath>? Below(DbPath at, IReadOnlyList<DbPath> changed)
    {
        var below = new List<DbPath>(changed.Count);
        foreach (var path in changed)
        {
            if (path.IsAncestorOrSelfOf(at)) return null;
            if (at.IsAncestorOrSelfOf(path)) below.Add(path.RelativeTo(at));
        }
        return below;
    }

    private static bool SameChildren(Node before, Node now)
    {
        if (before.Children.Count != now.Children.Count) return false;
        foreach (var key in before.Children.Keys) if (!now.Children.ContainsKey(key)) return false;
        return true;
    }

    private static bool SameAt(Node before, Node now, List<DbPath> places)
    {
        foreach (var place in places)
            if (!NodeComparison.Same(before.At(place), now.At(place))) return false;
        return true;
    }

    private void Deliver(Listener listener, Action handle) => deliveries.Enqueue(() =>
    {
        if (listener.Detached) return;
        try
        {
            handle();
        }
        catch (Exception e)
        {
            reportProblem($"listener at {Paths.Show(listener.Path)} failed: {e.Message}");
        }
    });

    private sealed class Sink(ListenerHub hub, StreamedSubtree subtree) : IStreamSink
    {
        public void OnPut(DbPath relative, Node data) =>
            hub.OnServerChange(subtree, relative.IsRoot, cache => cache.SetAt(relative, data), [subtree.Path.Child(relative)]);

        public void OnPatch(DbPath relative, IReadOnlyList<KeyValuePair<DbPath, Node>> children)
        {
            var at = subtree.Path.Child(relative);
            hub.OnServerChange(subtree, false, cache => cache.UpdateAt(relative, children),
                [.. children.Select(c => at.Child(c.Key))]);
        }

        public void OnProblem(string message) => hub.reportProblem(message);

        public ConnectionOutage Outage => hub.outage;
    }

    private sealed class Detacher(ListenerHub hub, Listener listener) : IDisposable
    {
        public void Dispose() => hub.Remove(listener);
    }
}
