using System.Globalization;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Realtime.Queries;

namespace Zunda.App;

/// <summary>
/// Controller of the feed window. Watches "Feed" from the main screen's start and keeps the post count, class-wide,
/// for everyone who posts.
/// </summary>
public partial class FeedSystem : AppComponent
{
    /// <summary>Posts found by the last count, at most <see cref="FeedPaths.Bound"/>.</summary>
    public static int cuantoselementos;
    /// <summary>The running count while a count is in progress.</summary>
    public static int cuantoselementosprov;
    /// <summary>The newest post's number, where numbering goes on from (round the feed's ring); 0 for an empty feed.</summary>
    public static int ultimopost;

    /// <summary>Root of the main database.</summary>
    public IRealtimeDatabase? reference;

    /// <summary>The newest posts are read this many at a time: first one page, then one more each time the list is scrolled to its end.</summary>
    public const int Page = 20;

    /// <summary>How many of the newest posts the feed reads now.</summary>
    public int Reading => feedWindow?.Count ?? 0;

    private RingWindow? feedWindow;
    // The numbers of the posts on show, oldest first.
    private IReadOnlyList<int> shownOrder = [];

    protected override void Create()
    {
        reference = App.Database;
        CreateFeed();
        Read(Page);
        Object.Hide();
        App.Outbox.Changed += ShowPendingPosts;
        StartTask(async () =>
        {
            await Wait(Cloud.OutboxSender.StartSeconds);
            ShowPendingPosts();
        });
    }

    protected override void OnDestroy()
    {
        App.Outbox.Changed -= ShowPendingPosts;
        feedWindow?.Dispose();
        feedWindow = null;
    }

    // The feed reads its newest posts only, so opening a feed of thousands downloads one page.
    private void Read(int posts)
    {
        if (feedWindow is { } open) open.Resize(posts);
        else feedWindow = new RingWindow(reference!, FeedPaths.All, FeedPaths.Ring, posts, body => StartTask(body), GetFeedData);
    }

    /// <summary>The newest posts of "Feed", with their numbers oldest first (in the ring's turn when not given).</summary>
    public void GetFeedData(Snapshot feed, IReadOnlyList<int>? order = null)
    {
        order ??= FeedPaths.Ring.InOrder(feed.Node);
        // A change inside posts that keeps every post and its row height (a like, a liked mark) leaves the count
        // and the rows as they are: the rows follow their own posts.
        if (!justonecheck && ShapeKept(feed)) lastFeed = feed;
        else
        {
            Count(feed, order, Reading, feedWindow?.Cut ?? 0);
            shownOrder = order.Count > FeedPaths.Bound ? order.Skip(order.Count - FeedPaths.Bound).ToList() : order;
            Rebuild(feed);
        }
        Log.Info("Elementos en Feed: " + cuantoselementos.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Counts the posts and finds the newest. Numbers are taken in turn round the feed's ring, so the newest is the
    /// last of the run that the widest stretch of free numbers ends (see <see cref="NumberRing"/>). A full window
    /// of the newest <paramref name="window"/> posts stands for all the numbers from the ring's
    /// <paramref name="cut"/> to the newest, each taken in turn.
    /// </summary>
    public static void Count(Snapshot feed, IReadOnlyList<int>? order = null, int window = int.MaxValue, int cut = 0)
    {
        order ??= FeedPaths.Ring.InOrder(feed.Node);
        var newest = order.Count > 0 ? order[^1] : 0;
        var count = order.Count;
        if (count > 0 && count >= window)
            count = Math.Max(count, newest > cut ? newest - cut : newest + FeedPaths.Ring.Last - cut);
        cuantoselementos = cuantoselementosprov = Math.Min(count, FeedPaths.Bound);
        ultimopost = newest;
    }
}
