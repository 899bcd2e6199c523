using Zunda.Server.Realtime;

namespace Zunda.Server.Observability;

/// <summary>A node on its own database is current once its trees are in memory: streams and writes no longer wait.</summary>
public sealed class LocalProgress(RealtimeStore store) : INodeProgress
{
    public bool IsCaughtUp => store.IsLoaded;
    public long ChangesBehind => 0;
}
