namespace Zunda.Protocol;

/// <summary>Push topics: "/topics/" and a name.</summary>
public static class PushTopics
{
    public const string Prefix = "/topics/";
    /// <summary>Every installation subscribes to it.</summary>
    public const string All = Prefix + "all";
}
