using Zunda.Protocol;
using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>A user's saved places: Users/&lt;user&gt;/Lugares/&lt;p&gt;, random slots.</summary>
public static class PlacePaths
{
    public const string Lon = PlaceNodes.Lon;
    public const string Lat = PlaceNodes.Lat;
    public const string Name = PlaceNodes.Name;

    /// <summary>Writers draw and the list walks this one range, so every place can be shown.</summary>
    public const int FirstSlot = PlaceNodes.FirstSlot;
    public const int LastSlot = PlaceNodes.LastSlot;

    public static DbPath All(string user) => UserPaths.User(user).Child(UserNodes.Places);
    public static DbPath Place(string user, int p) => All(user).Child(p);
    public static DbPath Field(string user, int p, string field) => Place(user, p).Child(field);
}
