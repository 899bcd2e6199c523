using Zunda.App.Cloud;
using Zunda.Realtime;

namespace Zunda.App.Map;

/// <summary>Which active users' own radius covers a position: their push tokens, by slot.</summary>
public static class NearbyUsers
{
    public const int Slots = 100;

    /// <summary>
    /// Fills <paramref name="slots"/> (emptied first) with the token of each active user 0 to 99 whose straight-line
    /// distance in degrees from (<paramref name="lon"/>, <paramref name="lat"/>) is less than that user's "RADIUS".
    /// Users with a missing or non-numeric position or radius, or without a token, are left out.
    /// </summary>
    public static void Fill(string[] slots, Snapshot activeUsers, float lon, float lat)
    {
        Array.Fill(slots, "");
        for (var k = 0; k < Math.Min(Slots, slots.Length); k++)
        {
            var user = activeUsers.Child(NumberedLists.Key(k));
            if (!user.Exists) continue;
            if (!ValueText.TryParseFloat(user.Child(ActiveUserPaths.Lon).Text, out var ulon)) continue;
            if (!ValueText.TryParseFloat(user.Child(ActiveUserPaths.Lat).Text, out var ulat)) continue;
            if (!ValueText.TryParseFloat(user.Child(ActiveUserPaths.Radius).Text, out var uradius)) continue;
            if (user.Child(ActiveUserPaths.Token).Text is not { Length: > 0 } token) continue;
            if (IsNearby(ulon, ulat, uradius, lon, lat)) slots[k] = token;
        }
    }

    /// <summary>Distance strictly less than the user's radius; no correction for latitude.</summary>
    public static bool IsNearby(float userLon, float userLat, float userRadius, float lon, float lat)
    {
        double dx = userLon - lon, dy = userLat - lat;
        return Math.Sqrt(dx * dx + dy * dy) < userRadius;
    }
}
