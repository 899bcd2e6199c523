using Zunda.Realtime;
using Zunda.Server.Realtime.Queries;

namespace Zunda.Server.Realtime;

/// <summary>
/// One database. <see cref="Head"/> includes writes still being committed (later writes build on it);
/// <see cref="Committed"/> is what readers and streams see: only durable state.
/// </summary>
internal sealed class NamespaceState(string name, Node root)
{
    public string Name { get; } = name;
    /// <summary>Guarded by the store's write lock.</summary>
    public Node Head { get; set; } = root;
    private volatile Node committed = root;
    public Node Committed { get => committed; set => committed = value; }
    /// <summary>Open streams by their path; guarded by the store's publish lock.</summary>
    public Dictionary<DbPath, List<EventStream>> Streams { get; } = new();
    /// <summary>Guarded by the store's publish lock.</summary>
    public QueryStreams QueryStreams { get; } = new();
    /// <summary>Guarded by the store's publish lock.</summary>
    public QueryIndexes Indexes { get; } = new();
}
