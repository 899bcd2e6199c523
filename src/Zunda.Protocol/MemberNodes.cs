namespace Zunda.Protocol;

/// <summary>Who has proved a device's key: Vinculos/&lt;d&gt;/&lt;u&gt;, written by the server's link check only.</summary>
public static class MemberNodes
{
    public const string Root = "Vinculos";
}
