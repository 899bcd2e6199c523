/*
 * Drives the saved places window through a ContactsHarness, with places seeded in the database
 * tree under the user "ana". Opening the window lists them as rows, pressing a row moves the map
 * there, and AddLocation stores the current view centre under a free number. Effects appear only
 * as the stage runs, so the tests run it for a short time, or until a status text appears, before
 * they check rows, map state or the tree.
 */
using Zunda.Testing;
using System.Globalization;
using System.Numerics;
using Xunit;
using Zunda.App.Alerts;
using Zunda.App.Tests.Contacts;
using Zunda.Realtime;
using Zunda.Toolkit;

namespace Zunda.App.Tests.Places;

public class PlacesTests
{
    private static string Key(int p) => p.ToString(CultureInfo.InvariantCulture);

    private static void SeedPlace(ContactsHarness h, string p, string lon, string lat, string? name)
    {
        // A null name leaves the field NOMBRE out altogether, which is a different case from an
        // empty name.
        var record = new Dictionary<string, object?> { ["LON"] = lon, ["LAT"] = lat };
        if (name != null) record["NOMBRE"] = name;
        h.Seed($"Users/ana/Lugares/{p}", record);
    }

    private static void Open(ContactsHarness h)
    {
        h.Stage.Input.Click(h.Find("BotonLugares"));
        // The click only takes effect as the stage runs, so the rows can be read after this.
        h.Stage.RunFor(0.1);
    }

    /// <summary>
    /// Keeps only live, active children and sorts them by height with the largest Y first, so the
    /// list reads from top to bottom as on screen.
    /// </summary>
    private static List<(string Name, float Y, string Label)> Rows(ContactsHarness h) =>
        h.Master.SavedPlaces.locparent!.Children.Where(r => !r.IsDestroyed && r.Active)
            .OrderByDescending(r => r.Position.Y)
            .Select(r => (r.Name, r.Position.Y, ContactsHarness.Label(r.FindChild("Nombre")!))).ToList();

    /// <summary>
    /// Keys 0 and 101 are left out while 5 and 100 stay. Rows follow the number and neither seeding
    /// nor text order, in which "10" would come before "3". An empty name still makes a row, a
    /// missing one does not.
    /// </summary>
    public static TheoryData<string, string[]> Layouts => new()
    {
        // seeded places as "key:lon:lat:name" (name "-" = missing), expected row names top to bottom
        { "", [] },
        { "3:-100.1:20.1:Casa|10:-100.2:20.2:Trabajo|57:-100.3:20.3:Escuela", ["Loc3", "Loc10", "Loc57"] },
        { "0:-100:20:Cero|101:-100:20:Fuera|5:-100:20:Cinco|100:-100:20:Cien", ["Loc5", "Loc100"] },
        // A place whose position is no number, or that lacks a field, is skipped alone: the rows close up.
        { "2:-100:20:Uno|4:oeste:20:Malo|6:-100:20:-|8:-100:20:Bien", ["Loc2", "Loc8"] },
        { "1:-100:20:|7:-100:20:Sin hora", ["Loc1", "Loc7"] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Rows_stand_at_480_minus_105_per_row_in_number_order(string seeded, string[] expected)
    {
        var h = new ContactsHarness();
        // Dropping empty entries turns the layout "" into no places at all, which is the case for
        // the empty notice.
        foreach (var place in seeded.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var f = place.Split(':');
            SeedPlace(h, f[0], f[1], f[2], f[3] == "-" ? null : f[3]);
        }
        Open(h);

        var rows = Rows(h);
        Assert.Equal(expected, rows.Select(r => r.Name));
        // The height depends on the row's index and not on its place number: Loc3, Loc10 and Loc57
        // stand at 480, 375 and 270.
        Assert.Equal(expected.Select((_, i) => 480f - 105f * i), rows.Select(r => r.Y));
        Assert.Equal(expected.Length == 0, h.Master.SavedPlaces.locempty!.Active);
        Assert.All(h.Master.SavedPlaces.locparent!.Children, r => Assert.Equal(SavedPlaces.PlaceRowTag, r.Tag));
        Assert.Equal(1, h.Lines.Count(l => l == "ddd"));
        Assert.Empty(h.Failures);
    }

    [Fact]
    public void Every_delivery_leaves_one_row_per_place_and_follows_renames_and_removals()
    {
        var h = new ContactsHarness();
        for (int p = 1; p <= 4; p++) SeedPlace(h, Key(p), "-100", "20", "Lugar " + p);
        Open(h);
        // Each round delivers the record again and presses the button again. Rows that were added
        // without replacing the old ones would exceed four.
        for (int i = 0; i < 5; i++)
        {
            // Unrelated writes to the user record deliver it again.
            h.Seed("Users/ana/Token", "t" + i);
            h.Stage.RunFor(0.05);
            h.Stage.Input.Click(h.Find("BotonLugares"));
        }
        h.Stage.RunFor(0.1);
        Assert.Equal(4, h.Stage.FindAllWithTag(SavedPlaces.PlaceRowTag).Count);

        h.Seed("Users/ana/Lugares/2/NOMBRE", "Oficina");
        h.Tree.Remove(DbPath.Parse("Users/ana/Lugares/3"));
        h.Stage.RunFor(0.1);
        // With place 3 gone, Loc4 moves up from 165 to 270, while the renamed place keeps its row.
        Assert.Equal([("Loc1", 480f, "Lugar 1"), ("Loc2", 375f, "Oficina"), ("Loc4", 270f, "Lugar 4")], Rows(h));
        Assert.Equal(3, h.Stage.FindAllWithTag(SavedPlaces.PlaceRowTag).Count);
        Assert.True(h.Lines.Count(l => l == "ddd") >= 7);
    }

    [Fact]
    public void Pressing_a_row_sends_the_map_to_the_place_and_hides_the_window()
    {
        var h = new ContactsHarness();
        SeedPlace(h, "9", "-99.1332", "19.4326", "Zócalo");
        Open(h);
        // The panel is moved and the zoom set to 16 beforehand, so that the reset to zero and to
        // zoom 18 can be seen.
        h.Master.MapPanel.Position = new Vector2(300, -200);
        Master.zoom = 16;
        h.Stage.RunFor(0.1);
        var row = h.Master.SavedPlaces.locparent!.FindChild("Loc9")!;
        // The row itself must be the topmost hit at its centre, or another element would receive
        // the press.
        Assert.Same(row, h.Stage.HitTest(row.Rect.Center));
        h.Stage.Input.Click(row);
        h.Stage.RunFor(0.1);

        Assert.Equal(-99.1332f, Master.longps);
        Assert.Equal(19.4326f, Master.latgps);
        Assert.Equal(-99.1332f, Master.lonpos);
        Assert.Equal(19.4326f, Master.latpos);
        Assert.Equal(18f, Master.zoom);
        Assert.Equal(Vector2.Zero, h.Master.MapPanel.Position);
        Assert.False(h.Master.locwindow!.Active);
        Assert.Empty(h.Failures);
    }

    [Theory]
    [InlineData(0f, 0f, "Casa")]
    [InlineData(1000f, -500f, "Trabajo")]
    public void Saving_writes_the_view_centre_as_widened_text_under_a_free_number(float x, float y, string name)
    {
        var h = new ContactsHarness();
        Master.zoom = 18;
        h.Stage.RunFor(0.05);
        // Only 99 and 100 stay free. The check accepts either, so the test does not depend on how
        // a free number is picked.
        for (int taken = 1; taken <= 98; taken++) SeedPlace(h, Key(taken), "-100", "20", "ocupado");
        h.Master.MapPanel.Position = new Vector2(x, y);
        h.Master.SavedPlaces.locationname!.Text = name;
        // The expected centre is worked out before saving. A panel at (1000, -500) shifts it by
        // about -0.002149 and +0.001 degrees, each before the division by factorzoom.
        float lon = Master.lonpos + (x / -465333.34f) / Master.factorzoom, lat = Master.latpos + (y / -500000f) / Master.factorzoom;
        h.Master.SavedPlaces.AddLocation();
        Assert.True(h.Stage.RunUntil(() => h.Master.SavedPlaces.locstatusT!.Text == PlacesTexts.Saved(name), 5), h.Master.SavedPlaces.locstatusT!.Text);

        var places = h.Tree.Read(DbPath.Parse("Users/ana/Lugares"));
        var added = places.Children.Keys.Where(k => places.Child(k).Child("NOMBRE").Text != "ocupado").ToList();
        var p = int.Parse(Assert.Single(added), CultureInfo.InvariantCulture);
        Assert.InRange(p, 99, 100);
        // The float is widened to double before it is formatted, which exposes its rounding: 0.1f
        // would be written as 0.100000001490116. The text of the float itself would not match.
        Assert.Equal(((double)lon).ToString("G15", CultureInfo.InvariantCulture), places.Child(Key(p)).Child("LON").Text);
        Assert.Equal(((double)lat).ToString("G15", CultureInfo.InvariantCulture), places.Child(Key(p)).Child("LAT").Text);
        Assert.Equal(name, places.Child(Key(p)).Child("NOMBRE").Text);
        // The field is ready for the next place.
        Assert.Equal("", h.Master.SavedPlaces.locationname!.Text);
        Assert.Equal(98, places.Children.Keys.Count(k => places.Child(k).Child("NOMBRE").Text == "ocupado"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    public void An_empty_name_asks_for_one_and_saves_no_blank_row(string name)
    {
        var h = new ContactsHarness();
        h.Stage.RunFor(0.05);
        h.Master.SavedPlaces.locationname!.Text = name;
        h.Master.SavedPlaces.AddLocation();
        // Running on after the status appears gives a mistaken write the time to show up in the
        // tree.
        h.Stage.RunFor(0.5);
        Assert.Equal(PlacesTexts.MissingName, h.Master.SavedPlaces.locstatusT!.Text);
        Assert.True(h.Tree.Read(DbPath.Parse("Users/ana/Lugares")).IsNull);
    }

    [Fact]
    public void A_full_list_says_so_and_overwrites_nothing()
    {
        var h = new ContactsHarness();
        for (int taken = 1; taken <= 100; taken++) SeedPlace(h, Key(taken), "-100", "20", "ocupado " + taken);
        // The whole list is captured with all 100 numbers taken, so that a change to any one of
        // them would show in the comparison at the end.
        var before = h.Tree.Read(DbPath.Parse("Users/ana/Lugares"));
        h.Master.SavedPlaces.locationname!.Text = "Nuevo";
        h.Master.SavedPlaces.AddLocation();
        Assert.True(h.Stage.RunUntil(() => h.Master.SavedPlaces.locstatusT!.Text == PlacesTexts.Full, 5));
        Assert.Equal(before, h.Tree.Read(DbPath.Parse("Users/ana/Lugares")));
    }
}
