using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>The community feed: Feed/&lt;n&gt;, a consecutive list from 1.</summary>
public static class FeedPaths
{
    public const string User = "User";
    public const string Time = "Hora";
    public const string Text = "Text";
    public const string Likes = "Likes";
    public const string Picture = "Url";
    public const string Lon = "Lon";
    public const string Lat = "Lat";
    public const string MyLikes = "MisLikes";

    /// <summary>At most this many posts are counted.</summary>
    public const int Bound = 1000;

    public static DbPath All { get; } = DbPath.Root.Child("Feed");
    public static DbPath Post(int n) => All.Child(n);
    public static DbPath Field(int n, string field) => Post(n).Child(field);
    /// <summary>Feed/&lt;n&gt;/MisLikes/&lt;user&gt;; the user name is checked as a key.</summary>
    public static DbPath LikeBy(int n, string user) => Post(n).Child(MyLikes).Child(user);
}
