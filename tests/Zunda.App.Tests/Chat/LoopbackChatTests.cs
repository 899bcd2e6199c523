/*
 * Runs whole conversations between phones that reach one server through the web client, each with
 * its own data folder. Every test starts its server and signs its users up, opens the phones, and
 * then drives their main loops with ChatPhone.Pump until a condition holds, because answers arrive
 * over the network at no fixed moment. Where something must not happen, such as a second notice or
 * a foreign message, the stage is run a little longer before the check. Results are read from the
 * rows on screen, the collected log lines, the listener counts and, in places, from the server
 * itself.
 */
using Xunit;
using Zunda.App.Chat;
using Zunda.App.Cloud;
using Zunda.App.Platform;
using Zunda.Realtime;
using Zunda.Server;
using Zunda.App.Tests.Access;
using Zunda.App.Tests.Harness;

namespace Zunda.App.Tests.Chat;

/// <summary>Two or three phones with the web client against the real server on loopback.</summary>
[Collection(ChatCollection.Name)]
public class LoopbackChatTests
{
    /// <summary>
    /// How the log line of a successful relay request begins. What the server answered follows it,
    /// so tests match it with StartsWith.
    /// </summary>
    private const string Success = "Successfully Sent Message With Delay!\nFrom web server: ";

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address must be taken from BaseUrl. The
    /// users are signed up before the host is returned, because a phone made for one of them signs
    /// in with that account.
    /// </summary>
    private static async Task<ServerHost> Server(params string[] users)
    {
        var host = await ServerHost.StartAsync(new BackendOptions
        {
            DataDirectory = Folder(), Port = 0, StaticMaps = null, Access = Operator.Access(),
        });
        foreach (var user in users) TestSession.SignUp(host.BaseUrl, user);
        return host;
    }

    /// <summary>
    /// A new name on every call, so no two phones or servers share stored data or find any left by
    /// an earlier run.
    /// </summary>
    private static string Folder() => Path.Combine(Path.GetTempPath(), "zunda-chat-test-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Reads with an operator's client of its own, so the phones' listener counts and recorded
    /// reads are not touched.
    /// </summary>
    private static async Task<Node> Read(ServerHost host, DbPath path)
    {
        await using var reader = Operator.Client(host.BaseUrl);
        return (await reader.ReadOnce(path)).Node;
    }

    /// <summary>
    /// Both phones send before either loop runs again, so each round has two messages competing for
    /// the next number. A number given twice would lose a message, and one skipped would leave a
    /// gap; the check for exactly 1 to 20 catches both.
    /// </summary>
    [Fact]
    public async Task Ten_sends_each_at_the_same_moments_give_twenty_messages_identical_in_both_copies()
    {
        await using var host = await Server("ana", "beto");
        await using var ana = ChatPhone.Loopback(host.BaseUrl, "ana", Folder());
        await using var beto = ChatPhone.Loopback(host.BaseUrl, "beto", Folder());
        ana.Open("beto");
        beto.Open("ana");
        ChatPhone.Pump(() => ana.Database.LiveListeners >= 1, ana, beto);

        for (var i = 0; i < 10; i++)
        {
            // Both claims race for the same number.
            ana.Send("de ana " + i);
            beto.Send("de beto " + i);
            // Waits for both sends, so the rounds don't overlap and the inputs can be checked as
            // emptied.
            ChatPhone.Pump(() => !ana.Chat.Sending && !beto.Chat.Sending, ana, beto);
            Assert.Equal("", ana.Chat.chatinput!.Text);
            Assert.Equal("", beto.Chat.chatinput!.Text);
        }
        ChatPhone.Pump(() => ana.Rows.Count == 20 && beto.Rows.Count == 20, ana, beto);

        var anaCopy = await Read(host, ChatPaths.Conversation("ana", "beto"));
        var betoCopy = await Read(host, ChatPaths.Conversation("beto", "ana"));
        var numbers = Enumerable.Range(1, 20).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // Besides the numbered messages the conversation holds one more key, Quien. Both sides are
        // sorted ordinally, where "10" comes before "2", since only the set of keys matters here.
        Assert.Equal(numbers.Append("Quien").Order(StringComparer.Ordinal), anaCopy.Children.Keys.Order(StringComparer.Ordinal));
        foreach (var n in numbers) Assert.Equal(anaCopy.Child(n), betoCopy.Child(n));
        var texts = numbers.Select(n => anaCopy.Child(n).Child("Texto").Text).ToList();
        // Which of the two gets the lower number in a round is open, so the texts are compared
        // sorted.
        Assert.Equal(Enumerable.Range(0, 10).SelectMany(i => new[] { "de ana " + i, "de beto " + i }).Order(), texts.Order());
        // Each phone's own messages keep their order.
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "de ana " + i), texts.Where(t => t!.StartsWith("de ana")));
        Assert.Equal(Enumerable.Range(0, 10).Select(i => "de beto " + i), texts.Where(t => t!.StartsWith("de beto")));
        // Both screens show the same column.
        Assert.Equal(ana.Rows.Select(r => ChatPhone.TextOf(r, "Text")), beto.Rows.Select(r => ChatPhone.TextOf(r, "Text")));
        Assert.Equal(0, ana.Count(l => l.StartsWith("FAILURE")) + beto.Count(l => l.StartsWith("FAILURE")));
    }

    /// <summary>
    /// Listeners are compared at three points: before a conversation is open, with one open, and
    /// after switching or sending. Opening adds one, switching swaps it for another, sending leaves
    /// the number alone, and closing returns to the start.
    /// </summary>
    [Fact]
    public async Task Another_conversation_never_shows_the_previous_ones_messages_and_sends_add_no_listener()
    {
        await using var host = await Server("ana", "beto", "carla");
        await using var ana = ChatPhone.Loopback(host.BaseUrl, "ana", Folder());
        await using var beto = ChatPhone.Loopback(host.BaseUrl, "beto", Folder());
        await using var carla = ChatPhone.Loopback(host.BaseUrl, "carla", Folder());
        carla.Open("ana");
        carla.Send("hola ana, soy carla");
        ChatPhone.Pump(() => carla.Rows.Count == 1, carla);
        beto.Open("ana");

        // What the main screen itself listens to, the level to which closing the chat must return.
        var screenListeners = ana.Database.LiveListeners;
        ana.Open("beto");
        ChatPhone.Pump(() => ana.Chat.userchat!.Text == "beto", ana);
        var baseline = ana.Database.LiveListeners;
        Assert.Equal(screenListeners + 1, baseline);
        ana.Open("carla");
        ChatPhone.Pump(() => ana.Rows.Count == 1, ana, carla);
        Assert.Equal(baseline, ana.Database.LiveListeners);

        // beto writes while ana reads carla: ana's rows must stay carla's on every frame.
        for (var i = 0; i < 3; i++)
        {
            beto.Send("para ana " + i);
            // The check sits inside the condition, so it runs between all steps of the loop. A
            // foreign row that showed for a single frame would fail it, where a check at the end
            // would miss it.
            ChatPhone.Pump(() =>
            {
                Assert.All(ana.Rows, r => Assert.DoesNotContain("para ana", ChatPhone.TextOf(r, "Text")));
                return !beto.Chat.Sending && beto.Rows.Count == i + 1;
            }, ana, beto);
        }
        // Gives a late delivery time to arrive before the rows are checked once more.
        ana.Stage.RunFor(0.3);
        Assert.Equal(["hola ana, soy carla"], ana.Rows.Select(r => ChatPhone.TextOf(r, "Text")));

        // One send and many sends leave the same listeners behind.
        ana.Send("uno");
        ChatPhone.Pump(() => !ana.Chat.Sending && ana.Rows.Count == 2, ana, carla);
        var afterOne = ana.Database.LiveListeners;
        // Counts the client's open streams as well, since a stream left open inside it would not
        // show in the wrapper's listener count.
        var streamsAfterOne = ((Zunda.Realtime.Http.HttpRealtimeClient)ana.Database.Inner).OpenStreamCount;
        for (var i = 0; i < 9; i++)
        {
            ana.Send("más " + i);
            // Carla's message and "uno" make two rows, and the send of round i brings them to 3 +
            // i.
            ChatPhone.Pump(() => !ana.Chat.Sending && ana.Rows.Count == 3 + i, ana, carla);
        }
        Assert.Equal(afterOne, ana.Database.LiveListeners);
        Assert.Equal(streamsAfterOne, ((Zunda.Realtime.Http.HttpRealtimeClient)ana.Database.Inner).OpenStreamCount);
        // Going back to beto shows beto's three messages only.
        ana.Open("beto");
        // The messages beto wrote while carla was on screen were stored all the same and come with
        // the first delivery.
        ChatPhone.Pump(() => ana.Rows.Count == 3, ana);
        Assert.All(ana.Rows, r => Assert.StartsWith("para ana", ChatPhone.TextOf(r, "Text")));
        ana.Chat.ChatWindowOff();
        Assert.Equal(0, ana.Chat.LiveListeners);
        Assert.Equal(screenListeners, ana.Database.LiveListeners);
    }

    /// <summary>
    /// Follows a message from the send through the relay to the partner's banner, and then checks
    /// that the banner stays away while that conversation is open.
    /// </summary>
    [Fact]
    public async Task Each_message_gives_one_relay_request_and_one_notice_at_the_partner()
    {
        await using var host = await Server("ana", "beto");
        await using var ana = ChatPhone.Loopback(host.BaseUrl, "ana", Folder());
        await using var beto = ChatPhone.Loopback(host.BaseUrl, "beto", Folder());
        var betoPush = beto.Stage.CurrentScreen!.Root.GetInChildren<PushNotificationController>()!;
        ChatPhone.Pump(() => betoPush.myDeviceToken.Length > 0 && Zunda.App.ZundaApp.Of(beto.Stage).Push!.Connected, beto);
        var token = betoPush.myDeviceToken;
        // The token must be on the server before ana opens the conversation, because her notices
        // are addressed to the token she finds there. Beto's loop is pumped meanwhile so that his
        // phone can store it. The condition is synchronous, hence Result.
        ChatPhone.Pump(() => Read(host, UserPaths.Field("beto", UserPaths.Token)).Result.Text == token, beto);

        ana.Open("beto");
        ana.Send("uno");
        ChatPhone.Pump(() => !ana.Chat.Sending, ana, beto);
        ana.Send("dos");
        // Counts failures too, so together with the check on successes it shows that there were
        // two requests and that both went through.
        int Relayed() => ana.Count(l => l.StartsWith(Success) || l.Contains("Failed to Send Message"));
        int Received() => beto.Count(l => l.StartsWith("Received a new message from"));
        ChatPhone.Pump(() => Relayed() == 2 && Received() == 2, ana, beto);
        // Half a second more on both phones, so that a doubled request or notice would show up in
        // the counts below.
        ana.Stage.RunFor(0.5);
        beto.Stage.RunFor(0.5);
        Assert.Equal(2, ana.Count(l => l.StartsWith(Success)));
        Assert.Equal(2, Relayed());
        Assert.Equal(2, Received());
        Assert.Equal(ana.Chat.tokenuser, token);
        // The banner on show belongs to the second message, so its body ends with «dos».
        var banner = beto.Stage.CurrentScreen!.Root.FindChild(NoticeBanner.ObjectName)?.Get<NoticeBanner>();
        Assert.NotNull(banner);
        Assert.Equal("ana te ha enviado mensaje.", banner!.TitleLabel!.Text);
        // The body says who, as it always did, and shows the start of the message under it.
        Assert.Equal("El usuario ana te ha enviado mensaje.\n«dos»", banner.BodyLabel!.Text);

        // With ana's conversation on beto's screen, her next notice shows no banner: the message is on show.
        banner.Object.Destroy();
        // Lets the destroyed banner leave the screen, so that one found later could only come from
        // the next notice.
        beto.Stage.Step(0);
        beto.Open("ana");
        ana.Send("tres");
        // Waits for the notice and the row both. Without having received the notice, the missing
        // banner would prove nothing.
        ChatPhone.Pump(() => Received() == 3 && beto.Rows.Count == 3, ana, beto);
        beto.Stage.RunFor(0.5);
        Assert.Null(beto.Stage.CurrentScreen!.Root.FindChild(NoticeBanner.ObjectName));
    }

    /// <summary>
    /// The list is first loaded while empty, so the row at the end can only come from the list
    /// being refreshed on the way back.
    /// </summary>
    [Fact]
    public async Task Back_from_a_conversation_just_begun_lists_it()
    {
        await using var host = await Server("ana", "beto");
        await using var ana = ChatPhone.Loopback(host.BaseUrl, "ana", Folder());
        ana.Chat.StartChats();
        // While the server is asked, the list says so instead of standing blank; the answer takes the line away.
        Assert.Equal((true, ChatTexts.ListLoading), (ana.Chat.avisochat!.Object.Active, ana.Chat.avisochat.Text));
        // The flag justonechat clears when the list's answer has been handled. Only then does an
        // empty list mean that there are no chats.
        ChatPhone.Pump(() => !ana.Chat.justonechat, ana);
        Assert.Empty(ana.Stage.FindAllWithTag(ChatSystem.ListRowTag));
        Assert.False(ana.Chat.avisochat.Object.Active);
        ana.Open("beto");
        ana.Send("hola");
        ChatPhone.Pump(() => !ana.Chat.Sending && ana.Rows.Count == 1, ana);
        // Goes through the real back button, since returning by it is what has to refresh the
        // list.
        ana.Stage.Input.Click(ana.Stage.CurrentScreen!.Find("Atras")!);
        ChatPhone.Pump(() => ana.Stage.FindAllWithTag(ChatSystem.ListRowTag).Count == 1, ana);
        Assert.Equal("beto", ana.Stage.FindAllWithTag(ChatSystem.ListRowTag)[0].Name);
    }
}
