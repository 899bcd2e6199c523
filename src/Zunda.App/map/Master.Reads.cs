using Zunda.Realtime;

namespace Zunda.App;

// One-off reads that a flow can do without.
public partial class Master
{
    /// <summary>How long a one-off read may take before the flow goes on without it.</summary>
    public static readonly TimeSpan ReadLimit = TimeSpan.FromSeconds(10);

    /// <summary>The node at <paramref name="path"/>, or null when it cannot be read within <see cref="ReadLimit"/>.</summary>
    public async Task<Snapshot?> ReadOrNull(DbPath path)
    {
        using var limit = new CancellationTokenSource(ReadLimit);
        try { return await (reference ?? App.Database).ReadOnce(path, limit.Token); }
        catch (Exception e) when (e is OperationCanceledException or HttpRequestException or IOException) { return null; }
    }
}
