using Zunda.Realtime.Queries;

namespace Zunda.Realtime.Http;

/// <summary>A subtree mirrored by one event stream, with the listeners it serves.</summary>
internal sealed class StreamedSubtree(DbPath path, Query? query = null)
{
    public DbPath Path { get; } = path;
    /// <summary>The stream's query: its copy is then the query's window, not the whole subtree.</summary>
    public Query? Query { get; } = query;
    /// <summary>The server's state of the subtree, as the stream last reported it.</summary>
    public Node Cache { get; set; } = Node.Null;
    /// <summary>The first full state has arrived.</summary>
    public bool Synced { get; set; }
    public bool Closed { get; set; }
    public List<Listener> Listeners { get; } = [];
    public EventStream? Stream { get; set; }
}

internal abstract class Listener(DbPath path, Query? query = null)
{
    public DbPath Path { get; } = path;
    /// <summary>What the listener sees of its node: the whole of it, or this query's window.</summary>
    public Query? Query { get; } = query;
    public StreamedSubtree Home { get; set; } = null!;
    private volatile bool detached;
    public bool Detached { get => detached; set => detached = value; }
}

internal sealed class ValueListener(DbPath path, Action<Snapshot> handler, Query? query = null) : Listener(path, query)
{
    public Action<Snapshot> Handler { get; } = handler;
    /// <summary>The node last handed out; null before the first delivery.</summary>
    public Node? Delivered { get; set; }
}

internal sealed class ChildAddedListener(DbPath path, Action<Snapshot> handler) : Listener(path)
{
    public Action<Snapshot> Handler { get; } = handler;
    /// <summary>Child names already handed out; null before the first sync.</summary>
    public HashSet<string>? Known { get; set; }
}
