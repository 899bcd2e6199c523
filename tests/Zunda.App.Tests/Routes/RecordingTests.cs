/*
 * Checks what a recording writes by driving phones on a virtual clock and reading the shared
 * in-memory tree behind them. A test seeds the tree if it needs an earlier state, opens one or two
 * RoutePhones on it, presses the switch with Toggle and moves time to just before and exactly onto
 * a sample. It then compares the switch, the route counter and the points in the tree with the
 * button, the badge and the log lines of the phone. Seeding has to come before the phone is
 * created, since creating it opens the main screen.
 */
using Xunit;
using Zunda.App.Platform;
using Zunda.App.Routes;
using Zunda.Realtime;
using Zunda.Realtime.Memory;

namespace Zunda.App.Tests.Routes;

/// <summary>Recording on the virtual clock: the switch, the 20-second chain, the counters, several windows of one user.</summary>
public class RecordingTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so a case starts from an empty tree that its
    /// phones share.
    /// </summary>
    private readonly InMemoryTree tree = new();

    private Node Read(string path) => tree.Read(DbPath.Parse(path));
    private void Seed(string path, object? value) => tree.Set(DbPath.Parse(path), Node.From(value));
    private int Points(string user, int route) => NumberedLists.Consecutive(Read($"Users/{user}/Rutas/{route}"), 600).Count;

    /// <summary>
    /// The count is one point at the start plus one for each full 20 seconds: 19.9 gives 1, 20.0
    /// gives 2, 40.1 gives 3.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(19.9, 1)]
    [InlineData(20.0, 2)]
    [InlineData(40.1, 3)]
    public async Task A_first_recording_writes_a_point_at_once_and_one_every_20_seconds(double seconds, int points)
    {
        await using var ana = RoutePhone.InMemory(tree, "ana");
        Assert.Equal("0", Read("Users/ana/Tracking").Text);
        Assert.Equal(RouteTexts.Start, ana.Button);
        Assert.False(ana.Tracking.marco!.Active);

        ana.Toggle();
        // Read after Toggle, because Toggle may run the clock while it waits for the switch to be
        // ready.
        double start = ana.Stage.Time;
        Assert.Equal("1", Read("Users/ana/Tracking").Text);
        Assert.Equal("1", Read("Users/ana/Rutas/Current").Text);
        Assert.NotNull(Read("Users/ana/Rutas/1/Empezo").Text);
        Assert.Equal(RouteTexts.Stop, ana.Button);
        Assert.True(ana.Tracking.marco!.Active);
        Assert.True(Tracking.istracking);

        ana.AdvanceTo(start + seconds);
        Assert.Equal(points, Points("ana", 1));
        Assert.Equal(points, ana.Count(RouteTexts.UploadedLine));
        var last = Read($"Users/ana/Rutas/1/{points}");
        Assert.Equal(RoutePhone.Home.Longitude, ValueText.FloatOrZero(last.Child("Lon").Text));
        Assert.Equal(RoutePhone.Home.Latitude, ValueText.FloatOrZero(last.Child("Lat").Text));
        Assert.NotNull(last.Child("Hora").Text);
        Assert.Contains("Ruta Actual: 1", ana.Lines);
        // The number in this line is the count of points, not of routes: 3 after 40.1 seconds on
        // route 1.
        Assert.Contains($"Rutas Totales: {points}", ana.Lines);

        ana.Toggle();
        Assert.Equal("0", Read("Users/ana/Tracking").Text);
        // Stopping moves the counter to 2, but route 2 itself is not created, as the last
        // assertion checks.
        Assert.Equal("2", Read("Users/ana/Rutas/Current").Text);
        Assert.NotNull(Read("Users/ana/Rutas/1/Termino").Text);
        Assert.Equal(RouteTexts.Start, ana.Button);
        Assert.False(ana.Tracking.marco!.Active);
        // Sixty more seconds would hold three further samples if the chain outlived the stop.
        ana.AdvanceTo(start + seconds + 60);
        Assert.Equal(points, Points("ana", 1));
        Assert.True(Read("Users/ana/Rutas/2").IsNull);
    }

    [Fact]
    public async Task Without_a_fix_no_point_is_written_and_the_chain_writes_the_first_fix()
    {
        var location = new MovingLocation(RoutePhone.Home, fix: false);
        await using var ana = RoutePhone.InMemory(tree, "ana", location);
        ana.Toggle();
        double start = ana.Stage.Time;
        Assert.Equal(0, Points("ana", 1));
        Assert.Equal(1, ana.Count(RouteTexts.NoFixLine));
        // The badge does not claim a recording that writes nothing.
        Assert.True(ana.Tracking.marco!.Active);
        Assert.Equal(RouteTexts.WaitingFix, RoutePhone.Label(ana.Tracking.marco, "Texto"));

        var moved = new LocationReading(20.6f, -100.39f);
        ana.AdvanceTo(start + 10);
        // The fix comes at 10 seconds but is picked up only by the next sample, so 19.9 still
        // shows no point and the waiting text.
        location.LastKnown = moved;
        location.HasFix = true;
        ana.AdvanceTo(start + 19.9);
        Assert.Equal(0, Points("ana", 1));
        Assert.Equal(RouteTexts.WaitingFix, RoutePhone.Label(ana.Tracking.marco, "Texto"));
        ana.AdvanceTo(start + 20);
        Assert.Equal(1, Points("ana", 1));
        Assert.Equal(RouteTexts.Recording, RoutePhone.Label(ana.Tracking.marco, "Texto"));
        Assert.Equal(moved.Longitude, ValueText.FloatOrZero(Read("Users/ana/Rutas/1/1/Lon").Text));
        Assert.Equal(moved.Latitude, ValueText.FloatOrZero(Read("Users/ana/Rutas/1/1/Lat").Text));
    }

    [Fact]
    public async Task Start_stop_start_within_20_seconds_leaves_one_chain()
    {
        await using var ana = RoutePhone.InMemory(tree, "ana");
        ana.Toggle();
        double start = ana.Stage.Time;
        ana.AdvanceTo(start + 5);
        ana.Toggle();
        ana.AdvanceTo(start + 10);
        ana.Toggle();
        // The stop at 5 seconds moved the counter to 2, and the second start uses that number
        // rather than taking another.
        Assert.Equal("2", Read("Users/ana/Rutas/Current").Text);
        Assert.Equal(1, Points("ana", 1));
        Assert.Equal(1, Points("ana", 2));

        // The first chain would have written at 20 and 40; only the second one's samples at 30 and 50 come.
        ana.AdvanceTo(start + 29.9);
        Assert.Equal(1, Points("ana", 2));
        ana.AdvanceTo(start + 30);
        Assert.Equal(2, Points("ana", 2));
        ana.AdvanceTo(start + 49.9);
        Assert.Equal(2, Points("ana", 2));
        ana.AdvanceTo(start + 50);
        Assert.Equal(3, Points("ana", 2));
        Assert.Equal(1, Points("ana", 1));
    }

    [Fact]
    public async Task A_recording_found_on_at_start_resumes_at_the_next_free_point()
    {
        // With the switch stored as on, the phone must resume by itself; nothing below presses it.
        Seed("Users/ana/Tracking", 1);
        Seed("Users/ana/Rutas/Current", 2);
        Seed("Users/ana/Rutas/1/Empezo", "01/07/2026 08:00:00");
        Seed("Users/ana/Rutas/1/Termino", "01/07/2026 08:30:00");
        Seed("Users/ana/Rutas/2/Empezo", "02/07/2026 08:00:00");
        for (int i = 1; i <= 3; i++)
            tree.Set(DbPath.Parse($"Users/ana/Rutas/2/{i}"), RouteRecords.Point(-100.45f, 20.5f, "02/07/2026 08:00:00"));

        await using var ana = RoutePhone.InMemory(tree, "ana");
        ana.Stage.RunFor(0.2);
        Assert.Equal(RouteTexts.Stop, ana.Button);
        Assert.True(ana.Tracking.marco!.Active);
        Assert.Equal(4, Points("ana", 2));
        // The seeded points lie at -100.45, so the home longitude shows that point 4 is the new
        // one.
        Assert.Equal(RoutePhone.Home.Longitude, ValueText.FloatOrZero(Read("Users/ana/Rutas/2/4/Lon").Text));
        Assert.True(Read("Users/ana/Rutas/1/1").IsNull);
    }

    [Fact]
    public async Task Switching_off_from_a_second_window_stops_the_first()
    {
        await using var first = RoutePhone.InMemory(tree, "ana");
        await using var second = RoutePhone.InMemory(tree, "ana");
        first.Toggle();
        RoutePhone.Advance(0.2, first, second);
        // The second window sees the switch on and records too: one chain each.
        Assert.Equal(RouteTexts.Stop, second.Button);
        Assert.True(second.Tracking.Recording);
        RoutePhone.Advance(25, first, second);
        int before = Points("ana", 1);
        // Two chains with two samples each, one at the start and one 20 seconds later; the third
        // samples are not due until about 40.
        Assert.Equal(4, before);

        second.Toggle();
        RoutePhone.Advance(0.2, first, second);
        Assert.False(first.Tracking.Recording);
        Assert.Equal(RouteTexts.Start, first.Button);
        Assert.False(first.Tracking.marco!.Active);
        RoutePhone.Advance(60, first, second);
        Assert.Equal(before, Points("ana", 1));
        // Both windows leave the same route, yet the counter moves by one only; 3 would mean that
        // each had closed it.
        Assert.Equal("2", Read("Users/ana/Rutas/Current").Text);
        Assert.True(Read("Users/ana/Rutas/2").IsNull);
    }

    [Fact]
    public async Task A_full_route_is_closed_and_recording_goes_on_in_the_next_route()
    {
        Seed("Users/ana/Tracking", 1);
        Seed("Users/ana/Rutas/Current", 1);
        Seed("Users/ana/Rutas/1/Empezo", "01/07/2026 08:00:00");
        for (int i = 1; i <= RouteRecords.MaxPoints; i++)
            tree.Set(DbPath.Parse($"Users/ana/Rutas/1/{i}"), RouteRecords.Point(-100.45f, 20.5f, "p" + i));

        await using var ana = RoutePhone.InMemory(tree, "ana");
        ana.Stage.RunFor(0.2);
        Assert.Equal(RouteRecords.MaxPoints, Points("ana", 1));
        // The seeded text in point 500 shows that the full route was not written over.
        Assert.Equal("p500", Read("Users/ana/Rutas/1/500/Hora").Text);
        Assert.NotNull(Read("Users/ana/Rutas/1/Termino").Text);
        Assert.Equal("2", Read("Users/ana/Rutas/Current").Text);
        Assert.NotNull(Read("Users/ana/Rutas/2/Empezo").Text);
        Assert.Equal(1, Points("ana", 2));
        ana.AdvanceTo(ana.Stage.Time + 20);
        Assert.Equal(2, Points("ana", 2));
        // Going over to the next route is not a stop, so the switch stays on.
        Assert.Equal("1", Read("Users/ana/Tracking").Text);
    }

    [Fact]
    public async Task A_failed_start_turns_the_switch_back_off_and_says_why()
    {
        await using var ana = RoutePhone.InMemory(tree, "ana");
        // Set once the phone is open. Numbered writes now fail while other writes still go
        // through, so the switch can be put back to 0.
        ana.Database.FailNumberedWrites = true;
        ana.Toggle();
        ana.Stage.RunFor(0.2);
        Assert.False(ana.Tracking.Recording);
        Assert.Equal(RouteTexts.Start, ana.Button);
        Assert.Equal("0", Read("Users/ana/Tracking").Text);
        // Neither a counter nor a started route may stay behind.
        Assert.True(Read("Users/ana/Rutas").IsNull);
        Assert.Contains(ana.Lines, l => l.StartsWith("No se pudo iniciar la ruta: ", StringComparison.Ordinal));
    }
}
