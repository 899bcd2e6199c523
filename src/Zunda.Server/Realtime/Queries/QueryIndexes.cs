using Zunda.Realtime;
using Zunda.Realtime.Queries;

namespace Zunda.Server.Realtime.Queries;

/// <summary>
/// The indexes of one database, made on the first query that needs one and then kept in step with every
/// published write. At most <see cref="Capacity"/> are kept; the one used longest ago goes first and is made
/// again when asked for. Guarded by the store's publish lock.
/// </summary>
internal sealed class QueryIndexes
{
    public const int Capacity = 512;

    private readonly Dictionary<IndexKey, LinkedListNode<ChildIndex>> byKey = new();
    private readonly LinkedList<ChildIndex> recent = new();
    // By location, so a write visits only the indexes at, above or below what it changed.
    private readonly PathIndex<ChildIndex> byLocation = new();

    public int Count => byKey.Count;

    /// <summary>The index for <paramref name="query"/> at <paramref name="location"/>, in step with <paramref name="root"/>.</summary>
    public ChildIndex For(DbPath location, Query query, Node root)
    {
        var key = IndexKey.Of(location, query);
        if (byKey.TryGetValue(key, out var known))
        {
            recent.Remove(known);
            recent.AddFirst(known);
            return known.Value;
        }
        var index = new ChildIndex(key, root.At(location));
        byKey[key] = recent.AddFirst(index);
        byLocation.Add(location, index);
        if (byKey.Count > Capacity)
        {
            var oldest = recent.Last!.Value;
            recent.RemoveLast();
            byKey.Remove(oldest.Key);
            byLocation.Remove(oldest.Key.Location, oldest);
        }
        return index;
    }

    /// <summary>Brings every index to the state after <paramref name="op"/>; <paramref name="paths"/> are the paths it changed.</summary>
    public void Apply(WriteOp op, IReadOnlyList<DbPath> paths)
    {
        if (byKey.Count == 0 || op.Changes.Count == 0) return;
        HashSet<string>? keys = null;
        byLocation.Touched(paths, (location, here) =>
        {
            var before = op.OldRoot.At(location);
            var after = op.NewRoot.At(location);
            if (ReferenceEquals(before, after)) return;
            var replaced = false;
            keys?.Clear();
            foreach (var path in paths)
            {
                if (path.IsAncestorOrSelfOf(location)) { replaced = true; break; }
                if (path.Depth > location.Depth && location.IsAncestorOrSelfOf(path))
                    (keys ??= new HashSet<string>(StringComparer.Ordinal)).Add(path.Segments[location.Depth]);
            }
            foreach (var index in here)
            {
                if (replaced) index.Rebuild(after);
                else if (keys is not null) foreach (var key in keys) index.Update(key, before.Child(key), after.Child(key));
            }
        });
    }
}
