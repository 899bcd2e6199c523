using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>One slot per active phone: UsuariosActivos/&lt;c&gt;, c being the phone's stored key.</summary>
public static class ActiveUserPaths
{
    public const string Token = "Token";
    public const string Lon = "LON";
    public const string Lat = "LAT";
    public const string Radius = "RADIUS";
    public const string User = "User";

    /// <summary>A phone's key is drawn from this range and readers walk it whole (slot 0 is never written).</summary>
    public const int FirstSlot = 1;
    public const int LastSlot = 99;

    public static DbPath All { get; } = DbPath.Root.Child("UsuariosActivos");
    public static DbPath Slot(int c) => All.Child(c);
    public static DbPath Field(int c, string field) => Slot(c).Child(field);
}
