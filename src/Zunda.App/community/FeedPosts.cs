using Zunda.App.Cloud;
using Zunda.Realtime;

namespace Zunda.App;

/// <summary>
/// The one way to write a feed post. The number is taken by the database's atomic numbering, so two phones that
/// post at once get two numbers; the whole record goes in one write, never field by field.
/// </summary>
public static class FeedPosts
{
    /// <summary>
    /// Writes the post under the next free number after the newest, round the feed's ring; completes with that
    /// number, or null when every number is taken.
    /// </summary>
    public static Task<int?> Add(IRealtimeDatabase database, IReadOnlyDictionary<string, Node> fields, CancellationToken cancel = default) =>
        database.TakeNext(FeedPaths.All, FeedPaths.Ring, FeedPaths.Ring.After(FeedSystem.ultimopost), Node.Object(fields), cancel);
}
