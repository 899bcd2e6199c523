namespace Zunda.Protocol;

/// <summary>One slot per active phone: UsuariosActivos/&lt;c&gt;, c being the phone's stored key.</summary>
public static class ActiveUserNodes
{
    public const string Root = "UsuariosActivos";

    public const string Token = "Token";
    public const string Lon = "LON";
    public const string Lat = "LAT";
    public const string Radius = "RADIUS";
    public const string User = "User";

    /// <summary>A phone's key is drawn from this range and readers walk it whole (slot 0 is never written).</summary>
    public const int FirstSlot = 1;
    public const int LastSlot = 99;
}
