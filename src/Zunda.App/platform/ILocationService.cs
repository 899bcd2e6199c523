namespace Zunda.App.Platform;

/// <summary>A position reading in single-precision degrees.</summary>
public readonly record struct LocationReading(float Latitude, float Longitude);

/// <summary>The satellite position as the app sees it.</summary>
public interface ILocationService
{
    /// <summary>Whether the user allows the service.</summary>
    bool Enabled { get; }
    /// <summary>Starts receiving positions; readings arrive later (none may have arrived when it returns).</summary>
    void Start();
    /// <summary>The last known reading, whatever it holds (a fresh service reports its fallback position).</summary>
    LocationReading LastKnown { get; }
    /// <summary>Whether <see cref="LastKnown"/> is a real fix rather than a stand-in; a fixed position always is.</summary>
    bool HasFix => true;
}
