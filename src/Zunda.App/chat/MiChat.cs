using Zunda.Toolkit;

namespace Zunda.App.Chat;

/// <summary>One row of the chat list, named after the partner: a press opens that conversation.</summary>
public sealed class MiChat : Component
{
    public void Click()
    {
        ChatSystem.currentchatuser = Object.Name;
        FindWithTag(ChatSystem.Tag)?.Get<ChatSystem>()?.OpenChat();
    }
}
