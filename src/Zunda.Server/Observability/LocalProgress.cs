using Zunda.Server.Realtime;

namespace Zunda.Server.Observability;

/// <summary>
/// A node is current once its trees are in memory (streams and writes no longer wait) and, on a shared store, once it
/// hears announcements and has taken in every change announced.
/// </summary>
public sealed class LocalProgress(RealtimeStore store) : INodeProgress
{
    public bool IsCaughtUp => store.IsCurrent;
    public long ChangesBehind => store.ChangesBehind;
}
