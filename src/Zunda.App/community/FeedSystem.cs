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
    /// <summary>Consecutive posts from 1 found by the last count, at most <see cref="FeedPaths.Bound"/>.</summary>
    public static int cuantoselementos;
    /// <summary>The running count while a count is in progress.</summary>
    public static int cuantoselementosprov;
    /// <summary>Consecutive posts from 1 without the bound: the newest post's number, where numbering goes on from.</summary>
    public static int ultimopost;

    /// <summary>Root of the main database.</summary>
    public IRealtimeDatabase? reference;

    /// <summary>The newest posts are read this many at a time: first one page, then one more each time the list is scrolled to its end.</summary>
    public const int Page = 20;

    /// <summary>How many of the newest posts the feed reads now (a limitToLast window of "Feed").</summary>
    public int Reading { get; private set; }

    private IDisposable? feedListener;

    protected override void Create()
    {
        reference = App.Database;
        CreateFeed();
        Read(Page);
        Object.Hide();
    }

    protected override void OnDestroy()
    {
        feedListener?.Dispose();
        feedListener = null;
    }

    // The feed's listener reads the newest posts only, so opening a feed of thousands downloads one page.
    private void Read(int posts)
    {
        feedListener?.Dispose();
        Reading = posts;
        feedListener = reference!.ListenValue(FeedPaths.All, Query.ByKey().LimitToLast(posts), feed => GetFeedData(feed, posts));
    }

    /// <summary>The newest posts of "Feed" (at most <paramref name="window"/> of them), on every change among them.</summary>
    public void GetFeedData(Snapshot feed, int window = int.MaxValue)
    {
        // A change inside posts that keeps every post and its row height (a like, a liked mark) leaves the count
        // and the rows as they are: the rows follow their own posts.
        if (!justonecheck && ShapeKept(feed)) lastFeed = feed;
        else
        {
            Count(feed, window);
            Rebuild(feed);
        }
        Log.Info("Elementos en Feed: " + cuantoselementos.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Counts the consecutive posts from "1" up to the first missing number. A full window of the newest
    /// <paramref name="window"/> posts shows none of the older ones: numbers are taken one after another and posts
    /// are never removed, so the run goes on from the window's lowest number.
    /// </summary>
    public static void Count(Snapshot feed, int window = int.MaxValue)
    {
        // Children come in number order, so one pass finds the run 1, 2, 3, ... without a lookup per number.
        int n = 0;
        var started = feed.ChildCount < window;
        foreach (var key in feed.Node.Children.Keys)
        {
            if (!ChildOrder.TryParseKeyInt(key, out var k) || k < 1) continue;
            if (!started) { n = k - 1; started = true; }
            if (k != n + 1 || key != (n + 1).ToString(CultureInfo.InvariantCulture)) break;
            n = k;
        }
        cuantoselementos = cuantoselementosprov = Math.Min(n, FeedPaths.Bound);
        ultimopost = n;
    }

    /// <summary>The newest posts the feed shows: at most <see cref="FeedPaths.Bound"/> numbers, ending at the newest.</summary>
    public static (int First, int Last) Shown => (Math.Max(1, ultimopost - FeedPaths.Bound + 1), ultimopost);
}
