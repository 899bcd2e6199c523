namespace Zunda.Protocol;

/// <summary>A user's copy of a conversation: Users/&lt;u&gt;/Chat/&lt;b&gt;, messages as a counted list.</summary>
public static class ChatNodes
{
    public const string LastSender = "Quien";
    public const string Text = "Texto";
    public const string Time = "Hora";
    public const string Sender = "Sender";

    /// <summary>Messages 1 to this number are shown.</summary>
    public const int Last = 500;
}
