namespace Zunda.Protocol;

/// <summary>Alerts: NewAlerts/&lt;n&gt; with seven fields, and the alert's forum entries NewAlerts/&lt;n&gt;/&lt;k&gt;.</summary>
public static class AlertNodes
{
    public const string Root = "NewAlerts";

    public const string Title = "TITULO";
    public const string Description = "DESCRIPCION";
    public const string Lon = "LON";
    public const string Lat = "LAT";
    public const string Who = "QUIEN";
    public const string Time = "HORA";
    public const string Kind = "TIPO";

    /// <summary>The seven fields, in the order a raiser writes them.</summary>
    public static IReadOnlyList<string> Fields { get; } = [Title, Description, Lon, Lat, Who, Time, Kind];

    public const string KindAmber = "A";
    public const string KindOrdinary = "N";

    /// <summary>Alerts are random slots; writers draw and readers walk this one range, so every alert can be shown.</summary>
    public const int FirstSlot = 1;
    public const int LastSlot = 3000;

    public const string ForumText = "Text";
    public const string ForumUser = "User";
    public const string ForumPicture = "URL";
    /// <summary>Forum entries are a consecutive list from 1; at most this many are listed.</summary>
    public const int ForumBound = 50;
}
