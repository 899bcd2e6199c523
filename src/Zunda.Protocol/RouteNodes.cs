namespace Zunda.Protocol;

/// <summary>A user's routes: Users/&lt;u&gt;/Rutas/&lt;r&gt; and their points &lt;r&gt;/&lt;i&gt;, consecutive lists from 1.</summary>
public static class RouteNodes
{
    /// <summary>The route being recorded, or the next one when idle.</summary>
    public const string Current = "Current";

    public const string Started = "Empezo";
    public const string Ended = "Termino";
    public const string User = "User";
    public const string Lon = "Lon";
    public const string Lat = "Lat";
    public const string Time = "Hora";
}
