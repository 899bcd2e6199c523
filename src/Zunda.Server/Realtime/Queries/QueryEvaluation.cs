using Zunda.Realtime;
using Zunda.Realtime.Queries;

namespace Zunda.Server.Realtime.Queries;

/// <summary>A query answered from its index: the range is found by position, so its cost follows the window, not the node.</summary>
internal static class QueryEvaluation
{
    public static Node Window(QueryIndexes indexes, Node root, DbPath location, Query query)
    {
        var entries = indexes.For(location, query, root).Entries;
        return QueryWindow.Pick(root.At(location), entries, QueryWindow.Range(query, entries));
    }
}
