using Xunit;

namespace Zunda.Realtime.Tests.Accounts;

public class SignUpTests(AccountsHost host) : IClassFixture<AccountsHost>
{
    [Theory]
    [InlineData("Reg", 409, "reserved-name")]
    [InlineData("Mail", 409, "reserved-name")]
    [InlineData("Contacto", 409, "reserved-name")]
    [InlineData("", 400, "invalid-name")]
    [InlineData("a/b", 400, "invalid-name")]
    [InlineData("a.b", 400, "invalid-name")]
    [InlineData("a#b", 400, "invalid-name")]
    [InlineData("a\nb", 400, "invalid-name")]
    public async Task NamesThatAreNotUsersAreRefusedWithAReason(string name, int status, string code)
    {
        var (got, body) = await host.Post("/accounts/signup", new { name, email = "x@zunda.test", password = "Contraseña8" });
        Assert.Equal((status, code), (got, body.GetProperty("code").GetString()));
        Assert.False(string.IsNullOrWhiteSpace(body.GetProperty("reason").GetString()));
        Assert.DoesNotContain(name, host.Users.Tree.Root.Child("Users").Children.Keys);
    }

    [Theory]
    [InlineData("1234567", "abcd@", 400, "short-password")]
    [InlineData("12345678", "a@b", 400, "short-email")]
    [InlineData("12345678", "a@bc", 201, null)]
    public async Task PasswordAndAddressNeedTheirLengths(string password, string email, int status, string? code)
    {
        var (got, body) = await host.Post("/accounts/signup", new { name = AccountsHost.NewName("Len"), email, password });
        Assert.Equal(status, got);
        if (code is not null) Assert.Equal(code, body.GetProperty("code").GetString());
    }

    [Fact]
    public async Task ANameDifferingOnlyInCaseIsFreeAndEachGetsItsCuenta()
    {
        var name = AccountsHost.NewName("Luis");
        Assert.Equal(201, (await host.Post("/accounts/signup", new { name, email = "luis@zunda.test", password = "Contraseña8" })).Status);
        Assert.Equal(409, (await host.Post("/accounts/signup", new { name, email = "otro@zunda.test", password = "OtraClave9" })).Status);
        Assert.Equal(201, (await host.Post("/accounts/signup", new { name = name.ToLowerInvariant(), email = "l@zunda.test", password = "OtraClave9" })).Status);

        Assert.Equal("{\"Cuenta\":0}", host.Users.User(name).ToJson());
        Assert.Equal("{\"Cuenta\":0}", host.Users.User(name.ToLowerInvariant()).ToJson());
        Assert.Equal(200, (await host.Post("/accounts/login", new { name, password = "Contraseña8" })).Status);
        Assert.Equal(401, (await host.Post("/accounts/login", new { name, password = "OtraClave9" })).Status);
    }

    [Fact]
    public async Task TwoSignUpsOfOneNameAtOnceMakeOneAccount()
    {
        var name = AccountsHost.NewName("Doble");
        using var start = new ManualResetEventSlim();
        var attempts = Enumerable.Range(0, 8).Select(i => Task.Run(async () =>
        {
            start.Wait();
            return (await host.Post("/accounts/signup", new { name, email = $"d{i}@zunda.test", password = $"Clave{i}xyz" })).Status;
        })).ToArray();
        start.Set();
        var statuses = await Task.WhenAll(attempts);

        Assert.Equal(1, statuses.Count(s => s == 201));
        Assert.Equal(7, statuses.Count(s => s == 409));
        var winner = Array.IndexOf(statuses, 201);
        Assert.Equal($"d{winner}@zunda.test", host.Store.Find(name)!.Email);
        Assert.Equal(200, (await host.Post("/accounts/login", new { name, password = $"Clave{winner}xyz" })).Status);
    }

    [Fact]
    public async Task ANameAlreadyInTheTreeIsTakenAndLeavesNoAccount()
    {
        var name = AccountsHost.NewName("Viejo");
        host.Users.Tree.Set(DbPath.Parse($"Users/{name}/Cuenta"), Node.Leaf(3));
        Assert.Equal(409, (await host.Post("/accounts/signup", new { name, email = "v@zunda.test", password = "Contraseña8" })).Status);
        Assert.Null(host.Store.Find(name));
        Assert.Equal("{\"Cuenta\":3}", host.Users.User(name).ToJson());
    }
}
