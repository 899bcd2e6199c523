using System.Globalization;
using Zunda.App.Cloud;
using Zunda.Realtime;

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

    protected override void Create()
    {
        reference = App.Database;
        CreateFeed();
        reference.ListenValue(FeedPaths.All, GetFeedData);
        Object.Hide();
    }

    /// <summary>The whole "Feed" node, on every change below it.</summary>
    public void GetFeedData(Snapshot feed)
    {
        // A change inside posts that keeps every post and its row height (a like, a liked mark) leaves the count
        // and the rows as they are: the rows follow their own posts.
        if (!justonecheck && ShapeKept(feed)) lastFeed = feed;
        else
        {
            Count(feed);
            Rebuild(feed);
        }
        Log.Info("Elementos en Feed: " + cuantoselementos.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Counts the consecutive posts from "1" up to the first missing number.</summary>
    public static void Count(Snapshot feed)
    {
        cuantoselementosprov = 0;
        // Children come in number order, so one pass finds the run 1, 2, 3, ... without a lookup per number.
        int n = 0;
        foreach (var key in feed.Node.Children.Keys)
        {
            if (!ChildOrder.TryParseKeyInt(key, out var k) || k < 1) continue;
            if (k != n + 1 || key != (n + 1).ToString(CultureInfo.InvariantCulture)) break;
            n = k;
            if (n <= FeedPaths.Bound) cuantoselementosprov++;
        }
        cuantoselementos = cuantoselementosprov;
        ultimopost = n;
    }

    /// <summary>The newest posts the feed shows: at most <see cref="FeedPaths.Bound"/> numbers, ending at the newest.</summary>
    public static (int First, int Last) Shown => (Math.Max(1, ultimopost - FeedPaths.Bound + 1), ultimopost);
}
