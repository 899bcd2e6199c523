using Zunda.Realtime;
using Zunda.Realtime.Queries;

namespace Zunda.App.Cloud;

/// <summary>
/// The newest items of a list numbered round a ring, kept live: every delivery hands on one snapshot of them and
/// their numbers oldest first. Until the numbering comes round to where the list began, that is one query of the
/// highest numbers; from then on two, split at the ring's cut (the numbers above it are older than those up to it),
/// and the cut is found again, from the list's names alone, each time the numbering reaches it.
/// </summary>
public sealed class RingWindow : IDisposable
{
    private readonly IRealtimeDatabase db;
    private readonly DbPath list;
    private readonly NumberRing ring;
    private readonly Func<Func<Task>, Task> start;
    private readonly Action<Snapshot, IReadOnlyList<int>> delivered;
    private IDisposable? older, newer;
    private Node olderPart = Node.Null, newerPart = Node.Null;
    private bool olderSeen, newerSeen, planning, disposed;
    private int generation;

    /// <param name="start">Runs an async step on the main loop (the owning component's task runner).</param>
    public RingWindow(IRealtimeDatabase db, DbPath list, NumberRing ring, int count, Func<Func<Task>, Task> start,
        Action<Snapshot, IReadOnlyList<int>> delivered)
    {
        (this.db, this.list, this.ring, this.start, this.delivered, Count) = (db, list, ring, start, delivered, count);
        Listen();
    }

    /// <summary>How many of the newest items are read.</summary>
    public int Count { get; private set; }
    /// <summary>Where the ring is split now; 0 while the list reads in number order.</summary>
    public int Cut { get; private set; }
    /// <summary>The numbers of the last delivery, oldest first.</summary>
    public IReadOnlyList<int> Order { get; private set; } = [];

    /// <summary>Reads this many of the newest items from now on.</summary>
    public void Resize(int count)
    {
        if (count == Count) return;
        Count = count;
        Listen();
    }

    private void Listen()
    {
        older?.Dispose();
        newer?.Dispose();
        newer = null;
        olderPart = newerPart = Node.Null;
        olderSeen = false;
        newerSeen = Cut == 0;
        var g = ++generation;
        var key = NumberedLists.Key;
        older = db.ListenValue(list, Query.ByKey().StartAt(key(Cut + 1)).EndAt(key(ring.Last)).LimitToLast(Count), part =>
        {
            if (g != generation) return;
            (olderPart, olderSeen) = (part.Node, true);
            Deliver(part.Changed);
        });
        if (Cut > 0)
            newer = db.ListenValue(list, Query.ByKey().EndAt(key(Cut)).LimitToLast(Count), part =>
            {
                if (g != generation) return;
                (newerPart, newerSeen) = (part.Node, true);
                Deliver(part.Changed);
            });
    }

    private void Deliver(IReadOnlyList<DbPath>? changed)
    {
        if (!olderSeen || !newerSeen) return;
        var order = new List<int>(ring.Numbers(olderPart).Order());
        order.AddRange(ring.Numbers(newerPart).Order());
        if (order.Count > Count) order.RemoveRange(0, order.Count - Count);
        Order = order;
        var items = Node.Object(order.Select(n =>
        {
            var k = NumberedLists.Key(n);
            var item = newerPart.Child(k);
            return KeyValuePair.Create(k, item.IsNull ? olderPart.Child(k) : item);
        }));
        delivered(new Snapshot(list.LastKey, items) { Changed = changed }, order);
        if (!ring.Splits(Cut == 0 ? olderPart : newerPart, Cut)) Replan();
    }

    // The numbering reached the cut: the new one is the free number before the oldest item, from the names.
    private void Replan()
    {
        if (planning || disposed) return;
        planning = true;
        start(async () =>
        {
            try
            {
                var names = await db.ReadChildNames(list);
                var cut = ring.Cut(Node.Object(names.Select(n => KeyValuePair.Create(n, Node.Leaf(true)))));
                if (disposed || cut == Cut) return;
                Cut = cut;
                Listen();
            }
            catch (Exception e) when (e is HttpRequestException or IOException or TimeoutException or OperationCanceledException or InvalidOperationException)
            {
                // Tried again with the next delivery; meanwhile the view may lag behind the newest.
            }
            finally { planning = false; }
        });
    }

    /// <summary>The newest <paramref name="count"/> items of the list, read once: its names, then one or two key ranges.</summary>
    public static async Task<Node> NewestOnce(IRealtimeDatabase db, DbPath list, NumberRing ring, int count)
    {
        var names = await db.ReadChildNames(list);
        var cut = ring.Cut(Node.Object(names.Select(n => KeyValuePair.Create(n, Node.Leaf(true)))));
        var key = NumberedLists.Key;
        var items = (await db.ReadOnce(list, Query.ByKey().StartAt(key(cut + 1)).EndAt(key(ring.Last)).LimitToLast(count))).Node
            .Children.ToDictionary(c => c.Key, c => c.Value);
        if (cut > 0)
            foreach (var (k, item) in (await db.ReadOnce(list, Query.ByKey().EndAt(key(cut)).LimitToLast(count))).Node.Children)
                items[k] = item;
        return Node.Object(items);
    }

    public void Dispose()
    {
        disposed = true;
        generation++;
        older?.Dispose();
        newer?.Dispose();
        older = newer = null;
    }
}
