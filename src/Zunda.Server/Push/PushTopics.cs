/*
 * Tests a topic's form only, by prefix and then by name; it never asks whether the topic exists.
 */
namespace Zunda.Server.Push;

public static class PushTopics
{
    public const string Prefix = Protocol.PushTopics.Prefix;
    public const string All = Protocol.PushTopics.All;

    /// <summary>"/topics/" and a name of letters, digits and -_.~% (at most 900).</summary>
    public static bool IsValid(string topic)
    {
        // Case must match exactly; a null topic throws here.
        if (!topic.StartsWith(Prefix, StringComparison.Ordinal)) return false;
        var name = topic.AsSpan(Prefix.Length);
        // The prefix alone leaves length 0 and fails; 900 leaves the prefix uncounted.
        if (name.Length is 0 or > 900) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' or '~' or '%')) return false;
        return true;
    }
}
