/*
 * Follows password recovery from the request, through the mail in the embedded SMTP server's
 * store, to the use of the temporary password. Tests pick their mail by recipient, so each uses an
 * address of its own, and the names are made fresh because the host is shared. Together they hold
 * the service to two rules: asking for recovery leaves the old password working, and the temporary
 * one works a single time and for about an hour.
 */
using System.Text.RegularExpressions;
using Xunit;
using Zunda.Server.Accounts;

namespace Zunda.Realtime.Tests.Accounts;

public class RecoveryTests(AccountsHost host) : IClassFixture<AccountsHost>
{
    private const string Password = "MiClave123";

    [Fact]
    public async Task AWrongAddressSendsNothing()
    {
        var name = AccountsHost.NewName("Eva");
        await host.Post("/accounts/signup", new { name, email = "eva@zunda.test", password = Password });
        // The store is shared with other tests, so what counts is that the number of mails does
        // not change.
        var before = host.Smtp.Store.List().Count;

        // The address must match exactly: other case, a trailing blank and a different address are
        // each refused.
        foreach (var email in new[] { "EVA@zunda.test", "eva@zunda.test ", "otra@zunda.test" })
            Assert.Equal(404, (await host.Post("/accounts/recover", new { name, email })).Status);
        // An unknown name gets the same 404 as a wrong address.
        Assert.Equal(404, (await host.Post("/accounts/recover", new { name = "NadieAsi", email = "eva@zunda.test" })).Status);

        Assert.Equal(before, host.Smtp.Store.List().Count);
        // Failed recovery requests must leave the current password usable.
        Assert.Equal(200, (await host.Post("/accounts/login", new { name, password = Password })).Status);
    }

    [Fact]
    public async Task TheMailedTemporaryPasswordLogsInOnceAndTheOldOneLastsUntilItIsUsed()
    {
        var name = AccountsHost.NewName("Flor");
        await host.Post("/accounts/signup", new { name, email = "flor@zunda.test", password = Password });

        var (status, body) = await host.Post("/accounts/recover", new { name, email = "flor@zunda.test" });
        Assert.Equal(200, status);
        Assert.Single(body.EnumerateObject()); // {"ok":true}, nothing more

        var mail = host.Smtp.Store.List().First(m => m.To == "flor@zunda.test");
        Assert.Equal((AccountsHost.Service, RecoveryMail.Subject), (mail.From, mail.Subject));
        // The pattern spans the body from start to end, and its group takes the twelve characters
        // without blanks that other tests cut off with [^12..].
        var match = Regex.Match(mail.Body, "^Tu contraseña recuperada de Zunda es:   (\\S{12})$");
        Assert.True(match.Success, mail.Body);
        var temporary = match.Groups[1].Value;
        Assert.NotEqual(Password, temporary);

        // A stranger who knows the name and address asked: the owner is not locked out.
        Assert.Equal(200, (await host.Post("/accounts/login", new { name, password = Password })).Status);
        Assert.Equal(200, (await host.Post("/accounts/login", new { name, password = temporary })).Status);
        // Spent: whoever reads the mail afterwards gets nothing from it, and the old password went with it.
        Assert.Equal(401, (await host.Post("/accounts/login", new { name, password = temporary })).Status);
        Assert.Equal(401, (await host.Post("/accounts/login", new { name, password = Password })).Status);
    }

    [Fact]
    public async Task ATemporaryPasswordSetsTheNewPasswordInTheSameStep()
    {
        var name = AccountsHost.NewName("Iris");
        await host.Post("/accounts/signup", new { name, email = "iris@zunda.test", password = Password });
        await host.Post("/accounts/recover", new { name, email = "iris@zunda.test" });
        // The temporary password is the last twelve characters of the body.
        var temporary = host.Smtp.Store.List().First(m => m.To == "iris@zunda.test").Body[^12..];

        // The temporary password stands in for the current one here, so no login is needed first.
        // This use spends it: the second change and the login with it get 401, and the password
        // set by the first change holds.
        Assert.Equal(200, (await host.Post("/accounts/password", new { name, password = temporary, newPassword = "NuevaClave9" })).Status);
        Assert.Equal(401, (await host.Post("/accounts/password", new { name, password = temporary, newPassword = "OtraClave99" })).Status);
        Assert.Equal(401, (await host.Post("/accounts/login", new { name, password = temporary })).Status);
        Assert.Equal(200, (await host.Post("/accounts/login", new { name, password = "NuevaClave9" })).Status);
    }

    [Theory]
    [InlineData(59, 200)]
    [InlineData(61, 401)]
    public async Task ATemporaryPasswordExpiresAfterAnHour(int minutes, int expected)
    {
        var name = AccountsHost.NewName("Gil");
        await host.Post("/accounts/signup", new { name, email = "gil@zunda.test", password = Password });
        await host.Post("/accounts/recover", new { name, email = "gil@zunda.test" });
        var temporary = host.Smtp.Store.List().First(m => m.To == "gil@zunda.test").Body[^12..];

        // The clock is shared, but tests of one class run one after another, so the jump cannot
        // hit another test halfway.
        host.Clock.Advance(TimeSpan.FromMinutes(minutes));

        Assert.Equal(expected, (await host.Post("/accounts/login", new { name, password = temporary })).Status);
        // Checked for the expired row alone: at 59 minutes the login above has used the temporary
        // password, and the old one is gone with it.
        if (expected == 401) Assert.Equal(200, (await host.Post("/accounts/login", new { name, password = Password })).Status);
    }

    [Fact]
    public async Task NoPasswordOrHashReachesTheTreeTheLogOrAnAnswer()
    {
        var name = AccountsHost.NewName("Hugo");
        // Collects answers to a success, a failure and a recovery, since each builds its body
        // differently and could leak in its own way.
        var answers = new List<string>
        {
            (await host.Post("/accounts/signup", new { name, email = "hugo@zunda.test", password = Password })).Body.GetRawText(),
            (await host.Post("/accounts/login", new { name, password = Password })).Body.GetRawText(),
            (await host.Post("/accounts/login", new { name, password = "Equivocada1" })).Body.GetRawText(),
            (await host.Post("/accounts/recover", new { name, email = "hugo@zunda.test" })).Body.GetRawText(),
        };
        var temporary = host.Smtp.Store.List().First(m => m.To == "hugo@zunda.test").Body[^12..];
        answers.Add((await host.Post("/accounts/login", new { name, password = temporary })).Body.GetRawText());

        // Read after the last login, so the hash searched for is the one stored at that point.
        var account = host.Store.Find(name)!;
        // The mistyped password counts as a secret too, since such tries are often close to the
        // real one. The hash is listed in the two usual text forms.
        var secrets = new[]
        {
            Password, "Equivocada1", temporary, AccountsHost.SmtpPassword,
            Convert.ToHexString(account.Password.Hash), Convert.ToBase64String(account.Password.Hash),
        };
        var logText = string.Join("\n", host.Log);
        var treeText = host.Users.Tree.Root.ToJson();
        // Proves that the log was captured; with an empty log the searches below would pass
        // without showing anything.
        Assert.Contains(name, logText);
        foreach (var secret in secrets)
        {
            // Ignoring case matters for the hash: ToHexString gives capitals, while a log could
            // hold the same digits in lower case.
            Assert.DoesNotContain(secret, logText, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain(secret, treeText, StringComparison.OrdinalIgnoreCase);
            Assert.All(answers, a => Assert.DoesNotContain(secret, a, StringComparison.OrdinalIgnoreCase));
        }
        Assert.Equal("{\"Cuenta\":0}", host.Users.User(name).ToJson()); // the tree learns the name and nothing else
    }
}
