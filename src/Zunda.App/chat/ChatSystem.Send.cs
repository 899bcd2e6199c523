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
    /// Sends the text of <see cref="chatinput"/> to the partner of the open conversation. The input empties as the message
    /// goes into the outbox; a full conversation or a failure shows a notice and gives the text back.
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
        var outcome = App.Outbox.Add(OutboxEntry.New(OutboxEntry.Message, own, record,
            new Dictionary<string, string> { [ConversationCopies.PartnerArg] = partner }), Stage.Time);
        // The outbox keeps it from here on: the input is free at once, so what is typed next is a message of its
        // own; a refused one comes back to an input left empty.
        if (chatinput != null && chatinput.Text == text) chatinput.Text = "";
        void GiveBack()
        {
            if (chatinput != null && chatinput.Text.Length == 0) chatinput.Text = text;
        }
        StartTask(async () =>
        {
            if (await Task.WhenAny(outcome, Wait(ConnectionIndicator.PendingAfter(Stage))) != outcome)
            {
                // Kept for the connection: it shows as pending and the next one may go.
                sending = false;
                ShowPendingMessages();
            }
            var stored = await outcome;
            sending = false;
            switch (stored.Result)
            {
                case OutboxResult.Stored:
                    RequestToken(partner);
                    break;
                case OutboxResult.Full:
                    GiveBack();
                    ShowNotice(ChatTexts.Full);
                    break;
                default:
                    GiveBack();
                    ShowNotice(ChatTexts.SendFailed);
                    break;
            }
        });
    }

    private Snapshot? lastConversation;

    private void ShowPendingMessages()
    {
        if (lastConversation is { } shown) GetChatData(shown);
        // Nothing delivered yet (no connection since the conversation opened): the pending ones show alone.
        else if (openPartner.Length > 0) GetChatData(new Snapshot(openPartner, Node.Null));
    }

    /// <summary>
    /// The open conversation as delivered, followed by the own messages to this partner still waiting for the
    /// connection, their time marked as pending, under the numbers that follow the newest; and the order to show.
    /// </summary>
    private (Node Conversation, IReadOnlyList<int> Order) WithPending(Node conversation, IReadOnlyList<int> order)
    {
        var outbox = App.Outbox;
        var now = Stage.Time;
        var waiting = outbox.Of(OutboxEntry.Message, OwnName)
            .Where(e => e.Arg(ConversationCopies.PartnerArg) == openPartner && outbox.Overdue(e, now, ConnectionIndicator.PendingAfter(Stage))).ToList();
        // Stored and delivered before the outbox heard of it: its own row stands for it.
        var delivered = order.Select(n => conversation.Child(NumberedLists.Key(n))).ToList();
        waiting.RemoveAll(e => delivered.Remove(e.RecordNode));
        if (waiting.Count == 0) return (conversation, order);
        var next = order.Count > 0 ? order[^1] : 0;
        var children = conversation.Children.ToDictionary(c => c.Key, c => c.Value);
        var shown = order.ToList();
        foreach (var entry in waiting)
        {
            var message = entry.RecordNode;
            var fields = message.Children.ToDictionary(c => c.Key, c => c.Value);
            fields[ChatPaths.Time] = Node.Leaf(ChatTexts.PendingAt(message.Child(ChatPaths.Time).Text ?? ""));
            next = ChatPaths.Ring.After(next);
            children[NumberedLists.Key(next)] = Node.Object(fields);
            shown.Add(next);
        }
        return (Node.Object(children), shown);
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
