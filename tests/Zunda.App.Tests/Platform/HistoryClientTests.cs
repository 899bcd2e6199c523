/*
 * Fills a feed and a conversation beyond what the live database keeps, runs the retention sweep by
 * hand, and reads the archived part back through HistoryClient. An operator client does the
 * seeding, while the reads use the identity tokens of signed-in users. Three kinds of caller are
 * compared: a participant, a signed-in outsider and one without a token.
 */
using Xunit;
using Zunda.App.Tests.Alerts;
using Zunda.App.Platform;
using Zunda.Protocol;
using Zunda.Realtime;
using Zunda.Server.Retention;
using Zunda.Testing;

namespace Zunda.App.Tests.Platform;

/// <summary>
/// The app's history client against the real backend after a sweep: the older posts and messages page back newest
/// first as the signed-in user, and a conversation the user is not in is refused with the Spanish message.
/// </summary>
public sealed class HistoryClientTests
{
    [Fact]
    public async Task Pages_of_the_archive_come_back_newest_first_and_a_stranger_is_refused()
    {
        await using var backend = await AlertsBackend.StartAsync(Operator.Generous);
        await TestSession.SignUpAsync(backend.BaseUrl, "ana");
        await TestSession.SignUpAsync(backend.BaseUrl, "carla");
        var op = Operator.Client(backend.BaseUrl);
        var feed = DbPath.Root.Child(FeedNodes.Root);
        var chat = DbPath.Root.Child(UserNodes.Root).Child("ana").Child(UserNodes.Chat).Child("beto");
        // The sweep below archives 60 of these 1060 posts and 3 of the 503 messages, so 1000 and
        // 500 stay live. The numbers in the texts show later which ones were moved.
        for (var n = 1; n <= 1060; n++)
            op.Set(feed.Child(n), Node.Object([
                KeyValuePair.Create(FeedNodes.User, Node.Leaf("beto")), KeyValuePair.Create(FeedNodes.Time, Node.Leaf("01/06/2026 10:00:00")),
                KeyValuePair.Create(FeedNodes.Text, Node.Leaf("post " + NumberedLists.Key(n))), KeyValuePair.Create(FeedNodes.Likes, Node.Leaf(0L))]));
        for (var m = 1; m <= 503; m++)
            op.Set(chat.Child(m), Node.Object([
                KeyValuePair.Create(ChatNodes.Text, Node.Leaf("m" + NumberedLists.Key(m))), KeyValuePair.Create(ChatNodes.Time, Node.Leaf("01/06/2026 10:00:00")),
                KeyValuePair.Create(ChatNodes.Sender, Node.Leaf("beto"))]));
        // The sweep works on what the server holds, so all writes must have arrived first.
        await op.Flush();
        var counts = await backend.Backend.Modules.OfType<RetentionModule>().Single().Sweep!.RunAsync();
        Assert.Equal((60, 3), (counts.FeedPosts, counts.Messages));

        using var ana = await TestSession.SignInAsync(backend.BaseUrl, AlertsBackend.NewFolder("zunda-history-ana-"), "ana");
        using var http = new HttpClient();
        var history = new HistoryClient(new Uri(backend.BaseUrl, "history/"), http, () => ana.IdToken);
        var first = await history.Feed();
        Assert.Equal(HistoryClient.PageSize, first.Items.Count);
        // The lowest numbers were archived, so "post 60" is the newest in the archive.
        Assert.Equal("post 60", first.Items[0].Record.Child(FeedNodes.Text).Text);
        // Next carries the position to go on from. The second page begins with "post 10", so the
        // first held 60 down to 11, and a null Next marks the end.
        var rest = await history.Feed(first.Next);
        Assert.Equal(["post 10", "post 9"], rest.Items.Take(2).Select(i => i.Record.Child(FeedNodes.Text).Text));
        Assert.Null(rest.Next);
        // All three archived messages fit into one page.
        Assert.Equal(["m3", "m2", "m1"], (await history.Conversation("ana", "beto")).Items.Select(i => i.Record.Child(ChatNodes.Text).Text));

        using var carla = await TestSession.SignInAsync(backend.BaseUrl, AlertsBackend.NewFolder("zunda-history-carla-"), "carla");
        var stranger = new HistoryClient(new Uri(backend.BaseUrl, "history/"), http, () => carla.IdToken);
        // The outsider's token is valid, so the refusal is a 403 for this conversation, whereas
        // the missing token below gives a 401. The status stands only in Detail, and Message keeps
        // the general text.
        var refused = await Assert.ThrowsAsync<HistoryException>(() => stranger.Conversation("ana", "beto"));
        Assert.Equal(HistoryClient.Failed, refused.Message);
        Assert.StartsWith("403", refused.Detail);
        var signedOut = new HistoryClient(new Uri(backend.BaseUrl, "history/"), http, () => null);
        Assert.StartsWith("401", (await Assert.ThrowsAsync<HistoryException>(() => signedOut.Feed())).Detail);
    }
}
