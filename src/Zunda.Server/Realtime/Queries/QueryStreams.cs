using Zunda.Realtime;
using Zunda.Realtime.Queries;

namespace Zunda.Server.Realtime.Queries;

/// <summary>
/// The open streams of one database that carry a query. Each remembers the window it last sent; after a write
/// it is told only what entered, changed in or left its window, as one patch (a child that left is null).
/// A write looks only at the streams at, above and below the paths it changed. Guarded by the store's stream lock.
/// </summary>
internal sealed class QueryStreams
{
    private readonly PathIndex<EventStream> streams = new();

    public int Count => streams.Count;

    public IEnumerable<EventStream> All
    {
        get
        {
            var all = new List<EventStream>();
            streams.All((_, here) => all.AddRange(here));
            return all;
        }
    }

    public void Add(EventStream stream, Node window)
    {
        stream.Window = window;
        stream.Offer(SseFrames.Put(DbPath.Root, window));
        streams.Add(stream.Path, stream);
    }

    public bool Remove(EventStream stream) => streams.Remove(stream.Path, stream);

    /// <summary>After the indexes took <paramref name="op"/> in; <paramref name="paths"/> are the paths it changed.</summary>
    public void Publish(WriteOp op, QueryIndexes indexes, IReadOnlyList<DbPath> paths)
    {
        if (streams.Count == 0) return;
        streams.Touched(paths, (location, here) =>
        {
            if (ReferenceEquals(op.OldRoot.At(location), op.NewRoot.At(location))) return;
            foreach (var stream in here)
            {
                // Its first window already held this write.
                if (stream.After >= op.Sequence) continue;
                var window = QueryEvaluation.Window(indexes, op.NewRoot, location, stream.Query!);
                var before = stream.Window!;
                stream.Window = window;
                if (Diff(before, window) is { } frame) stream.Offer(frame);
            }
        });
    }

    private static byte[]? Diff(Node before, Node after)
    {
        if (ReferenceEquals(before, after)) return null;
        if (before.IsLeaf || after.IsLeaf) return before.Equals(after) ? null : SseFrames.Put(DbPath.Root, after);
        var changes = new List<KeyValuePair<string, Node>>();
        foreach (var (key, _) in before.Children)
            if (after.Child(key).IsNull) changes.Add(KeyValuePair.Create(key, Node.Null));
        foreach (var (key, child) in after.Children)
        {
            var old = before.Child(key);
            if (!ReferenceEquals(old, child) && !old.Equals(child)) changes.Add(KeyValuePair.Create(key, child));
        }
        return changes.Count == 0 ? null : SseFrames.Patch(DbPath.Root, changes);
    }
}
