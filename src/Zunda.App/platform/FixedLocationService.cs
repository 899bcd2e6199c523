/*
 * Serves one position fixed at construction: Start only sets a flag, and LastKnown gives the same
 * reading before and after it, whether or not Enabled is true.
 */
namespace Zunda.App.Platform;

/// <summary>A location service that always reports one configured position.</summary>
public sealed class FixedLocationService(LocationReading position, bool enabled = true) : ILocationService
{
    public static FixedLocationService FromSettings(Settings settings) =>
        new(new LocationReading(settings.FixedLatitude, settings.FixedLongitude), settings.LocationEnabled);

    public bool Enabled { get; } = enabled;
    public bool Started { get; private set; }
    public void Start() => Started = true;
    public LocationReading LastKnown { get; } = position;
}
