/*
 * Drives the map as a user would, by drag, wheel, keys and buttons, and checks where the panel,
 * tiles and markers end up. A pan moves the panel, the panel's position gives the grid cell, and a
 * change of cell spawns tiles; a zoom or a jump to a place puts the panel back at zero around a
 * new centre. Marker positions and the zoom factor are worked out once a frame, so tests step the
 * stage before reading them. Much of this state is static in Master, so every test starts its own
 * MapHarness, which resets it, and the class runs in the non-parallel map collection.
 */
using Zunda.Testing;
using System.Numerics;
using Xunit;
using Zunda.App.Platform;
using Zunda.Toolkit;
using Zunda.Toolkit.Input;
using Zunda.Toolkit.Widgets;

namespace Zunda.App.Tests.Map;

[Collection(MapCollection.Name)]
public sealed class ViewportTests
{
    /// <summary>
    /// At zoom 18 a degree is about 464000 units east and 500000 north, doubling with each level.
    /// In the last row, -0.002 × 464000 / 2 = -464 and 0.004 × 500000 / 2 = 1000.
    /// </summary>
    [Theory]
    [InlineData(18, 0f, 0f, 0f, 0f)]
    [InlineData(18, 0.001f, 0.001f, 464.0f, 500.0f)]
    [InlineData(19, 0.001f, 0.001f, 928.0f, 1000.0f)]
    [InlineData(17, -0.002f, 0.004f, -464.0f, 1000.0f)]
    public async Task Position_marker_sits_at_the_forward_projection(int zoom, float east, float north, float x, float y)
    {
        await using var h = await MapHarness.StartAsync();
        // Near 0° single precision holds a thousandth of a degree to a few millionths of it.
        h.ResetAt(0.5f, 0.5f);
        // Set after ResetAt, which forces zoom 18. Moving longps and latgps alone leaves the map's
        // centre where it was, so the marker shows the offset between the two.
        Master.zoom = zoom;
        Master.longps = 0.5f + east;
        Master.latgps = 0.5f + north;
        h.Stage.Step();
        Assert.Equal(x, h.Master.me!.Position.X, 0.1f);
        Assert.Equal(y, h.Master.me.Position.Y, 0.1f);
        // Far from 0° the same offset loses precision, and the marker follows the float formula exactly.
        h.ResetAt(MapHarness.Lon, MapHarness.Lat);
        Master.zoom = zoom;
        Master.longps = MapHarness.Lon + east;
        Master.latgps = MapHarness.Lat + north;
        h.Stage.Step();
        // ScaleB(1, n) is 2^n, so this is 1 at zoom 18, 2 at 19 and 0.5 at 17.
        float factor = MathF.ScaleB(1, zoom - 18);
        // Around 100 degrees neighbouring floats lie about 0.0000076 apart, some 3.5 units here,
        // so the test repeats the same float arithmetic instead of using a round expected value.
        Assert.Equal(factor * (Master.longps - MapHarness.Lon) * 463999.97f, h.Master.me.Position.X);
        Assert.Equal(factor * (Master.latgps - MapHarness.Lat) * 499999.97f, h.Master.me.Position.Y);
        // Drawn over the tiles.
        Assert.Same(h.Master.me, h.Panel.Children[^1]);
    }

    public enum ZoomInput { Button, Key, Wheel }

    /// <summary>
    /// The rows that start at 10 or 22 and push outwards expect no change; 21 to 22 and 11 to 10
    /// show that the limits themselves can be reached.
    /// </summary>
    [Theory]
    [InlineData(ZoomInput.Button, 18, true, 19)]
    [InlineData(ZoomInput.Button, 18, false, 17)]
    [InlineData(ZoomInput.Button, 22, true, 22)]
    [InlineData(ZoomInput.Button, 10, false, 10)]
    [InlineData(ZoomInput.Key, 21, true, 22)]
    [InlineData(ZoomInput.Key, 22, true, 22)]
    [InlineData(ZoomInput.Key, 10, false, 10)]
    [InlineData(ZoomInput.Wheel, 18, true, 19)]
    [InlineData(ZoomInput.Wheel, 11, false, 10)]
    [InlineData(ZoomInput.Wheel, 10, false, 10)]
    public async Task Zoom_steps_by_one_within_10_to_22_and_does_nothing_at_the_limits(ZoomInput input, int start, bool zoomIn, int expected)
    {
        await using var h = await MapHarness.StartAsync();
        Master.zoom = start;
        h.Stage.Step();
        var tileBefore = h.Tiles()["00"];
        float lonBefore = Master.lonpos;

        switch (input)
        {
            case ZoomInput.Button: h.Stage.Input.Click(h.Stage.CurrentScreen!.Find(zoomIn ? "ZoomMas" : "ZoomMenos")!); break;
            case ZoomInput.Key: h.Stage.Input.Press(zoomIn ? Key.Plus : Key.Minus); break;
            case ZoomInput.Wheel: h.Stage.Input.Wheel(h.MapPoint, zoomIn ? 1 : -1); break;
        }
        // Lets the frame bring factorzoom into line with the new zoom.
        h.Stage.Step();

        Assert.Equal(expected, Master.zoom);
        Assert.Equal(MathF.ScaleB(1, expected - 18), Master.factorzoom);
        var tiles = h.Tiles();
        Assert.Equal(["00"], tiles.Keys);
        // At a limit nothing is rebuilt; otherwise a fresh tile "00" replaces every tile.
        Assert.Equal(expected == start, ReferenceEquals(tileBefore, tiles["00"]));
        // The map was not dragged, so the view centre is already the reference point and zooming
        // must not shift it.
        Assert.Equal(lonBefore, Master.lonpos);
        Assert.Empty(h.Failures);
    }

    [Fact]
    public async Task Zooming_keeps_the_point_at_the_view_centre()
    {
        await using var h = await MapHarness.StartAsync();
        h.DragBy(new Vector2(1000, 0));
        h.Release();
        Assert.Equal(new Vector2(1000, 0), h.Panel.Position);
        // The drag to the right has brought in "-10" beside "00"; the zoom below must clear both.
        Assert.Equal(2, h.Tiles().Count);

        h.Master.ZoomMas();
        // Dragging right uncovers the west, hence the negative divisor: 1000 / -465333.34 is about
        // -0.002149 degrees. The final 1 is the zoom factor at level 18, the level before the
        // zoom.
        float expectedLon = MapHarness.Lon + 1000f / -465333.34f / 1f;
        Assert.Equal(expectedLon, Master.lonpos);
        Assert.Equal(MapHarness.Lon - 0.002149, Master.lonpos, 0.000005);
        Assert.Equal(MapHarness.Lat, Master.latpos);
        Assert.Equal(Vector2.Zero, h.Panel.Position);
        // The current and previous cells are cleared together, so the next drag registers as a
        // change of cell and spawns again.
        Assert.Equal((0f, 0f, 0f, 0f), (Master.ejex, h.Master.ejexprev, Master.ejey, h.Master.ejeyprev));
        // Until the next frame the zoom factor is still the old level's.
        Assert.Equal(1f, Master.factorzoom);
        h.Stage.Step();
        Assert.Equal(2f, Master.factorzoom);
        var tile = Assert.Single(h.Tiles().Values);
        Assert.Equal("00", tile.Name);
        Assert.Equal(Vector2.Zero, tile.Position);
        Assert.Equal((double)expectedLon, tile.Get<Zunda.App.Map.Map>()!.lon);
        // Dragging again starts a fresh pan grid from the new origin.
        Assert.Equal(-1, h.Master.sidex);
    }

    [Fact]
    public async Task Dragging_changes_the_grid_cell_only_across_tile_widths_and_spawns_on_each_change()
    {
        await using var h = await MapHarness.StartAsync();
        var first = h.Tiles()["00"];

        // The cell is the panel's offset in tile widths, rounded away from zero and with its sign
        // turned: 100 gives -1, 900 still gives -1 and 1700 gives -2.
        h.DragBy(new Vector2(100, 0));
        Assert.Equal(new Vector2(100, 0), h.Panel.Position);
        Assert.Equal((-1f, -1), (Master.ejex, h.Master.sidex));
        var afterFirst = h.Tiles();
        Assert.Equal(["-10", "00"], afterFirst.Keys.Order());
        Assert.Equal(new Vector2(-1600, 0), afterFirst["-10"].Position);

        h.DragBy(new Vector2(800, 0)); // at 900
        Assert.Equal(-1f, Master.ejex);
        // Still the same cell, so no tile was added or replaced.
        Assert.Equal(afterFirst.Values.ToHashSet(), h.Tiles().Values.ToHashSet());

        h.DragBy(new Vector2(800, 0)); // at 1700
        Assert.Equal((-2f, -2f), (Master.ejex, h.Master.ejexprev));
        h.Stage.Step();
        // Tile "00" is now two cells behind and removed itself; the new column came in.
        Assert.Equal(["-10", "-20"], h.Tiles().Keys.Order());
        Assert.True(first.IsDestroyed);

        // Back to exactly x = 0: the cell and the direction stay as they were.
        h.DragBy(new Vector2(-1700, 0));
        Assert.Equal(Vector2.Zero, h.Panel.Position);
        Assert.Equal((-2f, -1), (Master.ejex, h.Master.sidex));
        h.Release();
        // The release ended the last drag, so DragBy presses afresh at MapPoint before it moves.
        h.DragBy(new Vector2(0, -100)); // moving down brings the row above into view
        Assert.Equal((1f, 1), (Master.ejey, h.Master.sidey));
        h.Release();
        // Letting go clears the press state and the remembered pointer position, so the next press
        // does not jump by the old distance.
        Assert.Equal(0, h.Master.onclk);
        Assert.Equal((0f, 0f), (h.Master.mousex2, h.Master.mousey2));
        Assert.Empty(h.Failures);
    }

    [Fact]
    public async Task Arrow_keys_pan_like_a_drag_and_map_keys_wait_while_a_field_has_focus()
    {
        await using var h = await MapHarness.StartAsync();
        // The left arrow moves the panel right, as a drag that uncovers the west would.
        h.Stage.Input.Press(Key.Left);
        Assert.Equal(new Vector2(Master.KeyPanStep, 0), h.Panel.Position);
        Assert.Equal((-1f, -1), (Master.ejex, h.Master.sidex));
        Assert.Contains("-10", h.Tiles().Keys);
        h.Stage.Input.Press(Key.Up);
        Assert.Equal(new Vector2(Master.KeyPanStep, -Master.KeyPanStep), h.Panel.Position);
        Assert.Equal((1f, 1), (Master.ejey, h.Master.sidey));
        // After a step left and a step up, the spawn fills the whole rectangle from cell (0, 0) to
        // (-1, 1), corner included.
        Assert.Equal(["-10", "-11", "00", "01"], h.Tiles().Keys.Order());

        var field = h.Stage.CurrentScreen!.Root.AddChild("Campo").Add<InputField>();
        h.Stage.Step();
        h.Stage.Focus(field);
        // Requests from the earlier pans must finish first, or they would be counted against the
        // keys pressed below.
        h.Settle();
        var at = h.Panel.Position;
        int requests = h.Server.Queries.Count;
        foreach (var key in new[] { Key.Left, Key.Down, Key.Plus, Key.Minus, Key.Space }) h.Stage.Input.Press(key);
        h.Stage.RunFor(0.3);
        Assert.Equal(at, h.Panel.Position);
        Assert.Equal(18, Master.zoom);
        Assert.Equal(requests, h.Server.Queries.Count);
    }

    /// <summary>
    /// At zoom 18 a radius of 0.01818182 degrees gives 0.01818182 × 463999.97 ≈ 8436.4 units across
    /// and 9090.9 up; zoom 17 halves both. In the last row floats of that size are 16 apart, hence
    /// the wide tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.01818182f, 18, 8436.4f, 9090.9f, 0.1f)]
    [InlineData(0.01818182f, 17, 4218.2f, 4545.45f, 0.1f)]
    [InlineData(500f, 18, 231999984f, 249999984f, 64f)]
    public async Task Radius_edge_markers_sit_on_the_sides_of_the_radius_square(float radius, int zoom, float x, float y, float tolerance)
    {
        await using var h = await MapHarness.StartAsync();
        Master.radius = radius;
        Master.zoom = zoom;
        h.Stage.Step();
        var m = h.Master;
        Assert.Equal(x, m.limder!.Position.X, tolerance);
        Assert.Equal(-x, m.limizq!.Position.X, tolerance);
        Assert.Equal(y, m.limarriba!.Position.Y, tolerance);
        Assert.Equal(-y, m.limabajo!.Position.Y, tolerance);
        // Each marker moves along one axis only, so it sits at the middle of its side.
        Assert.Equal(0, m.limder.Position.Y);
        Assert.Equal(0, m.limarriba.Position.X);
    }

    /// <summary>
    /// One stored id in any slot is enough to keep the notice hidden.
    /// </summary>
    [Theory]
    [InlineData(new string[] { "", "", "", "" }, true)]
    [InlineData(new[] { "7", "", "", "" }, false)]
    [InlineData(new[] { "", "", "", "12" }, false)]
    [InlineData(new[] { "1", "2", "3", "4" }, false)]
    public async Task Contact_strip_shows_the_stored_ids_or_the_notice(string[] ids, bool notice)
    {
        await using var h = await MapHarness.StartAsync();
        var m = h.Master;
        var strip = h.Stage.CurrentScreen!.Root.AddChild("Tira");
        m.ContactStrip.noamigos = strip.AddChild("noamigos");
        m.ContactStrip.noamigos!.Hide();
        var labels = Enumerable.Range(1, 4).Select(i => strip.AddChild("a" + i).Add<TextLabel>()).ToArray();
        // Old text in every label shows that an empty id overwrites it instead of being skipped.
        foreach (var l in labels) l.Text = "viejo";
        (m.ContactStrip.a1, m.ContactStrip.a2, m.ContactStrip.a3, m.ContactStrip.a4) = (labels[0], labels[1], labels[2], labels[3]);
        // The preference slots count from 1, the array from 0.
        for (int i = 0; i < 4; i++) h.Prefs.SetString(PreferenceKeys.ContactId(i + 1), ids[i]);
        h.Stage.Step();
        Assert.Equal(notice, m.ContactStrip.noamigos!.Active);
        Assert.Equal(ids, labels.Select(l => l.Text));
    }

    [Fact]
    public async Task Share_button_and_promotion_panel_slide_40_units_a_frame_and_the_alert_indicator_follows_its_flag()
    {
        await using var h = await MapHarness.StartAsync();
        var m = h.Master;
        var root = h.Stage.CurrentScreen!.Root;
        m.bshare = root.AddChild("bshare");
        m.bshare.Position = new Vector2(123, 0);
        m.sliderpremium = root.AddChild("sliderpremium");
        m.sliderpremium.Position = new Vector2(-567, 30);
        m.alertaactiva = root.AddChild("alertaactiva");
        m.bsharestatus = 1;
        m.sliderstatus = true;
        // This flag is static and would outlast the test, so the finally block clears it even when
        // an assertion fails.
        Master.alertacativada = true;
        try
        {
            h.Stage.Step();
            Assert.Equal(new Vector2(83, 0), m.bshare.Position);
            Assert.Equal(-527f, m.sliderpremium.Position.X, 0.5f); // diagonal: 40 along the way, not per axis
            // The way to (-300, 0) is 267 across and 30 down, about 268.7 long. A step of 40 along
            // it covers 39.7 across and 4.5 down, leaving y near 25.5.
            Assert.True(m.sliderpremium.Position.Y < 30 && m.sliderpremium.Position.Y > 20);
            Assert.True(m.alertaactiva.Active);
            h.Stage.RunFor(0.5);
            // The 331 units left are no multiple of 40, so the last step must stop at the target
            // instead of passing it.
            Assert.Equal(new Vector2(-248, 0), m.bshare.Position);
            Assert.Equal(new Vector2(-300, 0), m.sliderpremium.Position);
            m.bsharestatus = 0;
            m.sliderstatus = false;
            Master.alertacativada = false;
            h.Stage.RunFor(0.5);
            Assert.Equal(new Vector2(123, 0), m.bshare.Position);
            // The panel closes to its own resting place at y = 0, not to the y = 30 where the test
            // put it.
            Assert.Equal(new Vector2(-567, 0), m.sliderpremium.Position);
            Assert.False(m.alertaactiva.Active);
        }
        finally { Master.alertacativada = false; }
    }

    [Fact]
    public async Task Centrar_returns_to_the_user_at_zoom_18_and_going_to_a_place_moves_the_reference_position()
    {
        await using var h = await MapHarness.StartAsync();
        var m = h.Master;
        m.locwindow = h.Stage.CurrentScreen!.Root.AddChild("locwindow");

        Master.longps = -99.1f;
        Master.latgps = 19.4f;
        h.DragBy(new Vector2(2000, 300));
        h.Release();
        Master.zoom = 20;
        m.cercanos[5] = "token";
        // IrAlerta centres the map on the current longps and latgps; it does not read the location
        // service, which still reports the starting place.
        m.IrAlerta();
        h.Stage.Step();
        Assert.Equal((-99.1f, 19.4f), (Master.lonpos, Master.latpos));
        Assert.Equal(18, Master.zoom);
        Assert.Equal(Vector2.Zero, h.Panel.Position);
        Assert.Equal(["00"], h.Tiles().Keys);
        Assert.Equal("-99.1 , 19.4", m.coordsT!.Text);
        Assert.False(m.locwindow.Active);
        // The stale token is gone; the refill after the upload may already hold this phone's own token.
        Assert.DoesNotContain("token", m.cercanos);
        // The user's position and the map's centre are now the same, so the marker has no offset.
        Assert.Equal(Vector2.Zero, m.me!.Position);

        // LocationReading takes latitude first, while the tuples below put longitude first.
        h.Location.LastKnown = new LocationReading(20.6f, -100.4f);
        h.DragBy(new Vector2(-500, 0));
        h.Release();
        m.cercanos[0] = "token";
        // Unlike IrAlerta, the button first copies the phone's reading into longps and latgps and
        // then centres there.
        h.Stage.Input.Click(h.Stage.CurrentScreen!.Find("Centrar")!);
        Assert.Equal((-100.4f, 20.6f), (Master.longps, Master.latgps));
        Assert.Equal((-100.4f, 20.6f), (Master.lonpos, Master.latpos));
        Assert.Equal("-100.4 , 20.6", m.coordsT.Text);
        Assert.Equal(Vector2.Zero, h.Panel.Position);
        Assert.Equal((0f, 0f), (Master.ejex, m.ejexprev));
        var tile = Assert.Single(h.Tiles().Values);
        // The tile keeps its centre as double, so it is narrowed to float to match the literals.
        Assert.Equal((-100.4f, 20.6f), ((float)tile.Get<Zunda.App.Map.Map>()!.lon, (float)tile.Get<Zunda.App.Map.Map>()!.lat));
        // Cleared slots hold an empty string, not null.
        Assert.Equal("", m.cercanos[0]);
        Assert.Empty(h.Failures);
    }
}
