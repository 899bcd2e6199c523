namespace Zunda.App.Map;

/// <summary>
/// Flat projection between degrees and map panel units. Everything is single precision on purpose:
/// the forward and inverse constants differ, and callers rely on exactly these float results.
/// </summary>
public static class Projection
{
    public const float ForwardLon = 463999.97f;
    public const float ForwardLat = 499999.97f;
    public const float InverseLon = -465333.34f;
    public const float InverseLat = -500000f;
    public const int MinZoom = 10;
    public const int MaxZoom = 22;

    /// <summary>2^(zoom − 18); exact for every whole zoom.</summary>
    public static float FactorZoom(int zoom) => MathF.ScaleB(1f, zoom - 18);

    /// <summary>Panel position of a point relative to the panel origin (lonpos, latpos).</summary>
    public static (float X, float Y) Forward(float lon, float lat, float lonpos, float latpos, float factorzoom)
    {
        float x = factorzoom * (lon - lonpos) * ForwardLon;
        float y = factorzoom * (lat - latpos) * ForwardLat;
        return (x, y);
    }

    /// <summary>The point at the view centre when the panel's anchored position is (x, y).</summary>
    public static (float Lon, float Lat) ViewCentre(float x, float y, float lonpos, float latpos, float factorzoom)
    {
        float lon = lonpos + x / InverseLon / factorzoom;
        float lat = latpos + y / InverseLat / factorzoom;
        return (lon, lat);
    }
}
