using Zunda.App.Cloud;
using Zunda.App.Community;
using Zunda.App.Platform;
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

    /// <summary>Argument of a post whose picture waits with it in the outbox.</summary>
    public const string PictureArg = "Foto";

    /// <summary>
    /// Stores one post of the outbox; one that may have gone out already is looked for among the newest first. A
    /// picture kept with it follows under the post's number, unless the found post has one already: a storage out of
    /// reach leaves the post waiting (it is found next time), one that refuses the picture leaves the post without it
    /// and says why in the outcome.
    /// </summary>
    public static async Task<OutboxOutcome> Send(IRealtimeDatabase database, StorageClient storage, Outbox outbox, OutboxEntry pending,
        OutboxSighting? earlier)
    {
        var record = pending.RecordNode;
        var found = earlier is null ? null
            : earlier.Find(FeedPaths.All, await RingWindow.NewestOnce(database, FeedPaths.All, FeedPaths.Ring, SearchedBack), record, Own);
        if ((found ?? await Take(database, record)) is not { } n) return OutboxOutcome.IsFull;
        var outcome = found is null ? OutboxOutcome.StoredAs(n) : OutboxOutcome.FoundAs(n);
        if (pending.Arg(PictureArg) != "1") return outcome;
        var url = FeedPaths.Field(n, FeedPaths.Picture);
        if (found is not null && (await database.ReadOnce(url)).Exists) return outcome;
        if (await outbox.Attachment(pending.Id) is not { } picture) return outcome with { Why = CommunityTexts.PictureLostLine };
        // Named by the write, so a try again after a lost answer puts the same object once more.
        var name = "feed/" + NumberedLists.Key(n) + "-" + pending.Id[..12] + ".jpg";
        string address;
        try
        {
            await storage.Put(name, picture);
            address = await storage.DownloadAddress(name);
        }
        catch (StorageException e) when (e.Status is 0 or 408 or 429 or >= 500) { throw new IOException(e.Message, e); }
        catch (StorageException e) { return outcome with { Why = e.Message }; }
        database.Set(url, Node.Leaf(address));
        await database.Flush();
        return outcome;
    }

    // What the author wrote; likes and the picture come later from others or after the number.
    private static Node Own(Node post) => Node.Object(new Dictionary<string, Node>
    {
        [FeedPaths.User] = post.Child(FeedPaths.User),
        [FeedPaths.Time] = post.Child(FeedPaths.Time),
        [FeedPaths.Text] = post.Child(FeedPaths.Text),
    });
}
