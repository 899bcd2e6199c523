using Zunda.App.Cloud;
using Zunda.Realtime;

namespace Zunda.App.Chat;

/// <summary>
/// The two copies of a conversation and how a message gets its number. The number is claimed in one copy only
/// (the canonical one, under the user whose name sorts first) by writing the whole message where nothing is yet,
/// after the newest, round the ring of numbers; the other copy then gets the same message under the same number. Two phones
/// sending at once therefore never take the same number, and both copies hold the same messages.
/// </summary>
public static class ConversationCopies
{
    /// <summary>The user under whom the numbers of the conversation between a and b are claimed.</summary>
    public static string CanonicalOwner(string a, string b) => string.CompareOrdinal(a, b) <= 0 ? a : b;

    public static Node Record(string texto, string hora, string sender) => Node.From(new Dictionary<string, object?>
    {
        [ChatPaths.Text] = texto,
        [ChatPaths.Time] = hora,
        [ChatPaths.Sender] = sender,
    });

    /// <summary>Where the next message goes after the messages of one copy: after the newest, round the ring.</summary>
    public static int NextNumber(Node conversation) => ChatPaths.Ring.After(ChatPaths.Ring.Newest(conversation));

    /// <summary>
    /// Stores the message in both copies of the conversation between <paramref name="sender"/> and
    /// <paramref name="partner"/>. Returns its number, or null when every message number of the conversation is
    /// taken (nothing is written then). Failures of the requests are thrown.
    /// </summary>
    /// <param name="known">A copy of the conversation the caller already holds (both copies carry the same
    /// numbers); without one the canonical copy's names are read first.</param>
    public static async Task<int?> StoreAsync(IRealtimeDatabase db, string sender, string partner, Node record, CancellationToken cancel,
        Node? known = null)
    {
        var owner = CanonicalOwner(sender, partner);
        var other = owner == sender ? partner : sender;
        var canonical = ChatPaths.Conversation(owner, other);
        known ??= Node.Object((await db.ReadChildNames(canonical, cancel)).Select(n => KeyValuePair.Create(n, Node.Leaf(true))));
        // Someone quicker with a number: the numbering takes the next free one.
        if (await db.TakeNext(canonical, ChatPaths.Ring, NextNumber(known), record, cancel) is not { } n) return null;
        if (owner != other && !await db.SetIfAbsent(ChatPaths.Message(other, owner, n), record, cancel))
            throw new InvalidOperationException($"the other copy already holds message {n}");
        return n;
    }

    public const string PartnerArg = "con";
    /// <summary>How many of the newest messages are looked through for one that may have gone out already.</summary>
    public const int SearchedBack = 50;

    /// <summary>
    /// Stores one message of the outbox in both copies and marks its sender as the last one. A message that may have
    /// gone out already is looked for among the newest of the canonical copy; the other copy gets it if it lacks it.
    /// </summary>
    public static async Task<OutboxOutcome> Send(IRealtimeDatabase db, OutboxEntry pending, OutboxSighting? earlier)
    {
        var sender = pending.User;
        var partner = pending.Arg(PartnerArg);
        var record = pending.RecordNode;
        int? n = null;
        var found = false;
        if (earlier is not null)
        {
            var owner = CanonicalOwner(sender, partner);
            var other = owner == sender ? partner : sender;
            var recent = await RingWindow.NewestOnce(db, ChatPaths.Conversation(owner, other), ChatPaths.Ring, SearchedBack);
            n = earlier.Find(ChatPaths.Conversation(owner, other), recent, record);
            found = n is not null;
            // The window may have closed between the two copies.
            if (n is { } hit && owner != other) await db.SetIfAbsent(ChatPaths.Message(other, owner, hit), record);
        }
        n ??= await StoreAsync(db, sender, partner, record, CancellationToken.None);
        if (n is not { } stored) return OutboxOutcome.IsFull;
        db.Set(ChatPaths.Conversation(partner, sender).Child(ChatPaths.LastSender), sender);
        db.Set(ChatPaths.Conversation(sender, partner).Child(ChatPaths.LastSender), sender);
        return found ? OutboxOutcome.FoundAs(stored) : OutboxOutcome.StoredAs(stored);
    }
}
