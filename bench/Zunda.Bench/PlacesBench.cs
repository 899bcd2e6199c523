/*
 * Sets the time the saved places list needs for one snapshot of a large user record against a bare
 * walk of the same snapshot. Run starts the app on an in-memory tree, opens the list, and times
 * both sides one after the other in each round, so they share the machine's conditions. It then
 * changes an unrelated field 50 times through the database and counts the rows, to show whether
 * repeated deliveries add or lose any. A wrong count after the first delivery or in the walk
 * throws, while a missed goal is just printed and the exit code stays 0.
 */
using Zunda.Testing;
using Zunda.App.Alerts;
using System.Diagnostics;
using System.Globalization;
using Zunda.App;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Realtime.Memory;
using Zunda.Toolkit;

namespace Zunda.Bench;

/// <summary>
/// Saved places: one delivery of a user record with 100 places, 50 routes and 500 chat messages handled by the
/// places list (rows kept and updated) against a walk of the same snapshot that reads every place and builds
/// nothing. Then 50 deliveries through the database, after which the list must still hold exactly 100 rows.
/// </summary>
public static class PlacesBench
{
    private const string Usage = "places [--samples N]";
    private const string User = "ana";

    public static int Run(string[] args)
    {
        var samples = 2000;
        for (var i = 0; i < args.Length; i++)
        {
            // The ++i consumes the value along with its flag. A flag without a value, or any other
            // argument, ends in the usage line and exit code 2.
            if (args[i] == "--samples" && i + 1 < args.Length) samples = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else { Console.Error.WriteLine("usage: " + Usage); return 2; }
        }

        // The bench writes straight into this tree and the app's database reads from it, so a Set
        // here reaches the app as a change from outside.
        var tree = new InMemoryTree();
        var stage = new Stage { DisplayWidth = 540, DisplayHeight = 960 };
        var prefs = Preferences.InMemory();
        prefs.SetInt(PreferenceKeys.User, 1);
        prefs.SetString(PreferenceKeys.Username, User);
        prefs.SetInt(PreferenceKeys.Tutorial, 1);
        var services = TestPhone.Services(stage, new Settings { DatabaseUrl = "memory:" }, prefs, Log.Silent(), database: () => new InMemoryDatabase(tree, stage.Post), location: new FixedLocationService(TestPhone.Here));
        ZundaApp.Start(stage, services);
        stage.RunUntil(() => stage.FindWithTag(Master.MapTag) != null, 10);
        var master = stage.FindWithTag(Master.MapTag)!.Get<Master>()!;
        stage.RunFor(1.2);

        // Written before the list is opened, so its first delivery already carries the whole
        // record.
        tree.Set(UserPaths.User(User), Record());
        master.SavedPlaces.MyLocations();
        stage.RunFor(0.1);
        // Read once and reused in each round, which keeps tree reads out of both timings and gives
        // both sides identical data.
        var snapshot = new Snapshot(User, tree.Read(UserPaths.User(User)));
        if (master.SavedPlaces.PlaceRows.Count != 100) throw new InvalidOperationException($"{master.SavedPlaces.PlaceRows.Count} rows after the first delivery");

        var handle = new List<double>();
        var walk = new List<double>();
        int found = 0;
        // The first 50 rounds are dropped: with the default 2,000 samples, 2,050 rounds run and
        // 2,000 are kept.
        for (var i = 0; i < samples + 50; i++)
        {
            var watch = Stopwatch.StartNew();
            master.SavedPlaces.AddLoc(snapshot);
            watch.Stop();
            var walked = Stopwatch.StartNew();
            found = Walk(snapshot);
            walked.Stop();
            if (i < 50) continue; // warm-up
            handle.Add(watch.Elapsed.TotalMilliseconds);
            walk.Add(walked.Elapsed.TotalMilliseconds);
        }
        if (found != 100) throw new InvalidOperationException($"the walk found {found} places");

        double p50Handle = BenchStats.Percentile(handle, 50), p50Walk = BenchStats.Percentile(walk, 50);
        Console.WriteLine($"delivery handled with rows: p50 {BenchStats.Ms(p50Handle)}, p99 {BenchStats.Ms(BenchStats.Percentile(handle, 99))}");
        Console.WriteLine($"walk of the same snapshot: p50 {BenchStats.Ms(p50Walk)}, p99 {BenchStats.Ms(BenchStats.Percentile(walk, 99))}");
        // A ratio of medians, so a few slow rounds hardly move it. A handling p50 of 0.30 ms
        // against a walk of 0.10 ms gives 3, which still meets the goal.
        var ratio = p50Handle / p50Walk;
        Console.WriteLine(ratio <= 3 ? $"goal met: p50 {BenchStats.Ratio(ratio)} <= 3×" : $"goal missed: p50 {BenchStats.Ratio(ratio)} > 3×");

        // Deliveries through the database: unrelated writes to the record, each one a frame apart.
        for (var i = 0; i < 50; i++)
        {
            // The value differs on each pass, so each write is a real change to the record
            // although no place is touched.
            tree.Set(UserPaths.Field(User, UserPaths.Token), Node.From("token-" + i));
            stage.Step(1.0 / 60);
        }
        // One more frame, so that a delivery posted by the last write can be handled before the
        // rows are counted.
        stage.Step(1.0 / 60);
        // Inactive objects are included, so hidden leftovers would show up in the count; the row
        // held in locrow is excluded.
        var live = stage.FindAllWithTag(SavedPlaces.PlaceRowTag, includeInactive: true).Count(o => o != master.SavedPlaces.locrow);
        var children = master.SavedPlaces.locparent!.Children.Count;
        Console.WriteLine($"rows after 50 deliveries: {live} live, {children} objects under the list");
        Console.WriteLine(live == 100 && children == 100 ? "goal met: 100 rows" : "goal missed: rows were not 100");
        return 0;
    }

    /// <summary>What the list reads of each place, without a row.</summary>
    private static int Walk(Snapshot user)
    {
        var places = user.Child("Lugares");
        int count = 0;
        // Goes through the whole slot range instead of stopping at the first gap, since a missing
        // slot says nothing about those after it.
        for (int p = PlacePaths.FirstSlot; p <= PlacePaths.LastSlot; p++)
        {
            var place = places.Child(NumberedLists.Key(p));
            if (!place.Exists) continue;
            if (place.Child(PlacePaths.Name).Text is null) continue;
            // A place counts when both coordinates parse; one bad value drops it from the total.
            if (ValueText.TryParseFloat(place.Child(PlacePaths.Lat).Text, out _) && ValueText.TryParseFloat(place.Child(PlacePaths.Lon).Text, out _))
                count++;
        }
        return count;
    }

    /// <summary>
    /// Builds the record to the sizes the bench promises. The walk reads nothing but the places;
    /// routes and chat are there as the bulk a real delivery carries along.
    /// </summary>
    private static Node Record()
    {
        string Key(int n) => n.ToString(CultureInfo.InvariantCulture);
        var places = new Dictionary<string, object?>();
        // Place 1 lies near longitude -100.449 and latitude 20.541, and each further place moves
        // 0.001 degrees in both, so no two share a position.
        for (int p = 1; p <= 100; p++)
            places[Key(p)] = new Dictionary<string, object?>
            {
                ["LON"] = ValueText.WidenedDouble(-100.45f + p * 0.001f), ["LAT"] = ValueText.WidenedDouble(20.54f + p * 0.001f),
                ["NOMBRE"] = "Lugar " + p,
            };
        var routes = new Dictionary<string, object?>();
        for (int r = 1; r <= 50; r++)
        {
            // A route mixes two named fields with points keyed 1 to 20, which gives it 22
            // children.
            var points = new Dictionary<string, object?> { ["Empezo"] = "01/02/2026 10:00:00", ["User"] = User };
            for (int i = 1; i <= 20; i++)
                points[Key(i)] = new Dictionary<string, object?> { ["Lon"] = "-100.45", ["Lat"] = "20.54", ["Hora"] = "01/02/2026 10:00:00" };
            routes[Key(r)] = points;
        }
        var chat = new Dictionary<string, object?>();
        for (int m = 1; m <= 500; m++)
            chat[Key(m)] = new Dictionary<string, object?> { ["Texto"] = "mensaje " + m, ["Hora"] = "01/02/2026 10:00:00", ["Sender"] = "beto" };
        return Node.From(new Dictionary<string, object?>
        {
            ["Cuenta"] = 0, ["Token"] = "t", ["Lugares"] = places, ["Rutas"] = routes,
            ["Chat"] = new Dictionary<string, object?> { ["beto"] = chat },
        });
    }
}
