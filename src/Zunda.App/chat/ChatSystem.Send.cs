using Zunda.App.Cloud;
using Zunda.Realtime;

namespace Zunda.App.Chat;

// Sending a message and the notice that goes with it.
public partial class ChatSystem
{
    private bool sending;
    // The latest text sent: the notice to the partner carries its start.
    private string lastSent = "";

    /// <summary>A message is on its way; further sends wait until it is stored or has failed.</summary>
    public bool Sending => sending;

    /// <summary>
    /// Sends the text of <see cref="chatinput"/> to the partner of the open conversation. The text stays in the input until
    /// the message is stored in both copies; a full conversation or a failure shows a notice instead.
    /// </summary>
    public void EnviarMensaje()
    {
        var text = chatinput?.Text ?? "";
        if (sending) return;
        if ((text.Trim().Length == 0 ? ChatTexts.EmptyMessage : TextLimits.Problem(text, TextLimits.ChatMessage)) is { } problem)
        {
            ShowNotice(problem);
            return;
        }
        var own = OwnName;
        var partner = openPartner;
        if (!KeyRules.IsValid(own) || !KeyRules.IsValid(partner))
        {
            ShowNotice(ChatTexts.InvalidPartner);
            return;
        }
        HideNotices();
        sending = true;
        lastSent = text;
        var record = ConversationCopies.Record(text, ValueText.Now(), own);
        StartTask(async () =>
        {
            // The copy on show holds the same numbers as the canonical one; a number taken meanwhile is skipped.
            var (stored, n) = await WithinLimit(
                limit => ConversationCopies.StoreAsync(Database, own, partner, record, limit, shownConversation), "Mensaje no enviado: ");
            sending = false;
            if (!stored)
            {
                ShowNotice(ChatTexts.SendFailed);
                return;
            }
            if (n == null)
            {
                ShowNotice(ChatTexts.Full);
                return;
            }
            Database.Set(ChatPaths.Conversation(partner, own).Child(ChatPaths.LastSender), own);
            Database.Set(ChatPaths.Conversation(own, partner).Child(ChatPaths.LastSender), own);
            if (chatinput != null && chatinput.Text == text) chatinput.Text = "";
            RequestToken(partner);
        });
    }

    // One read of the partner's token per message: no listener is left behind.
    private void RequestToken(string partner)
    {
        justonetoken = true;
        StartTask(async () =>
        {
            var (read, token) = await WithinLimit(limit => Database.ReadOnce(UserPaths.Field(partner, UserPaths.Token), limit), "Token no leido: ");
            if (!read)
            {
                justonetoken = false;
                return;
            }
            GetToken(token);
        });
    }

    /// <summary>The partner's push token: one notice per message, none when the partner has no token.</summary>
    public void GetToken(Snapshot token)
    {
        if (justonetoken && token.Exists && !string.IsNullOrEmpty(token.Text))
        {
            tokenuser = token.Text;
            SendDelayedMessage();
        }
        justonetoken = false;
    }

    /// <summary>The relay request for the notice to <see cref="tokenuser"/>.</summary>
    public Task SendDelayedMessage()
    {
        var own = OwnName;
        return App.Relay.SendNotificationWithDelay(Stage, tokenuser, ChatTexts.NoticeTitle(own),
            ChatTexts.NoticeBody(own) + ChatTexts.Preview(lastSent));
    }
}
