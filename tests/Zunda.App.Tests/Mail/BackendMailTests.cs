using Xunit;
using Zunda.App.Platform;
using Zunda.App.Tests.Alerts;
using Zunda.Testing;

namespace Zunda.App.Tests.Mail;

/// <summary>A window on a data folder of its own, joined to another's backend, sends its mail through that backend's mail server.</summary>
public class BackendMailTests
{
    private readonly TestLoop loop = new();

    [Fact]
    public async Task ASignedInWindowWithoutAMailServerOfItsOwnSendsThroughTheBackends()
    {
        await using var backend = await AlertsBackend.StartAsync();
        var folder = AlertsBackend.NewFolder("zunda-backend-mail-");
        using var keeper = await TestSession.SignInAsync(backend.BaseUrl, folder, "beto");
        using var http = new HttpClient();
        var submission = new Uri(backend.BaseUrl, "mail/submission");
        var options = new MailOptions { Host = "", TimeoutMs = 10_000 };
        var before = backend.Mails.Count;

        var sent = await new Cloud.Mail(options, loop.Dispatch, loop.WriteLog,
            new BackendMailTransport(submission, http, () => keeper.IdToken, options)).SendAnEmail(AlertsBackend.Sender, "ana@zunda.test");

        Assert.True(sent.Ok, sent.Error);
        Assert.Equal("ana@zunda.test", Assert.Single(backend.Mails.Skip(before)).To);

        // Without a valid credential neither the address nor the server is had.
        foreach (var token in new[] { "", "not-a-token", keeper.IdToken + "x" })
        {
            using var ask = new HttpRequestMessage(HttpMethod.Get, submission);
            if (token.Length > 0) ask.Headers.Authorization = new("Bearer", token);
            Assert.Equal(System.Net.HttpStatusCode.Unauthorized, (await http.SendAsync(ask)).StatusCode);
        }
        var forged = await new Cloud.Mail(options, loop.Dispatch, loop.WriteLog,
            new BackendMailTransport(submission, http, () => "not-a-token", options)).SendAnEmail(AlertsBackend.Sender, "ana@zunda.test");
        Assert.False(forged.Ok);
        // Nor is the mail server itself, told where it listens, with a token that is not one.
        var direct = MailOptions.ForEmbedded(backend.DataDirectory, options)! with { Password = keeper.IdToken + "x" };
        var refused = await new Cloud.Mail(direct, loop.Dispatch, loop.WriteLog).SendAnEmail(AlertsBackend.Sender, "ana@zunda.test");
        Assert.False(refused.Ok);
        Assert.Equal(before + 1, backend.Mails.Count);
    }
}
