namespace Zunda.Realtime.Http;

internal abstract class PipelineItem;

/// <summary>Sets (null value = remove) made by one call, applied in order.</summary>
internal sealed class SetsItem(long id, IReadOnlyList<KeyValuePair<DbPath, Node>> sets, TaskCompletionSource<bool>? taken = null) : PipelineItem
{
    public long Id { get; } = id;
    public IReadOnlyList<KeyValuePair<DbPath, Node>> Sets { get; } = sets;
    /// <summary>For a caller that waits: true once the server took the sets, false when it refused them.</summary>
    public TaskCompletionSource<bool>? Taken { get; } = taken;
}

internal sealed class IncrementItem(long id, DbPath path, double delta) : PipelineItem
{
    public long Id { get; } = id;
    public DbPath Path { get; } = path;
    public double Delta { get; } = delta;
}

/// <summary>Completes once everything queued before it is through.</summary>
internal sealed class FlushItem : PipelineItem
{
    public TaskCompletionSource Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}

/// <summary>Work that needs the server's answer (conditional writes); runs in its place in the queue.</summary>
internal sealed class ConditionalItem(Func<CancellationToken, Task> run, Action abandon) : PipelineItem
{
    public Func<CancellationToken, Task> Run { get; } = run;
    /// <summary>Called when the client closes before the item ran.</summary>
    public Action Abandon { get; } = abandon;
}
