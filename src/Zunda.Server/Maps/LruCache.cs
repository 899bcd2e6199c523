/*
 * Pairs a dictionary, which finds an entry by key, with a linked list that runs from the most to
 * the least recently used. TryGet moves a hit to the front, and Set adds at the front and then
 * evicts from the back. All of them work under one lock, so the two structures and the running
 * total stay in step.
 */
namespace Zunda.Server.Maps;

/// <summary>
/// Small thread-safe least-recently-used map with a fixed number of entries, or a budget of their weights when
/// <paramref name="weight"/> is given.
/// </summary>
internal sealed class LruCache<TKey, TValue>(long capacity, Func<TValue, long>? weight = null) where TKey : notnull
{
    /// <summary>
    /// Sum of the weights of the entries held; without a weight function it equals their count.
    /// </summary>
    private long total;
    private readonly object gate = new();
    private readonly LinkedList<(TKey Key, TValue Value)> order = new();
    private readonly Dictionary<TKey, LinkedListNode<(TKey Key, TValue Value)>> map = new();

    public bool TryGet(TKey key, out TValue value)
    {
        lock (gate)
        {
            if (map.TryGetValue(key, out var node))
            {
                order.Remove(node);
                order.AddFirst(node);
                value = node.Value.Value;
                return true;
            }
        }
        value = default!;
        return false;
    }

    public void Set(TKey key, TValue value)
    {
        lock (gate)
        {
            // The old entry goes first, so its weight leaves the total and the list keeps one node
            // per key.
            if (map.Remove(key, out var old)) Drop(old);
            map[key] = order.AddFirst((key, value));
            total += Weight(value);
            // The entry just set is never evicted, so a value heavier than the whole budget stays
            // alone. With capacity 100 and weights 60 (oldest) and 30, adding 50 makes 140;
            // dropping the 60 leaves 80.
            while ((weight is null ? map.Count : total) > capacity && order.Last is { } last && last != map[key])
            {
                map.Remove(last.Value.Key);
                Drop(last);
            }
        }
    }

    /// <summary>Removes the entry of <paramref name="key"/> only while it still holds <paramref name="value"/>.</summary>
    public void Remove(TKey key, TValue value)
    {
        lock (gate)
        {
            if (!map.TryGetValue(key, out var node) || !EqualityComparer<TValue>.Default.Equals(node.Value.Value, value)) return;
            map.Remove(key);
            Drop(node);
        }
    }

    /// <summary>
    /// Callers hold the lock and take the key out of the map themselves. The weight is computed
    /// again here, so it must not change while a value is kept.
    /// </summary>
    private void Drop(LinkedListNode<(TKey Key, TValue Value)> node)
    {
        order.Remove(node);
        total -= Weight(node.Value.Value);
    }

    private long Weight(TValue value) => weight is null ? 1 : weight(value);
}
