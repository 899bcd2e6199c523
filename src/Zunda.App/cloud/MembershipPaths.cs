using Zunda.Protocol;
using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>
/// Who has proved a device's key: Vinculos/&lt;d&gt;/&lt;user&gt; in the main database and
/// Tarvo/&lt;d&gt;/Vinculos/&lt;user&gt; in the device network database. Written by the server's link check only.
/// </summary>
public static class MembershipPaths
{
    public const string Members = MemberNodes.Root;

    public static DbPath Device(string d) => DbPath.Root.Child(Members).Child(d);
    public static DbPath Member(string d, string user) => Device(d).Child(user);
    public static DbPath UnitMember(string d, string user) => TarvoPaths.Unit(d).Child(UnitNodes.Members).Child(user);
    public static DbPath UnitKey(string d) => TarvoPaths.Unit(d).Child(UnitNodes.Key);
}
