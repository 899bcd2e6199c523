using System.Data.Common;
using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>One write as applied to the in-memory head, waiting for its commit.</summary>
internal sealed class WriteOp(NamespaceState space, DbPath basePath, bool isMerge, IReadOnlyList<(DbPath Path, Node Value)> changes,
    Node oldRoot, Node newRoot, WriteResult result)
{
    public NamespaceState Space { get; } = space;
    /// <summary>Where the write was aimed; for a merge, the parent of its relative paths.</summary>
    public DbPath BasePath { get; } = basePath;
    public bool IsMerge { get; } = isMerge;
    /// <summary>Absolute paths replaced, in order; empty for a write that failed its precondition.</summary>
    public IReadOnlyList<(DbPath Path, Node Value)> Changes { get; } = changes;
    public Node OldRoot { get; } = oldRoot;
    public Node NewRoot { get; } = newRoot;
    public WriteResult Result { get; } = result;
    /// <summary>More rows of the same database written in the write's own transaction (all of it lands or none).</summary>
    public Action<DbTransaction>? Alongside { get; init; }
    /// <summary>Set by the commit thread once the write is durable.</summary>
    public long Sequence { get; set; }
    /// <summary>On a shared store, its number in its namespace's change log, given in the transaction that commits it.</summary>
    public long LogPosition { get; set; }
    public TaskCompletionSource<WriteResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>The places its outcome rests on; a change elsewhere made before it leaves the outcome as it is.</summary>
    public IReadOnlyList<DbPath> Reads { get; set; } = [DbPath.Root];
}
