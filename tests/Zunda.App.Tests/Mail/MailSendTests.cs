/*
 * Checks single sends from the app's mail class: the exact content on arrival, refusals, a timeout
 * and the default options. Failures are expected as a result with Ok false plus one log line, not
 * as an exception. The SMTP server is shared through the fixture, while xUnit builds a new class
 * instance, and so a new loop and log, for each test case.
 */
using Zunda.App.Platform;
using Xunit;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Zunda.App.Cloud;

namespace Zunda.App.Tests.Mail;

public class MailSendTests(MailServerFixture smtp) : IClassFixture<MailServerFixture>
{
    private readonly TestLoop loop = new();

    private Cloud.Mail NewMail(MailOptions options) => new(options, loop.Dispatch, loop.WriteLog);

    [Fact]
    public async Task EachMailArrivesWithItsSenderSubjectAndBody()
    {
        var before = smtp.Server.Store.List();
        var mail = NewMail(smtp.Options());

        // The sends are awaited one by one, so the stored mails, read oldest first, line up with
        // indexes 0 to 2. The third call takes no sender and is expected to come from the service
        // account.
        var results = new[]
        {
            await mail.SendAnEmail(MailServerFixture.Sender, "contacto1@zunda.test"),
            await mail.SendAnEmail2(MailServerFixture.Sender, "nuevo@zunda.test"),
            await mail.SendAnEmail3("olvido@zunda.test", "Temporal123"),
        };

        Assert.All(results, r => Assert.True(r.Ok, r.Error));
        var got = smtp.ReceivedAfter(before);
        Assert.Equal(3, got.Count);
        Assert.Equal((MailServerFixture.Sender, "contacto1@zunda.test", MailTexts.NoticeSubject,
                MailTexts.AlertNotice("https://tienda.test/android", "https://tienda.test/ios")),
            (got[0].From, got[0].To, got[0].Subject, got[0].Body));
        Assert.Equal((MailServerFixture.Sender, "nuevo@zunda.test", MailTexts.NoticeSubject,
                MailTexts.ContactNotice("https://tienda.test/android", "https://tienda.test/ios")),
            (got[1].From, got[1].To, got[1].Subject, got[1].Body));
        Assert.Equal((MailServerFixture.Service, "olvido@zunda.test", MailTexts.RecoverySubject, MailTexts.Recovery("Temporal123")),
            (got[2].From, got[2].To, got[2].Subject, got[2].Body));
        Assert.Empty(loop.Log);
    }

    /// <summary>
    /// Each row breaks one thing and leaves the rest valid, so a failure can only come from the
    /// named cause.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "wrong password", "pin ok" },
        { "unknown login", "pin ok" },
        { "right login", "pin wrong" },
        { "right login", "no pin" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task RefusedLoginsAndUntrustedCertificatesFailWithoutThrowing(string login, string pin)
    {
        var before = smtp.Server.Store.List();
        // Only "wrong password" changes the password; the other rows keep the one the server
        // knows.
        var options = smtp.Options(login == "wrong password" ? "otra-clave" : MailServerFixture.Password);
        options = pin switch
        {
            "pin wrong" => options with { PinnedSha256 = new string('A', 64) },
            "no pin" => options with { PinnedSha256 = null }, // a self-signed certificate fails standard validation
            _ => options,
        };
        // The sender address is also the login, so an address outside the fixture's two logins is
        // enough to be refused.
        var sender = login == "unknown login" ? "intruso@zunda.test" : MailServerFixture.Sender;

        var result = await NewMail(options).SendAnEmail(sender, "contacto@zunda.test");

        Assert.False(result.Ok);
        Assert.Empty(smtp.ReceivedAfter(before));
        // The log line must name the recipient, yet show neither the real password nor the wrong
        // one.
        var line = Assert.Single(loop.Log);
        Assert.Contains("contacto@zunda.test", line);
        Assert.DoesNotContain(MailServerFixture.Password, line);
        Assert.DoesNotContain("otra-clave", line);
    }

    [Fact]
    public async Task AServerThatNeverAnswersTimesOutOffTheMainLoop()
    {
        // Port 0 lets the system pick a free port, which is read back below.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var accepted = silent.AcceptSocketAsync(); // connection taken, greeting never sent
        var options = smtp.Options() with
        {
            Host = "127.0.0.1", Port = ((IPEndPoint)silent.LocalEndpoint).Port, TimeoutMs = 400,
        };
        var mail = NewMail(options);

        var clock = Stopwatch.StartNew();
        // Not awaited yet, so the time taken next covers only what the call does before it hands
        // back its task.
        var sending = mail.SendAnEmail(MailServerFixture.Sender, "contacto@zunda.test");
        var returnedAfter = clock.Elapsed;
        var result = await sending;
        clock.Stop();

        Assert.True(returnedAfter < TimeSpan.FromMilliseconds(200), $"the call held the caller for {returnedAfter}");
        Assert.False(result.Ok);
        // The lower bound sits a little under the 400 ms timeout to allow for timer tolerance; the
        // upper one is below the ten-second default, so a timeout setting that was ignored would
        // fail here.
        Assert.InRange(clock.Elapsed, TimeSpan.FromMilliseconds(350), TimeSpan.FromSeconds(5));
        Assert.Contains("400 ms", Assert.Single(loop.Log));
        (await accepted).Dispose();
    }

    [Fact]
    public void TheDefaultsAreSubmissionPortAndTenSeconds()
    {
        var options = new MailOptions { Host = "smtp.zunda.test" };
        Assert.Equal((587, 10_000, null), (options.Port, options.TimeoutMs, options.PinnedSha256));
        // A record prints its members by default; this holds the password, name included, out of
        // any text made from the options.
        Assert.DoesNotContain("Password", (options with { Password = "s3creto" }).ToString());
    }
}
