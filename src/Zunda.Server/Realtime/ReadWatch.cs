using Zunda.Realtime;

namespace Zunda.Server.Realtime;

/// <summary>
/// A stream's standing read right. The store marks it stale when a write touches a place its rule read, so the
/// rule runs again only then, not before every delivery.
/// </summary>
public sealed class ReadWatch
{
    private volatile bool stale = true;

    internal ReadWatch(string ns) => Namespace = ns;

    public string Namespace { get; }
    /// <summary>True until the rule has been answered, and again after a write to a place it read.</summary>
    public bool Stale => stale;

    /// <summary>Guarded by the store's stream lock.</summary>
    internal IReadOnlyList<DbPath> Places { get; set; } = [];
    /// <summary>The number of the last write the answer saw; guarded by the store's stream lock.</summary>
    internal long Seen { get; set; }

    internal void MarkStale() => stale = true;
    internal void MarkFresh() => stale = false;
}
