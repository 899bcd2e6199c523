/*
 * Checks over HTTP that a login needs the exact name and password, and that repeated failures slow
 * down further tries for that name. The tests share one host and its clock, so each signs up a
 * fresh name, and waits are passed by advancing the clock instead of sleeping.
 */
using Xunit;

namespace Zunda.Realtime.Tests.Accounts;

public class LoginTests(AccountsHost host) : IClassFixture<AccountsHost>
{
    private const string Password = "Contraseña8";

    [Theory]
    [InlineData("right", "", Password, 200)]
    [InlineData("wrong case", "", "CONTRASEÑA8", 401)]
    [InlineData("trailing blank in name", " ", Password, 401)]
    [InlineData("trailing blank in password", "", Password + " ", 401)]
    [InlineData("operator node", "=Mail", Password, 401)]
    [InlineData("unknown", "=Nadie", Password, 401)]
    public async Task LoginIsCheckedOnTheServerExactly(string _, string nameChange, string password, int status)
    {
        var name = AccountsHost.NewName("Ana");
        Assert.Equal(201, (await host.Post("/accounts/signup", new { name, email = "ana@zunda.test", password = Password })).Status);
        // A leading "=" replaces the whole name, so "=Mail" tries "Mail"; anything else is
        // appended, so " " tries the new name with a blank after it.
        var tried = nameChange.StartsWith('=') ? nameChange[1..] : name + nameChange;

        var (got, body) = await host.Post("/accounts/login", new { name = tried, password });

        Assert.Equal(status, got);
        Assert.Equal(status == 200, body.GetProperty("ok").GetBoolean());
        // The token must belong to the exact name signed up; a refusal must not carry a token at
        // all.
        if (status == 200)
            Assert.Equal(name, host.Accounts.SessionOwner(body.GetProperty("token").GetString()!));
        else
            Assert.False(body.TryGetProperty("token", out var _));
    }

    [Fact]
    public async Task RepeatedFailuresForOneNameMakeItWaitLongerAndLonger()
    {
        var name = AccountsHost.NewName("Beto");
        await host.Post("/accounts/signup", new { name, email = "beto@zunda.test", password = Password });
        // Three failures cost nothing; the fourth is still answered 401 but starts a wait of one
        // second.
        for (var i = 0; i < 3; i++)
            Assert.Equal(401, (await host.Post("/accounts/login", new { name, password = "mala" + i })).Status);
        Assert.Equal(401, (await host.Post("/accounts/login", new { name, password = "mala3" })).Status); // starts the wait

        var (status, body) = await host.Post("/accounts/login", new { name, password = Password });
        Assert.Equal(429, status); // even the right password waits: guessing gains nothing
        Assert.Equal(1, body.GetProperty("retryAfterSeconds").GetInt32());
        // The wait belongs to the name, so another user gets in at the same moment.
        var other = AccountsHost.NewName("Otro");
        await host.Post("/accounts/signup", new { name = other, email = "otro@zunda.test", password = Password });
        Assert.Equal(200, (await host.Post("/accounts/login", new { name = other, password = Password })).Status);

        // One second is just enough to be heard again. The fifth failure then doubles the wait to
        // two.
        host.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(401, (await host.Post("/accounts/login", new { name, password = "mala4" })).Status);
        Assert.Equal(2, (await host.Post("/accounts/login", new { name, password = Password })).Body
            .GetProperty("retryAfterSeconds").GetInt32());

        // The try refused during the wait did not prolong it: two seconds later the right password
        // works.
        host.Clock.Advance(TimeSpan.FromSeconds(2));
        Assert.Equal(200, (await host.Post("/accounts/login", new { name, password = Password })).Status);
        Assert.Equal(401, (await host.Post("/accounts/login", new { name, password = "mala5" })).Status); // count reset
    }
}
