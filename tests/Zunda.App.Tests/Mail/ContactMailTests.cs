/*
 * Sends alert mail to a user's contact slots through the embedded SMTP server and checks the
 * results, the delivered mail and the callbacks. The server is shared by the tests of the class,
 * so those that count mail first list what is stored and look only at what came after. Callbacks
 * are checked after the test loop is drained, which plays the part of the app's main loop.
 */
using Zunda.App.Platform;
using Xunit;
using Zunda.App.Cloud;

namespace Zunda.App.Tests.Mail;

public class ContactMailTests(MailServerFixture smtp) : IClassFixture<MailServerFixture>
{
    private readonly TestLoop loop = new();

    [Fact]
    public async Task OnlyFilledSlotsGetMailInSlotOrder()
    {
        var before = smtp.Server.Store.List();
        var mail = new Cloud.Mail(smtp.Options(), loop.Dispatch, loop.WriteLog);
        var seen = new List<string>();

        var results = await mail.SendAlertToContacts(MailServerFixture.Sender,
            ["", "dos@zunda.test", "", "cuatro@zunda.test"], r => seen.Add(r.To));
        loop.Drain();

        // Empty slots leave no entry at all: four slots give two results, not four.
        Assert.Equal(["dos@zunda.test", "cuatro@zunda.test"], results.Select(r => r.To));
        Assert.All(results, r => Assert.True(r.Ok));
        Assert.Equal(["dos@zunda.test", "cuatro@zunda.test"], smtp.ReceivedAfter(before).Select(m => m.To));
        Assert.Equal(["dos@zunda.test", "cuatro@zunda.test"], seen);
    }

    /// <summary>
    /// Two values have no at sign, and one has nothing after it.
    /// </summary>
    [Theory]
    [InlineData("no es un correo")]
    [InlineData("sin-arroba")]
    [InlineData("falta@")]
    public async Task AMalformedContactIsLoggedAndTheOthersStillGetTheirMail(string slot1)
    {
        var before = smtp.Server.Store.List();
        var mail = new Cloud.Mail(smtp.Options(), loop.Dispatch, loop.WriteLog);
        var notices = new List<string?>();

        var results = await mail.SendAlertToContacts(MailServerFixture.Sender,
            [slot1, "dos@zunda.test", "tres@zunda.test", "cuatro@zunda.test"], r => notices.Add(r.Notice));
        loop.Drain();

        Assert.Equal([false, true, true, true], results.Select(r => r.Ok));
        Assert.Equal(["dos@zunda.test", "tres@zunda.test", "cuatro@zunda.test"], smtp.ReceivedAfter(before).Select(m => m.To));
        Assert.Contains(slot1, Assert.Single(loop.Log));
        // Index 0 belongs to the bad slot because notices come in slot order; a mail that went out
        // has a null notice.
        Assert.Equal($"No se pudo enviar el correo a {slot1}.", notices[0]);
        Assert.Equal([null, null, null], notices.Skip(1));
    }

    [Fact]
    public async Task ResumeHandsTheResultToTheMainLoop()
    {
        var mail = new Cloud.Mail(smtp.Options(), loop.Dispatch, loop.WriteLog);
        MailResult? got = null;
        var sending = mail.SendAnEmail(MailServerFixture.Sender, "uno@zunda.test");
        mail.Resume(sending, r => got = r);
        await sending;
        // Leaves time for a callback wrongly run off the loop to show itself before the null
        // check.
        await Task.Delay(50);
        Assert.Null(got); // nothing runs until the loop drains
        loop.Drain();
        Assert.True(got?.Ok);
    }
}
