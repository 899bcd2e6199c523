using Zunda.Protocol;
using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>One slot per active phone: UsuariosActivos/&lt;c&gt;, c being the phone's stored key.</summary>
public static class ActiveUserPaths
{
    public const string Token = ActiveUserNodes.Token;
    public const string Lon = ActiveUserNodes.Lon;
    public const string Lat = ActiveUserNodes.Lat;
    public const string Radius = ActiveUserNodes.Radius;
    public const string User = ActiveUserNodes.User;

    /// <summary>A phone's key is drawn from this range and readers walk it whole (slot 0 is never written).</summary>
    public const int FirstSlot = ActiveUserNodes.FirstSlot;
    public const int LastSlot = ActiveUserNodes.LastSlot;

    public static DbPath All { get; } = DbPath.Root.Child(ActiveUserNodes.Root);
    public static DbPath Slot(int c) => All.Child(c);
    public static DbPath Field(int c, string field) => Slot(c).Child(field);
}
