/*
 * Exercises the push relay over HTTP: installations register, senders post forms, and notices
 * arrive on an event stream or wait in a queue. PushServer starts a real host and NoticeStream
 * reads its events. The tests follow delivery, refusals, the secret a stream needs, the bounds on
 * a queue and what a restart keeps. An installation counts as online until the server notices that
 * its stream has closed, so tests that want a notice queued wait for the open connections to reach
 * zero.
 */
using Xunit;
using Zunda.Server.Push;

namespace Zunda.Realtime.Tests.Push;

public class PushRelayTests
{
    /// <summary>
    /// Takes "recipient", "titulo" and "descripcion", with "alerta" as an optional extra.
    /// </summary>
    private const string Delayed = "SendNotificationWithDelay2.php";
    /// <summary>
    /// Takes "recipient" and "nombre" only; the server makes up the notice text around the name.
    /// </summary>
    private const string Panic = "TevrinBotonNotif.php";
    private const string Form = "application/x-www-form-urlencoded";

    [Fact]
    public async Task Relay_delivers_to_an_open_stream_queues_for_an_offline_one_and_refuses_unknown_tokens()
    {
        await using var server = await PushServer.StartAsync();
        var online = await server.Register();
        var offline = await server.Register();
        Assert.NotEqual(online.Token, offline.Token);
        Assert.True(online.Token.Length >= 40);

        // Open returns only after the "ready" event, so the notice sent next finds the stream in
        // place.
        await using var stream = await server.Open(online.Token, online.Secret);
        var (status, body) = await server.Form(Delayed, ("recipient", online.Token), ("titulo", "Alertas Zunda"), ("descripcion", "Se ha publicado una alerta cerca a ti."));
        Assert.Equal(200, status);
        Assert.StartsWith("delivered", body);
        var notice = await stream.Next();
        Assert.Equal("Alertas Zunda", notice.GetProperty("title").GetString());
        Assert.Equal("Se ha publicado una alerta cerca a ti.", notice.GetProperty("body").GetString());
        Assert.Equal(PushHub.RelaySender, notice.GetProperty("from").GetString());
        // With no alert named, the key is missing altogether, not present and empty.
        Assert.False(notice.GetProperty("data").TryGetProperty("alerta", out _));
        // A sender may name the alert; the notice carries its number.
        (status, _) = await server.Form(Delayed, ("recipient", online.Token), ("titulo", "Alertas Zunda"), ("descripcion", "d"), ("alerta", "37"));
        Assert.Equal(200, status);
        Assert.Equal("37", (await stream.Next()).GetProperty("data").GetProperty("alerta").GetString());

        (status, body) = await server.Form(Delayed, ("recipient", offline.Token), ("titulo", "uno"), ("descripcion", "primero"));
        // The status tells the sender which way it went: 200 for a notice handed to a stream, 202
        // for one left waiting.
        Assert.Equal(202, status);
        Assert.StartsWith("queued", body);
        (status, _) = await server.Form(Panic, ("recipient", offline.Token), ("nombre", "Puerta"));
        Assert.Equal(202, status);

        (status, body) = await server.Form(Delayed, ("recipient", "x" + online.Token), ("titulo", "t"), ("descripcion", "d"));
        // One added letter makes the token unknown, which is refused and not queued for someone
        // who may register later.
        Assert.Equal(404, status);
        Assert.StartsWith("unknown recipient", body);

        // The offline installation connects: both waiting notices, oldest first, and then its queue is empty.
        await using var late = await server.Open(offline.Token, offline.Secret);
        var first = await late.Next();
        var second = await late.Next();
        Assert.Equal("primero", first.GetProperty("body").GetString());
        // The first notice came from the delayed script and has no "dataString"; the second, from
        // the panic script, carries the name both there and in its text.
        Assert.False(first.GetProperty("data").TryGetProperty("dataString", out _));
        Assert.Equal("Puerta", second.GetProperty("data").GetProperty("dataString").GetString());
        Assert.Contains("Puerta", second.GetProperty("body").GetString());
        // The queue may be cleared slightly after the notice is read here, so the count is polled.
        await WaitFor(() => server.Hub.CountWaiting(offline.Token) == 0);
        // The online installation must have received none of the notices meant for the other one.
        Assert.False(await stream.Any(0.2));
    }

    /// <summary>
    /// Nobody is registered and "T" is no real token, yet the answers are 400 and not 404: the form
    /// is checked before the recipient is looked up. Each row breaks one rule, and the last column
    /// is a piece of the reason that must come back.
    /// </summary>
    [Theory]
    [InlineData(Delayed, "application/json", "{\"recipient\":\"T\",\"titulo\":\"a\",\"descripcion\":\"b\"}", "content type")]
    [InlineData(Delayed, "text/plain", "recipient=T&titulo=a&descripcion=b", "content type")]
    [InlineData(Delayed, Form, "recipient=T&titulo=a", "missing field \"descripcion\"")]
    [InlineData(Delayed, Form, "recipient=&titulo=a&descripcion=b", "empty field \"recipient\"")]
    [InlineData(Delayed, Form, "recipient=T&recipient=U&titulo=a&descripcion=b", "more than once")]
    [InlineData(Delayed, Form, "recipient=T&titulo=a&descripcion=b%00c", "control characters")]
    [InlineData(Delayed, Form, "recipient=T&titulo=a&descripcion=%FF%FE", "not URL-encoded UTF-8")]
    [InlineData(Panic, Form, "recipient=T", "missing field \"nombre\"")]
    [InlineData(Panic, Form, "", "missing field \"recipient\"")]
    [InlineData(Delayed, Form, "recipient=/topics/no%20spaces&titulo=a&descripcion=b", "valid topic")]
    [InlineData(Delayed, Form, "recipient=T&titulo=a&descripcion=b&alerta=3a", "\"alerta\" is not an alert number")]
    [InlineData(Delayed, Form, "recipient=T&titulo=a&descripcion=b&alerta=-3", "\"alerta\" is not an alert number")]
    [InlineData(Delayed, Form, "recipient=T&titulo=a&descripcion=b&alerta=", "empty field \"alerta\"")]
    [InlineData(Delayed, Form, "recipient=T&titulo=a&descripcion=b&alerta=1&alerta=2", "\"alerta\" given more than once")]
    [InlineData(Delayed, Form, "recipient=T&titulo=a&descripcion=b&alerta=1234567890", "\"alerta\" longer than")]
    public async Task Malformed_requests_get_400_with_the_reason(string script, string type, string body, string reason)
    {
        await using var server = await PushServer.StartAsync();
        // Relay sends the body as written. Form would escape it and turn broken input such as
        // %FF%FE into valid text.
        var (status, text) = await server.Relay(script, type, body);
        Assert.Equal(400, status);
        Assert.Contains(reason, text);
    }

    [Theory]
    [InlineData("titulo", 201)]
    [InlineData("descripcion", 2001)]
    [InlineData("recipient", 1001)]
    public async Task Oversized_fields_and_bodies_are_refused(string field, int length)
    {
        await using var server = await PushServer.StartAsync();
        var (token, _) = await server.Register();
        var fields = new Dictionary<string, string> { ["recipient"] = token, ["titulo"] = "t", ["descripcion"] = "d" };
        // Only the field under test is replaced, so the other two stay valid and the reason has to
        // name this one.
        fields[field] = new string('a', length);
        var (status, text) = await server.Form(Delayed, fields.Select(kv => (kv.Key, kv.Value)).ToArray());
        Assert.Equal(400, status);
        Assert.Contains($"\"{field}\" longer than", text);

        (status, text) = await server.Relay(Delayed, Form, "recipient=" + token + "&titulo=t&descripcion=" + new string('b', 20000));
        // The long "descripcion" also breaks its field limit, so 413 in place of 400 shows that
        // the size of the whole body is judged first.
        Assert.Equal(413, status);
        Assert.Contains("larger than", text);
        // Neither refusal may leave a notice behind for the registered token.
        Assert.Equal(0, server.Hub.CountWaiting(token));
    }

    [Fact]
    public async Task The_token_alone_does_not_open_the_stream()
    {
        await using var server = await PushServer.StartAsync();
        var (token, secret) = await server.Register();
        var (_, otherSecret) = await server.Register();
        // Open does not throw on a refusal, so the three bad attempts can be made first and their
        // statuses compared afterwards.
        await using var none = await server.Open(token, null);
        await using var wrong = await server.Open(token, otherSecret);
        // The altered token is one character longer than the real one and so cannot equal it. An
        // unknown token gives 404 even with a genuine secret, while a known token with a missing
        // or foreign secret gives 401.
        await using var unknown = await server.Open("A" + token[1..] + "Z", secret);
        Assert.Equal(401, none.Status);
        Assert.Equal(401, wrong.Status);
        Assert.Equal(404, unknown.Status);
        // The right pair still works after the failed attempts.
        await using var right = await server.Open(token, secret);
        Assert.Equal(200, right.Status);
    }

    [Fact]
    public async Task Waiting_notices_are_bounded_and_expire_after_a_day()
    {
        var clock = new SteppedClock();
        // The clock is handed to the server so that a day can pass without waiting, and the small
        // bound is quickly exceeded.
        await using var server = await PushServer.StartAsync(push: new PushOptions { Clock = clock, MaxQueuedPerToken = 5 });
        var (token, secret) = await server.Register();
        // Notices beyond the bound are still answered with 202; room is made by dropping the
        // oldest. Of 1 to 8, the five left are 4 to 8.
        for (var i = 1; i <= 8; i++)
            Assert.Equal(202, (await server.Form(Delayed, ("recipient", token), ("titulo", "n"), ("descripcion", "aviso " + i))).Status);
        Assert.Equal(5, server.Hub.CountWaiting(token));
        await using (var stream = await server.Open(token, secret))
        {
            for (var i = 4; i <= 8; i++) Assert.Equal("aviso " + i, (await stream.Next()).GetProperty("body").GetString());
        }
        // The next notices have to be queued, which needs the closed stream to be gone on the
        // server's side.
        await WaitFor(() => server.Hub.OpenConnections == 0);

        await server.Form(Delayed, ("recipient", token), ("titulo", "n"), ("descripcion", "viejo"));
        clock.Advance(TimeSpan.FromHours(23));
        await server.Form(Delayed, ("recipient", token), ("titulo", "n"), ("descripcion", "nuevo"));
        // "viejo" is now 24.5 hours old and "nuevo" 1.5 hours, so only the second is within its
        // day.
        clock.Advance(TimeSpan.FromHours(1.5));
        await using var again = await server.Open(token, secret);
        Assert.Equal("nuevo", (await again.Next()).GetProperty("body").GetString());
        // Silence after "nuevo" shows that the expired notice was dropped, not merely delivered
        // late.
        Assert.False(await again.Any(0.3));
    }

    [Fact]
    public async Task Registrations_subscriptions_and_waiting_notices_survive_a_restart()
    {
        // Both servers are started on this one folder, which is all that passes from the first to
        // the second besides the token and secret kept by the test.
        var folder = Path.Combine(Path.GetTempPath(), "zunda-push-" + Guid.NewGuid().ToString("N"));
        string token, secret;
        await using (var server = await PushServer.StartAsync(folder))
        {
            (token, secret) = await server.Register();
            await using (var s = await server.Open(token, secret)) { }
            // The server learns of the closed stream a moment later; until then a notice would go to it.
            await WaitFor(() => server.Hub.OpenConnections == 0);
            // Subscribing takes the token in the address and the secret as a bearer header, like
            // opening the stream.
            var sub = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Post, "push/subscribe?token=" + token)
            {
                Content = new StringContent("{\"topic\":\"/topics/all\"}"),
                Headers = { Authorization = new("Bearer", secret) },
            });
            Assert.Equal(204, (int)sub.StatusCode);
            Assert.Equal(202, (await server.Form(Delayed, ("recipient", token), ("titulo", "t"), ("descripcion", "guardado"))).Status);
        }
        await using (var server = await PushServer.StartAsync(folder))
        {
            // The subscription is tested while the installation is offline: the answer is 200 and
            // counts one device, although the notice can only wait.
            var (status, body) = await server.Form(Delayed, ("recipient", "/topics/all"), ("titulo", "t"), ("descripcion", "a todos"));
            Assert.Equal(200, status);
            Assert.Contains("1 device", body);
            await using var stream = await server.Open(token, secret);
            // The notice queued before the restart comes ahead of the one queued after it.
            Assert.Equal("guardado", (await stream.Next()).GetProperty("body").GetString());
            var topical = await stream.Next();
            Assert.Equal("a todos", topical.GetProperty("body").GetString());
            // A topic notice names its topic as the sender, where a direct one carries
            // PushHub.RelaySender.
            Assert.Equal("/topics/all", topical.GetProperty("from").GetString());
        }
    }

    /// <summary>
    /// Checks the condition before the first pause, so one already true costs nothing. The limit of
    /// 10 seconds runs on the real clock, not on a SteppedClock, and ends in a TimeoutException.
    /// </summary>
    private static async Task WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException();
            await Task.Delay(10);
        }
    }
}
