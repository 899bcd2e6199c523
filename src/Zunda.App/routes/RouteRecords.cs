using Zunda.App.Cloud;
using Zunda.Realtime;

namespace Zunda.App.Routes;

/// <summary>
/// The records of a route and the one way to number them. Route and point numbers are taken with the database's
/// atomic numbering (first free number from a start on, whole record in one write), so two windows of one user, a
/// quick stop and start, or a received copy never write into a route or point that is already there.
/// </summary>
public static class RouteRecords
{
    /// <summary>Points a route holds before recording goes on in the next route.</summary>
    public const int MaxPoints = 500;
    /// <summary>Routes the list shows.</summary>
    public const int MaxRoutes = 500;

    public static Node Point(float lon, float lat, string hora) => Node.Object(new Dictionary<string, Node>
    {
        [RoutePaths.Lon] = Node.From(lon),
        [RoutePaths.Lat] = Node.From(lat),
        [RoutePaths.Time] = Node.Leaf(hora),
    });

    /// <summary>Takes the first free route number from <paramref name="from"/> on, writing its start; completes with it.</summary>
    public static Task<int> StartRoute(IRealtimeDatabase db, string user, int from, string empezo, CancellationToken cancel = default) =>
        db.TakeNext(RoutePaths.All(user), Math.Max(1, from), Node.Object(new Dictionary<string, Node> { [RoutePaths.Started] = Node.Leaf(empezo) }), cancel);

    /// <summary>Writes a point under the first free number from <paramref name="from"/> on; completes with it.</summary>
    public static Task<int> AddPoint(IRealtimeDatabase db, string user, int route, int from, Node point, CancellationToken cancel = default) =>
        db.TakeNext(RoutePaths.Route(user, route), Math.Max(1, from), point, cancel);

    public const string RouteArg = "ruta", FromArg = "desde";

    /// <summary>Stores one point of the outbox; one that may have gone out already is looked for in its route first.</summary>
    public static async Task<OutboxOutcome> Send(IRealtimeDatabase db, OutboxEntry pending, OutboxSighting? earlier)
    {
        var route = pending.IntArg(RouteArg);
        var point = pending.RecordNode;
        var path = RoutePaths.Route(pending.User, route);
        if (earlier is not null && earlier.Find(path, (await db.ReadOnce(path)).Node, point) is { } sent)
            return OutboxOutcome.FoundAs(sent);
        return OutboxOutcome.StoredAs(await AddPoint(db, pending.User, route, pending.IntArg(FromArg), point));
    }

    /// <summary>
    /// Writes a copy into another user's routes, under the first free number from their counter on. The sender may
    /// not read that user's routes, so each number is tried with a write that only lands where nothing is.
    /// </summary>
    public static async Task<int> SendCopy(IRealtimeDatabase db, string receiver, int from, Node copy, CancellationToken cancel = default)
    {
        var first = Math.Max(1, from);
        for (var n = first; n < first + MaxRoutes; n++)
            if (await db.SetIfAbsent(RoutePaths.Route(receiver, n), copy, cancel)) return n;
        throw new InvalidOperationException($"no free route number for {receiver} from {first} on");
    }

    /// <summary>A route's "Current" as a number: missing or unreadable counts as 1.</summary>
    public static int CurrentOf(Snapshot current) =>
        current.Exists && ValueText.TryParseInt(current.Text, out var n) && n >= 1 ? n : 1;

    /// <summary>How many of the points 1 to 500 a route holds; gaps do not stop the count.</summary>
    public static int CountPoints(Snapshot route) => NumberedLists.Counted(route.Node, MaxPoints).Count;

    /// <summary>The points 1, 2, ... up to the first missing one, at most 500.</summary>
    public static IReadOnlyList<int> Points(Snapshot route) => NumberedLists.Consecutive(route.Node, MaxPoints);

    /// <summary>A whole copy of a route for another user: start, end, sender and every point given.</summary>
    public static Node Copy(string empezo, string termino, string sender, IReadOnlyList<(float Lon, float Lat, string Hora)> points)
    {
        var fields = new Dictionary<string, Node>
        {
            [RoutePaths.Started] = Node.Leaf(empezo),
            [RoutePaths.Ended] = Node.Leaf(termino),
            [RoutePaths.User] = Node.Leaf(sender),
        };
        for (int i = 0; i < points.Count; i++)
            fields[NumberedLists.Key(i + 1)] = Point(points[i].Lon, points[i].Lat, points[i].Hora);
        return Node.Object(fields);
    }
}
