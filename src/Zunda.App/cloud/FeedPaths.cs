using Zunda.Protocol;
using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>The community feed: Feed/&lt;n&gt;, numbered round a ring.</summary>
public static class FeedPaths
{
    public const string User = FeedNodes.User;
    public const string Time = FeedNodes.Time;
    public const string Text = FeedNodes.Text;
    public const string Likes = FeedNodes.Likes;
    public const string Picture = FeedNodes.Picture;
    public const string Lon = FeedNodes.Lon;
    public const string Lat = FeedNodes.Lat;
    public const string MyLikes = FeedNodes.MyLikes;

    /// <summary>At most this many posts are counted.</summary>
    public const int Bound = FeedNodes.Bound;

    /// <summary>How post numbers are taken: after the newest, round 1 to <see cref="FeedNodes.Range"/>.</summary>
    public static NumberRing Ring { get; } = new(FeedNodes.Range);

    public static DbPath All { get; } = DbPath.Root.Child(FeedNodes.Root);
    public static DbPath Post(int n) => All.Child(n);
    public static DbPath Field(int n, string field) => Post(n).Child(field);
    /// <summary>Feed/&lt;n&gt;/MisLikes/&lt;user&gt;; the user name is checked as a key.</summary>
    public static DbPath LikeBy(int n, string user) => Post(n).Child(MyLikes).Child(user);
}
