/*
 * Covers the alert radius from both sides: the choice a user makes in the drop-down, and the use
 * of other users' radii to find who is nearby. The first three tests go through ChangeRadius,
 * which turns a choice into Master.radius, stores it in the preferences and publishes it under the
 * user's slot in UsuariosActivos. The last calls NearbyUsers.Fill directly on a hand-made
 * snapshot, without a harness.
 */
using Zunda.Testing;
using Xunit;
using Zunda.App.Alerts;
using Zunda.App.Map;
using Zunda.Realtime;

namespace Zunda.App.Tests.Alerts;

public class RadiusAndNearbyTests
{
    /// <summary>
    /// Up to 10 the account type does not matter; above that only "1" is accepted, and both an
    /// empty type and "0" are refused.
    /// </summary>
    [Theory]
    [InlineData("5", "", true)]
    [InlineData("10", "0", true)]
    [InlineData("20", "", false)]
    [InlineData("20", "0", false)]
    [InlineData("20", "1", true)]
    [InlineData("Sin Limite", "", false)]
    [InlineData("Sin Limite", "1", true)]
    public void Choices_above_ten_need_a_premium_account(string choice, string tipocuenta, bool accepted)
    {
        var h = new AlertsHarness();
        h.Master.tipocuenta = tipocuenta;
        var drop = h.Master.radiusdrop!;
        // Parks the list on another entry without raising its handler, so that the next assignment
        // is a real change: a choice at index 0 is parked at 1, the others at 0.
        drop.SetValueWithoutNotify(drop.Options.IndexOf(choice) == 0 ? 1 : 0);
        drop.Value = drop.Options.IndexOf(choice);   // the list's own change handler runs ChangeRadius
        h.Stage.Step(0);
        Assert.Equal(!accepted, h.Master.AlertListener.gopremium!.Active);
        Assert.Equal(accepted, h.Matching(l => l.StartsWith("Radius es: ")).Count == 1);
        // A refused choice stays on show.
        if (!accepted) Assert.Equal(choice, drop.SelectedText);
    }

    [Fact]
    public void Picking_5_stores_5_over_550_publishes_it_and_the_choice_reads_5()
    {
        var h = new AlertsHarness();
        h.Prefs.SetInt(PreferenceKeys.Clave, 42);
        var clave = 42;
        var drop = h.Master.radiusdrop!;
        drop.SetValueWithoutNotify(drop.Options.IndexOf("5"));
        h.Master.AlertListener.ChangeRadius();
        h.Stage.RunFor(0.1);
        Assert.Equal(5f / 550f, Master.radius);
        // The value is a float widened to double, so it departs from 5/550 = 0.00909090909… after
        // the ninth decimal; the long constant pins that exact float.
        Assert.Equal(0.00909090880304575, (double)Master.radius, 15);
        Assert.Equal(5f / 550f, h.Prefs.GetFloat(PreferenceKeys.Radius));
        Assert.Equal("5", drop.SelectedText);
        Assert.Equal(ValueText.Single(5f / 550f), h.Text($"UsuariosActivos/{clave}/RADIUS"));
        // The log order is part of the check: the raw choice twice, then the converted radius.
        Assert.Equal(["Preradius es: 5", "Preradius es: 5", "Preradius es: " + ValueText.Single(5f / 550f)],
            h.Matching(l => l.StartsWith("Preradius es: ")));
        Assert.Equal(1, h.Count("Radius es: " + ValueText.Single(5f / 550f)));

        // "Sin Limite" is the last entry and needs a premium account. It is stored as a flat 500,
        // not divided by 550.
        h.Master.tipocuenta = "1";
        drop.SetValueWithoutNotify(drop.Options.Count - 1);
        h.Master.AlertListener.ChangeRadius();
        Assert.Equal(500f, Master.radius);
        Assert.Equal("Sin Limite", drop.SelectedText);
        Assert.Equal(1, h.Count("Radius es: 500"));
    }

    /// <summary>
    /// A Clave of 0 means that no slot has been drawn, so publishing has to be skipped; otherwise
    /// the radius would land in the record of slot 0.
    /// </summary>
    [Fact]
    public void Before_a_slot_is_drawn_the_radius_is_not_written_to_slot_0()
    {
        var h = new AlertsHarness();
        h.Prefs.SetInt(PreferenceKeys.Clave, 0);
        var drop = h.Master.radiusdrop!;
        drop.SetValueWithoutNotify(drop.Options.IndexOf("1"));
        h.Master.AlertListener.ChangeRadius();
        h.Stage.Step(0);
        Assert.Null(h.Text("UsuariosActivos/0/RADIUS"));
    }

    [Fact]
    public void Nearby_users_are_those_whose_own_radius_covers_us_strictly()
    {
        var users = new Dictionary<string, object?>
        {
            ["0"] = User(0, 0, 0.01f, "propio"),          // our own record: distance 0
            ["5"] = User(0.03f, 0, 0.05f, "cerca"),       // 0.03 < 0.05
            ["7"] = User(0.05f, 0, 0.05f, "borde"),       // exactly 0.05: not nearby
            ["9"] = User(0, 0.02f, 0.01f, "lejos"),
            ["11"] = User(0, 0, 0.5f, null),              // no token
            ["12"] = new Dictionary<string, object?> { ["LON"] = "x", ["LAT"] = "0", ["RADIUS"] = "1", ["Token"] = "malo" },
            ["99"] = User(-0.1f, 0.1f, 500, "sinlimite"),
        };
        // Every slot starts with an old token, which shows that Fill also empties the slots of
        // users who are not nearby. The index is the user's key, and "99" lands in the last of the
        // 100 places.
        var slots = Enumerable.Repeat("viejo", 100).ToArray();
        NearbyUsers.Fill(slots, new Snapshot("UsuariosActivos", Node.From(users)), 0, 0);
        var filled = slots.Select((t, k) => (t, k)).Where(p => p.t.Length > 0).ToList();
        // User 9 is 0.02 away with a radius of 0.01 and drops out; user 12 has a longitude that is
        // no number and is passed over without an exception.
        Assert.Equal([("propio", 0), ("cerca", 5), ("sinlimite", 99)], filled);

        static Dictionary<string, object?> User(float lon, float lat, float radius, string? token)
        {
            var d = new Dictionary<string, object?>
            {
                ["LON"] = ValueText.Single(lon), ["LAT"] = ValueText.Single(lat), ["RADIUS"] = ValueText.Single(radius),
            };
            // Without a token the key is missing altogether, not present with an empty value.
            if (token != null) d["Token"] = token;
            return d;
        }
    }
}
