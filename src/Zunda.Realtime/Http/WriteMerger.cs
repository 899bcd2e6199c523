namespace Zunda.Realtime.Http;

/// <summary>
/// Folds consecutive sets (null = remove) into one equivalent request. Every set is applied in call
/// order, so a later set of an ancestor replaces earlier sets below it, and a later set below an earlier
/// one is folded into that value; the resulting keys never nest, as a multi-path update requires.
/// </summary>
internal static class WriteMerger
{
    internal sealed record Request(DbPath Path, Node? Value, IReadOnlyList<KeyValuePair<DbPath, Node>>? Patch);

    public static Request Merge(IEnumerable<KeyValuePair<DbPath, Node>> sets)
    {
        var entries = new List<KeyValuePair<DbPath, Node>>();
        foreach (var (path, value) in sets)
        {
            var holder = entries.FindIndex(e => e.Key.IsAncestorOrSelfOf(path));
            if (holder >= 0)
            {
                var (at, old) = entries[holder];
                entries[holder] = new(at, old.SetAt(path.RelativeTo(at), value));
                continue;
            }
            entries.RemoveAll(e => path.IsAncestorOrSelfOf(e.Key));
            entries.Add(new(path, value));
        }
        if (entries.Count == 1) return new Request(entries[0].Key, entries[0].Value, null);

        var parent = CommonAncestor(entries.Select(e => e.Key));
        var patch = entries.Select(e => new KeyValuePair<DbPath, Node>(e.Key.RelativeTo(parent), e.Value)).ToList();
        return new Request(parent, null, patch);
    }

    private static DbPath CommonAncestor(IEnumerable<DbPath> paths)
    {
        DbPath? common = null;
        foreach (var path in paths)
        {
            if (common is not { } c) { common = path; continue; }
            while (!c.IsAncestorOrSelfOf(path)) c = c.Parent;
            common = c;
        }
        return common ?? DbPath.Root;
    }
}
