using System.Globalization;

namespace Zunda.App.Map;

/// <summary>Distances on the ground between map points, and how they read ("850 m", "1,2 km", "12 km").</summary>
public static class GroundDistance
{
    private const double EarthRadius = 6_371_008.8;
    /// <summary>Metres in one degree of latitude.</summary>
    public const double MetresPerDegree = EarthRadius * Math.PI / 180;

    /// <summary>Great-circle distance in metres (haversine).</summary>
    public static double Metres(double lon1, double lat1, double lon2, double lat2)
    {
        double p1 = lat1 * Math.PI / 180, p2 = lat2 * Math.PI / 180;
        double dp = p2 - p1, dl = (lon2 - lon1) * Math.PI / 180;
        double h = Math.Sin(dp / 2) * Math.Sin(dp / 2) + Math.Cos(p1) * Math.Cos(p2) * Math.Sin(dl / 2) * Math.Sin(dl / 2);
        return 2 * EarthRadius * Math.Asin(Math.Min(1, Math.Sqrt(h)));
    }

    /// <summary>
    /// Under a kilometre in metres to the nearest 10, under 10 km in kilometres with one decimal after a comma
    /// (dropped when it is 0), beyond that in whole kilometres.
    /// </summary>
    public static string Text(double metres)
    {
        var i = CultureInfo.InvariantCulture;
        double m = Math.Round(Math.Max(0, metres) / 10, MidpointRounding.AwayFromZero) * 10;
        if (m < 1000) return m.ToString("0", i) + " m";
        double km = Math.Round(m / 1000, 1, MidpointRounding.AwayFromZero);
        if (km < 10) return km.ToString("0.#", i).Replace('.', ',') + " km";
        return Math.Round(metres / 1000, MidpointRounding.AwayFromZero).ToString("0", i) + " km";
    }
}
