/*
 * Drives the chat of one or two headless phones over a shared in-memory tree, through clicks,
 * typed text and stage time, and checks both the screen and the stored nodes. A message is stored
 * twice, once under each partner, and the phone shows a conversation from the partner's copy while
 * its list comes from its own. Sending goes through the outbox, so the tests run the stage or pump
 * the phones until the write and its delivery have arrived. The open partner is kept in the static
 * ChatSystem.currentchatuser, which outlives a single test. Message numbers form a ring, which the
 * last two tests take past its top and fill completely.
 */
using System.Numerics;
using Xunit;
using Zunda.App.Chat;
using Zunda.App.Cloud;
using Zunda.Realtime;
using Zunda.Realtime.Memory;
using Zunda.Toolkit.Input;

namespace Zunda.App.Tests.Chat;

/// <summary>
/// The open partner is static state of ChatSystem, so tests that open chats must not run side by
/// side. xUnit runs the tests of one collection one after another.
/// </summary>
[Collection(ChatCollection.Name)]
public class SearchAndSendTests
{
    /// <summary>
    /// Two users, ana and beto, plus nodes a careless search could mistake for users: a record with
    /// only a token, and operator nodes beside the user names. Each negative search case depends on
    /// one of these or on a name that is absent.
    /// </summary>
    private static InMemoryTree Accounts()
    {
        var tree = new InMemoryTree();
        tree.Set(UserPaths.Field("ana", UserPaths.AccountType), Node.From(0));
        tree.Set(UserPaths.Field("beto", UserPaths.AccountType), Node.From(1));
        // A record without an account type is no user.
        tree.Set(UserPaths.Field("fantasma", UserPaths.Token), Node.From("t"));
        // Operator nodes, even with something that looks like an account below them.
        tree.Set(UserPaths.ServiceStatus, Node.From(new Zunda.App.Platform.Settings().ServiceRunningCode));
        tree.Set(UserPaths.Contact.Child(UserPaths.AccountType), Node.From(0));
        return tree;
    }

    /// <summary>
    /// The third value is the one path the search may read, or null when the typed text must be
    /// turned down before any read. "Beto" is read as typed and not found, so case counts; "Reg",
    /// "Contacto" and names holding a slash or a dot never reach the database.
    /// </summary>
    [Theory]
    [InlineData("beto", true, "Users/beto/Cuenta")]
    [InlineData("carla", false, "Users/carla/Cuenta")]
    [InlineData("Beto", false, "Users/Beto/Cuenta")]
    [InlineData("fantasma", false, "Users/fantasma/Cuenta")]
    [InlineData("Reg", false, null)]
    [InlineData("Contacto", false, null)]
    [InlineData("a/b", false, null)]
    [InlineData("a.b", false, null)]
    public async Task The_search_reads_only_the_account_type_of_the_typed_name(string typed, bool found, string? read)
    {
        var tree = Accounts();
        await using var ana = ChatPhone.InMemory(tree, "ana");
        // Kept to compare by reference at the end: the same root object means that the search
        // wrote nothing.
        var before = tree.Root;
        // A partner left over from another test would make the not-found cases fail, as they
        // expect this to be still empty.
        ChatSystem.currentchatuser = "";
        ana.Chat.StartChats();
        ana.Stage.Step(0);
        // No conversation yet: the list says so.
        Assert.True(ana.Chat.sinchats!.Active);
        // Opening the list makes reads of its own, so they are dropped here. Listens are not
        // cleared but counted, and the checks below skip that many.
        ana.Database.Reads.Clear();
        var listens = ana.Database.Listens.Count;

        ana.Chat.findusuario!.Text = typed;
        ana.Stage.Input.Click(ana.Stage.CurrentScreen!.Find("BuscarUsuario")!);
        ana.Stage.RunFor(0.1);

        // A null path stands for no read at all, not for a read of nothing.
        Assert.Equal(read == null ? [] : [read], ana.Database.Reads);
        Assert.Equal("", ana.Chat.findusuario.Text);
        // The conversation window counts as open when it sits at the origin; its position is what
        // tells, not its Active flag.
        Assert.Equal(found, ana.Chat.chatwindow!.Position == Vector2.Zero);
        Assert.Equal(!found, ana.Chat.noencontrado!.Active);
        if (found)
        {
            Assert.Equal(typed, ChatSystem.currentchatuser);
            Assert.Equal(typed, ana.Chat.userchat!.Text);
            // An account without messages yet: an empty window, and the first message is number 1.
            Assert.Empty(ana.Rows);
            // The listener is on beto's copy of the conversation, not on ana's own. A message
            // therefore shows as stored only once it has reached the partner's side.
            Assert.Equal(["Users/beto/Chat/ana"], ana.Database.Listens.Skip(listens));
        }
        else
        {
            Assert.Equal("", ChatSystem.currentchatuser);
            Assert.Equal(listens, ana.Database.Listens.Count);
        }
        Assert.Same(before, tree.Root);
    }

    [Fact]
    public async Task An_empty_search_asks_for_a_name_and_reads_nothing()
    {
        var tree = Accounts();
        await using var ana = ChatPhone.InMemory(tree, "ana");
        ana.Chat.StartChats();
        ana.Stage.Step(0);
        // Reads made while opening the list must not count against the empty search.
        ana.Database.Reads.Clear();
        ana.Chat.findusuario!.Text = "";
        ana.Stage.Input.Click(ana.Stage.CurrentScreen!.Find("BuscarUsuario")!);
        ana.Stage.RunFor(0.1);
        Assert.Empty(ana.Database.Reads);
        // Said on the list, under the search field, where the user is looking.
        Assert.True(ana.Chat.noencontrado!.ActiveInHierarchy);
        // The same notice object serves for an unknown name and for a missing one, so its text has
        // to be checked as well as its visibility.
        Assert.Equal(ChatTexts.MissingName, ana.Chat.noencontrado.FindChild("Text")!.Get<Zunda.Toolkit.Widgets.TextLabel>()!.Text);
    }

    [Fact]
    public async Task The_list_is_built_once_per_opening_and_a_row_opens_its_conversation()
    {
        var tree = Accounts();
        // The list is made from ana's own copies, so this one record is enough for a beto row.
        // Carla's conversation is opened later and needs the copy under carla too, because the
        // window reads that one.
        tree.Set(ChatPaths.Message("ana", "beto", 1), ConversationCopies.Record("hola", "h", "beto"));
        tree.Set(ChatPaths.Message("ana", "carla", 1), ConversationCopies.Record("qué tal", "h", "carla"));
        tree.Set(ChatPaths.Message("carla", "ana", 1), ConversationCopies.Record("qué tal", "h", "carla"));
        await using var ana = ChatPhone.InMemory(tree, "ana");
        // Taken before the list opens. The same number afterwards shows that building the list
        // leaves no listener behind.
        var screenListeners = ana.Database.LiveListeners;
        Assert.False(ana.Chat.listwindow!.Active);
        ana.Stage.Input.Click(ana.Stage.CurrentScreen!.Find("BotonChat")!);
        ana.Stage.Step(0);
        Assert.True(ana.Chat.listwindow.Active);
        var rows = ana.Stage.FindAllWithTag(ChatSystem.ListRowTag);
        Assert.Equal(["beto", "carla"], rows.Select(r => r.Name));
        // Rows go down the list 136 units apart, with negative Y as down: the first at 0, the
        // second at -136.
        Assert.Equal([Vector2.Zero, new Vector2(0, -136)], rows.Select(r => r.Position));
        Assert.Equal(["beto", "carla"], rows.Select(r => ChatPhone.TextOf(r, "User")));
        Assert.False(ana.Chat.sinchats!.Active);
        Assert.Equal(screenListeners, ana.Database.LiveListeners);

        // A new conversation later does not change the list until it is opened again.
        tree.Set(ChatPaths.Message("ana", "dora", 1), ConversationCopies.Record("x", "h", "dora"));
        ana.Stage.Step(0);
        Assert.Equal(2, ana.Stage.FindAllWithTag(ChatSystem.ListRowTag).Count);
        // Opening again rebuilds the rows from scratch; three names and not five show that the old
        // rows were removed first.
        ana.Chat.StartChats();
        ana.Stage.Step(0);
        Assert.Equal(["beto", "carla", "dora"], ana.Stage.FindAllWithTag(ChatSystem.ListRowTag).Select(r => r.Name));

        // Rows are in name order, so index 1 is carla among beto, carla and dora.
        ana.Stage.Input.Click(ana.Stage.FindAllWithTag(ChatSystem.ListRowTag)[1]);
        ana.Stage.Step(0);
        Assert.Equal("carla", ChatSystem.currentchatuser);
        Assert.Equal("carla", ana.Chat.userchat!.Text);
        Assert.Equal(["qué tal"], ana.Rows.Select(r => ChatPhone.TextOf(r, "Text")));
    }

    [Fact]
    public async Task Enter_sends_into_both_copies_the_partner_sees_it_live_and_the_input_keeps_focus()
    {
        var tree = Accounts();
        await using var ana = ChatPhone.InMemory(tree, "ana");
        await using var beto = ChatPhone.InMemory(tree, "beto");
        // Both sides have the conversation open before anything is sent, so beto's row can only
        // come from a live delivery.
        beto.Open("ana");
        ana.Open("beto");
        ana.Stage.Step(0);
        beto.Stage.Step(0);

        ana.Send("hola beto");
        // Both phones must be stepped, since each gets its deliveries on its own stage. Waiting
        // for Sending to end as well keeps the focus and empty-input checks from running too
        // early.
        ChatPhone.Pump(() => beto.Rows.Count == 1 && ana.Rows.Count == 1 && !ana.Chat.Sending, ana, beto);

        Assert.True(ana.Chat.chatinput!.IsFocused);
        Assert.Equal("", ana.Chat.chatinput.Text);
        Assert.Equal("hola beto", ChatPhone.TextOf(beto.Rows[0], "Text"));
        // The sign of X gives the side: the same message is at -175 for the one who receives it
        // and at 175 for the one who sent it.
        Assert.Equal(-175, beto.Rows[0].Position.X);
        Assert.Equal(175, ana.Rows[0].Position.X);
        var mine = tree.Read(ChatPaths.Conversation("ana", "beto"));
        var theirs = tree.Read(ChatPaths.Conversation("beto", "ana"));
        // Both copies name ana here, so the field holds who wrote last and not the other party of
        // each copy.
        Assert.Equal("ana", mine.Child("Quien").Text);
        Assert.Equal("ana", theirs.Child("Quien").Text);
        // The two copies must agree in every field, the time included, so one record is made and
        // written twice.
        Assert.Equal(mine.Child("1"), theirs.Child("1"));
        Assert.Equal(["Hora", "Sender", "Texto"], mine.Child("1").Children.Keys.Order(StringComparer.Ordinal));
        Assert.Equal("ana", mine.Child("1").Child("Sender").Text);

        // beto has no token: the copies are written, nothing is pushed.
        Assert.Equal(0, ana.Count(l => l.Contains("Failed to Send Message") || l.StartsWith("Successfully Sent")));
        // An empty message does nothing.
        ana.Send("");
        // Gives a wrongly accepted empty message time to show up before the rows are counted.
        ana.Stage.RunFor(0.1);
        Assert.Single(ana.Rows);
    }

    [Fact]
    public async Task A_message_that_cannot_reach_the_database_shows_as_pending_then_is_stored_once()
    {
        var tree = Accounts();
        await using var ana = ChatPhone.InMemory(tree, "ana");
        ana.Open("beto");
        // Makes the store of the message fail while reads and listeners go on working, so the
        // conversation can still be opened.
        ana.Database.FailConditionalWrites = true;
        ana.Send("¿llegó?");
        ana.Stage.RunFor(0.2);
        // The outbox has it, so the input is free at once for the next message; nothing is marked yet.
        Assert.Equal("", ana.Chat.chatinput!.Text);
        Assert.Single(ana.Services.Outbox.Pending);
        Assert.Empty(ana.Rows);

        // Past this wait the unsent message gets a row of its own. It comes from the outbox, since
        // the tree is checked below to hold no conversation yet.
        ana.Stage.RunFor(Zunda.App.Alerts.AlertRaising.PendingAfterSeconds);
        Assert.Equal("", ana.Chat.chatinput.Text);
        var pending = Assert.Single(ana.Rows);
        Assert.Equal("¿llegó?", ChatPhone.TextOf(pending, "Text"));
        Assert.EndsWith(Zunda.App.Alerts.AlertTexts.Pending, ChatPhone.TextOf(pending, "Hora"));
        // A message that is only waiting is marked in its row and raises no notice, unlike a
        // refused one.
        Assert.False(ana.Chat.avisochat!.Object.Active);
        Assert.False(tree.Read(ChatPaths.Conversation("ana", "beto")).IsObject);
        Assert.Single(ana.Services.Outbox.Pending);

        ana.Database.FailConditionalWrites = false;
        // The next try comes within the longest wait between tries.
        ana.Stage.RunFor(OutboxSender.LastRetrySeconds);
        // The outbox can empty before the row loses its pending mark, so all three conditions are
        // awaited together.
        ChatPhone.Pump(() => ana.Services.Outbox.Pending.Count == 0 && ana.Rows.Count == 1
            && !ChatPhone.TextOf(ana.Rows[0], "Hora").Contains(Zunda.App.Alerts.AlertTexts.Pending, StringComparison.Ordinal), ana);
        // One key in each copy shows that the repeated tries stored the message a single time and
        // that the pending row did not become a second message.
        foreach (var copy in new[] { ChatPaths.Conversation("ana", "beto"), ChatPaths.Conversation("beto", "ana") })
            Assert.Equal(["1"], NumberedLists.Counted(tree.Read(copy)).Select(NumberedLists.Key));
        Assert.False(ana.Chat.avisochat.Object.Active);
    }

    [Fact]
    public async Task A_conversation_come_round_past_its_top_number_reads_in_turn_and_the_next_message_follows_the_newest()
    {
        var tree = Accounts();
        // Given in order of age. With 999 as the top number, 1 and 2 come after it, so plain
        // numeric order would wrongly put them first and take 999 for the newest.
        int[] numbers = [997, 998, 999, 1, 2];
        foreach (var n in numbers)
            foreach (var (a, b) in new[] { ("ana", "beto"), ("beto", "ana") })
                tree.Set(ChatPaths.Message(a, b, n), ConversationCopies.Record("m" + n, "h", "beto"));
        await using var ana = ChatPhone.InMemory(tree, "ana");
        ana.Open("beto");
        ana.Stage.RunFor(0.1);
        Assert.Equal(numbers.Select(n => "m" + n), ana.Rows.Select(r => ChatPhone.TextOf(r, "Text")));

        ana.Send("nuevo");
        ChatPhone.Pump(() => ana.Rows.Count == 6, ana);
        Assert.Equal("nuevo", ChatPhone.TextOf(ana.Rows[^1], "Text"));
        // The newest is 2, so the next number is 3 in both copies; 1000 would follow if the
        // highest number were taken.
        Assert.Equal("nuevo", tree.Read(ChatPaths.Field("ana", "beto", 3, ChatPaths.Text)).Text);
        Assert.Equal("nuevo", tree.Read(ChatPaths.Field("beto", "ana", 3, ChatPaths.Text)).Text);

        // The oldest leave while on show: their rows go without a fault.
        foreach (var n in new[] { 997, 998 }) tree.Remove(ChatPaths.Message("beto", "ana", n));
        ana.Stage.RunFor(0.1);
        // Six rows less the two removed leave four. The removal is made in beto's copy because
        // that is the one on ana's screen.
        Assert.Equal(["m999", "m1", "m2", "nuevo"], ana.Rows.Select(r => ChatPhone.TextOf(r, "Text")));
    }

    [Fact]
    public async Task A_conversation_with_every_number_taken_refuses_the_next_message_with_a_notice()
    {
        var tree = Accounts();
        // Every number from 1 to the top is taken in both copies, so there is no free one to move
        // on to.
        for (var n = 1; n <= ChatPaths.Ring.Last; n++)
            foreach (var (a, b) in new[] { ("ana", "beto"), ("beto", "ana") })
                tree.Set(ChatPaths.Message(a, b, n), ConversationCopies.Record("m" + n, "h", "beto"));
        await using var ana = ChatPhone.InMemory(tree, "ana");
        ana.Open("beto");
        // Taken after the window is open, so only the refused send can change the root.
        var before = tree.Root;
        ana.Send("uno más");
        ana.Stage.RunFor(0.2);
        Assert.Equal(ChatTexts.Full, ana.Chat.avisochat!.Text);
        Assert.True(ana.Chat.avisochat.Object.Active);
        // The typed text stays in the input, so the user does not lose a message that was never
        // accepted.
        Assert.Equal("uno más", ana.Chat.chatinput!.Text);
        Assert.Same(before, tree.Root);
    }
}
