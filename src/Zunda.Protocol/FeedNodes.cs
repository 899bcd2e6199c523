namespace Zunda.Protocol;

/// <summary>The community feed: Feed/&lt;n&gt;, a consecutive list from 1.</summary>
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
}
