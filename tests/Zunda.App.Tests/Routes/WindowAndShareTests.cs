/*
 * Tests the window that lists a user's routes, the markers a chosen route puts on the map, and the
 * sending of a route to another user. Each test seeds routes and accounts straight into the
 * in-memory tree, opens a RoutePhone on it and calls OpenRoutes to build the rows. It then works
 * through a row's RutaDisplay: Ir shows the route on the map, Compartir sends it to the name in
 * the row's field. Results are read from the row's message panels, from the tree, and from the
 * reads, writes and listeners that WatchedDatabase recorded.
 */
using System.Numerics;
using Xunit;
using Zunda.App.Map;
using Zunda.App.Routes;
using Zunda.Realtime;
using Zunda.Realtime.Memory;

namespace Zunda.App.Tests.Routes;

/// <summary>The my-routes window, showing a route on the map, and sending whole copies to other users.</summary>
public class WindowAndShareTests
{
    private readonly InMemoryTree tree = new();

    private Node Read(string path) => tree.Read(DbPath.Parse(path));
    private void Seed(string path, object? value) => tree.Set(DbPath.Parse(path), Node.From(value));

    /// <summary>
    /// Writes one route straight into the tree. A null termino leaves it in progress, a null sender
    /// leaves out the sender's name, and 0 points leaves it empty. Point i lies i times 0.0001
    /// degrees of longitude and 0.00005 of latitude from the base, so points can be told apart.
    /// Keep r to one digit, as the date text puts a 0 before it.
    /// </summary>
    private void SeedRoute(string user, int r, int points, string? termino = "01/07/2026 09:00:00", string? sender = null,
        float lon0 = -100.4521f, float lat0 = 20.54668f)
    {
        Seed($"Users/{user}/Rutas/{r}/Empezo", $"0{r}/07/2026 08:00:00");
        if (termino != null) Seed($"Users/{user}/Rutas/{r}/Termino", termino);
        if (sender != null) Seed($"Users/{user}/Rutas/{r}/User", sender);
        for (int i = 1; i <= points; i++)
            tree.Set(DbPath.Parse($"Users/{user}/Rutas/{r}/{i}"), RouteRecords.Point(lon0 + 0.0001f * i, lat0 + 0.00005f * i, "hora " + i));
    }

    /// <summary>
    /// A send reads Cuenta to find out whether the receiver exists, so a receiver needs this entry.
    /// </summary>
    private void Account(string user) => Seed($"Users/{user}/Cuenta", 0);

    [Fact]
    public async Task The_list_shows_own_received_and_active_routes_and_removed_rows_stop_listening()
    {
        SeedRoute("ana", 1, 2);
        SeedRoute("ana", 2, 1, termino: null);
        SeedRoute("ana", 3, 1, termino: "Aún Activa", sender: "beto");
        SeedRoute("ana", 5, 1); // after a gap: not listed
        Seed("Users/ana/Rutas/Current", 3);
        await using var ana = RoutePhone.InMemory(tree, "ana");
        // The main screen has listeners of its own, so the checks below count from here.
        int before = ana.Database.LiveListeners;

        ana.OpenRoutes();
        Assert.True(ana.Tracking.misrutaswindow!.Active);
        Assert.False(ana.Tracking.nohayrutas!.Active);
        Assert.Equal(["1", "2", "3"], ana.Rows.Select(r => r.Name).Order());
        Assert.Equal(new Vector2(0, 928 - 104 * 2), ana.Row(3).Position);
        Assert.Equal("01/07/2026 08:00:00", RoutePhone.Label(ana.Row(1), "Nombre"));
        Assert.Equal("ana", RoutePhone.Label(ana.Row(1), "User"));
        Assert.Equal("01/07/2026 09:00:00", RoutePhone.Label(ana.Row(1), "Termino"));
        Assert.Equal(RouteTexts.StillActive, RoutePhone.Label(ana.Row(2), "Termino"));
        Assert.Equal("beto", RoutePhone.Label(ana.Row(3), "User"));
        Assert.Equal(RouteTexts.StillActive, ana.Row(3).Get<RutaDisplay>()!.termino);
        // One listener per row; the list's own is gone once it has built the rows.
        Assert.Equal(before + 3, ana.Database.LiveListeners);

        // A later change does not rebuild the list until the next opening, which replaces the rows.
        SeedRoute("ana", 4, 1);
        ana.Stage.RunFor(0.1);
        Assert.Equal(3, ana.Rows.Count);
        ana.Tracking.Ocultar();
        ana.OpenRoutes();
        // Route 4 closes the gap, so route 5 is listed too, which makes five rows rather than
        // four.
        Assert.Equal(5, ana.Rows.Count);
        // The three listeners of the replaced rows must be gone; otherwise this would be before +
        // 8.
        Assert.Equal(before + 5, ana.Database.LiveListeners);
    }

    [Fact]
    public async Task The_switch_in_the_open_window_lists_the_route_it_starts_and_ends()
    {
        await using var ana = RoutePhone.InMemory(tree, "ana");
        ana.OpenRoutes();
        Assert.True(ana.Tracking.nohayrutas!.Active);
        ana.Toggle();
        ana.Stage.RunFor(0.1);
        Assert.False(ana.Tracking.nohayrutas!.Active);
        // The new route shows up although the window was not opened again.
        Assert.Equal(RouteTexts.StillActive, RoutePhone.Label(ana.Row(1), "Termino"));
        ana.Toggle();
        ana.Stage.RunFor(0.1);
        // The row follows the stop: its text is now the end time stored in the tree.
        Assert.Equal(Read("Users/ana/Rutas/1/Termino").Text, RoutePhone.Label(ana.Row(1), "Termino"));
        Assert.Single(ana.Rows);
    }

    [Fact]
    public async Task A_finished_route_without_points_is_not_listed_and_the_next_takes_its_place()
    {
        SeedRoute("ana", 1, 0);
        SeedRoute("ana", 2, 3);
        Seed("Users/ana/Rutas/Current", 3);
        await using var ana = RoutePhone.InMemory(tree, "ana");
        ana.OpenRoutes();
        var row = Assert.Single(ana.Rows);
        // A row's name follows the route number and its position the place in the list, so route 2
        // sits in the first slot.
        Assert.Equal("2", row.Name);
        Assert.Equal(Tracking.FirstRowY, row.Position.Y);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_user_without_routes_sees_the_no_routes_panel(bool onlyCurrent)
    {
        // A counter alone is no route: Current at 4 with nothing stored must still give the empty
        // panel.
        if (onlyCurrent) Seed("Users/ana/Rutas/Current", 4);
        await using var ana = RoutePhone.InMemory(tree, "ana");
        ana.OpenRoutes();
        Assert.True(ana.Tracking.nohayrutas!.Active);
        Assert.Empty(ana.Rows);
    }

    [Theory]
    [InlineData(17, 0f, 0f)]
    [InlineData(18, 0f, 0f)]
    [InlineData(19, 0f, 0f)]
    [InlineData(17, 300f, -150f)]
    [InlineData(18, -900f, 400f)]
    [InlineData(19, 1700f, 1700f)]
    public async Task Markers_sit_at_the_projection_of_their_points_as_the_map_zooms_and_pans(int zoom, float panX, float panY)
    {
        SeedRoute("ana", 1, 5, lon0: -100.40f, lat0: 20.60f);
        SeedRoute("ana", 2, 3, lon0: -100.30f, lat0: 20.70f);
        await using var ana = RoutePhone.InMemory(tree, "ana");
        ana.OpenRoutes();
        // Route 2 is shown first, so its three markers would add to the five of route 1 if they
        // were not replaced.
        ana.Row(2).Get<RutaDisplay>()!.Ir();
        ana.Stage.RunFor(0.1);
        ana.Row(1).Get<RutaDisplay>()!.Ir();
        ana.Stage.RunFor(0.1);
        Assert.False(ana.Tracking.misrutaswindow!.Active);
        // The markers of the route shown before are replaced; the map went to point 1 at zoom 18.
        Assert.Equal(["R1", "R2", "R3", "R4", "R5"], ana.Markers.Select(m => m.Name).Order());
        float lon1 = -100.40f + 0.0001f, lat1 = 20.60f + 0.00005f;
        Assert.Equal((lon1, lat1), (Master.lonpos, Master.latpos));
        Assert.Equal((lon1, lat1), (Master.longps, Master.latgps));
        // Markers are placed relative to lonpos and latpos, which now hold point 1, so R1 sits at
        // zero.
        Assert.Equal(Vector2.Zero, ana.Markers.Single(m => m.Name == "R1").Position);

        Master.zoom = zoom;
        ana.Master.PanBy(new Vector2(panX, panY));
        ana.Stage.RunFor(0.1);
        // Each zoom level doubles the distances: the factor is 0.5 at 17, 1 at 18 and 2 at 19. At
        // 18, 0.0001 degrees of longitude give about 46.4 units and 0.00005 of latitude about 25.
        float factor = MathF.ScaleB(1f, zoom - 18);
        foreach (var marker in ana.Markers)
        {
            int i = int.Parse(marker.Name[1..], System.Globalization.CultureInfo.InvariantCulture);
            float lon = -100.40f + 0.0001f * i, lat = 20.60f + 0.00005f * i;
            // Compared without a tolerance, so the expectation has to be computed in floats;
            // regrouping the factors could change the last bit.
            Assert.Equal(factor * (lon - Master.lonpos) * 463999.96875f, marker.Position.X);
            Assert.Equal(factor * (lat - Master.latpos) * 499999.96875f, marker.Position.Y);
            Assert.Equal("hora " + i, RoutePhone.Label(marker, "fechaT"));
        }
        // Panning moves the panel, not the markers within it.
        Assert.Equal(new Vector2(panX, panY), ana.Master.MapPanel.Position);

        ana.OpenRoutes();
        ana.Tracking.Ocultar();
        ana.Stage.RunFor(0.1);
        Assert.Empty(ana.Markers);
        Assert.False(ana.Tracking.misrutaswindow!.Active);
        // Master.zoom is static and outlives this test, so it goes back to 18 for those that
        // follow.
        Master.zoom = 18;
    }

    [Fact]
    public async Task Enter_in_a_rows_send_field_sends_that_row_as_its_button_does()
    {
        // The different lengths tell which row was sent: three points at the receiver mean row 2.
        SeedRoute("ana", 1, 2);
        SeedRoute("ana", 2, 3);
        Account("ana");
        Account("beto");
        await using var ana = RoutePhone.InMemory(tree, "ana");
        ana.OpenRoutes();
        var row = ana.Row(2).Get<RutaDisplay>()!;
        row.usuariofield!.Focus();
        ana.Stage.Input.Type("beto");
        ana.Stage.Input.Press(Zunda.Toolkit.Input.Key.Enter);
        ana.Stage.RunFor(0.2);
        Assert.True(row.listo!.Active);
        Assert.Equal("", row.usuariofield.Text);
        Assert.Equal(3, NumberedLists.Consecutive(Read("Users/beto/Rutas/1"), 600).Count);
    }

    /// <summary>
    /// Kinds of name typed as receiver. Fresh has an account but no routes, Recording has a route
    /// in progress, Operator is the Reg entry, Own is the sender, and Unknown has no entry. NotAKey
    /// contains a slash, so used as a path it would reach inside beto's record.
    /// </summary>
    public enum Receiver { Fresh, Recording, Operator, Own, Unknown, NotAKey }

    /// <summary>
    /// landsAt is the route number the copy must get, with 0 for a refusal. Recording gives 3
    /// because beto already has routes 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(3, Receiver.Fresh, 1)]
    [InlineData(120, Receiver.Fresh, 1)]
    [InlineData(3, Receiver.Recording, 3)]
    [InlineData(3, Receiver.Operator, 0)]
    [InlineData(3, Receiver.Own, 0)]
    [InlineData(3, Receiver.Unknown, 0)]
    [InlineData(3, Receiver.NotAKey, 0)]
    public async Task Sending_writes_the_whole_route_after_the_receivers_routes_or_refuses_the_name(int points, Receiver receiver, int landsAt)
    {
        SeedRoute("ana", 1, points);
        Account("ana");
        Account("beto");
        Seed("Users/Reg", "ZOK");
        if (receiver == Receiver.Recording)
        {
            // beto records route 2 right now.
            SeedRoute("beto", 1, 2);
            SeedRoute("beto", 2, 4, termino: null);
            Seed("Users/beto/Rutas/Current", 2);
            Seed("Users/beto/Tracking", 1);
        }
        var name = receiver switch
        {
            Receiver.Operator => "Reg", Receiver.Own => "ana", Receiver.Unknown => "nadie", Receiver.NotAKey => "beto/Rutas", _ => "beto",
        };
        var betoBefore = Read("Users/beto");
        await using var ana = RoutePhone.InMemory(tree, "ana");
        ana.OpenRoutes();
        var row = ana.Row(1).Get<RutaDisplay>()!;
        // Drops the reads made while opening, so what remains belongs to the send.
        ana.Database.Reads.Clear();
        row.usuariofield!.Text = name;
        row.Compartir();
        ana.Stage.RunFor(0.2);

        if (landsAt == 0)
        {
            Assert.True(row.erroruser!.Active);
            Assert.False(row.listo!.Active);
            Assert.Equal(betoBefore, Read("Users/beto"));
            Assert.Equal("ZOK", Read("Users/Reg").Text);
            Assert.DoesNotContain(ana.Database.Writes, w => !w.StartsWith("Users/ana/", StringComparison.Ordinal));
            // These three are refused on the name alone. Unknown is left out, since only a look at
            // the database can show that nadie has no account.
            if (receiver is Receiver.Operator or Receiver.Own or Receiver.NotAKey) Assert.Empty(ana.Database.Reads);
            return;
        }
        Assert.True(row.listo!.Active);
        Assert.False(row.erroruser!.Active);
        Assert.Equal("", row.usuariofield.Text);
        // Only the account type and the route counter were read, never the whole record.
        Assert.Equal(["Users/beto/Cuenta", "Users/beto/Rutas/Current"], ana.Database.Reads.Order());
        var copy = Read($"Users/beto/Rutas/{landsAt}");
        Assert.Equal("ana", copy.Child("User").Text);
        Assert.Equal("01/07/2026 08:00:00", copy.Child("Empezo").Text);
        Assert.Equal("01/07/2026 09:00:00", copy.Child("Termino").Text);
        Assert.Equal(points, NumberedLists.Consecutive(copy, 600).Count);
        // The last point is compared whole, which at 120 points also shows that a long copy
        // arrives to its end.
        Assert.Equal(Read($"Users/ana/Rutas/1/{points}"), copy.Child(points.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The receiver's counter is theirs; their route in progress is untouched.
        Assert.Equal(betoBefore.Child("Rutas").Child("Current"), Read("Users/beto/Rutas/Current"));
        if (receiver == Receiver.Recording) Assert.Equal(betoBefore.Child("Rutas").Child("2"), Read("Users/beto/Rutas/2"));
    }

    [Fact]
    public async Task A_copy_lists_with_the_senders_name_and_two_senders_at_once_get_two_routes()
    {
        SeedRoute("ana", 1, 3);
        SeedRoute("carla", 1, 4);
        Account("beto");
        await using var ana = RoutePhone.InMemory(tree, "ana");
        await using var carla = RoutePhone.InMemory(tree, "carla");
        ana.OpenRoutes();
        carla.OpenRoutes();
        var fromAna = ana.Row(1).Get<RutaDisplay>()!;
        var fromCarla = carla.Row(1).Get<RutaDisplay>()!;
        fromAna.usuariofield!.Text = "beto";
        fromCarla.usuariofield!.Text = "beto";
        // Neither stage is stepped between the two presses, so both sends start from a receiver
        // without routes and compete for number 1.
        fromAna.Compartir();
        fromCarla.Compartir();
        RoutePhone.Advance(0.2, ana, carla);
        Assert.True(fromAna.listo!.Active && fromCarla.listo!.Active);
        // Which sender gets route 1 is left open, hence the sorting.
        Assert.Equal(["ana", "carla"], new[] { Read("Users/beto/Rutas/1/User").Text, Read("Users/beto/Rutas/2/User").Text }.Order());

        await using var beto = RoutePhone.InMemory(tree, "beto");
        beto.OpenRoutes();
        Assert.Equal(["ana", "carla"], beto.Rows.Select(r => RoutePhone.Label(r, "User")).Order());
        // beto's own next recording goes after the copies.
        beto.Toggle();
        // beto has no counter yet, so the start has to find its way past the copies at 1 and 2.
        Assert.Equal("3", Read("Users/beto/Rutas/Current").Text);
        Assert.Single(NumberedLists.Consecutive(Read("Users/beto/Rutas/3"), 10));
    }

    [Fact]
    public async Task A_route_without_points_yet_is_not_sent_and_says_why()
    {
        SeedRoute("ana", 1, 0, termino: null);
        Seed("Users/ana/Rutas/Current", 1);
        Seed("Users/ana/Tracking", 1);
        Account("beto");
        // The stored switch is on, so this phone resumes recording as it opens; without a fix it
        // writes no point and the route stays empty.
        await using var ana = RoutePhone.InMemory(tree, "ana", new MovingLocation(RoutePhone.Home, fix: false));
        ana.OpenRoutes();
        var row = ana.Row(1).Get<RutaDisplay>()!;
        row.usuariofield!.Text = "beto";
        row.Compartir();
        ana.Stage.RunFor(0.2);
        Assert.True(row.sinpuntos!.Active);
        Assert.False(row.listo!.Active);
        Assert.True(Read("Users/beto/Rutas").IsNull);
    }

    [Fact]
    public async Task A_failed_send_says_so_and_logs_why()
    {
        SeedRoute("ana", 1, 3);
        Account("beto");
        await using var ana = RoutePhone.InMemory(tree, "ana");
        ana.OpenRoutes();
        var row = ana.Row(1).Get<RutaDisplay>()!;
        // Set once the list is built, so only the send meets the failure.
        ana.Database.FailNumberedWrites = true;
        row.usuariofield!.Text = "beto";
        row.Compartir();
        ana.Stage.RunFor(0.2);
        Assert.True(row.fallo!.Active);
        Assert.False(row.listo!.Active);
        // The name stays in the field after a failure, whereas a successful send clears it.
        Assert.Equal("beto", row.usuariofield.Text);
        Assert.Contains(ana.Lines, l => l.StartsWith("Ruta no enviada a beto: ", StringComparison.Ordinal));
        Assert.True(Read("Users/beto/Rutas").IsNull);
    }
}
