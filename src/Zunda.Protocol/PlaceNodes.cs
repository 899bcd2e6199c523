namespace Zunda.Protocol;

/// <summary>A user's saved places: Users/&lt;u&gt;/Lugares/&lt;p&gt;, random slots.</summary>
public static class PlaceNodes
{
    public const string Lon = "LON";
    public const string Lat = "LAT";
    public const string Name = "NOMBRE";

    /// <summary>Writers draw and the list walks this one range, so every place can be shown.</summary>
    public const int FirstSlot = 1;
    public const int LastSlot = 100;
}
