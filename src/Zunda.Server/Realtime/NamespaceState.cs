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
    private long logPosition;
    /// <summary>On a shared store, the number of the last logged change in <see cref="Committed"/>; set by the flush thread.</summary>
    public long LogPosition { get => Volatile.Read(ref logPosition); set => Volatile.Write(ref logPosition, value); }
    private long takenPosition;
    /// <summary>On a shared store, the number of the last logged change in <see cref="Head"/>; set by the commit thread.</summary>
    public long TakenPosition { get => Volatile.Read(ref takenPosition); set => Volatile.Write(ref takenPosition, value); }
    private volatile CommittedState committed = new(root, 0);
    public CommittedState Committed { get => committed; set => committed = value; }
    /// <summary>Open streams by their path; guarded by the store's stream lock.</summary>
    public PathIndex<EventStream> Streams { get; } = new();
    /// <summary>Streams' read rights by the places their rules read; guarded by the store's stream lock.</summary>
    public PathIndex<ReadWatch> Watches { get; } = new();
    /// <summary>Guarded by the store's stream lock.</summary>
    public QueryStreams QueryStreams { get; } = new();
    /// <summary>In step with <see cref="Published"/>; guarded by the store's stream lock.</summary>
    public QueryIndexes Indexes { get; } = new();
    /// <summary>The tree after the last write told to the streams; guarded by the store's stream lock.</summary>
    public CommittedState Published { get; set; } = new(root, 0);

    /// <summary>Takes the loaded tree in, before any write or stream.</summary>
    public void Load(Node tree, long position)
    {
        LogPosition = TakenPosition = position;
        Head = tree;
        Committed = new CommittedState(tree, 0);
        Published = Committed;
    }
}

/// <summary>A durable tree and the number of the last write in it (numbers grow over all databases).</summary>
public sealed record CommittedState(Node Root, long Sequence);
