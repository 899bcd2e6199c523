/*
 * Lists the node patterns of the main database and of the device network database, one LayoutNode
 * for each level of a path. Main and Devices are each filled once, when the class is initialized,
 * by a builder that joins names with Join and puts a parent before its children. Names come from
 * the node classes, so a renamed constant changes the pattern too, while a node added to the tree
 * needs a new entry here. Nothing here reads a database or checks a rule; the lists are only data
 * to compare against.
 */
namespace Zunda.Protocol;

/// <summary>
/// Every node of both trees as a pattern: names joined by '/', a segment starting with '$' standing for any key.
/// The rule files say who may touch each of them; this says what exists, so the two can be held against each other.
/// </summary>
public static class TreeLayout
{
    public const char Separator = '/';
    public const string Wildcard = "$";

    /// <summary>The main database.</summary>
    public static IReadOnlyList<LayoutNode> Main { get; } = BuildMain();

    /// <summary>The device network database (<see cref="UnitNodes.Namespace"/>).</summary>
    public static IReadOnlyList<LayoutNode> Devices { get; } = BuildDevices();

    /// <summary>
    /// Names are joined unchecked: one that held a '/' would count as two segments. Join("Users",
    /// "$u", "Token") gives "Users/$u/Token".
    /// </summary>
    public static string Join(params string[] names) => string.Join(Separator, names);

    private static List<LayoutNode> BuildMain()
    {
        var nodes = new List<LayoutNode>();
        // Adds exactly the node named and marks it ruled. Parents are not implied, so each level
        // above a field needs its own call.
        void Add(params string[] names) => nodes.Add(new LayoutNode(Join(names), true));

        const string u = "$u";
        Add(UserNodes.Root);
        // Users/Reg, Users/Mail and Users/Contacto stand beside Users/$u, whose wildcard fits
        // those names as well; UserNodes.IsOperatorNode tells them from accounts.
        foreach (var op in UserNodes.OperatorNodes) Add(UserNodes.Root, op);
        Add(UserNodes.Root, u);
        foreach (var field in new[] { UserNodes.AccountType, UserNodes.Token, UserNodes.ProfilePicture, UserNodes.Tracking })
            Add(UserNodes.Root, u, field);
        Add(UserNodes.Root, u, UserNodes.Places);
        Add(UserNodes.Root, u, UserNodes.Places, "$p");
        foreach (var field in new[] { PlaceNodes.Lon, PlaceNodes.Lat, PlaceNodes.Name })
            Add(UserNodes.Root, u, UserNodes.Places, "$p", field);
        Add(UserNodes.Root, u, UserNodes.LinkedDevices);
        Add(UserNodes.Root, u, UserNodes.LinkedDevices, "$s");
        foreach (var field in new[] { LinkedDeviceNodes.Kind, LinkedDeviceNodes.Name })
            Add(UserNodes.Root, u, UserNodes.LinkedDevices, "$s", field);
        Add(UserNodes.Root, u, UserNodes.Chat);
        Add(UserNodes.Root, u, UserNodes.Chat, "$b");
        // Sits at the same level as the messages, so a walk over the children of $b meets this key
        // among the $m keys.
        Add(UserNodes.Root, u, UserNodes.Chat, "$b", ChatNodes.LastSender);
        Add(UserNodes.Root, u, UserNodes.Chat, "$b", "$m");
        foreach (var field in new[] { ChatNodes.Text, ChatNodes.Time, ChatNodes.Sender })
            Add(UserNodes.Root, u, UserNodes.Chat, "$b", "$m", field);
        Add(UserNodes.Root, u, UserNodes.Routes);
        // Current shares its level with the recorded routes and also fits $r, so code that walks
        // routes has to tell it apart.
        Add(UserNodes.Root, u, UserNodes.Routes, RouteNodes.Current);
        Add(UserNodes.Root, u, UserNodes.Routes, "$r");
        foreach (var field in new[] { RouteNodes.Started, RouteNodes.Ended, RouteNodes.User })
            Add(UserNodes.Root, u, UserNodes.Routes, "$r", field);
        // Points hang directly under the route, next to its start, end and user fields, with no
        // list node between.
        Add(UserNodes.Root, u, UserNodes.Routes, "$r", "$i");
        foreach (var field in new[] { RouteNodes.Lon, RouteNodes.Lat, RouteNodes.Time })
            Add(UserNodes.Root, u, UserNodes.Routes, "$r", "$i", field);

        Add(AlertNodes.Root);
        Add(AlertNodes.Root, "$n");
        foreach (var field in AlertNodes.Fields) Add(AlertNodes.Root, "$n", field);
        // Forum entries are likewise direct children of the alert, mixed with the names in
        // AlertNodes.Fields.
        Add(AlertNodes.Root, "$n", "$k");
        foreach (var field in new[] { AlertNodes.ForumText, AlertNodes.ForumUser, AlertNodes.ForumPicture })
            Add(AlertNodes.Root, "$n", "$k", field);

        Add(FeedNodes.Root);
        Add(FeedNodes.Root, "$n");
        foreach (var field in new[] { FeedNodes.User, FeedNodes.Time, FeedNodes.Text, FeedNodes.Lon, FeedNodes.Lat, FeedNodes.Picture, FeedNodes.Likes, FeedNodes.MyLikes })
            Add(FeedNodes.Root, "$n", field);
        // The parent was already added by the loop above as a plain field; only its children are
        // missing.
        Add(FeedNodes.Root, "$n", FeedNodes.MyLikes, "$liker");

        Add(ActiveUserNodes.Root);
        Add(ActiveUserNodes.Root, "$c");
        foreach (var field in new[] { ActiveUserNodes.Token, ActiveUserNodes.Lon, ActiveUserNodes.Lat, ActiveUserNodes.Radius, ActiveUserNodes.User })
            Add(ActiveUserNodes.Root, "$c", field);

        Add(DeviceNodes.Root);
        Add(DeviceNodes.Root, "$d");
        foreach (var field in new[] { DeviceNodes.Status, DeviceNodes.Silenced, DeviceNodes.Active, DeviceNodes.Angle, DeviceNodes.Pictures })
            Add(DeviceNodes.Root, "$d", field);
        // Pictures itself came from the field loop, so this starts one level below it.
        Add(DeviceNodes.Root, "$d", DeviceNodes.Pictures, "$k");
        Add(DeviceNodes.Root, "$d", DeviceNodes.Pictures, "$k", DeviceNodes.Photo);
        Add(DeviceNodes.Root, "$d", DeviceNodes.Tokens);
        Add(DeviceNodes.Root, "$d", DeviceNodes.Tokens, "$t");
        foreach (var field in new[] { DeviceNodes.Text, DeviceNodes.Relay, DeviceNodes.Camera })
            Add(DeviceNodes.Root, "$d", field);

        Add(MemberNodes.Root);
        Add(MemberNodes.Root, "$d");
        Add(MemberNodes.Root, "$d", u);

        // These nodes have no root name above them. As a first segment, $d also fits Users and the
        // other named roots, so the patterns overlap there.
        Add("$d");
        Add("$d", DeviceRootNodes.Token);
        Add("$d", DeviceRootNodes.Status);
        // Goes around Add, which would mark the node as ruled.
        nodes.Add(new LayoutNode(Join("$d", DeviceRootNodes.Key), false));
        return nodes;
    }

    private static List<LayoutNode> BuildDevices()
    {
        var nodes = new List<LayoutNode>();
        void Add(params string[] names) => nodes.Add(new LayoutNode(Join(names), true));
        Add(UnitNodes.Root);
        Add(UnitNodes.Root, "$d");
        Add(UnitNodes.Root, "$d", UnitNodes.Alarm);
        Add(UnitNodes.Root, "$d", UnitNodes.Alarm, UnitNodes.Status);
        Add(UnitNodes.Root, "$d", UnitNodes.Lock);
        Add(UnitNodes.Root, "$d", UnitNodes.Lock, UnitNodes.Status);
        Add(UnitNodes.Root, "$d", UnitNodes.Token);
        Add(UnitNodes.Root, "$d", UnitNodes.Address);
        // Members are nested inside the unit here, whereas the main tree keeps them under a root
        // of their own, as Vinculos/$d/$u.
        Add(UnitNodes.Root, "$d", UnitNodes.Members);
        Add(UnitNodes.Root, "$d", UnitNodes.Members, "$u");
        // Added directly for the same reason as the key in the main tree: Ruled must be false.
        nodes.Add(new LayoutNode(Join(UnitNodes.Root, "$d", UnitNodes.Key), false));
        return nodes;
    }
}

/// <summary>
/// One node of the layout. <paramref name="Ruled"/> is false for a node no rule names because only the operator
/// writes it and only the server reads it (a device's key): the rules leave it closed.
/// </summary>
public sealed record LayoutNode(string Pattern, bool Ruled);
