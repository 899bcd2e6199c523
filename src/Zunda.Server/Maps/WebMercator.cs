namespace Zunda.Server.Maps;

/// <summary>Spherical Web Mercator in world units: x and y from 0 to 1, y down, 0.5 at (0°, 0°).</summary>
public static class WebMercator
{
    public const double MaxLatitude = 85.05112877980659;

    public static double X(double lon) => (lon + 180.0) / 360.0;

    public static double Y(double lat)
    {
        double phi = Math.Clamp(lat, -MaxLatitude, MaxLatitude) * Math.PI / 180.0;
        return (1.0 - Math.Log(Math.Tan(Math.PI / 4 + phi / 2)) / Math.PI) / 2.0;
    }

    public static double Lon(double x) => x * 360.0 - 180.0;

    public static double Lat(double y) => Math.Atan(Math.Sinh(Math.PI * (1 - 2 * y))) * 180.0 / Math.PI;
}

/// <summary>
/// The part of the world one picture shows: world units times <see cref="WorldPixels"/> are output
/// pixels, and <see cref="Left"/>, <see cref="Top"/> is the picture's corner in those pixels.
/// </summary>
public readonly record struct MapView(double WorldPixels, double Left, double Top, int Width, int Height)
{
    public static MapView For(StaticMapQuery q)
    {
        double world = 256.0 * Math.Pow(2, q.Zoom) * q.Scale;
        return new MapView(world, WebMercator.X(q.Lon) * world - q.PixelWidth / 2.0,
            WebMercator.Y(q.Lat) * world - q.PixelHeight / 2.0, q.PixelWidth, q.PixelHeight);
    }

    public float PixelX(double worldX) => (float)(worldX * WorldPixels - Left);
    public float PixelY(double worldY) => (float)(worldY * WorldPixels - Top);

    /// <summary>The view in world units, widened by <paramref name="marginPixels"/>.</summary>
    public (double MinX, double MinY, double MaxX, double MaxY) WorldBounds(double marginPixels = 0) =>
        ((Left - marginPixels) / WorldPixels, (Top - marginPixels) / WorldPixels,
         (Left + Width + marginPixels) / WorldPixels, (Top + Height + marginPixels) / WorldPixels);
}
