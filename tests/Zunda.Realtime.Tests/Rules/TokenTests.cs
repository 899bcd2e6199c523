/*
 * Follows a user's session from sign-in through expiry, renewal and logout, mostly with a
 * TokenKeeper and an HttpRealtimeClient against a real server with accounts and rules on. The
 * server and most keepers share a manual clock, so a token's hour passes only when a test advances
 * it, while tests about retry waits measure real time with a stopwatch. Small message handlers sit
 * beneath the keeper or client to record statuses, count renewals or cut the connection. Every
 * test starts with the rule table's main tree and one account, "lia".
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using Xunit;
using Zunda.Realtime.Auth;
using Zunda.Realtime.Http;
using Zunda.Realtime.Tests.Accounts;
using Zunda.Server.Auth;

namespace Zunda.Realtime.Tests.Rules;

/// <summary>Signing in, renewing and signing out against the real server with accounts and rules on.</summary>
public sealed class TokenTests : IAsyncLifetime
{
    private readonly ManualClock clock = new();
    private RulesServer server = null!;
    private string folder = null!;

    public async Task InitializeAsync()
    {
        server = await RulesServer.StartAsync(accounts: true, clock: clock);
        // Session files live under the server's folder and are deleted along with it.
        folder = Path.Combine(server.DataDirectory, "app");
        // Loading replaces the whole tree, so it comes before the sign-up; anything the sign-up
        // stored there would otherwise be lost.
        await server.Load("", RuleTable.Main);
        using var answer = await server.Http.PostAsJsonAsync("accounts/signup", new { name = "lia", email = "lia@x.org", password = "secreto-largo" });
        Assert.Equal(HttpStatusCode.Created, answer.StatusCode);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task An_expired_token_is_refused_and_the_client_renews_and_sends_again_unasked()
    {
        // With RenewAhead null the keeper leaves the old token in use, so the expired one really
        // is sent and the first status seen below is 401.
        using var keeper = new TokenKeeper(server.Backend.BaseUrl, new SessionFile(Path.Combine(folder, "sesion")), clock: clock) { RenewAhead = null };
        Assert.True(await keeper.LoginAsync("lia", "secreto-largo"));
        var first = keeper.IdToken;

        clock.Advance(TimeSpan.FromHours(2));
        var seen = new ConcurrentQueue<HttpStatusCode>();
        // Placed beneath the keeper's handler, so it sees each attempt on the wire, including the
        // one the keeper answers by renewing and sending again.
        var wire = new Recording(seen) { InnerHandler = new SocketsHttpHandler() };
        var problems = new ConcurrentQueue<string>();
        await using var db = new HttpRealtimeClient(server.Backend.BaseUrl, null, a => a(), keeper.CreateHandler(wire), keeper.Provider);
        db.Error += problems.Enqueue;

        db.Set(DbPath.Parse("Users/lia/Token"), Node.Leaf("tok-lia"));
        await db.Flush();

        Assert.Equal("\"tok-lia\"", (await server.Tree("")).At(DbPath.Parse("Users/lia/Token")).ToJson());
        // The 401 belongs to the expired token and the 204 to the repeat with the new one. More
        // entries would mean needless resends.
        Assert.Equal([HttpStatusCode.Unauthorized, HttpStatusCode.NoContent], seen.ToArray());
        Assert.NotEqual(first, keeper.IdToken);
        // The refused first attempt is repaired on the way and must not reach the application as
        // an error.
        Assert.Empty(problems);
    }

    [Fact]
    public async Task A_stream_and_a_write_held_back_for_a_late_session_go_out_as_soon_as_it_comes_not_after_a_grown_wait()
    {
        using var keeper = new TokenKeeper(server.Backend.BaseUrl, clock: clock) { RenewAhead = null };
        Assert.True(await keeper.LoginAsync("lia", "secreto-largo"));
        var token = keeper.IdToken;
        Assert.Equal(200, (await server.Send("PUT", "Users/lia/Token", "", token, "\"antes\"")).Status);
        // Waits that double from 50 ms: held back for 3.2 s, a stream would retry only at 6.35 s.
        var options = new RealtimeClientOptions { FirstRetryDelay = TimeSpan.FromMilliseconds(50), MaxRetryDelay = TimeSpan.FromSeconds(30) };
        var late = System.Diagnostics.Stopwatch.StartNew();
        // Counted from the first try, the doubling waits end at 0.05, 0.15, 0.35 and so on up to
        // 3.15 s, then 6.35 s. A session ready at 3.2 s thus just misses one retry, which makes a
        // client that only waits for the next one clearly late.
        var ready = TimeSpan.FromSeconds(3.2);
        // Throws while the session is still to come, then hands over a real token, so both clients
        // start with nothing they could send.
        Func<string?> pending = () => late.Elapsed < ready ? throw new SessionPendingException() : token;
        await using var reader = new HttpRealtimeClient(server.Backend.BaseUrl, null, a => a(), options, authToken: pending);
        await using var writer = new HttpRealtimeClient(server.Backend.BaseUrl, null, a => a(), options, authToken: pending);
        // Continuations run elsewhere, so the test does not carry on inside the client's listener
        // callback. Only the first matching value sets the time.
        var read = new TaskCompletionSource<TimeSpan>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var listening = reader.ListenValue(DbPath.Parse("Users/lia/Token"), s => { if (s.Node.Text == "antes") read.TrySetResult(late.Elapsed); });
        writer.Set(DbPath.Parse("Users/lia/Tracking"), Node.Leaf(1));
        await writer.Flush().WaitAsync(TimeSpan.FromSeconds(60));
        var written = late.Elapsed;
        var streamed = await read.Task.WaitAsync(TimeSpan.FromSeconds(60));
        // The limit of 2.5 s ends at 5.7 s, before the 6.35 s retry, and still leaves room for a
        // slow machine.
        Assert.True(written - ready < TimeSpan.FromSeconds(2.5), $"written {(written - ready).TotalSeconds:0.00} s after the session came");
        Assert.True(streamed - ready < TimeSpan.FromSeconds(2.5), $"streamed {(streamed - ready).TotalSeconds:0.00} s after the session came");
        Assert.Equal("1", (await server.Tree("")).At(DbPath.Parse("Users/lia/Tracking")).ToJson());
    }

    [Fact]
    public async Task A_token_the_server_took_before_is_refused_once_its_hour_is_over()
    {
        using var keeper = new TokenKeeper(server.Backend.BaseUrl, clock: clock) { RenewAhead = null };
        Assert.True(await keeper.LoginAsync("lia", "secreto-largo"));
        // The token is fixed in the address and sent by a plain client, so no keeper can renew it
        // and the server's own check decides.
        var url = new Uri(server.Backend.BaseUrl, "Users/lia/Token.json?auth=" + Uri.EscapeDataString(keeper.IdToken!));
        async Task<(HttpStatusCode, string)> Put(string value)
        {
            using var answer = await server.Http.PutAsync(url, new StringContent(value, System.Text.Encoding.UTF8, "application/json"));
            return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }

        Assert.Equal(HttpStatusCode.OK, (await Put("\"antes\"")).Item1);
        clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(HttpStatusCode.OK, (await Put("\"casi\"")).Item1);
        // Exactly 60 minutes after sign-in: the token is good at 59 and refused at the full hour.
        // Having accepted it twice must not let the server go on accepting it.
        clock.Advance(TimeSpan.FromMinutes(1));
        var (status, body) = await Put("\"tarde\"");
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Contains("Auth token is expired", body);
        // The last accepted value is still there, so the refused write changed nothing.
        Assert.Equal("\"casi\"", (await server.Tree("")).At(DbPath.Parse("Users/lia/Token")).ToJson());
    }

    [Fact]
    public async Task A_refusal_by_the_rules_is_sent_once_and_reported()
    {
        using var keeper = new TokenKeeper(server.Backend.BaseUrl, clock: clock);
        Assert.True(await keeper.LoginAsync("lia", "secreto-largo"));
        var seen = new ConcurrentQueue<HttpStatusCode>();
        var problems = new ConcurrentQueue<string>();
        await using var db = new HttpRealtimeClient(server.Backend.BaseUrl, null, a => a(),
            keeper.CreateHandler(new Recording(seen) { InnerHandler = new SocketsHttpHandler() }), keeper.Provider);
        db.Error += problems.Enqueue;

        // The user is signed in with a valid token but writes to another user's node, so the
        // refusal comes from the rules.
        db.Set(DbPath.Parse("Users/ana/Token"), Node.Leaf("mine"));
        await db.Flush();

        // An expired token and a refusal by the rules both answer 401. One entry shows that the
        // client told them apart: a new token would not help here, so it did not send again.
        Assert.Equal([HttpStatusCode.Unauthorized], seen.ToArray());
        Assert.Contains(problems, p => p.Contains("Permission denied"));
        Assert.Equal("\"tok-ana\"", (await server.Tree("")).At(DbPath.Parse("Users/ana/Token")).ToJson());
    }

    [Fact]
    public async Task A_remembered_user_resumes_until_logout_revokes_the_session()
    {
        var file = new SessionFile(Path.Combine(folder, "sesion"));
        // The first keeper is disposed before the second starts, so only the file carries the
        // session over, as after a restart of the application.
        using (var first = new TokenKeeper(server.Backend.BaseUrl, file, clock: clock))
            Assert.True(await first.LoginAsync("lia", "secreto-largo"));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file.Path));
        // Copied before logout removes the file, to be offered to the server again below.
        var refresh = file.Read()!;

        using var later = new TokenKeeper(server.Backend.BaseUrl, file, clock: clock);
        Assert.True(await later.ResumeAsync());
        var (status, _) = await server.Send("GET", "Users/lia", "", later.IdToken);
        Assert.Equal(200, status);

        await later.LogoutAsync();
        Assert.Null(file.Read());
        // Deleting the local file is not enough; the server itself must refuse the old refresh
        // token.
        using var again = await server.Http.PostAsJsonAsync("auth/refresh", new { refreshToken = refresh });
        Assert.Equal(HttpStatusCode.Unauthorized, again.StatusCode);
        using var stale = new TokenKeeper(server.Backend.BaseUrl, file, clock: clock);
        Assert.False(await stale.ResumeAsync());
    }

    [Fact]
    public async Task A_renewal_begun_where_continuations_are_dropped_still_ends_for_the_next_caller()
    {
        var file = new SessionFile(Path.Combine(folder, "sesion"));
        using (var first = new TokenKeeper(server.Backend.BaseUrl, file, clock: clock))
            Assert.True(await first.LoginAsync("lia", "secreto-largo"));
        using var keeper = new TokenKeeper(server.Backend.BaseUrl, file, clock: clock);

        // As a screen's task whose screen is replaced meanwhile: what is posted to its context never runs.
        var previous = SynchronizationContext.Current;
        // The context is in place only while ResumeAsync runs up to its first real wait. Any
        // continuation that captured it is posted there and lost. It is put back at once so that
        // the test's own awaits still resume.
        SynchronizationContext.SetSynchronizationContext(new DroppingContext());
        try { _ = keeper.ResumeAsync(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }

        // If the renewal left its end to the lost context, a caller joining it would wait for
        // good. The timeout turns that into a failure.
        Assert.True(await keeper.RefreshAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.NotNull(keeper.IdToken);
    }

    [Fact]
    public async Task Wrong_password_and_wrong_device_key_get_no_token()
    {
        using var login = await server.Http.PostAsJsonAsync("auth/login", new { user = "lia", pass = "otra-clave" });
        Assert.Equal(HttpStatusCode.Unauthorized, login.StatusCode);
        Assert.DoesNotContain("idToken", await login.Content.ReadAsStringAsync());
        using var device = await server.Http.PostAsJsonAsync("auth/device", new { nombre = "cam1", clave = "9999", ns = "" });
        Assert.Equal(HttpStatusCode.Unauthorized, device.StatusCode);
        using var unknown = await server.Http.PostAsJsonAsync("auth/device", new { nombre = "nada", clave = "9999", ns = "" });
        // A wrong key and an unknown device get the same text, so the answer does not tell which
        // device names exist.
        Assert.Equal(await device.Content.ReadAsStringAsync(), await unknown.Content.ReadAsStringAsync());
    }

    [Fact]
    public void The_signing_key_is_made_once_and_readable_by_its_owner_only()
    {
        var key = Path.Combine(server.DataDirectory, TokenSigner.KeyFile);
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(key));
        var token = server.UserToken("lia");
        // Each ForFolder call builds a new signer. The token verifies only if they all take the
        // same key from the folder, not a new one each time.
        Assert.Equal(TokenState.Valid, TokenSigner.ForFolder(server.DataDirectory).Verify(token).State);
        Assert.Equal(TokenState.Malformed, TokenSigner.ForFolder(server.DataDirectory).Verify(token[..^2] + "xx").State);
    }

    [Fact]
    public async Task A_renewal_that_failed_at_once_does_not_answer_the_next_try_once_the_server_is_back()
    {
        var file = new SessionFile(Path.Combine(folder, "sesion"));
        using (var first = new TokenKeeper(server.Backend.BaseUrl, file, clock: clock))
            Assert.True(await first.LoginAsync("lia", "secreto-largo"));
        // A refused connection can fail a request before it ever waits.
        using var line = new Unplugged { InnerHandler = new HttpClientHandler() };
        using var keeper = new TokenKeeper(server.Backend.BaseUrl, file, line, clock);
        // Two failures in a row show that the renewal really fails while the line is down. The
        // third try must start a new request and not return the finished failure of an earlier
        // one.
        Assert.False(await keeper.ResumeAsync());
        Assert.False(await keeper.RefreshAsync());
        line.Down = false;
        Assert.True(await keeper.RefreshAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.NotNull(keeper.IdToken);
    }

    [Fact]
    public async Task A_session_resumed_with_the_server_away_tries_again_after_waits_that_double_however_many_requests_want_a_token()
    {
        // Takes a free port from the system and releases it, which leaves an address where nothing
        // is listening and connections fail.
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var away = new Uri($"http://127.0.0.1:{((IPEndPoint)probe.LocalEndpoint).Port}/");
        probe.Stop();
        var file = new SessionFile(Path.Combine(folder, "sesion-lejos"));
        // A remembered session whose renewal gets no answer; the keeper has to go on trying with
        // this token.
        file.Write("kept-refresh-token");
        var renewals = new ConcurrentQueue<TimeSpan>();
        var since = System.Diagnostics.Stopwatch.StartNew();
        using var wire = new Counting(renewals, since) { InnerHandler = new SocketsHttpHandler() };
        // No clock is passed, because the waits between attempts are measured in real time.
        using var keeper = new TokenKeeper(away, file, wire);
        using var stop = new CancellationTokenSource();
        var resuming = keeper.ResumeUntilAnsweredAsync(stop.Token);
        // As at a window's start: its streams and writes want a token all the while.
        await using var db = new HttpRealtimeClient(away, null, a => a(), authToken: keeper.Provider);
        var listening = Enumerable.Range(0, 6).Select(n => db.ListenValue(DbPath.Parse($"Users/lia/Lugares/{n}"), _ => { })).ToList();
        db.Set(DbPath.Parse("Users/lia/Token"), Node.Leaf("tok"));
        // Lies between the third attempt, due at 3 s, and the fourth, due at 7 s, so neither falls
        // near the edge.
        var until = TimeSpan.FromSeconds(4.5);
        while (since.Elapsed < until)
        {
            // Asks for a token about every 5 ms on top of the listeners and the write. None of
            // this demand may start a renewal outside the planned waits.
            _ = keeper.IdToken;
            await Task.Delay(5);
        }
        var attempts = renewals.Where(t => t < until).ToList();
        stop.Cancel();
        foreach (var listener in listening) listener.Dispose();
        // 0, 1, 3 s (7 s next): a loaded machine can only make the waits longer.
        Assert.InRange(attempts.Count, 2, 3);
        // Gap k must last at least 0.9 times 2^(k-1) seconds: 0.9 s for the first and 1.8 s for
        // the second. The missing tenth allows for timer inaccuracy.
        for (var k = 1; k < attempts.Count; k++)
            Assert.True(attempts[k] - attempts[k - 1] >= TimeSpan.FromSeconds(0.9 * (1 << (k - 1))), string.Join(", ", attempts));
        // Stopping ends the resume loop by cancellation, since no answer ever came.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => resuming);
    }

    private sealed class Counting(ConcurrentQueue<TimeSpan> renewals, System.Diagnostics.Stopwatch since) : DelegatingHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // Counted before sending, so attempts that fail to connect are included.
            if (request.RequestUri!.AbsolutePath.EndsWith("/auth/refresh", StringComparison.Ordinal)) renewals.Enqueue(since.Elapsed);
            return base.SendAsync(request, cancel);
        }
    }

    private sealed class Unplugged : DelegatingHandler
    {
        /// <summary>
        /// Volatile because the test changes it while requests may read it on other threads.
        /// </summary>
        public volatile bool Down = true;

        /// <summary>
        /// While down it returns a task that has already failed, so a renewal can run to its end
        /// without ever yielding to its caller.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) =>
            Down ? Task.FromException<HttpResponseMessage>(new HttpRequestException("Connection refused")) : base.SendAsync(request, cancel);
    }

    /// <summary>
    /// Drops whatever is handed to it, so code that needs this context to continue never does.
    /// </summary>
    private sealed class DroppingContext : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state) { }
        public override void Send(SendOrPostCallback d, object? state) { }
    }

    private sealed class Recording(ConcurrentQueue<HttpStatusCode> seen) : DelegatingHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            var response = await base.SendAsync(request, cancel);
            // Only database requests end in ".json", so sign-in and renewal calls stay out of the
            // list. A request that throws leaves no entry.
            if (request.RequestUri!.AbsolutePath.EndsWith(".json", StringComparison.Ordinal)) seen.Enqueue(response.StatusCode);
            return response;
        }
    }
}
