using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>What a stream at a given path is told about one write, if anything.</summary>
internal static class StreamEvents
{
    public static byte[]? For(WriteOp op, DbPath streamPath)
    {
        var before = op.OldRoot.At(streamPath);
        var after = op.NewRoot.At(streamPath);
        // Node writes keep untouched subtrees by reference, so an unchanged node is the same instance.
        if (ReferenceEquals(before, after) || op.Changes.Count == 0) return null;

        if (op.IsMerge && streamPath.IsAncestorOrSelfOf(op.BasePath))
        {
            // One patch keeps a multi-field update whole for the reader. Deep relative paths are sent as
            // their first segment's whole new value, so patch keys stay plain child names.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var children = new List<KeyValuePair<string, Node>>();
            foreach (var (path, _) in op.Changes)
            {
                var key = path.RelativeTo(op.BasePath).FirstKey!;
                if (seen.Add(key)) children.Add(KeyValuePair.Create(key, op.NewRoot.At(op.BasePath.Child(key))));
            }
            return SseFrames.Patch(op.BasePath.RelativeTo(streamPath), children);
        }

        DbPath? only = null;
        var relevant = 0;
        foreach (var (path, _) in op.Changes)
        {
            if (!path.IsAncestorOrSelfOf(streamPath) && !streamPath.IsAncestorOrSelfOf(path)) continue;
            relevant++;
            only = path;
        }
        if (relevant == 1 && streamPath.IsAncestorOrSelfOf(only!.Value))
            return SseFrames.Put(only.Value.RelativeTo(streamPath), op.NewRoot.At(only.Value));
        return SseFrames.Put(DbPath.Root, after);
    }
}
