namespace Zunda.Protocol;

/// <summary>A user's copy of a conversation: Users/&lt;u&gt;/Chat/&lt;b&gt;, messages as a counted list.</summary>
public static class ChatNodes
{
    public const string LastSender = "Quien";
    public const string Text = "Texto";
    public const string Time = "Hora";
    public const string Sender = "Sender";

    /// <summary>At most this many of the newest messages are shown.</summary>
    public const int Last = 500;

    /// <summary>Message numbers run from 1 to this and then come round again (the oldest messages have left by then).</summary>
    public const int Range = 999;
}
