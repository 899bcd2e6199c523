namespace Zunda.Protocol;

/// <summary>The community feed: Feed/&lt;n&gt;, numbered round 1 to <see cref="Range"/>.</summary>
public static class FeedNodes
{
    public const string Root = "Feed";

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

    /// <summary>Post numbers run from 1 to this and then come round again (the oldest posts have left by then).</summary>
    public const int Range = 9999;
}
