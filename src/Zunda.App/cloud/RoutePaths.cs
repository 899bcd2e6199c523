using Zunda.Protocol;
using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>A user's routes: Users/&lt;user&gt;/Rutas/&lt;r&gt; and their points &lt;r&gt;/&lt;i&gt;, consecutive lists from 1.</summary>
public static class RoutePaths
{
    public const string Started = RouteNodes.Started;
    public const string Ended = RouteNodes.Ended;
    public const string User = RouteNodes.User;
    public const string Lon = RouteNodes.Lon;
    public const string Lat = RouteNodes.Lat;
    public const string Time = RouteNodes.Time;

    public static DbPath All(string user) => UserPaths.User(user).Child(UserNodes.Routes);
    /// <summary>The route being recorded, or the next one when idle.</summary>
    public static DbPath Current(string user) => All(user).Child(RouteNodes.Current);
    public static DbPath Route(string user, int r) => All(user).Child(r);
    public static DbPath Point(string user, int r, int i) => Route(user, r).Child(i);
    public static DbPath Tracking(string user) => UserPaths.Field(user, UserPaths.Tracking);
}
