/*
 * Runs the sweep inside a real server, loading a tree over its interface and then reading back the
 * live tree, the archive and the history answers. Each test makes a clock, starts a server on it,
 * loads records whose ages are counted back from that clock, and calls the retention module's
 * sweep directly. The history requests come after the sweep, because they return only what it has
 * archived. Expected counts follow from the ages and numbers chosen in the setup, so a change to
 * one needs a change to the other.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Xunit;
using Zunda.Protocol;
using Zunda.Realtime.Tests.Rules;
using Zunda.Server.Realtime;
using Zunda.Server.Retention;

namespace Zunda.Realtime.Tests.Retention;

/// <summary>
/// The sweep on the real server with the rules on: what ages out leaves the live tree for the archive, the
/// numbers it held are free again without the old record's forum, and the history answers only those who could
/// read the records live.
/// </summary>
public sealed class RetentionServerTests
{
    /// <summary>
    /// The ages of the 3000 alerts cover this span evenly: ten days are 14,400 minutes, so
    /// neighbouring alerts are 4.8 minutes, or 288 whole seconds, apart.
    /// </summary>
    private static readonly TimeSpan Spread = TimeSpan.FromDays(10);

    /// <summary>
    /// Starts at the present moment cut down to a whole second. The alert ages are whole seconds
    /// too, so their times have no fraction that a date-time text could drop, which would shift a
    /// record lying exactly on the age limit.
    /// </summary>
    private static ManualClock NewClock()
    {
        var now = DateTimeOffset.UtcNow;
        return new ManualClock(new DateTimeOffset(now.Ticks - now.Ticks % TimeSpan.TicksPerSecond, TimeSpan.Zero));
    }

    /// <summary>
    /// Even numbers belong to beto and odd ones to ana. The expected history size rests on this:
    /// 2100 to 3000 holds 451 even numbers and 450 odd ones.
    /// </summary>
    private static string Raiser(int n) => n % 2 == 0 ? "beto" : "ana";

    /// <summary>
    /// Builds an alert with its ordinary fields and no forum. It serves both the bulk load and the
    /// later single write, where the raiser from Raiser(n) has to match the user whose token is
    /// sent.
    /// </summary>
    private static Dictionary<string, object> Alert(ManualClock clock, int n, TimeSpan age) => new()
    {
        [AlertNodes.Title] = "Alerta " + n.ToString(CultureInfo.InvariantCulture), [AlertNodes.Description] = "d",
        [AlertNodes.Lon] = "-100.5", [AlertNodes.Lat] = "20.5", [AlertNodes.Who] = Raiser(n), [AlertNodes.Time] = clock.Ago(age),
        [AlertNodes.Kind] = AlertNodes.KindOrdinary,
    };

    /// <summary>
    /// Fetches one page of history and fails with the status and body unless the answer is a
    /// success. The token part ends in an ampersand so that the query can follow it directly. Clone
    /// detaches the element from its document, so it can be used after this method returns.
    /// </summary>
    private static async Task<JsonElement> History(RulesServer server, string path, string? token, string query = "")
    {
        var url = "history/" + path + "?" + (token is null ? "" : "auth=" + Uri.EscapeDataString(token) + "&") + query;
        using var answer = await server.Http.GetAsync(url);
        var body = await answer.Content.ReadAsStringAsync();
        Assert.True(answer.IsSuccessStatusCode, $"{url}: {(int)answer.StatusCode} {body}");
        return JsonDocument.Parse(body).RootElement.Clone();
    }

    /// <summary>
    /// Returns the bare status without asserting success, for the requests that are meant to be
    /// refused.
    /// </summary>
    private static async Task<int> HistoryStatus(RulesServer server, string path, string? token)
    {
        using var answer = await server.Http.GetAsync("history/" + path + (token is null ? "" : "?auth=" + Uri.EscapeDataString(token)));
        return (int)answer.StatusCode;
    }

    /// <summary>
    /// Single makes the test fail here if the server has no retention module or more than one.
    /// </summary>
    private static RetentionModule Retention(RulesServer server) => server.Backend.Modules.OfType<RetentionModule>().Single();

    [Fact]
    public async Task Alerts_past_seven_days_move_to_the_archive_and_their_numbers_come_back_bare()
    {
        var clock = NewClock();
        await using var server = await RulesServer.StartAsync(clock: clock);
        // 3,000 alerts, one every 4.8 minutes back over ten days: from number 2100 on they are seven days old or more.
        var alerts = new Dictionary<string, object>();
        // The two terms add up to n times 4.8 minutes. Alert 1 is 4.8 minutes old and alert 2100
        // is 10,080 minutes old, exactly seven days, so the test also settles that a record right
        // on the limit leaves.
        for (var n = 1; n <= AlertNodes.LastSlot; n++)
            alerts[NumberedLists.Key(n)] = Alert(clock, n, Spread * (n - 1) / AlertNodes.LastSlot + Spread / AlertNodes.LastSlot);
        // This is the same dictionary object that the alerts hold, so the forum entry added next
        // is part of what gets loaded. It must be added before the serialization below.
        var old = (Dictionary<string, object>)alerts["3000"];
        old["1"] = new Dictionary<string, object> { [AlertNodes.ForumText] = "lo vi", [AlertNodes.ForumUser] = "ana" };
        // Post 1 carries the raiser and time of alert 3000, which will be swept, and post 2 those
        // of alert 1, which stays. The map link checks below depend on these pairs; changing
        // Raiser or the ages would break them.
        var feed = new Dictionary<string, object>
        {
            ["1"] = new Dictionary<string, object> { [FeedNodes.User] = "beto", [FeedNodes.Time] = old[AlertNodes.Time], [FeedNodes.Text] = "alerta", [FeedNodes.Likes] = 2, [FeedNodes.Lon] = -100.5, [FeedNodes.Lat] = 20.5 },
            ["2"] = new Dictionary<string, object> { [FeedNodes.User] = "ana", [FeedNodes.Time] = ((Dictionary<string, object>)alerts["1"])[AlertNodes.Time], [FeedNodes.Text] = "alerta", [FeedNodes.Likes] = 0, [FeedNodes.Lon] = -100.5, [FeedNodes.Lat] = 20.5 },
        };
        await server.Load("", JsonSerializer.Serialize(new Dictionary<string, object> { [AlertNodes.Root] = alerts, [FeedNodes.Root] = feed }));

        var store = server.Backend.Store!;
        // Subscribed before the sweep, so that the deletion arrives as a frame while the sweep
        // works.
        var listener = store.Subscribe("", DbPath.Root.Child(AlertNodes.Root).Child("3000"));
        var counts = await Retention(server).Sweep!.RunAsync();

        // Numbers 2100 to 3000, both ends included, make 901.
        Assert.Equal(901, counts.Alerts);
        var tree = await server.Tree("");
        var live = NumberedLists.Slots(tree.Child(AlertNodes.Root), AlertNodes.FirstSlot, AlertNodes.LastSlot);
        Assert.Equal(Enumerable.Range(1, 2099), live);
        Assert.Equal(901, Retention(server).Archive.Count(ArchiveStore.Alerts));
        // The swept alert's post stays in the feed without its map link; a live alert's post keeps it.
        Assert.True(tree.Child(FeedNodes.Root).Child("1").Child(FeedNodes.Lon).IsNull);
        Assert.True(tree.Child(FeedNodes.Root).Child("1").Child(FeedNodes.Lat).IsNull);
        Assert.Equal("alerta", tree.Child(FeedNodes.Root).Child("1").Child(FeedNodes.Text).Text);
        Assert.False(tree.Child(FeedNodes.Root).Child("2").Child(FeedNodes.Lon).IsNull);
        // The listener of a swept alert is told it is gone, as for a deletion by hand.
        using (var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10)))
        {
            // Frames that come before the deletion are read and passed over. The inner loop drains
            // what is ready, and the or-assignment keeps a hit while later frames are read. The
            // wait ends with an exception after ten seconds, or with false if the channel is
            // completed, so a missing deletion fails the test instead of hanging it.
            var seenDeletion = false;
            while (!seenDeletion && await listener.Frames.WaitToReadAsync(wait.Token))
                while (listener.Frames.TryRead(out var frame))
                    seenDeletion |= Encoding.UTF8.GetString(frame).Contains("\"data\":null", StringComparison.Ordinal);
            Assert.True(seenDeletion);
        }
        store.Unsubscribe(listener);

        // A freed number is taken by the create-only write and shows none of the old forum.
        var beto = server.UserToken("beto");
        // The Null tag makes the write conditional on the place being empty, so status 200 shows
        // that the sweep really freed the number.
        var (status, body) = await server.Send("PUT", "NewAlerts/3000", "", beto, JsonSerializer.Serialize(Alert(clock, 3000, TimeSpan.Zero)), ETags.Null);
        Assert.True(status == 200, body);
        var reused = (await server.Tree("")).Child(AlertNodes.Root).Child("3000");
        // Compares the whole set of keys, so a leftover forum entry "1" would show up as an extra
        // one. Both sides are sorted because the order of the fields does not matter here.
        Assert.Equal(AlertNodes.Fields.Order(StringComparer.Ordinal), reused.Children.Keys.Order(StringComparer.Ordinal));

        // The raiser pages through the own past alerts, newest first, forum included; nobody else's come along.
        var seen = new List<JsonElement>();
        // Null asks for the first page; after that, each answer's "next" value is passed back
        // until it is null. At 100 a page, the 451 items take five pages, the last holding 51.
        string? after = null;
        do
        {
            var page = await History(server, "alerts", beto, "limit=100" + (after is null ? "" : "&after=" + after));
            seen.AddRange(page.GetProperty("items").EnumerateArray());
            after = page.GetProperty("next").ValueKind == JsonValueKind.Null ? null : page.GetProperty("next").GetString();
        } while (after is not null);
        Assert.Equal(451, seen.Count);
        Assert.All(seen, item => Assert.Equal("beto", item.GetProperty("record").GetProperty(AlertNodes.Who).GetString()));
        var times = seen.Select(item => item.GetProperty("at").GetInt64()).ToList();
        Assert.Equal(times.OrderDescending(), times);
        // The first item is the youngest swept alert of beto, number 2100. The last is the old
        // alert 3000 with its forum, although the live number 3000 now holds a new alert.
        Assert.Equal("NewAlerts/2100", seen[0].GetProperty("place").GetString());
        Assert.Equal("lo vi", seen[^1].GetProperty("record").GetProperty("1").GetProperty(AlertNodes.ForumText).GetString());

        // Another user asking for beto's alerts gets only the own; no credential, no history.
        var ofAna = await History(server, "alerts", server.UserToken("ana"), "user=beto&limit=100");
        Assert.All(ofAna.GetProperty("items").EnumerateArray(), item => Assert.Equal("ana", item.GetProperty("record").GetProperty(AlertNodes.Who).GetString()));
        // A missing token and an unreadable one get the same 401.
        Assert.Equal(401, await HistoryStatus(server, "alerts", null));
        Assert.Equal(401, await HistoryStatus(server, "feed", "not-a-token"));
    }

    [Fact]
    public async Task Feed_conversations_and_route_copies_keep_their_newest_and_archive_the_rest()
    {
        var clock = NewClock();
        await using var server = await RulesServer.StartAsync(clock: clock);
        var feed = new Dictionary<string, object>();
        // Post n is 1200 - n minutes old, so the highest number is the newest. With 1000 posts
        // kept, 1 to 200 leave.
        for (var n = 1; n <= 1200; n++)
            feed[NumberedLists.Key(n)] = new Dictionary<string, object>
            {
                [FeedNodes.User] = "ana", [FeedNodes.Time] = clock.Ago(TimeSpan.FromMinutes(1200 - n)), [FeedNodes.Text] = "p" + NumberedLists.Key(n), [FeedNodes.Likes] = 0,
            };
        // Makes one member's copy of a conversation: 620 messages, the highest number newest,
        // beside a last-sender field. That field is not a numbered message, and the sweep must
        // leave it in place.
        Dictionary<string, object> Conversation(string partner, string sender)
        {
            var chat = new Dictionary<string, object> { [ChatNodes.LastSender] = sender };
            for (var m = 1; m <= 620; m++)
                chat[NumberedLists.Key(m)] = new Dictionary<string, object>
                {
                    [ChatNodes.Text] = "m" + NumberedLists.Key(m), [ChatNodes.Time] = clock.Ago(TimeSpan.FromMinutes(620 - m)), [ChatNodes.Sender] = sender,
                };
            return chat;
        }
        // A finished route with one point, started an hour before it ended. The user field says
        // who made it, which may differ from the user under whom it is stored.
        Dictionary<string, object> Route(string by, TimeSpan ended) => new()
        {
            [RouteNodes.Started] = clock.Ago(ended + TimeSpan.FromHours(1)), [RouteNodes.Ended] = clock.Ago(ended), [RouteNodes.User] = by,
            ["1"] = new Dictionary<string, object> { [RouteNodes.Lon] = -100.5, [RouteNodes.Lat] = 20.5, [RouteNodes.Time] = clock.Ago(ended) },
        };
        // Ana's three routes differ in one respect at a time: 1 is beto's and 100 days old, 2 is
        // her own and just as old, 3 is beto's but only 10 days old. Only route 1 may leave, so
        // neither age nor foreign origin is enough alone.
        var users = new Dictionary<string, object>
        {
            ["ana"] = new Dictionary<string, object>
            {
                [UserNodes.Chat] = new Dictionary<string, object> { ["beto"] = Conversation("beto", "beto") },
                [UserNodes.Routes] = new Dictionary<string, object>
                {
                    [RouteNodes.Current] = 4,
                    ["1"] = Route("beto", TimeSpan.FromDays(100)), ["2"] = Route("ana", TimeSpan.FromDays(100)), ["3"] = Route("beto", TimeSpan.FromDays(10)),
                },
            },
            ["beto"] = new Dictionary<string, object> { [UserNodes.Chat] = new Dictionary<string, object> { ["ana"] = Conversation("ana", "beto") } },
        };
        await server.Load("", JsonSerializer.Serialize(new Dictionary<string, object> { [FeedNodes.Root] = feed, [UserNodes.Root] = users }));

        var counts = await Retention(server).Sweep!.RunAsync();

        // The counts stand for alerts, posts, messages and routes. Each of the two conversation
        // copies loses 120 of its 620 messages, which gives 240.
        Assert.Equal(new SweepCounts(0, 200, 240, 1), counts);
        var tree = await server.Tree("");
        // The keys are compared unsorted, so the children must also come in number order.
        Assert.Equal(Enumerable.Range(201, 1000).Select(NumberedLists.Key), tree.Child(FeedNodes.Root).Children.Keys);
        var copy = tree.Child(UserNodes.Root).Child("ana").Child(UserNodes.Chat).Child("beto");
        Assert.Equal(Enumerable.Range(121, 500), NumberedLists.Counted(copy, 1000));
        Assert.Equal("beto", copy.Child(ChatNodes.LastSender).Text);
        Assert.Equal(["2", "3", RouteNodes.Current], tree.Child(UserNodes.Root).Child("ana").Child(UserNodes.Routes).Children.Keys.Order(StringComparer.Ordinal));

        // The feed's history is any signed-in user's, newest first.
        var carla = server.UserToken("carla");
        // A short first page, so that the next request has to continue from the "next" value:
        // after 200, 199 and 198 it must start at 197, with no post repeated or skipped.
        var posts = await History(server, "feed", carla, "limit=3");
        Assert.Equal(["Feed/200", "Feed/199", "Feed/198"], posts.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("place").GetString()));
        var more = await History(server, "feed", carla, "limit=100&after=" + posts.GetProperty("next").GetString());
        Assert.Equal("Feed/197", more.GetProperty("items")[0].GetProperty("place").GetString());

        // A conversation's history is its two members' only.
        var messages = await History(server, "chat/ana/beto", server.UserToken("beto"), "limit=100");
        // Messages 1 to 120 were archived, so the newest one in the history is m120.
        Assert.Equal("m120", messages.GetProperty("items")[0].GetProperty("record").GetProperty(ChatNodes.Text).GetString());
        Assert.Equal(200, await HistoryStatus(server, "chat/ana/beto", server.UserToken("ana")));
        // Carla is signed in but not a member, hence 403 and not the 401 of a missing credential.
        Assert.Equal(403, await HistoryStatus(server, "chat/ana/beto", carla));
        // A route copy's history is its holder's.
        var routes = await History(server, "routes", server.UserToken("ana"));
        Assert.Equal("Users/ana/Rutas/1", Assert.Single(routes.GetProperty("items").EnumerateArray()).GetProperty("place").GetString());
        // Asking for one's own routes is allowed even when there are none: the answer is an empty
        // list, not a refusal.
        Assert.Empty((await History(server, "routes", carla)).GetProperty("items").EnumerateArray());

        // Nothing left to move: a second sweep moves nothing.
        Assert.Equal(0, (await Retention(server).Sweep!.RunAsync()).Total);
    }
}
