/*
 * Records routes with real parts around the app. In one test two phones of one user write over
 * HTTP to a server on a loopback port; in the other a phone takes its position from gpsd and
 * writes to an in-memory tree. Two kinds of time are kept apart: RoutePhone.Advance and AdvanceTo
 * move the virtual clock that makes samples due, while Pump and the sleep loop leave that clock
 * still and wait in real time for the network or gpsd.
 */
using Xunit;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.App.Routes;
using Zunda.App.Tests.MainScreen;
using Zunda.Realtime;
using Zunda.Server;
using Zunda.App.Tests.Harness;

namespace Zunda.App.Tests.Routes;

/// <summary>Recording through the web client against the real server on loopback, and from a real gpsd.</summary>
public class LoopbackRecordingTests
{
    private static string Folder() => Path.Combine(Path.GetTempPath(), "zunda-routes-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Port 0 lets the system choose a free port, so callers take the address from BaseUrl.
    /// </summary>
    private static Task<ServerHost> Server() =>
        ServerHost.StartAsync(new BackendOptions { DataDirectory = Folder(), Port = 0, StaticMaps = null, Access = Operator.Access() });

    private static async Task<Node> Read(ServerHost host, DbPath path)
    {
        await using var reader = Operator.Client(host.BaseUrl);
        return (await reader.ReadOnce(path)).Node;
    }

    [Fact]
    public async Task Two_windows_of_one_user_recording_keep_every_point_whole_and_unique()
    {
        await using var host = await Server();
        // Each phone gets a data folder of its own, so the two share only the account and the
        // server.
        await using var first = RoutePhone.Loopback(host.BaseUrl, "ana", Folder());
        await using var second = RoutePhone.Loopback(host.BaseUrl, "ana", Folder());
        RoutePhone.Pump(() => first.Tracking.Ready && second.Tracking.Ready, first, second);
        first.Toggle();
        RoutePhone.Pump(() => second.Tracking.Recording, first, second);
        // Both chains sample at nearly the same moments and race for the same point numbers.
        int Written() => first.Count(RouteTexts.UploadedLine) + second.Count(RouteTexts.UploadedLine);
        bool Failed() => first.Lines.Concat(second.Lines).Any(l => l.StartsWith("Punto no subido", StringComparison.Ordinal));
        RoutePhone.Pump(() => Written() >= 2 || Failed(), first, second);
        for (int k = 1; k <= 4; k++)
        {
            // Each round makes one more sample due per phone and then waits for its upload: k = 1
            // expects 4 lines in all, k = 4 expects 10. Waiting before the next advance keeps slow
            // requests from running into the following samples.
            RoutePhone.Advance(20, first, second);
            RoutePhone.Pump(() => Written() >= 2 * (k + 1) || Failed(), first, second);
        }
        Assert.False(Failed(), string.Join("\n", first.Lines.Concat(second.Lines).Where(l => l.StartsWith("Punto", StringComparison.Ordinal))));
        int uploads = Written();
        Assert.Equal(10, uploads);

        var route = await Read(host, RoutePaths.Route("ana", 1));
        var points = NumberedLists.Consecutive(route, 600);
        Assert.Equal(uploads, points.Count);
        Assert.Equal(points.Count, route.Children.Count - 1); // the points and "Empezo", nothing else
        foreach (var i in points)
        {
            var p = route.Child(NumberedLists.Key(i));
            Assert.Equal(RoutePhone.Home.Longitude, ValueText.FloatOrZero(p.Child(RoutePaths.Lon).Text));
            Assert.Equal(RoutePhone.Home.Latitude, ValueText.FloatOrZero(p.Child(RoutePaths.Lat).Text));
            Assert.NotNull(p.Child(RoutePaths.Time).Text);
        }
        Assert.Empty(first.Failures);
        Assert.Empty(second.Failures);
    }

    [Fact]
    public async Task A_route_recorded_from_gpsd_follows_its_fixture()
    {
        const double lat = 20.5888, lon = -100.3899;
        Assert.True(GpsFake.Available, "gpsfake and gpsd are needed (scripts/deps.sh)");
        using var gpsd = new GpsFake(lat, lon);
        // The phone's services dispose it.
        var location = new GpsdLocationService("127.0.0.1", gpsd.Port, RoutePhone.Home, retry: TimeSpan.FromMilliseconds(100));
        location.Start();
        // gpsd answers in real time, so this wait goes by the wall clock; no stage exists yet.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!location.HasFix && DateTime.UtcNow < until) Thread.Sleep(20);
        Assert.True(location.HasFix, "no fix from gpsd");

        var tree = new Realtime.Memory.InMemoryTree();
        await using var ana = RoutePhone.InMemory(tree, "ana", location);
        ana.Toggle();
        // Samples fall due at 0, 20 and 40 seconds after the switch, which gives the three points
        // checked below.
        ana.AdvanceTo(ana.Stage.Time + 40);
        var route = tree.Read(RoutePaths.Route("ana", 1));
        Assert.Equal(3, NumberedLists.Consecutive(route, 600).Count);
        foreach (var i in new[] { 1, 2, 3 })
        {
            var p = route.Child(NumberedLists.Key(i));
            // Readings are held as floats, so the double fixture is narrowed before the exact
            // comparison.
            Assert.Equal((float)lon, ValueText.FloatOrZero(p.Child(RoutePaths.Lon).Text));
            Assert.Equal((float)lat, ValueText.FloatOrZero(p.Child(RoutePaths.Lat).Text));
        }
    }
}
