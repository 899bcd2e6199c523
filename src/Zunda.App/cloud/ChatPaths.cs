using Zunda.Protocol;
using Zunda.Realtime;

namespace Zunda.App.Cloud;

/// <summary>A user's copy of a conversation: Users/&lt;user&gt;/Chat/&lt;b&gt;, messages as a counted list.</summary>
public static class ChatPaths
{
    public const string LastSender = ChatNodes.LastSender;
    public const string Text = ChatNodes.Text;
    public const string Time = ChatNodes.Time;
    public const string Sender = ChatNodes.Sender;

    /// <summary>At most this many of the newest messages are shown.</summary>
    public const int Last = ChatNodes.Last;

    /// <summary>How message numbers are taken: after the newest, round 1 to <see cref="ChatNodes.Range"/>.</summary>
    public static NumberRing Ring { get; } = new(ChatNodes.Range);

    public static DbPath Conversation(string user, string other) => UserPaths.User(user).Child(UserNodes.Chat).Child(other);
    public static DbPath Message(string user, string other, int m) => Conversation(user, other).Child(m);
    public static DbPath Field(string user, string other, int m, string field) => Message(user, other, m).Child(field);
}
