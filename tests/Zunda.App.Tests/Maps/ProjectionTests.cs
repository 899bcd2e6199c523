/*
 * Pins the map projection to its exact single precision results, in both directions. Forward turns
 * an offset in degrees from the map position into panel units, and ViewCentre turns a panel offset
 * back into the coordinates at the view centre. Both scale by FactorZoom, which is 1 at zoom 18
 * and doubles with each level.
 */
using Xunit;
using Zunda.App.Map;

namespace Zunda.App.Tests.Maps;

public class ProjectionTests
{
    // Expectations are recomputed here with float arithmetic and literal constants, not through the type.
    [Theory]
    [InlineData(18, -100.25f, 20.5f, -100.25f, 20.5f)]
    [InlineData(18, -100.249f, 20.501f, -100.25f, 20.5f)]
    [InlineData(18, -100.3f, 20.45f, -100.25f, 20.5f)]
    [InlineData(19, -100.249f, 20.501f, -100.25f, 20.5f)]
    [InlineData(19, 2.3522f, 48.8566f, 2.35f, 48.85f)]
    [InlineData(10, -99.0f, 19.0f, -100.25f, 20.5f)]
    [InlineData(22, 0.0001f, -0.0001f, 0f, 0f)]
    public void Forward_and_inverse_match_the_float_formulas(int zoom, float lon, float lat, float lonpos, float latpos)
    {
        // Zoom 19 gives 2 and zoom 10 gives 1/256. Powers of two are exact in a float, so equality
        // needs no tolerance.
        float factor = 1f;
        for (int z = 18; z < zoom; z++) factor *= 2f;
        for (int z = 18; z > zoom; z--) factor /= 2f;
        Assert.Equal(factor, Projection.FactorZoom(zoom));

        float dlon = lon - lonpos, dlat = lat - latpos;
        // The products are rounded to float one at a time, in this order. Another grouping could
        // change the last bit and break the exact comparison below.
        float ex = factor * dlon; ex *= 463999.97f;
        float ey = factor * dlat; ey *= 499999.97f;
        var (x, y) = Projection.Forward(lon, lat, lonpos, latpos, factor);
        Assert.Equal(ex, x);
        Assert.Equal(ey, y);

        float qx = x / -465333.34f; qx /= factor;
        float qy = y / -500000f; qy /= factor;
        var (clon, clat) = Projection.ViewCentre(x, y, lonpos, latpos, factor);
        Assert.Equal(lonpos + qx, clon);
        Assert.Equal(latpos + qy, clat);
    }

    [Fact]
    public void Constants_are_the_single_precision_values()
    {
        // Between 262144 and 524288 floats lie 0.03125 apart, so 463999.97 is held as
        // 463999.96875. Widening to double makes that stored value visible.
        Assert.Equal(463999.96875, (double)Projection.ForwardLon);
        Assert.Equal(499999.96875, (double)Projection.ForwardLat);
        Assert.Equal(-465333.34375, (double)Projection.InverseLon);
        Assert.Equal(0.00390625f, Projection.FactorZoom(10));
        Assert.Equal(16f, Projection.FactorZoom(22));
    }

    [Theory]
    [InlineData(18, 464.0f, 500.0f)]
    [InlineData(19, 928.0f, 1000.0f)]
    public void A_thousandth_of_a_degree_north_east_is_about_464_by_500_at_zoom_18(int zoom, float ex, float ey)
    {
        var (x, y) = Projection.Forward(0.001f, 0.001f, 0f, 0f, Projection.FactorZoom(zoom));
        Assert.Equal(ex, x, 0.05f);
        Assert.Equal(ey, y, 0.05f);
    }

    [Fact]
    public void Panel_at_1000_0_puts_the_view_centre_0_002149_degrees_west()
    {
        var (lon, lat) = Projection.ViewCentre(1000f, 0f, -100.25f, 20.5f, 1f);
        // 1000 / -465333.34 is about -0.002149. Floats near 100 are about 0.0000076 apart, so the
        // tolerance has to cover half such a step.
        Assert.Equal(-100.25 - 0.002149, lon, 0.000005);
        Assert.Equal(20.5f, lat);
        // The inverse is deliberately not the exact reverse: going back gives about -997.1, not -1000.
        var (back, _) = Projection.ViewCentre(1000f, 0f, 0f, 0f, 1f);
        var (x, _) = Projection.Forward(back, 0f, 0f, 0f, 1f);
        // The two longitude constants differ: 463999.97 / 465333.34 is about 0.99713, and that
        // ratio remains after a round trip.
        Assert.Equal(-997.13f, x, 0.02f);
    }
}
