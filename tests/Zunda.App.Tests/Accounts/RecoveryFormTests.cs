/*
 * Checks the forgotten-password form from the request to the mail in the backend's inbox and the
 * logins that follow. Ask fills and sends the form and waits for its answer; the tests then read
 * the panels, the stored mail and the replies of a separate accounts client. A second fixture,
 * DeadMailBackend, points the backend at a closed port so that sending fails.
 */
using System.Net;
using System.Net.Sockets;
using Xunit;

namespace Zunda.App.Tests.Accounts;

public class RecoveryFormTests(AccountsBackend server) : IClassFixture<AccountsBackend>
{
    /// <summary>
    /// Opens the form, sends it and runs the stage until canemail goes false, failing the test if
    /// that takes over 60 seconds. It can be called again on the same harness to send a second
    /// request.
    /// </summary>
    private static LoginProcess Ask(Shell.AppHarness h, string name, string address)
    {
        var login = h.Component<LoginProcess>();
        h.Click("Olvido");
        login.userforgot!.Text = name;
        login.mailforgot!.Text = address;
        h.Click("Enviar");
        Assert.True(h.Stage.RunUntil(() => !login.canemail, 60), "an answer comes");
        return login;
    }

    [Fact]
    public async Task TheMailedTemporaryPasswordLogsInOnceAndTheOldOneWorksUntilThen()
    {
        var name = await server.NewUser("Elsa", "elsa@zunda.test");
        var h = server.App();

        var login = Ask(h, name, "elsa@zunda.test");
        Assert.True(login.fsuccess!.Active);
        Assert.False(login.ferror!.Active);
        // fmail is static, so it belongs to the login forms together and not to this one.
        Assert.Equal("elsa@zunda.test", LoginProcess.fmail);

        var mail = server.Mails.First(m => m.To == "elsa@zunda.test");
        Assert.Equal((AccountsBackend.Service, "Recuperación de contraseñas Zunda"), (mail.From, mail.Subject));
        var temporary = AccountsBackend.TemporaryPassword(mail.Body);
        // TemporaryPassword gives an empty string when the body does not match its pattern, so
        // this also checks the wording of the mail.
        Assert.NotEqual("", temporary);
        Assert.DoesNotContain(AccountsBackend.Password, mail.Body);
        var inbox = await server.InboxPage();
        Assert.Contains(temporary, inbox);
        Assert.DoesNotContain(AccountsBackend.Password, inbox);

        using var client = server.Client();
        // The order matters. The old password goes first to show that asking for recovery changes
        // nothing yet; the login with the temporary one then ends both, as the last two attempts
        // show.
        Assert.True((await client.Login(name, AccountsBackend.Password)).Ok, "the old password still works");
        Assert.True((await client.Login(name, temporary)).Ok, "the temporary one works");
        Assert.False((await client.Login(name, AccountsBackend.Password)).Ok, "once it is used, the old one is gone");
        Assert.False((await client.Login(name, temporary)).Ok, "and so is the temporary one");
        Assert.Empty(h.Failures);
    }

    [Theory]
    [InlineData("otra@zunda.test")]
    [InlineData("FRIDA@zunda.test")]
    [InlineData("frida@zunda.test ")]
    public async Task AWrongAddressShowsTheErrorPanelAndSendsNothing(string typed)
    {
        var name = await server.NewUser("Frida", "frida@zunda.test");
        // The inbox is shared with the other tests and rows of this class, so the count is
        // compared with its earlier value and not with zero.
        var before = server.Mails.Count;
        var h = server.App();

        var login = Ask(h, name, typed);
        Assert.True(login.ferror!.Active);
        Assert.False(login.fsuccess!.Active);
        Assert.Equal(before, server.Mails.Count);

        // The right address afterwards: the success panel takes the error panel's place.
        Ask(h, name, "frida@zunda.test");
        Assert.True(login.fsuccess.Active);
        Assert.False(login.ferror.Active);
    }
}

/// <summary>A backend whose mail server refuses every connection.</summary>
public sealed class DeadMailBackend : AccountsBackend
{
    /// <summary>
    /// Chosen once per process: the base class reads Smtp separately for the host and for the port,
    /// and both reads must describe the same endpoint.
    /// </summary>
    private static readonly int ClosedPort = FreePort();
    protected override (string Host, int Port)? Smtp => ("127.0.0.1", ClosedPort);

    /// <summary>
    /// Port 0 makes the system pick a free port. The listener is closed on return, so connections
    /// to that number find nobody listening.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}

public class FailedRecoveryMailTests(DeadMailBackend server) : IClassFixture<DeadMailBackend>
{
    [Fact]
    public async Task AMailThatDoesNotGoOutShowsNeitherPanel()
    {
        var name = await server.NewUser("Gabo", "gabo@zunda.test");
        var h = server.App();
        var login = h.Component<LoginProcess>();
        h.Click("Olvido");
        login.userforgot!.Text = name;
        login.mailforgot!.Text = "gabo@zunda.test";
        h.Click("Enviar");
        Assert.True(h.Stage.RunUntil(() => !login.canemail, 60));

        // The error panel belongs to a wrong address and the success panel to a sent mail. A
        // failed sending is neither, and is told in fstatusT.
        Assert.False(login.fsuccess!.Active);
        Assert.False(login.ferror!.Active);
        Assert.Equal("No se pudo enviar el correo.", login.fstatusT!.Text);
        using var client = server.Client();
        Assert.True((await client.Login(name, AccountsBackend.Password)).Ok, "the password is unchanged");
    }
}
