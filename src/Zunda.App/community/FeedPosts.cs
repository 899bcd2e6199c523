using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Realtime.Queries;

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
        Take(database, Node.Object(fields), cancel);

    private static async Task<int?> Take(IRealtimeDatabase database, Node record, CancellationToken cancel = default)
    {
        var newest = FeedSystem.ultimopost;
        // Before the feed's first delivery (an alert sent from the outbox at start) the newest is not known here:
        // the list's names say it, so the post does not land at 1 out of its turn.
        if (newest == 0)
            newest = FeedPaths.Ring.Newest(Node.Object((await database.ReadChildNames(FeedPaths.All, cancel)).Select(n => KeyValuePair.Create(n, Node.Leaf(true)))));
        return await database.TakeNext(FeedPaths.All, FeedPaths.Ring, FeedPaths.Ring.After(newest), record, cancel);
    }

    /// <summary>How many of the newest posts are looked through for one that may have gone out already.</summary>
    public const int SearchedBack = 50;

    /// <summary>Stores one post of the outbox; one that may have gone out already is looked for among the newest first.</summary>
    public static async Task<OutboxOutcome> Send(IRealtimeDatabase database, OutboxEntry pending, OutboxSighting? earlier)
    {
        var record = pending.RecordNode;
        if (earlier is not null
            && earlier.Find(FeedPaths.All, await RingWindow.NewestOnce(database, FeedPaths.All, FeedPaths.Ring, SearchedBack), record, Own) is { } sent)
            return OutboxOutcome.FoundAs(sent);
        return await Take(database, record) is { } n ? OutboxOutcome.StoredAs(n) : OutboxOutcome.IsFull;
    }

    // What the author wrote; likes and the picture come later from others or after the number.
    private static Node Own(Node post) => Node.Object(new Dictionary<string, Node>
    {
        [FeedPaths.User] = post.Child(FeedPaths.User),
        [FeedPaths.Time] = post.Child(FeedPaths.Time),
        [FeedPaths.Text] = post.Child(FeedPaths.Text),
    });
}
