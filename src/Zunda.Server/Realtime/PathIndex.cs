using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>
/// Items kept by path in a tree of levels, so that a change finds the items at its path's ancestors, at the path
/// itself and below it without looking at any other: its cost follows the paths touched, not the paths held.
/// Not thread-safe; its owner locks.
/// </summary>
public sealed class PathIndex<T> where T : class
{
    private readonly Level top = new(null, DbPath.Root);

    /// <summary>Items held, over all paths.</summary>
    public int Count { get; private set; }

    public void Add(DbPath path, T item)
    {
        var level = top;
        foreach (var key in path.Segments)
        {
            level.Children ??= new Dictionary<string, Level>(StringComparer.Ordinal);
            if (!level.Children.TryGetValue(key, out var next)) level.Children[key] = next = new Level(level, level.Path.Child(key));
            level = next;
        }
        (level.Items ??= []).Add(item);
        Count++;
    }

    /// <summary>False when the item was not held at that path.</summary>
    public bool Remove(DbPath path, T item)
    {
        var level = Find(path);
        if (level?.Items is null || !level.Items.Remove(item)) return false;
        Count--;
        // Levels left with neither items nor children go, so paths listened to once do not stay forever.
        while (level.Parent is { } parent && level.Items is not { Count: > 0 } && level.Children is not { Count: > 0 })
        {
            parent.Children!.Remove(level.Path.LastKey!);
            level = parent;
        }
        return true;
    }

    /// <summary>The items at exactly this path (empty when none).</summary>
    public IReadOnlyList<T> At(DbPath path) => Find(path)?.Items ?? (IReadOnlyList<T>)[];

    /// <summary>
    /// Calls <paramref name="visit"/> once for every path holding items that lies at, above or below any of
    /// <paramref name="changed"/>, with the items there. Ancestors come before the path, the path before what
    /// lies below it. Paths shared as ancestors of several changes are visited once.
    /// </summary>
    public void Touched(IReadOnlyList<DbPath> changed, Action<DbPath, IReadOnlyList<T>> visit)
    {
        HashSet<Level>? seen = changed.Count > 1 ? [] : null;
        foreach (var path in changed)
        {
            var level = top;
            var depth = 0;
            while (true)
            {
                if (level.Items is { Count: > 0 } items && (seen is null || seen.Add(level)))
                    visit(level.Path, items);
                if (depth == path.Depth) break;
                if (level.Children is null || !level.Children.TryGetValue(path.Segments[depth], out var next)) { level = null; break; }
                level = next;
                depth++;
            }
            if (level?.Children is { } below)
                foreach (var child in below.Values) Below(child, visit);
        }
    }

    /// <summary>Every path holding items, with them, in no set order.</summary>
    public void All(Action<DbPath, IReadOnlyList<T>> visit) => Below(top, visit);

    private static void Below(Level level, Action<DbPath, IReadOnlyList<T>> visit)
    {
        if (level.Items is { Count: > 0 } items) visit(level.Path, items);
        if (level.Children is null) return;
        foreach (var child in level.Children.Values) Below(child, visit);
    }

    private Level? Find(DbPath path)
    {
        var level = top;
        foreach (var key in path.Segments)
            if (level.Children is null || !level.Children.TryGetValue(key, out level)) return null;
        return level;
    }

    private sealed class Level(Level? parent, DbPath path)
    {
        public Level? Parent { get; } = parent;
        public DbPath Path { get; } = path;
        public Dictionary<string, Level>? Children { get; set; }
        public List<T>? Items { get; set; }
    }
}
