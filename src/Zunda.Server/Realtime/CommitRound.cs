namespace Zunda.Server.Realtime;

/// <summary>
/// On a shared store, what one transaction of the commit thread did: the changes it took in from the log, then its
/// own writes, each answered once the round is flushed.
/// </summary>
internal sealed class CommitRound
{
    public List<WriteOp> Ops { get; } = [];
    public List<(PendingWrite Write, WriteOp Op)> Own { get; } = [];
    /// <summary>Where the server's log ended after the round; the flush must reach it.</summary>
    public ulong Wal { get; set; }
    /// <summary>The name of its transaction's first log row, when it wrote one.</summary>
    public string? WriteId { get; set; }
}
