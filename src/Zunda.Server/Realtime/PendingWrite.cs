using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>
/// On a shared store, a write waiting for the commit thread, which evaluates it once it holds the namespace's lock
/// and has taken in what other nodes committed. <see cref="CatchUp"/> only asks for the latter.
/// </summary>
internal sealed class PendingWrite(string ns, Func<NamespaceState, Node, long, WriteOp>? apply)
{
    public static readonly PendingWrite CatchUp = new("", null);

    public string Namespace { get; } = ns;
    public Func<NamespaceState, Node, long, WriteOp>? Apply { get; } = apply;
    public TaskCompletionSource<WriteResult> Done { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
}
