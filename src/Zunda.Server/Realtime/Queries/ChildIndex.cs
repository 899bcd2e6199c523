using System.Collections.Immutable;
using Zunda.Realtime;
using Zunda.Realtime.Queries;

namespace Zunda.Server.Realtime.Queries;

/// <summary>Which index a query needs: the node it looks into and the ordering of that node's children.</summary>
internal readonly record struct IndexKey(DbPath Location, QueryOrder Order, DbPath Child)
{
    public static IndexKey Of(DbPath location, Query query) =>
        new(location, query.Order, query.Order == QueryOrder.Child ? query.ChildPath : DbPath.Root);
}

/// <summary>
/// The children of one node in one query order, kept up to date write by write, so a query finds its range
/// by position instead of sorting the node. Immutable sets: a reader holds a version that never changes.
/// </summary>
internal sealed class ChildIndex
{
    private readonly Query order;

    public ChildIndex(IndexKey key, Node node)
    {
        Key = key;
        order = key.Order switch
        {
            QueryOrder.Key => Query.ByKey(),
            QueryOrder.Value => Query.ByValue(),
            QueryOrder.Priority => Query.ByPriority(),
            _ => Query.ByChild(key.Child),
        };
        Entries = Build(node);
    }

    public IndexKey Key { get; }
    public ImmutableSortedSet<QueryEntry> Entries { get; private set; }

    /// <summary>The node was replaced as a whole.</summary>
    public void Rebuild(Node node) => Entries = Build(node);

    /// <summary>One child changed from <paramref name="before"/> to <paramref name="after"/> (either may be null).</summary>
    public void Update(string key, Node before, Node after)
    {
        var entries = Entries;
        if (!before.IsNull) entries = entries.Remove(QueryWindow.EntryOf(order, key, before));
        if (!after.IsNull) entries = entries.Add(QueryWindow.EntryOf(order, key, after));
        Entries = entries;
    }

    private ImmutableSortedSet<QueryEntry> Build(Node node)
    {
        // Made from a list in one go (sorted once, then the tree built balanced), not by one insertion per child.
        var entries = new List<QueryEntry>(node.Children.Count);
        foreach (var (key, child) in node.Children) entries.Add(QueryWindow.EntryOf(order, key, child));
        return ImmutableSortedSet.CreateRange(QueryEntryOrder.For(Key.Order), entries);
    }
}
