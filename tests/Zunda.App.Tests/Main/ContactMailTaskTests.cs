/*
 * Checks when the loading screen shown during the contact mails goes away: once the mails are
 * done, or at a five-second limit if one hangs. Each test opens the main screen with OnMainScreen,
 * launches the task through Start and advances the stage's clock while watching the screen. The
 * mail server is shared by the whole class, so a test lists its store first and judges only what
 * arrived after that.
 */
using Zunda.Testing;
using Xunit;
using Zunda.App.Platform;
using Zunda.App.Tests.Mail;

namespace Zunda.App.Tests.Main;

public class ContactMailTaskTests(MailServerFixture smtp) : IClassFixture<MailServerFixture>
{
    /// <summary>
    /// Contacts fill the slots F1Name, F2Name and so on by position, so an empty string stands for
    /// an unfilled slot. The 3.2 seconds carry the remembered user past the login screen to screen
    /// "1".
    /// </summary>
    private Shell.AppHarness OnMainScreen(params string[] contacts)
    {
        var prefs = Preferences.InMemory();
        prefs.SetInt("User", 1);
        prefs.SetString("Username", "ana");
        for (int i = 0; i < contacts.Length; i++) prefs.SetString($"F{i + 1}Name", contacts[i]);
        var settings = new Settings
        {
            DatabaseUrl = "memory:", DataDirectory = smtp.DataDirectory, SmtpUser = MailServerFixture.Service,
            SmtpPassword = MailServerFixture.Password,
        };
        var h = new Shell.AppHarness(1080, 1920, prefs, settings: settings);
        h.Stage.RunFor(3.2);
        Assert.Equal("1", h.Screen);
        Master.mailsender = MailServerFixture.Sender;
        return h;
    }

    private static (Master Master, Toolkit.ScreenObject Loading) Start(Shell.AppHarness h)
    {
        var master = h.Component<Master>();
        var loading = master.AlertRaising.loadingscreen!;
        loading.Show();
        _ = h.Stage.StartTask(master.AlertRaising.SendMailCool, master.Object);
        return (master, loading);
    }

    [Fact]
    public void WithoutContactsNothingIsSentAndTheLoadingScreenGoesAtAThirdOfASecond()
    {
        var h = OnMainScreen();
        var before = smtp.Server.Store.List();
        var (_, loading) = Start(h);
        // Checks at 0.25 s and 0.35 s bracket the expected third of a second.
        h.Stage.RunFor(0.25);
        Assert.True(loading.Active);
        h.Stage.RunFor(0.1);
        Assert.False(loading.Active);
        Assert.Empty(smtp.ReceivedAfter(before));
    }

    [Fact]
    public void OnlyFilledSlotsGetTheNoticeInSlotOrderAndTheScreenGoesWhenTheyAreDone()
    {
        var h = OnMainScreen("", "dos@zunda.test", "", "cuatro@zunda.test");
        var before = smtp.Server.Store.List();
        var (_, loading) = Start(h);
        var started = h.Stage.Time;
        // Real seconds for the mail, with the virtual clock held below the 5 s limit.
        var done = h.Stage.RunUntil(() => !loading.Active, 2);
        Assert.True(done);
        Assert.True(h.Stage.Time - started < 5, "hidden by the mails, not the limit");
        Assert.Equal(["dos@zunda.test", "cuatro@zunda.test"], smtp.ReceivedAfter(before).Select(m => m.To));
        Assert.All(smtp.ReceivedAfter(before), m => Assert.Equal("Notificaciones Zunda", m.Subject));
    }

    [Fact]
    public void AMailThatHangsLeavesTheHidingToTheFiveSecondTask()
    {
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // The port is open but nobody accepts or answers on it, and the 60 s mail time-out lies
        // far beyond the limit under test, so only the limit can hide the screen.
        silent.Start();
        var h = OnMainScreen("uno@zunda.test");
        var master = h.Component<Master>();
        // A server that accepts and never answers: the send waits for its time-out.
        ZundaApp.Of(h.Stage).MailTransport = new Zunda.App.Platform.SmtpMailTransport(smtp.Options() with
        {
            Host = "127.0.0.1", Port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port, PinnedSha256 = null, TimeoutMs = 60_000,
        });
        var (_, loading) = Start(h);
        h.Stage.RunFor(4.9);
        Assert.True(loading.Active);
        h.Stage.RunFor(0.5);
        Assert.False(loading.Active);
    }
}
