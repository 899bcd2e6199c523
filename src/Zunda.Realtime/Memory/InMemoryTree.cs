using System.Collections.Concurrent;

namespace Zunda.Realtime.Memory;

/// <summary>
/// One shared database tree held in memory. Writes are applied one at a time under a lock; every watcher
/// hears about each change in the order the changes were made.
/// </summary>
public sealed class InMemoryTree(TimeProvider? clock = null)
{
    private readonly object gate = new();
    private readonly TimeProvider clock = clock ?? TimeProvider.System;
    private readonly List<Watcher> watchers = [];
    private readonly ConcurrentQueue<Action> outbox = new();
    private int draining;
    private Node root = Node.Null;

    /// <summary>The whole tree now.</summary>
    public Node Root { get { lock (gate) return root; } }

    public Node Read(DbPath path) => Root.At(path);

    /// <summary>Sets the value (server values filled in). Returns false when nothing changed.</summary>
    public bool Set(DbPath path, Node value) => Apply(root =>
        root.SetAt(path, ServerValues.Resolve(value, root.At(path), Now())));

    public bool Remove(DbPath path) => Set(path, Node.Null);

    /// <summary>Sets every relative path below <paramref name="path"/> in one change, so watchers see them together.</summary>
    public bool Update(DbPath path, IReadOnlyDictionary<DbPath, Node> values)
    {
        CheckNoNesting(values.Keys);
        return Apply(root =>
        {
            var next = root;
            foreach (var (relative, value) in values)
            {
                var at = path.Child(relative);
                next = next.SetAt(at, ServerValues.Resolve(value, root.At(at), Now()));
            }
            return next;
        });
    }

    /// <summary>
    /// Replaces the whole tree by a function of its root, under the tree's lock (so a check made inside sees
    /// exactly what it changes); returning the same root changes nothing. Server values are not resolved.
    /// </summary>
    public bool Change(Func<Node, Node> change) => Apply(change);

    public bool Increment(DbPath path, double delta) => Set(path, ServerValues.Increment(delta));

    /// <summary>Writes only when nothing is at the path.</summary>
    public bool SetIfAbsent(DbPath path, Node value)
    {
        lock (gate)
        {
            if (!root.At(path).IsNull) return false;
            Commit(root.SetAt(path, ServerValues.Resolve(value, Node.Null, Now())));
        }
        Drain();
        return true;
    }

    /// <summary>Writes the record at list/n for the first free n ≥ first; returns n.</summary>
    public int TakeNext(DbPath list, int first, Node record)
    {
        if (record.IsNull) throw new ArgumentException("A taken number needs a record", nameof(record));
        int n;
        lock (gate)
        {
            n = Math.Max(first, 0);
            while (!root.At(list.Child(n)).IsNull) n++;
            Commit(root.SetAt(list.Child(n), ServerValues.Resolve(record, Node.Null, Now())));
        }
        Drain();
        return n;
    }

    /// <summary>Writes the record at list/n for the first free n from first round the ring; null when it is full.</summary>
    public int? TakeNext(DbPath list, NumberRing ring, int first, Node record)
    {
        if (record.IsNull) throw new ArgumentException("A taken number needs a record", nameof(record));
        int? taken = null;
        lock (gate)
        {
            var n = Math.Clamp(first, 1, ring.Last);
            for (var tried = 0; tried < ring.Last; tried++, n = ring.After(n))
                if (root.At(list.Child(n)).IsNull)
                {
                    taken = n;
                    Commit(root.SetAt(list.Child(n), ServerValues.Resolve(record, Node.Null, Now())));
                    break;
                }
        }
        if (taken is not null) Drain();
        return taken;
    }

    /// <summary>
    /// Calls <paramref name="onChange"/> with the node at the path now, and again after each change that
    /// alters it. Calls are made outside the tree's lock, in change order, one at a time.
    /// </summary>
    public IDisposable Watch(DbPath path, Action<Node> onChange)
    {
        var watcher = new Watcher(this, path, onChange);
        lock (gate)
        {
            watchers.Add(watcher);
            watcher.Last = root.At(path);
            var first = watcher.Last;
            outbox.Enqueue(() => watcher.Deliver(first));
        }
        Drain();
        return watcher;
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private bool Apply(Func<Node, Node> change)
    {
        bool changed;
        lock (gate)
        {
            var next = change(this.root);
            changed = !ReferenceEquals(next, this.root);
            if (changed) Commit(next);
        }
        Drain();
        return changed;
    }

    // Under the lock: swap the root and queue one delivery per watcher whose node changed.
    private void Commit(Node next)
    {
        if (ReferenceEquals(next, root)) return;
        root = next;
        foreach (var w in watchers)
        {
            var now = next.At(w.Path);
            if (ReferenceEquals(now, w.Last) || now.Equals(w.Last)) continue;
            w.Last = now;
            this.outbox.Enqueue(() => w.Deliver(now));
        }
    }

    // Whoever finds the outbox idle empties it; others just leave their items for that thread.
    private void Drain()
    {
        while (Interlocked.CompareExchange(ref draining, 1, 0) == 0)
        {
            while (outbox.TryDequeue(out var deliver)) deliver();
            Volatile.Write(ref draining, 0);
            if (outbox.IsEmpty) return;
        }
    }

    private static void CheckNoNesting(IEnumerable<DbPath> paths)
    {
        var list = paths.ToList();
        for (var i = 0; i < list.Count; i++)
            for (var j = 0; j < list.Count; j++)
                if (i != j && list[i].IsAncestorOrSelfOf(list[j]))
                    throw new ArgumentException($"Update path \"{list[i]}\" contains \"{list[j]}\"");
    }

    private sealed class Watcher(InMemoryTree tree, DbPath path, Action<Node> onChange) : IDisposable
    {
        public DbPath Path { get; } = path;
        public Node Last { get; set; } = Node.Null;
        private volatile bool stopped;

        public void Deliver(Node node)
        {
            if (!stopped) onChange(node);
        }

        public void Dispose()
        {
            stopped = true;
            lock (tree.gate) tree.watchers.Remove(this);
        }
    }
}
