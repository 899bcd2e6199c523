using Zunda.App.Cloud;
using Zunda.Realtime;

namespace Zunda.App;

/// <summary>
/// The one way to write a feed post. The number is taken by the database's atomic numbering, so two phones that
/// post at once get two numbers; the whole record goes in one write, never field by field.
/// </summary>
public static class FeedPosts
{
    /// <summary>Writes the post under the next free number from the last count on; completes with that number.</summary>
    public static Task<int> Add(IRealtimeDatabase database, IReadOnlyDictionary<string, Node> fields, CancellationToken cancel = default) =>
        database.TakeNext(FeedPaths.All, FeedSystem.ultimopost + 1, Node.Object(fields), cancel);
}
